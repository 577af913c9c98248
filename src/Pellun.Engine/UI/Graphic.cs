using System.Numerics;

namespace Pellun.Engine;

/// <summary>Base of everything a canvas draws: a colour inside the node's rect, optionally hit by the pointer.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    internal Color Tint { get; set; } = Color.White;
    private int _version;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; _version++; } }
    }

    /// <summary>Alpha of <see cref="Color"/>, for fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>When true the pointer hits this graphic (and the controls above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour set by a control's state (pressed, disabled...), multiplied in when drawn.</summary>
    public Color TintColor => Tint;

    /// <summary>Changes whenever what is drawn changes (for caches).</summary>
    public int Version => _version;

    public RectTransform RectTransform => Node.GetRectTransform();

    /// <summary>The canvas this graphic is drawn on (the root canvas above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    protected void MarkChanged() => _version++;

    /// <summary>Whether a pointer at this local point (inside the rect) hits; images refine it by alpha.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint, Rect rect) => true;

    protected internal override void Awake() => Node.GetRectTransform();

    protected internal override void OnCloned(Component source, Func<object?, object?> remap) => Tint = Color.White;
}

/// <summary>Draws a copy of the graphic behind it, offset (text and images).</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units, y up (so (2, -2) is down and to the right).</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Multiplies the effect's alpha by the graphic's, so fades carry over.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The offsets at which copies are drawn.</summary>
    public IEnumerable<Vector2> Offsets()
    {
        for (int i = 0; i < OffsetCount; i++) yield return OffsetAt(i);
    }

    /// <summary>How many copies are drawn (the renderer walks them by index, with nothing to collect).</summary>
    public virtual int OffsetCount => 1;

    /// <summary>The offset of copy <paramref name="index"/>.</summary>
    public virtual Vector2 OffsetAt(int index) => EffectDistance;
}

/// <summary>Draws four offset copies around the graphic: an outline.</summary>
public sealed class Outline : Shadow
{
    public Outline()
    {
        EffectColor = new Color(0f, 0f, 0f, 0.5f);
        EffectDistance = new Vector2(1f, -1f);
    }

    public override int OffsetCount => 4;

    public override Vector2 OffsetAt(int index)
    {
        var d = EffectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
