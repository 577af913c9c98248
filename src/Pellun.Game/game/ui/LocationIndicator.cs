using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Points at a rival that is off screen.</summary>
public class LocationIndicator : Component
{
    public Node? TargetToIndicate;
    public Color32 color;
}
