using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static class Extension
{
    /// <summary>Whether <paramref name="d2"/> falls on an earlier calendar day than <paramref name="d1"/> (times of day ignored).</summary>
    public static bool IsYesterday(this DateTime d1, DateTime d2)
    {
        if (d2.Year < d1.Year) return true;
        if (d2.Year != d1.Year) return false;
        return d2.DayOfYear < d1.DayOfYear;
    }

    /// <summary>Moves a UI rectangle right by <paramref name="offset"/> (clear of a notch).</summary>
    public static void IphoneXAdapt(this RectTransform rect, float offset)
    {
        var p = rect.AnchoredPosition;
        p.X += offset;
        rect.AnchoredPosition = p;
    }

    /// <summary>"#rrggbb" in lower-case hexadecimal from the colour's 8-bit form; alpha is dropped.</summary>
    public static string ToHex(this Color color)
        => "#" + ToByte(color.R).ToString("x2") + ToByte(color.G).ToString("x2") + ToByte(color.B).ToString("x2");

    /// <summary>A whole number from x to y, both included.</summary>
    public static int Random(this (int x, int y) range) => Utility.Random.GetRandom(range.x, range.y + 1);

    /// <summary>A float from x to y, both included.</summary>
    public static float Random(this (float x, float y) range) => Utility.Random.GetRandom(range.x, range.y);

    private static byte ToByte(float c) => (byte)MathF.Round(MathEx.Clamp01(c) * 255f);
}
