/*
 * Each LateUpdate places the camera behind the target, eases distance and height toward their
 * wanted values and aims a ray at the target. Once more than half a second of such frames has
 * added up, FadePass casts that ray and tells a building's Prop when it comes into or leaves the
 * line of sight. showInCamera lasts from pass to pass, while showOutCamera is filled and emptied
 * within one. SetDistance and SetHeight change only the wanted values, whereas SetZoom acts on the
 * next placement.
 */
using System.Numerics;
using com.brantio.pellun;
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
    /// <summary>
    /// Holds the buildings hit in the current pass, despite its name; duplicates do no harm because
    /// it is only searched, then cleared.
    /// </summary>
    public List<Node> showOutCamera = new();
    public float time;
    public Ray ray;
    public RaycastHit[] hit = Array.Empty<RaycastHit>();
    public float _cameraSpeed;

    protected override void Start()
    {
        _cachedTransform = Node;
        var config = Init.Instance().PropConfig;
        // Without a config _cameraSpeed is left as it was; at 0 the distance and height do not
        // move, whatever the setters ask.
        if (config != null)
        {
            _targetDistance = config.distance_min;
            _targetHeight = config.high_min;
            _cameraSpeed = config.CameraSpeed;
        }
    }

    public void SetDistance(float distance, float height)
    {
        _targetDistance = distance;
        _targetHeight = height;
    }

    public void SetDistance(float d) => _targetDistance = d;

    public void SetHeight(float h) => _targetHeight = h;

    public void SetZoom(float z) => zoom = z;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var cam = _cachedTransform ?? Node;
        bool hasTarget = target.IsAlive();
        if (hasTarget)
        {
            var t = target!;
            float wantedYaw = MathEx.ToEuler(t.Rotation).Y;
            float wantedHeight = t.Position.Y + height * zoom;
            // Damping times dt is the share of the gap closed this frame: 3 at dt 0.02 closes 6%,
            // and 0 leaves the yaw as it is.
            float yaw = MathEx.LerpAngle(MathEx.ToEuler(cam.Rotation).Y, wantedYaw, rotationDamping * dt);
            float newY = MathEx.Lerp(cam.Position.Y, wantedHeight, heightDamping * dt);
            float rad = yaw * MathEx.Deg2Rad;
            // At yaw 0, distance 12 and zoom 1 the camera lands 12 units toward -Z of the target;
            // Y is then replaced by the smoothed height.
            var p = t.Position - new Vector3(DetMath.Sin(rad), 0f, DetMath.Cos(rad)) * distance * zoom;
            p.Y = newY;
            cam.Position = p;
            cam.LookAt(t.Position, Vector3.UnitY);

            if (_targetDistance != distance) distance = MathEx.MoveTowards(distance, _targetDistance, _cameraSpeed * dt);
            if (_targetHeight != height) height = MathEx.MoveTowards(height, _targetHeight, _cameraSpeed * dt);
        }
        else
        {
            EngineLog.Error("Target丢失");
        }

        if (UIShow.IsStartUIShow || !hasTarget) return;

        var from = cam.Position;
        var to = target!.Position - from;
        float length = to.Length();
        // Guards the division when camera and target coincide.
        ray = new Ray(from, length > 1e-6f ? to / length : Vector3.UnitZ);

        time += dt;
        if (!(time > 0.5f)) return;
        FadePass(length);
    }

    private void FadePass(float length)
    {
        // The ray stops at the target, so buildings behind it are not hit.
        hit = Physics.RaycastAll(ray, length);
        foreach (var h in hit)
        {
            var n = h.Node;
            if (n.Tag != "Building") continue;
            showOutCamera.Add(n);
            if (!showInCamera.Contains(n))
            {
                var prop = n.GetComponent<Prop>();
                if (prop != null)
                {
                    prop.IsShowAtCamera();
                    showInCamera.Add(n);
                }
            }
        }

        // The index stays put after a removal because the next entry slides into that slot.
        for (int i = 0; i < showInCamera.Count;)
        {
            var n = showInCamera[i];
            if (showOutCamera.Contains(n)) { i++; continue; }
            if (!n.IsAlive()) { showInCamera.RemoveAt(i); continue; }
            var prop = n.GetComponent<Prop>();
            if (prop != null)
            {
                prop.IsShowOutCamera();
                showInCamera.RemoveAt(i);
                continue;
            }
            i++;
        }

        showOutCamera.Clear();
        time = 0f;
    }
}
