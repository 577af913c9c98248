using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The interface's colours, shared by every screen, the test ad cards and the desktop demos.</summary>
public static class UiPalette
{
    public static readonly Color Orange = Color.FromBytes(255, 146, 38);
    public static readonly Color Yellow = Color.FromBytes(255, 204, 51);
    public static readonly Color Blue = Color.FromBytes(56, 150, 245);
    public static readonly Color Green = Color.FromBytes(88, 204, 92);
    public static readonly Color Pink = Color.FromBytes(255, 102, 150);
    /// <summary>Dark text on light panels.</summary>
    public static readonly Color Ink = Color.FromBytes(58, 48, 86);
    /// <summary>The outline round white text.</summary>
    public static readonly Color InkOutline = Color.FromBytes(40, 28, 64, 220);
    public static readonly Color Paper = Color.FromBytes(255, 252, 245);
    public static readonly Color PaperDim = Color.FromBytes(238, 232, 250);
    /// <summary>The veil behind a dialog.</summary>
    public static readonly Color Dim = Color.FromBytes(20, 16, 40, 150);

    // the message box and the toast keep their own, slightly warmer shades
    public static readonly Color DialogCream = Color.FromBytes(255, 251, 242);
    public static readonly Color DialogInk = Color.FromBytes(74, 62, 86);
    public static readonly Color DialogOrange = Color.FromBytes(255, 158, 46);
    public static readonly Color DialogOrangeLip = Color.FromBytes(222, 112, 24);
    public static readonly Color HeaderPink = Color.FromBytes(255, 122, 134);
    public static readonly Color HeaderLip = Color.FromBytes(226, 84, 104);
    public static readonly Color ToastBackground = Color.FromBytes(40, 36, 58, 220);

    /// <summary>
    /// A competitor's colour as text over the world or a dark bar: a dark skin (the coffee one) is lifted towards
    /// white, so its name keeps reading on the grey road and the outline.
    /// </summary>
    public static Color Readable(Color skin)
    {
        float light = 0.2126f * skin.R + 0.7152f * skin.G + 0.0722f * skin.B;
        return light >= 0.35f ? skin : Color.Lerp(skin, Color.White, 0.6f).WithAlpha(skin.A);
    }

    /// <summary>The darker lip under a button of the given face colour.</summary>
    public static Color Lip(Color face) => Color.Lerp(face, Color.FromBytes(60, 30, 40), 0.35f);
}
