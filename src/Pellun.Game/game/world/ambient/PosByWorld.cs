using System.Numerics;
using Pellun.Engine;

/// <summary>Keeps its node at the screen point of the creature's body, a little above it.</summary>
public class PosByWorld : Component
{
    public const string CameraPath = "_Scene/Camera";
    public const string BodyPath = "_Scene/Lyme";

    public Node? objTrans;
    public Vector3 offset = new(0f, 3f, 0f);
    public Camera? camera;

    protected override void Start()
    {
        camera = Node.Find(CameraPath)?.GetComponent<Camera>();
        objTrans = Node.Find(BodyPath);
        if (camera == null || objTrans == null)
            EngineLog.Warning($"PosByWorld on '{Node.Path}': '{CameraPath}' or '{BodyPath}' is missing; the label stays put.");
    }

    protected override void Update() => ScreenLabel.Place(Node, camera, objTrans, offset);
}

/// <summary>Places a screen-space node over a world point.</summary>
internal static class ScreenLabel
{
    public static void Place(Node node, Camera? camera, Node? followed, Vector3 offset)
    {
        if (camera == null || camera.IsDestroyed || followed == null || followed.IsDestroyed) return;
        node.Position = camera.WorldToScreenPoint(followed.Position + offset);
    }
}
