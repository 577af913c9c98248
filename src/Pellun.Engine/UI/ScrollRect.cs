/*
 * Scrolls a content rect by changing its anchored position, with edges judged from view and
 * content bounds in the viewport's local space. Pointer handlers and the normalized setters move
 * the content at once through SetContentPosition, while LateUpdate does what needs time: springing
 * back, coasting and measuring drag speed. CalculateOffset is the shared edge test, giving the
 * correction that each movement type then applies fully, softly or not at all. Change events come
 * from LateUpdate, which compares the position with the one it last saw, so several moves in a
 * frame raise one event.
 */
using System.Numerics;

namespace Pellun.Engine;

public enum ScrollMovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this type, so content can be moved any distance from the
    /// view.
    /// </summary>
    Unrestricted,
    /// <summary>May be pulled past the edges and springs back.</summary>
    Elastic,
    /// <summary>Never leaves the edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and with the mouse wheel, with coasting after a
/// drag and edges that clamp or spring back.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Both are fixed when a drag begins: the pointer in the view's local space and the content's
    /// anchored position. OnDrag works from them each time, so rounding does not build up over a
    /// drag.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private bool _dragging;
    /// <summary>
    /// Anchored position seen by the last LateUpdate, used both for drag speed and for detecting
    /// changes.
    /// </summary>
    private Vector2 _prevPosition;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds-ish the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>
    /// Gates both gathering speed during a drag and coasting after it. The elastic spring runs
    /// either way.
    /// </summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>
    /// Anchored units per second. Setting it from code starts coasting at the next LateUpdate if
    /// Inertia is on and no drag is active.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform ViewRect => Viewport ?? Node.GetRectTransform();

    /// <summary>
    /// Must hold before ContentBounds or SetContentPosition is called, as both use Content without
    /// a null check.
    /// </summary>
    private bool Ready => Content != null && Content.IsAlive();

    /// <summary>Scroll position per axis, 0 (left, bottom) to 1 (right, top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    // content and view bounds in the viewport's local space
    private (Vector2 Min, Vector2 Max) ViewBounds()
    {
        var r = ViewRect.Rect;
        return (new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
    }

    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var content = Content!;
        var view = ViewRect;
        var m = Matrix3x2.Identity;
        // Collects the transforms from the content up to, but not including, the view, so the
        // result is in view space. If the view is not an ancestor, the walk runs on to the root.
        for (var n = content.Node; n != null && n != view.Node; n = n.Parent) m *= UiSystem.Local2D(n);
        var r = content.Rect;
        var a = DetMath.Transform(new Vector2(r.X, r.Y), m);
        var b = DetMath.Transform(new Vector2(r.XMax, r.YMax), m);
        // A negative scale can swap the corners, so they are sorted again.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // content smaller than the view counts as view-sized, kept at its pivot side
        var (vmin, vmax) = ViewBounds();
        var vsize = vmax - vmin;
        var size = max - min;
        var pivot = content.Pivot;
        for (int i = 0; i < 2; i++)
        {
            float cs = i == 0 ? size.X : size.Y, vs = i == 0 ? vsize.X : vsize.Y;
            if (cs >= vs) continue;
            // Example: a view 100 wide and content 60 wide leave an excess of 40. Pivot 0 adds it
            // all on the right, so the content rests at the left edge; pivot 0.5 adds 20 to each
            // side and centres it.
            float excess = vs - cs;
            float p = i == 0 ? pivot.X : pivot.Y;
            if (i == 0) { min.X -= excess * p; max.X += excess * (1 - p); }
            else { min.Y -= excess * p; max.Y += excess * (1 - p); }
        }
        return (min, max);
    }

    /// <summary>How far the content must move to sit within the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted || !Ready) return offset;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        cmin += delta; cmax += delta;
        // The bounds are at least view-sized, so a gap can open on one side of an axis only. With
        // a view of 0 to 100 and content of 10 to 210, the offset is -10.
        if (Horizontal)
        {
            if (cmin.X > vmin.X) offset.X = vmin.X - cmin.X;
            else if (cmax.X < vmax.X) offset.X = vmax.X - cmax.X;
        }
        if (Vertical)
        {
            if (cmax.Y < vmax.Y) offset.Y = vmax.Y - cmax.Y;
            else if (cmin.Y > vmin.Y) offset.Y = vmin.Y - cmin.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (!Ready) return 0f;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        float cs = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float vs = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        // Nothing to scroll, and dividing by cs - vs would be dividing by about zero, so the
        // answer is just one end or the other.
        if (cs <= vs + 1e-4f)
        {
            float vmn = axis == 0 ? vmin.X : vmin.Y, cmn = axis == 0 ? cmin.X : cmin.Y;
            return vmn > cmn ? 1f : 0f;
        }
        // Example: content 300 wide in a view 100 wide, its left edge 50 left of the view's, gives
        // 50 / 200 = 0.25. The result is not clamped, so overstretched content reads below 0 or
        // above 1.
        float v = axis == 0 ? (vmin.X - cmin.X) / (cs - vs) : (vmin.Y - cmin.Y) / (cs - vs);
        return v;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Ready) return;
        var (vmin, vmax) = ViewBounds();
        var (cmin, cmax) = ContentBounds();
        float cs = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float vs = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        if (cs <= vs) return;
        // Inverse of GetNormalized: 0.25 with 200 units of travel puts the content's minimum 50
        // below the view's. The value is not clamped here.
        float wantMin = (axis == 0 ? vmin.X : vmin.Y) - value * (cs - vs);
        float delta = wantMin - (axis == 0 ? cmin.X : cmin.Y);
        var p = Content!.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContentPosition(p);
        Velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var cur = content.AnchoredPosition;
        // A locked axis keeps its current value, whichever caller asked for the move.
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        content.AnchoredPosition = position;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Ready) return;
        // Measured from the press position, so movement made before the drag was recognised is
        // included in the first OnDrag.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !Ready) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // This puts the content exactly on the edge; the elastic case below then gives back part
        // of the overshoot.
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var (vmin, vmax) = ViewBounds();
            var vsize = vmax - vmin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vsize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vsize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!Ready) return;
        var d = eventData.ScrollDelta;
        // one wheel axis scrolls the content vertically, or horizontally when that is all it can do
        if (Vertical && !Horizontal) d = new Vector2(0, d.Y != 0 ? d.Y : d.X);
        else if (Horizontal && !Vertical) d = new Vector2(d.X != 0 ? d.X : d.Y, 0);
        var position = Content!.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity;
        // Elastic content may overshoot here, and LateUpdate springs it back.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size. Pulling 50 past the
    /// edge of a 100 unit view shows about 21.6.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (!Ready) return;
        float dt = Time.UnscaledDeltaTime;
        var position = Content!.AnchoredPosition;
        if (dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            // A non-zero offset is enough to enter, so content left outside the edges by a resize
            // is corrected even at rest.
            if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var v = Velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float pos = axis == 0 ? position.X : position.Y;
                    float vel = axis == 0 ? v.X : v.Y;
                    if (MovementType == ScrollMovementType.Elastic && off != 0)
                    {
                        // critically damped spring back to the edge
                        float target = pos + off;
                        float smooth = Math.Max(Elasticity, 1e-4f);
                        float omega = 2f / smooth;
                        float x = omega * dt;
                        // Close approximation of e^-x that stays stable for long frames.
                        // Elasticity 0.1 gives omega 20, so a 0.02 s frame has x = 0.4 and a
                        // factor of about 0.67.
                        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
                        float change = pos - target;
                        float temp = (vel + omega * change) * dt;
                        vel = (vel - omega * temp) * exp;
                        pos = target + (change + temp) * exp;
                        // Ends the spring, which would otherwise only creep closer to its target.
                        if (MathF.Abs(pos - target) < 0.01f) { pos = target; vel = 0; }
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of frame rate:
                        // 0.135 leaves about 0.37 of the speed after half a second.
                        vel *= DetMath.Pow(DecelerationRate, dt);
                        if (MathF.Abs(vel) < 1f) vel = 0;
                        pos += vel * dt;
                    }
                    else vel = 0;
                    if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
                }
                Velocity = v;
                if (MovementType == ScrollMovementType.Clamped)
                {
                    var o = CalculateOffset(position - Content.AnchoredPosition);
                    position += o;
                }
                SetContentPosition(position);
            }
            if (_dragging && Inertia)
            {
                // Needs _prevPosition from the previous frame, so it must run before the update
                // below. The blend smooths jitter: a 0.02 s frame takes 20% of the new speed.
                var newVel = (Content.AnchoredPosition - _prevPosition) / dt;
                Velocity = DetMath.Lerp(Velocity, newVel, Math.Min(1f, dt * 10f));
            }
        }
        var now = Content.AnchoredPosition;
        if (now != _prevPosition)
        {
            // Stored before the listeners run, so a move made by a listener is reported in the
            // next LateUpdate.
            _prevPosition = now;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// The clone gets its listeners through remap and starts at rest, even if the source was being
    /// dragged or coasting.
    /// </summary>
    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        OnValueChanged = ((ScrollRect)source).OnValueChanged.CloneFor(remap);
        _dragging = false;
        Velocity = Vector2.Zero;
    }
}
