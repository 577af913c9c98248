using System.Numerics;
using Pellun.Engine;

/// <summary>Follows the player's creature from behind and above and fades buildings that hide it.</summary>
public class CameraSmoothFollow : Component
{
    public Node? target;
    public float distance = 12f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public float zoom = 1f;
    public float _targetDistance;
    public float _targetHeight;
    public Node? _cachedTransform;
    public List<Node> showInCamera = new();
    public List<Node> showOutCamera = new();
    public float time;
    public Ray ray;
    public float _cameraSpeed;

    public void SetDistance(float distance, float height)
    {
        _targetDistance = distance;
        _targetHeight = height;
    }

    public void SetDistance(float d) => _targetDistance = d;

    public void SetHeight(float h) => _targetHeight = h;

    public void SetZoom(float z) => zoom = z;
}
