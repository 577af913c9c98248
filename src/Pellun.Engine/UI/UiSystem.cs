using System.Numerics;

namespace Pellun.Engine;

/// <summary>One graphic to draw: where its rect lies on screen, its final colour and its clip.</summary>
public sealed class UiDrawItem
{
    public Graphic Graphic { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    /// <summary>Maps the graphic's local units to screen pixels (y up).</summary>
    public Matrix3x2 LocalToScreen { get; internal set; }
    /// <summary>The rect in local units.</summary>
    public Rect LocalRect { get; internal set; }
    /// <summary>Screen rect everything is clipped to (y up), or null.</summary>
    public Rect? Clip { get; internal set; }
    /// <summary>The graphic's colour times its control tint and the canvas groups' alpha.</summary>
    public Color Color { get; internal set; }
    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public float GroupAlpha { get; internal set; }
    /// <summary>False for a mask that clips without showing its own graphic.</summary>
    public bool Visible { get; internal set; }
    internal bool Raycastable;

    /// <summary>Screen pixels per local unit (the x axis' length).</summary>
    public float Scale => new Vector2(LocalToScreen.M11, LocalToScreen.M12).Length();

    /// <summary>A local point in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => DetMath.Transform(local, LocalToScreen);

    /// <summary>Screen corners of the rect: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] Corners()
    {
        var r = LocalRect;
        return new[] { ToScreen(new(r.X, r.Y)), ToScreen(new(r.X, r.YMax)), ToScreen(new(r.XMax, r.YMax)), ToScreen(new(r.XMax, r.Y)) };
    }

    public Rect ScreenRect => Bounds(Corners());

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        var mn = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var mx = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
    }
}

/// <summary>A canvas and its graphics in draw order.</summary>
public sealed class UiCanvasDraw
{
    public Canvas Canvas { get; internal set; } = null!;
    public List<UiDrawItem> Items { get; } = new();
    /// <summary>Camera depth of a world-space canvas (0 for overlays).</summary>
    public float Depth { get; internal set; }
}

/// <summary>
/// The UI runtime: keeps layouts up to date, sends pointer events to the elements under the pointer
/// (top-most first), tracks the selected control and feeds typed text to a focused input field.
/// It also lists the canvases and their graphics in draw order for the renderer. This file holds the
/// state and the reset; layout, draw lists, hit testing and event dispatch have files of their own.
/// </summary>
public static partial class UiSystem
{
    // everything the UI keeps between calls, one copy per world
    private sealed class UiState
    {
        public readonly List<Canvas> Canvases = new();
        public readonly PointerState[] Pointers = { new(), new(), new() };
        public readonly List<Node> Hovered = new();
        public ITextMeasurer Measurer = new ApproximateTextMeasurer();
        // what lies under the pointer this frame, kept from frame to frame
        public readonly List<RaycastResult> Hits = new();
        public Vector2 LastMouse;
        public bool HasLastMouse;
        public float DragThreshold = 8f;
        public Selectable? Selected;

        // layout
        public readonly List<ContentSizeFitter> Fitters = new();
        public readonly List<LayoutGroup> Groups = new();
        public readonly List<(int Depth, int Order, Component Item)> LayoutOrder = new();
        public readonly List<Canvas> LayoutRoots = new();
        public bool LayoutBusy;
        public readonly Stack<List<Node>> Chains = new();

        // draw lists kept from call to call
        public readonly List<UiCanvasDraw> DrawList = new();
        public readonly List<UiCanvasDraw> DrawPool = new();
        public readonly List<Canvas> DrawRoots = new();
        public readonly List<UiDrawItem> ItemPool = new();
        public int ItemsUsed;
        public bool DrawBusy, PooledItems;
    }

    private static readonly WorldLocal<UiState> s_ui = new();
    private static UiState S => s_ui.Value;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public Node? Press, ClickCandidate, Drag;
        public bool Held;
    }

    /// <summary>Measures text for layout; the renderer installs the real font's measurer.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => S.Measurer;
        set => S.Measurer = value ?? new ApproximateTextMeasurer();
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public static float DragThreshold { get => S.DragThreshold; set => S.DragThreshold = value; }

    /// <summary>The control that took the last press (input fields keep the keyboard while selected).</summary>
    public static Selectable? Selected { get => S.Selected; private set => S.Selected = value; }

    /// <summary>True while an input field takes the keyboard.</summary>
    public static bool IsTextInputFocused => Selected is InputField f && f.IsFocused && f.IsActiveAndEnabled;

    /// <summary>The top-most element under the pointer at the last input pass.</summary>
    public static Node? Hovered => S.Hovered is { Count: > 0 } h ? h[0] : null;

    /// <summary>The pointer state of a button (position, press position, drag) as handlers see it.</summary>
    public static PointerEventData Pointer(PointerButton button = PointerButton.Left) => S.Pointers[(int)button].Data;

    /// <summary>True when a pointer-hit UI element lies under the screen point.</summary>
    public static bool IsPointerOverControl(Vector2 screenPoint) => AnyHit(screenPoint);
}

/// <summary>Told when a press lands on it, before any drag begins (scroll views stop coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
