using Pellun.Engine;

/// <summary>Keeps a label turned like the main camera, so it always faces the player.</summary>
public class UIFaceTo : Component
{
    public Node? main_camera;
    public Camera? camera;

    protected override void Start()
    {
        main_camera = Node.FindWithTag(Camera.MainCameraTag);
        if (main_camera == null) EngineLog.Error("摄像机是空的");
    }

    protected override void Update()
    {
        if (main_camera.IsAlive()) Node.Rotation = main_camera!.Rotation;
    }
}
