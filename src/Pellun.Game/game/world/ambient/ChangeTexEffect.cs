/*
 * Casts a ray through the pointer every frame and, on a click, runs one transition on the object
 * hit. changeoffset is the progress from 0 to 1; while it lies in between, changeOK is false,
 * which keeps the chosen object fixed and ignores further clicks.
 */
using System.Numerics;
using Pellun.Engine;

/// <summary>
/// On a camera: a click on an object starts a two-second texture transition on it, spreading from the
/// clicked point. The object's shader reads "_StartPosition" and "_ChangeOffsetVar".
/// </summary>
public class ChangeTexEffect : Component
{
    public const string StartPositionProperty = "_StartPosition";
    public const string ChangeOffsetProperty = "_ChangeOffsetVar";
    public const float RayLength = 100f;

    public bool changeTexEffectBool = true;
    public Ray cameraRay;
    public RaycastHit cameraRaycastHit;
    public Vector3 rayVec;
    public Node? getChangeTexObj;
    public float changeoffset;
    public bool changeBool;
    public bool changeOK = true;

    private Camera? _camera;

    protected override void Update()
    {
        if (!changeTexEffectBool) return;
        _camera ??= Node.GetComponent<Camera>();
        if (_camera == null) return;

        var pointer = Input.MousePosition;
        // Scales pixels to the 0 to 1 viewport range, so 960 of 1920 becomes 0.5; the minimum of 1
        // prevents division by a zero screen size.
        rayVec = new Vector3(pointer.X / Math.Max(1, Screen.Width), pointer.Y / Math.Max(1, Screen.Height), 0f);
        cameraRay = _camera.ViewportPointToRay(rayVec);

        if (Physics.Raycast(cameraRay, out var hit, RayLength) && changeOK)
        {
            cameraRaycastHit = hit;
            getChangeTexObj = hit.Node;
            if (Input.GetMouseButtonDown(0) && changeoffset == 0f)
            {
                var shared = getChangeTexObj.GetComponent<MeshRenderer>()?.SharedMaterial;
                // The colour is just a carrier for the hit point's X, Y and Z.
                shared?.SetColor(StartPositionProperty, new Color(hit.Point.X, hit.Point.Y, hit.Point.Z, 1f));
                changeBool = true;
            }
        }

        if (changeBool)
        {
            // Half a unit per second gives the two seconds. Capping at 1 makes the exact
            // comparison below hold, and progress continues without a renderer so that the lock is
            // released.
            changeoffset = Math.Min(changeoffset + Time.DeltaTime * 0.5f, 1f);
            // the object may have been swallowed or destroyed meanwhile
            var r = getChangeTexObj != null && !getChangeTexObj.IsDestroyed ? getChangeTexObj.GetComponent<MeshRenderer>() : null;
            r?.Material.SetFloat(ChangeOffsetProperty, changeoffset);
        }

        // Resets after 1 has been sent, so the material keeps the finished value.
        if (changeoffset == 1f)
        {
            changeoffset = 0f;
            changeBool = false;
            changeOK = true;
        }
        else
        {
            changeOK = changeoffset == 0f;
        }
    }
}
