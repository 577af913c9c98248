using System.Numerics;

namespace Pellun.Engine;

/// <summary>Measures plain text at a size (canvas units); the renderer installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of plain text; control characters take no space.</summary>
    Vector2 Measure(string plain, float size);
    float LineHeight(float size);

    /// <summary>Whether the font draws this code point; the headless estimate draws the basic plane's printable characters.</summary>
    bool CanDraw(int codepoint) => ApproximateTextMeasurer.Printable(codepoint);
}

public static class TextMeasurerExtensions
{
    /// <summary>Whether every code point of the text element (what a player sees as one character) at the index can be drawn.</summary>
    public static bool CanDraw(this ITextMeasurer measurer, string text, int index)
    {
        int end = index + System.Globalization.StringInfo.GetNextTextElementLength(text, index);
        for (int at = index; at < end;)
        {
            if (!System.Text.Rune.TryGetRuneAt(text, at, out var rune) || !measurer.CanDraw(rune.Value)) return false;
            at += rune.Utf16SequenceLength;
        }
        return true;
    }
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

    /// <summary>Printable characters of the basic plane: no controls, no format marks, no private or unassigned code points.</summary>
    public static bool Printable(int cp)
    {
        if (cp < 0x20 || cp > 0xFFFF || (cp >= 0x7F && cp < 0xA0)) return false;
        var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse
            or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.OtherNotAssigned);
    }

    internal static bool IsWide(char ch)
        => ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3)
            || (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) || (ch >= 0xFF00 && ch <= 0xFF60)
            || (ch >= 0xFFE0 && ch <= 0xFFE6) || char.IsHighSurrogate(ch));
}
