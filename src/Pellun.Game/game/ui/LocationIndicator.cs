using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Points at a rival that is off screen.</summary>
public class LocationIndicator : Component
{
    public Node? TargetToIndicate;
    public Color32 color;

    protected override void Start()
    {
        // Stays hidden until it is placed at the screen's edge.
        var img = Node.GetComponent<Image>();
        if (img != null) img.Enabled = false;
    }
}
