/*
 * Each frame, Update measures the distance from the player to the target, hides the arrow if the
 * target is too far or already in view, and otherwise writes its name and colour and puts the
 * arrow on the screen's edge. Positions are recomputed from scratch here, so the shift
 * IndicatorLayout adds in LateUpdate does not build up from frame to frame. That layout skips
 * indicators whose arrow is inactive.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>An arrow at the screen's edge pointing at a rival that is near but out of view.</summary>
public class LocationIndicator : Component
{
    /// <summary>Rivals farther than this from the player get no arrow.</summary>
    public const float MaxDistance = 120f;

    public Node? TargetToIndicate;
    public Node? player;
    public Node? m_TargetTransform;
    /// <summary>
    /// Fraction of the half screen at which the arrow sits: 1 is the very edge, while 0.9 on a
    /// 1920-wide screen stops 864 pixels from the centre.
    /// </summary>
    public float OffScreenPositionOffset = 1.0f;
    public Vector3 OnScreenPositionOffset = new(0, 100, 0);
    public Vector3 OnScreenPositionOffsetArrow = new(0, 100, 0);
    public Node? UiRotational;
    public Node? UiStational;
    public new Text? Name;
    public Image? Arrow;
    public Color32 color = new(255, 0, 0, 255);
    public bool IsOnScreen;
    public float m_LastUpdateTime;
    public Camera? main_camera;

    protected override void Start()
    {
        player = Node.FindWithTag("Player");
        // Copied once, so changing TargetToIndicate after Start does not redirect the arrow.
        m_TargetTransform = TargetToIndicate;
        main_camera = Node.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (!m_TargetTransform.IsAlive()) return;
        if (!player.IsAlive())
        {
            player = Node.FindWithTag("Player");
            if (!player.IsAlive()) return;
        }
        float d = Vector3.Distance(player!.Position, m_TargetTransform!.Position);
        if (d > MaxDistance)
        {
            Arrow?.Node.SetActive(false);
            return;
        }
        var p = WorldToScreen(m_TargetTransform);
        IsOnScreen = OnScreen(p);
        if (IsOnScreen)
        {
            Arrow?.Node.SetActive(false);
            return;
        }
        Arrow?.Node.SetActive(true);
        UpdateData(m_TargetTransform.Name, color, d);
        UpdateOffScreen(WorldToScreen(m_TargetTransform));
    }

    /// <summary>Writes the rival's name and colour onto the arrow; <paramref name="dis"/> is not shown.</summary>
    public void UpdateData(string playerName, Color32 color, float dis)
    {
        if (Name != null)
        {
            Name.Content = playerName;
            Name.Color = color;
        }
        if (Arrow != null) Arrow.Color = color;
    }

    internal Vector3 WorldToScreen(Node? obj)
    {
        // The zero returned here fails the strict X > 0 test in OnScreen, so it counts as off
        // screen.
        if (obj == null || main_camera == null)
        {
            EngineLog.Log("Attached to " + Node.Name);
            return Vector3.Zero;
        }
        return main_camera.WorldToScreenPoint(obj.Position);
    }

    internal bool OnScreen(Vector3 pos)
    {
        float near = main_camera?.Near ?? 0f, far = main_camera?.Far ?? float.MaxValue;
        return pos.X > 0 && pos.X < Screen.Width
            && pos.Y > 0 && pos.Y < Screen.Height
            && pos.Z > near && pos.Z < far;
    }

    internal void UpdateOffScreen(Vector3 targetPosOnScreen)
    {
        var c = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        var v = targetPosOnScreen - c;
        // Behind the camera the projection comes out mirrored through the centre, so it is flipped
        // back to keep the arrow on the correct side.
        if (v.Z < 0) v = -v;
        // Measured from straight up: a target directly above gives 0, one directly to the right
        // about -1.57.
        float theta = DetMath.Atan2(v.Y, v.X) - 1.5707964f;
        float m = DetMath.Cos(theta) / DetMath.Sin(theta);
        var bounds = new Vector2(OffScreenPositionOffset * c.X, OffScreenPositionOffset * c.Y);
        Vector2 q = DetMath.Cos(theta) > 0 ? new Vector2(-bounds.Y / m, bounds.Y) : new Vector2(bounds.Y / m, -bounds.Y);
        // The point was first set on the top or bottom edge; past a side, it slides along the same
        // ray to that side. On 1920x1080 with v = (2000, 1000), m is -0.5 and q goes from (1080,
        // 540) to (960, 480).
        if (q.X > bounds.X) q = new Vector2(bounds.X, -m * bounds.X);
        else if (q.X < -bounds.X) q = new Vector2(-bounds.X, m * bounds.X);
        var at = new Vector3(q.X + c.X, q.Y + c.Y, 0f);
        if (UiStational != null) UiStational.Position = at;
        if (UiRotational != null)
        {
            UiRotational.Position = at;
            UiRotational.Rotation = DetMath.AxisAngle(Vector3.UnitZ, theta);
        }
    }
}
