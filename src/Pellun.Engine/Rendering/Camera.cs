using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// A perspective camera looking along its node's forward (+z), +x to the right and +y up on screen.
/// Screen points are pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(150, 210, 255);
    /// <summary>Draw the sky gradient behind the scene (else clear to the background colour).</summary>
    public bool ClearWithSky { get; set; } = true;

    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera on an active node tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Cameras)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.Node.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public float PixelWidth => Math.Max(1, Screen.Width);
    public float PixelHeight => Math.Max(1, Screen.Height);
    public float Aspect => PixelWidth / PixelHeight;

    // the view matrix and the tangent of half the field of view, kept until the node moves or the angle changes:
    // the HUD asks for many screen points a frame
    private Matrix4x4 _view;
    private int _viewStamp;
    private bool _viewKnown;
    private float _tanOf = float.NaN, _tan;

    /// <summary>World to camera space: x right, y up, z forward (distance along the view).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            int stamp = Node.TransformVersion;
            if (!_viewKnown || stamp != _viewStamp)
            {
                var world = DetMath.Multiply(Matrix4x4.CreateFromQuaternion(Node.Rotation), Matrix4x4.CreateTranslation(Node.Position));
                DetMath.Invert(world, out _view);
                _viewStamp = stamp;
                _viewKnown = true;
            }
            return _view;
        }
    }

    /// <summary>tan(FieldOfView / 2).</summary>
    private float TanHalfFov
    {
        get
        {
            float f = FieldOfView;
            if (f != _tanOf)
            {
                _tan = DetMath.Tan(f * MathEx.Deg2Rad / 2f);
                _tanOf = f;
            }
            return _tan;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors): x and y in [-w, w], z from -w at Near to w at Far, w = camera z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFov;
            float n = Near, fa = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => DetMath.Multiply(ViewMatrix, ProjectionMatrix);

    /// <summary>Pixels (origin bottom-left, y up); z is the distance along the view, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0..1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = DetMath.Transform(world, ViewMatrix);
        float t = TanHalfFov;
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * t * Aspect);
        float ny = c.Y / (z * t);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float t = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Node.Rotation;
        var dir = Vector3.Normalize(DetMath.Transform(local, rot));
        return new Ray(Node.Position + dir * Near, dir);
    }

    /// <summary>Screen pixel plus distance along the view back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float t = TanHalfFov;
        var local = new Vector3((screen.X / PixelWidth * 2f - 1f) * t * Aspect * screen.Z, (screen.Y / PixelHeight * 2f - 1f) * t * screen.Z, screen.Z);
        return Node.Position + DetMath.Transform(local, Node.Rotation);
    }

    /// <summary>The six planes of the view volume (for culling).</summary>
    public Frustum Frustum => Frustum.FromCamera(this);

    protected internal override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}
