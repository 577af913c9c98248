using System.Numerics;

namespace Pellun.Engine;

/// <summary>Measures plain text at a size (canvas units); the renderer installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of plain text; control characters take no space.</summary>
    Vector2 Measure(string plain, float size);
    float LineHeight(float size);
}

/// <summary>Headless estimate: CJK and other wide characters one em, the rest 0.55 em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string plain, float size)
    {
        float w = 0;
        foreach (var ch in plain)
        {
            if (char.IsControl(ch) || char.IsLowSurrogate(ch)) continue;
            w += IsWide(ch) ? 1f : 0.55f;
        }
        return new Vector2(w * size, LineHeight(size));
    }

    public float LineHeight(float size) => size * 1.2f;

    internal static bool IsWide(char ch)
        => ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3)
            || (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) || (ch >= 0xFF00 && ch <= 0xFF60)
            || (ch >= 0xFFE0 && ch <= 0xFFE6) || char.IsHighSurrogate(ch));
}
