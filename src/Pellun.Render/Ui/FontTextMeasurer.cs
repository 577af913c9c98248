using System.Numerics;
using Pellun.Engine;
using Pellun.Render.Text;

namespace Pellun.Render.Ui;

/// <summary>Measures UI text with the real font, so layouts match what is drawn.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string plain, float size) => FontCache.Shared.Measure(plain, size);
    public float LineHeight(float size) => FontCache.Shared.LineHeight(size);
    public bool CanDraw(int codepoint) => FontCache.Shared.CanDraw(codepoint);

    /// <summary>Which font the measures come from: its file and face, or "built-in".</summary>
    public static string Identity => FontCache.Shared.Choice is { } c ? $"{c.Path}#{c.FaceIndex}" : "built-in";
}
