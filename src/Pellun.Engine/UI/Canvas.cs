using System.Numerics;

namespace Pellun.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; canvas units map to screen pixels through the scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed where the canvas node's world position shows on screen (labels above creatures).</summary>
    WorldSpace,
}

/// <summary>
/// Root of a UI tree. An overlay canvas fills the screen: its node is kept at the screen centre with
/// the scaler's factor as scale, so world positions of its elements are screen pixels. A world-space
/// canvas keeps its own size and is drawn around the screen projection of its node's position.
/// </summary>
public sealed class Canvas : Component
{
    private sealed class Shared
    {
        public int Serial;
        public Func<Vector3, Vector3?>? WorldToScreen;
    }

    private static readonly WorldLocal<Shared> s_shared = new();
    internal int Serial { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Overlay canvases draw in ascending order (later ones on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>World-space canvases: screen pixels per canvas unit at the reference resolution.</summary>
    public float WorldPixelsPerUnit { get; set; } = 1f;

    /// <summary>World-space canvases: when above 0 the canvas shrinks with camera depth (full size at this depth).</summary>
    public float ReferenceDistance { get; set; }

    /// <summary>
    /// Projects a world point to the screen for world-space canvases: x, y in pixels (y up), z the depth
    /// in front of the camera; null when it is behind the camera. When not set, the main camera projects
    /// (and without a camera the world x/y are taken as pixels).
    /// </summary>
    public static Func<Vector3, Vector3?>? WorldToScreen { get => s_shared.Value.WorldToScreen; set => s_shared.Value.WorldToScreen = value; }

    internal static Vector3? Project(Vector3 world)
    {
        var f = WorldToScreen;
        if (f != null)
        {
            try { return f(world); }
            catch (Exception e) { EngineLog.Exception(e); return null; }
        }
        var cam = Camera.Main;
        if (cam == null) return new Vector3(world.X, world.Y, 1f);
        var p = cam.WorldToScreenPoint(world);
        return p.Z > 0f ? p : null;
    }

    public RectTransform RectTransform => Node.GetRectTransform();

    /// <summary>True when no ancestor carries a canvas: this canvas is drawn on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal bool DrivesRect => RenderMode == CanvasRenderMode.ScreenSpaceOverlay && IsRootCanvas;

    /// <summary>Screen pixels per canvas unit, from the scaler on this node (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = Node.GetComponent<CanvasScaler>();
            return scaler != null && !scaler.IsDestroyed ? scaler.ComputeScaleFactor(ScreenSize) : 1f;
        }
    }

    internal static Vector2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>The overlay canvas' size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 SizeInUnits
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return RectTransform.SizeDelta;
            return ScreenSize / ScaleFactor;
        }
    }

    /// <summary>Screen pixels the canvas covers (the whole screen for an overlay canvas).</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay) return new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
            return RectTransform.ScreenRect;
        }
    }

    /// <summary>Maps canvas-local units to screen pixels; null when a world-space canvas is behind the camera.</summary>
    internal Matrix3x2? RootToScreen(out float depth)
    {
        depth = 0f;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            float s = ScaleFactor;
            var size = ScreenSize;
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(size / 2f);
        }
        var p = Project(Node.Position);
        if (p == null || p.Value.Z <= 0f) return null;
        depth = p.Value.Z;
        float k = WorldPixelsPerUnit * ScaleFactor;
        if (ReferenceDistance > 0f && depth > 1e-4f) k *= ReferenceDistance / depth;
        return Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(p.Value.X, p.Value.Y);
    }

    /// <summary>Keeps an overlay canvas node at the screen centre with the scale factor (world = screen pixels).</summary>
    internal void DriveTransform()
    {
        if (!DrivesRect) return;
        var size = ScreenSize;
        var want = new Vector3(size.X / 2f, size.Y / 2f, 0f);
        if (Vector3.DistanceSquared(Node.Position, want) > 1e-8f) Node.Position = want;
        if (Node.Rotation != Quaternion.Identity) Node.Rotation = Quaternion.Identity;
        float s = ScaleFactor;
        var parentScale = Node.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(1f, parentScale.Z));
        if (Vector3.DistanceSquared(Node.LocalScale, ls) > 1e-12f) Node.LocalScale = ls;
        var rt = RectTransform;
        if (rt.SizeDelta != SizeInUnits) rt.SizeDelta = SizeInUnits;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    protected internal override void Awake()
    {
        Serial = ++s_shared.Value.Serial;
        Node.GetRectTransform();
    }

    protected internal override void OnEnable() => UiSystem.RegisterCanvas(this);
    protected internal override void OnDisable() => UiSystem.UnregisterCanvas(this);
    protected internal override void OnDestroy() => UiSystem.UnregisterCanvas(this);
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Sets a canvas' scale factor: constant, or from the screen size against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    private float _match;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the width, 1 with the height, between blends the two (in log space).</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>
    /// When scaling with the screen: the canvas never gets fewer units than this across and up (less
    /// <see cref="ReservedBottomPixels"/>), so a layout made for it fits a window of any shape. Zero: no limit.
    /// </summary>
    public Vector2 MinimumUnits { get; set; }

    /// <summary>Pixels along the bottom edge that <see cref="MinimumUnits"/> does not count on (a strip kept for something else).</summary>
    public float ReservedBottomPixels { get; set; }

    /// <summary>
    /// The smallest window the layout is made for. A smaller one (a window manager may ignore the least size) gets
    /// the layout of this size scaled down, the reserved strip with it, rather than a crowded one. Zero: no limit.
    /// </summary>
    public Vector2 SmallestScreen { get; set; }

    /// <summary>How far a screen is below the smallest one it is made for: 1 at or above it, less below.</summary>
    public static float Shrink(Vector2 screen, Vector2 smallest)
    {
        float k = 1f;
        if (smallest.X > 0f && screen.X > 0f) k = MathF.Min(k, screen.X / smallest.X);
        if (smallest.Y > 0f && screen.Y > 0f) k = MathF.Min(k, screen.Y / smallest.Y);
        return k;
    }

    private Vector2 _powScreen, _powReference;
    private float _powMatch = float.NaN, _pow;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        // asked for by every element's screen transform, many times a frame: the powers only when their inputs change
        if (screen != _powScreen || reference != _powReference || _match != _powMatch)
        {
            float lw = DetMath.Log2(screen.X / reference.X);
            float lh = DetMath.Log2(screen.Y / reference.Y);
            _pow = DetMath.Pow(2f, lw + (lh - lw) * _match);
            (_powScreen, _powReference, _powMatch) = (screen, reference, _match);
        }
        float scale = _pow;
        var min = MinimumUnits;
        float reserved = MathF.Max(0f, ReservedBottomPixels) * Shrink(screen, SmallestScreen);
        if (min.X > 0f) scale = MathF.Min(scale, screen.X / min.X);
        if (min.Y > 0f) scale = MathF.Min(scale, MathF.Max(1f, screen.Y - reserved) / min.Y);
        return scale;
    }
}

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>When false, controls below ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, nothing below is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
