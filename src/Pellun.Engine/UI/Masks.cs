namespace Pellun.Engine;

/// <summary>Clips everything below this node to its rect (the screen-aligned bounds of it), for drawing and for the pointer.</summary>
public class RectMask : Component
{
}

/// <summary>A clipping rect whose own graphic may be hidden while it still clips and takes the pointer.</summary>
public sealed class Mask : RectMask
{
    public bool ShowMaskGraphic { get; set; } = true;
}
