using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Keeps its node at the screen point of the node set in the scene, a little above it.</summary>
public class PosByWorld : Component
{
    public Node? _objTrans;
    public Vector3 _offset = new(0f, 3f, 0f);
    public Camera? _camera;

    protected override void Start() => _camera = Camera.Main;

    protected override void Update()
    {
        // the main camera can change between matches
        if (_camera == null || _camera.IsDestroyed || !_camera.IsActiveAndEnabled) _camera = Camera.Main;
        ScreenLabel.Place(Node, _camera, _objTrans, _offset);
    }
}
