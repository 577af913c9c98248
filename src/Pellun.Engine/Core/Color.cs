/*
 * Holds a colour as four floats, with named constants, blending, scaling, exact comparison and
 * parsing from text. The constructor and the multiplications do not clamp, so channels can leave
 * the range given in the struct's summary. Hex text is packed into one uint, then unpacked through
 * FromBytes.
 */
namespace Pellun.Engine;

/// <summary>RGBA colour with float channels in [0,1].</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1; 51 becomes 0.2.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathEx.Clamp01(t);
        // Alpha is blended like the other channels: going from 0.2 to 0.6 at t = 0.25 gives 0.3.
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so halving a colour's brightness this way also halves its opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Channels are compared exactly, with no tolerance, so colours reached by different arithmetic
    /// may differ.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; false when it is neither.</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // The out value stays white whenever parsing fails.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        string s = text.Trim();
        if (s[0] == '#')
        {
            s = s[1..];
            // Short forms double each digit: "f80" becomes "ff8800".
            if (s.Length == 3 || s.Length == 4)
                s = string.Concat(s.Select(ch => new string(ch, 2)));
            // The length check also keeps the number within the 32 bits of a uint.
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
                return false;
            // Six digits carry no alpha, so an opaque byte is appended: 0xFF8800 becomes
            // 0xFF8800FF, the same layout as eight digits.
            if (s.Length == 6) v = (v << 8) | 0xFF;
            // Each cast keeps the low eight bits, so the shifts pick out red, green, blue and
            // alpha from the top down.
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (s.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "clear": color = Clear; return true;
            default: return false;
        }
    }
}
