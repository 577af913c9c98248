using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Keeps a screen clear of the ad banner along the bottom edge: the screen's rectangle stops
/// <see cref="BannerPixels"/> above the bottom of the window, at every window size, so whatever is anchored to its
/// bottom or centred in it stays readable and pressable. Backgrounds listed in <see cref="Bleed"/> still cover the
/// whole window. The strip stays free whether a banner is showing or not, so nothing jumps when one arrives.
/// </summary>
public sealed class BannerSafeArea : Component
{
    /// <summary>The banner's height in window pixels on a window of the least supported size or larger.</summary>
    public const int BannerHeight = 100;

    /// <summary>The smallest window the screens are laid out for; a smaller one shows them scaled down.</summary>
    public static readonly System.Numerics.Vector2 SmallestWindow = new(WindowPlacement.MinWidth, WindowPlacement.MinHeight);

    /// <summary>The banner's height in window pixels now (it runs the full width of the bottom edge).</summary>
    public static int BannerPixels => Math.Max(1, (int)MathF.Round(BannerHeight * CanvasScaler.Shrink(new System.Numerics.Vector2(Screen.Width, Screen.Height), SmallestWindow)));

    /// <summary>Full-window backgrounds under this screen that reach down behind the banner.</summary>
    public readonly List<RectTransform> Bleed = new();

    /// <summary>The banner's height in the units of the canvas this screen is on.</summary>
    public float InsetUnits => BannerPixels / Scale;

    // The screen's upper edge. The registry moves a screen down from a notch by placing the whole screen: a
    // placement that is not this component's own is read as where the upper edge goes.
    private float m_Top;
    private float? m_Placed;

    private float Scale
    {
        get
        {
            var canvas = Node.GetComponentInParent<Canvas>();
            float scale = canvas != null ? canvas.ScaleFactor : 1f;
            return scale > 0f ? scale : 1f;
        }
    }

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    // every frame: the window may change size
    protected override void Update() => Apply();

    /// <summary>Puts the screen's lower edge on the banner's top edge for the current window size.</summary>
    public void Apply()
    {
        float inset = InsetUnits;
        var rt = Node.GetRectTransform();
        float at = rt.AnchoredPosition.Y;
        if (m_Placed is float placed && MathF.Abs(at - placed) > 1e-3f) m_Top = at;
        var min = rt.OffsetMin;
        if (MathF.Abs(min.Y - inset) > 1e-3f) rt.OffsetMin = new System.Numerics.Vector2(min.X, inset);
        var max = rt.OffsetMax;
        if (MathF.Abs(max.Y - m_Top) > 1e-3f) rt.OffsetMax = new System.Numerics.Vector2(max.X, m_Top);
        m_Placed = rt.AnchoredPosition.Y;
        foreach (var b in Bleed)
        {
            if (!b.IsAlive()) continue;
            var bm = b.OffsetMin;
            if (MathF.Abs(bm.Y + inset) > 1e-3f) b.OffsetMin = new System.Numerics.Vector2(bm.X, -inset);
        }
    }
}
