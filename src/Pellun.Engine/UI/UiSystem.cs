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
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>Screen corners of the rect: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] Corners()
    {
        var r = LocalRect;
        return new[] { ToScreen(new(r.X, r.Y)), ToScreen(new(r.X, r.YMax)), ToScreen(new(r.XMax, r.YMax)), ToScreen(new(r.XMax, r.Y)) };
    }

    public Rect ScreenRect => Bounds(Corners());

    internal static Rect Bounds(Vector2[] c)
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
/// It also lists the canvases and their graphics in draw order for the renderer.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly PointerState[] s_pointers = { new(), new(), new() };
    private static readonly List<Node> s_hovered = new();
    private static ITextMeasurer s_measurer = new ApproximateTextMeasurer();
    private static Vector2 s_lastMouse;
    private static bool s_hasLastMouse;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public Node? Press, ClickCandidate, Drag;
        public bool Held;
    }

    /// <summary>Measures text for layout; the renderer installs the real font's measurer.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => s_measurer;
        set => s_measurer = value ?? new ApproximateTextMeasurer();
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 8f;

    /// <summary>The control that took the last press (input fields keep the keyboard while selected).</summary>
    public static Selectable? Selected { get; private set; }

    /// <summary>True while an input field takes the keyboard.</summary>
    public static bool IsTextInputFocused => Selected is InputField f && f.IsFocused && f.IsActiveAndEnabled;

    /// <summary>The top-most element under the pointer at the last input pass.</summary>
    public static Node? Hovered => s_hovered.Count > 0 ? s_hovered[0] : null;

    /// <summary>The pointer state of a button (position, press position, drag) as handlers see it.</summary>
    public static PointerEventData Pointer(PointerButton button = PointerButton.Left) => s_pointers[(int)button].Data;

    /// <summary>True when a pointer-hit UI element lies under the screen point.</summary>
    public static bool IsPointerOverControl(Vector2 screenPoint) => RaycastAll(screenPoint).Count > 0;

    // ------------------------------------------------------------ canvases

    internal static void RegisterCanvas(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
    }

    internal static void UnregisterCanvas(Canvas c) => s_canvases.Remove(c);

    private static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in s_canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        return list;
    }

    // ------------------------------------------------------------ layout

    internal static readonly List<ContentSizeFitter> s_fitters = new();
    internal static readonly List<LayoutGroup> s_groups = new();
    private static readonly List<(int Depth, int Order, Component Item)> s_layoutOrder = new();
    private static readonly Comparison<(int Depth, int Order, Component Item)> s_deepestFirst =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);
    private static readonly Comparison<(int Depth, int Order, Component Item)> s_topFirst =
        static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    /// <summary>
    /// Brings every size fitter and layout group on a shown canvas up to date (runs each frame on its own):
    /// fitters deepest first, so a parent fits children already fitted, then groups from the top down.
    /// The rest of a rect tree is placed when it is drawn or measured.
    /// </summary>
    public static void UpdateLayout()
    {
        var roots = RootCanvases();
        if (roots.Count == 0) return;
        RectTransform.Memoized(() =>
        {
            foreach (var c in roots) c.DriveTransform();
            Order(s_fitters, deepestFirst: true);
            foreach (var (_, _, item) in s_layoutOrder) ((ContentSizeFitter)item).Fit();
            Order(s_groups, deepestFirst: false);
            foreach (var (_, _, item) in s_layoutOrder)
            {
                item.Node.GetRectTransform().Sync();
                ((LayoutGroup)item).Arrange();
            }
        });
    }

    // the items on a shown root canvas by depth below it (ties keep their order)
    private static void Order<T>(List<T> items, bool deepestFirst) where T : Component
    {
        s_layoutOrder.Clear();
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.IsActiveAndEnabled) continue;
            int depth = 0;
            Canvas? root = null;
            for (var n = item.Node; n != null; n = n.Parent, depth++)
                if (n.GetComponent<Canvas>() is { } c) root = c;
            if (root == null || !root.IsActiveAndEnabled) continue;
            s_layoutOrder.Add((depth, s_layoutOrder.Count, item));
        }
        s_layoutOrder.Sort(deepestFirst ? s_deepestFirst : s_topFirst);
    }

    /// <summary>The node's local units to screen pixels through its canvas; null when it is on no canvas or off screen.</summary>
    public static Matrix3x2? LocalToScreen(Node node)
    {
        // the chain lists are reused (asked for every frame by layout and hit tests); a pool, as a sync may ask again
        var chain = s_chains.Count > 0 ? s_chains.Pop() : new List<Node>();
        try
        {
            Canvas? root = null;
            for (var n = node; n != null; n = n.Parent)
            {
                chain.Add(n);
                if (n.GetComponent<Canvas>() is { } c) { root = c; }
            }
            if (root == null) return null;
            var top = root.Node;
            var rootM = root.RootToScreen(out _);
            if (rootM == null) return null;
            var m = rootM.Value;
            int idx = chain.IndexOf(top);
            if (root.DrivesRect) root.DriveTransform();
            for (int i = idx - 1; i >= 0; i--)
            {
                UiNodeExtensions.FindRect(chain[i])?.Sync();
                m = Local2D(chain[i], root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) * m;
            }
            return m;
        }
        finally
        {
            chain.Clear();
            s_chains.Push(chain);
        }
    }

    private static readonly Stack<List<Node>> s_chains = new();

    /// <summary>
    /// A node's local transform in the canvas plane: scale, the turn about z, position. Tilts about x and y
    /// are left out (a flat element has no depth), and world-space canvases, drawn facing the viewer,
    /// leave out rotation altogether (labels turned towards the camera stay upright).
    /// </summary>
    internal static Matrix3x2 Local2D(Node n, bool rotate = true)
    {
        var s = n.LocalScale;
        var rt = UiNodeExtensions.FindRect(n);
        float vs = rt?.VisualScale ?? 1f;
        var m = Matrix3x2.CreateScale(s.X * vs, s.Y * vs);
        var q = n.LocalRotation;
        if (rotate && (q.X != 0 || q.Y != 0 || q.Z != 0))
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            if (x.X * x.X + x.Y * x.Y > 1e-10f) m *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }
        var p = n.LocalPosition;
        return m * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    // ------------------------------------------------------------ draw lists

    /// <summary>Every canvas on screen in draw order (world-space ones far to near, then overlays by sorting order), each with its graphics in draw order.</summary>
    public static IReadOnlyList<UiCanvasDraw> Canvases()
    {
        UpdateLayout();
        var result = new List<UiCanvasDraw>();
        foreach (var c in RootCanvases())
        {
            var m = c.RootToScreen(out float depth);
            if (m == null) continue;
            var draw = new UiCanvasDraw { Canvas = c, Depth = depth };
            RectTransform.Memoized(() => Collect(c.Node, m.Value, true, 1f, true, null, draw));
            result.Add(draw);
        }
        result.Sort((a, b) =>
        {
            bool wa = a.Canvas.RenderMode == CanvasRenderMode.WorldSpace, wb = b.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (wa != wb) return wa ? -1 : 1;
            if (wa) { int d = b.Depth.CompareTo(a.Depth); if (d != 0) return d; }
            else { int s = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder); if (s != 0) return s; }
            return a.Canvas.Serial.CompareTo(b.Canvas.Serial);
        });
        return result;
    }

    private static void Collect(Node n, Matrix3x2 parent, bool isRoot, float alpha, bool blocks, Rect? clip, UiCanvasDraw draw)
    {
        if (!n.ActiveSelf) return;
        var rt = n.GetRectTransform();
        rt.Sync();
        var m = isRoot ? parent : Local2D(n, draw.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) * parent;
        var rect = rt.Rect;
        bool showOwn = true;
        Rect? childClip = clip;
        foreach (var comp in n.Components)
        {
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case CanvasGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask mask:
                    if (mask is Mask mk && !mk.ShowMaskGraphic) showOwn = false;
                    var corners = new[]
                    {
                        Vector2.Transform(new Vector2(rect.X, rect.Y), m), Vector2.Transform(new Vector2(rect.X, rect.YMax), m),
                        Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m), Vector2.Transform(new Vector2(rect.XMax, rect.Y), m),
                    };
                    var b = UiDrawItem.Bounds(corners);
                    childClip = childClip is { } cc ? Intersect(cc, b) : b;
                    break;
            }
        }
        foreach (var comp in n.Components)
        {
            if (comp is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var col = g.Color * g.Tint;
            draw.Items.Add(new UiDrawItem
            {
                Graphic = g,
                Canvas = draw.Canvas,
                LocalToScreen = m,
                LocalRect = rect,
                Clip = clip,
                Color = col.WithAlpha(col.A * alpha),
                GroupAlpha = alpha,
                Visible = showOwn,
                Raycastable = g.RaycastTarget && blocks,
            });
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], m, false, alpha, blocks, childClip, draw);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ------------------------------------------------------------ hit testing

    /// <summary>Every pointer-hit graphic under a screen point, top-most first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint) => Raycast(Canvases(), screenPoint);

    private static List<RaycastResult> Raycast(IReadOnlyList<UiCanvasDraw> canvases, Vector2 p)
    {
        var hits = new List<RaycastResult>();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var items = canvases[ci].Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.Raycastable) continue;
                if (it.Clip is { } clip && !clip.Contains(p)) continue;
                if (!Matrix3x2.Invert(it.LocalToScreen, out var inv)) continue;
                var local = Vector2.Transform(p, inv);
                if (!it.LocalRect.Contains(local)) continue;
                if (!it.Graphic.IsRaycastLocationValid(local, it.LocalRect)) continue;
                hits.Add(new RaycastResult(it.Graphic, it.Canvas, p, hits.Count));
            }
        }
        return hits;
    }

    // ------------------------------------------------------------ events

    internal static void ProcessInput()
    {
        var pos = Input.MousePosition;
        var delta = s_hasLastMouse ? pos - s_lastMouse : Vector2.Zero;
        s_lastMouse = pos;
        s_hasLastMouse = true;
        if (delta == Vector2.Zero && Input.MouseWheel == 0f && !AnyPointerActivity())
        {
            // a resting pointer: nothing to hit-test, only keep the layout and the focused field going
            UpdateLayout();
            ProcessFocus();
            return;
        }
        var canvases = Canvases();
        var hits = Raycast(canvases, pos);
        RaycastResult? top = hits.Count > 0 ? hits[0] : null;
        var topNode = top?.Node;

        UpdateHover(topNode, pos, delta, top);

        for (int b = 0; b < 3; b++)
            ProcessButton(b, pos, delta, top);

        if (Input.MouseWheel != 0f && topNode != null)
        {
            var d = s_pointers[0].Data;
            d.ScrollDelta = new Vector2(0, Input.MouseWheel);
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(topNode), h => h.OnScroll(d));
            d.ScrollDelta = Vector2.Zero;
        }

        ProcessFocus();
    }

    private static bool AnyPointerActivity()
    {
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b) || Input.GetMouseButtonUp(b) || s_pointers[b].Held) return true;
        return false;
    }

    private static void ProcessFocus()
    {
        if (Selected is InputField field)
        {
            if (!field.IsAlive() || !field.IsActiveAndEnabled) SetSelected(null);
            else field.ProcessKeyboard();
        }
        else if (Selected != null && (!Selected.IsAlive() || !Selected.IsActiveAndEnabled)) Selected = null;
    }

    private static void UpdateHover(Node? topNode, Vector2 pos, Vector2 delta, RaycastResult? top)
    {
        var chain = new List<Node>();
        for (var n = topNode; n != null; n = n.Parent) chain.Add(n);
        var data = s_pointers[0].Data;
        data.Position = pos;
        data.Delta = delta;
        data.CurrentRaycast = top;
        foreach (var old in s_hovered)
            if (!chain.Contains(old)) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!s_hovered.Contains(chain[i])) Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(data));
        s_hovered.Clear();
        s_hovered.AddRange(chain);
    }

    private static void ProcessButton(int b, Vector2 pos, Vector2 delta, RaycastResult? top)
    {
        var st = s_pointers[b];
        var d = st.Data;
        d.Button = (PointerButton)b;
        d.Position = pos;
        d.Delta = delta;
        d.CurrentRaycast = top;
        d.ResetUsed();
        var topNode = top?.Node;

        if (Input.GetMouseButtonDown(b) && !st.Held)
        {
            st.Held = true;
            d.PressPosition = pos;
            d.PressRaycast = top;
            d.PressTime = Time.UnscaledTime;
            d.EligibleForClick = true;
            d.Dragging = false;
            if (b == 0) SetSelected(FindSelectable(topNode));
            var press = FindHandler<IPointerDownHandler>(topNode);
            Execute<IPointerDownHandler>(press, h => h.OnPointerDown(d));
            st.ClickCandidate = FindHandler<IPointerClickHandler>(topNode);
            st.Press = press ?? st.ClickCandidate;
            st.Drag = FindHandler<IDragHandler>(topNode);
            d.PointerPress = st.Press;
            d.PointerDrag = st.Drag;
            Execute<IInitializePotentialDragHandler>(st.Drag, h => h.OnInitializePotentialDrag(d));
            return;
        }

        if (!st.Held) return;

        if (Input.GetMouseButton(b))
        {
            if (st.Drag != null && !d.Dragging && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
            {
                d.Dragging = true;
                Execute<IBeginDragHandler>(st.Drag, h => h.OnBeginDrag(d));
                if (st.Press != null && st.Press != st.Drag)
                {
                    // a drag that starts on a button inside a scroll view scrolls instead of clicking
                    var p = st.Press;
                    Execute<IPointerUpHandler>(p, h => h.OnPointerUp(d));
                    d.EligibleForClick = false;
                    st.Press = null;
                    d.PointerPress = null;
                }
            }
            if (d.Dragging && delta != Vector2.Zero) Execute<IDragHandler>(st.Drag, h => h.OnDrag(d));
            return;
        }

        // released
        st.Held = false;
        if (st.Press != null) Execute<IPointerUpHandler>(st.Press, h => h.OnPointerUp(d));
        var click = FindHandler<IPointerClickHandler>(topNode);
        if (d.EligibleForClick && click != null && click == st.ClickCandidate)
            Execute<IPointerClickHandler>(click, h => h.OnPointerClick(d));
        if (d.Dragging) Execute<IEndDragHandler>(st.Drag, h => h.OnEndDrag(d));
        d.Dragging = false;
        st.Press = st.ClickCandidate = st.Drag = null;
        d.PointerPress = d.PointerDrag = null;
    }

    private static Selectable? FindSelectable(Node? n)
    {
        for (; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is Selectable s && s.IsActiveAndEnabled && s.IsInteractable()) return s;
        return null;
    }

    /// <summary>Selects a control (input fields start editing); null clears the selection.</summary>
    public static void SetSelected(Selectable? s)
    {
        if (s == Selected) return;
        var old = Selected;
        Selected = s;
        if (old is IDeselectHandler dh && old.IsAlive())
        {
            try { dh.OnDeselect(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        if (s is ISelectHandler sh)
        {
            try { sh.OnSelect(); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Drops the selection without telling the control (it is ending on its own).</summary>
    internal static void ClearSelectionQuietly() => Selected = null;

    private static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    private static void Execute<T>(Node? n, Action<T> call) where T : class
    {
        if (n == null || n.IsDestroyed || !n.ActiveInHierarchy) return;
        foreach (var c in n.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            try { call(t); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Reset()
    {
        s_canvases.Clear();
        s_fitters.Clear();
        s_groups.Clear();
        s_hovered.Clear();
        for (int i = 0; i < s_pointers.Length; i++) s_pointers[i] = new PointerState();
        Selected = null;
        s_hasLastMouse = false;
        DragThreshold = 8f;
    }
}

/// <summary>Told when a press lands on it, before any drag begins (scroll views stop coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
