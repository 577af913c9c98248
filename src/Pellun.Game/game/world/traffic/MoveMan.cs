using com.brantio.pellun;
using Pellun.Engine;

/// <summary>
/// A pedestrian walking its own path in bursts; it pauses while a competitor touches it. A touch is a
/// collider one level below a competitor's root, or two levels below it, as the creature's "Lyme/Trigger"
/// is (the same touch that stops a car).
/// </summary>
public class MoveMan : Component
{
    public float t = 3f;
    public PathTween? tween;
    public Animator? animator;
    public WaypointPath? path;
    public Prop? prop;
    public bool forward = true;
    public bool temp;
    private bool _ended;

    protected override void Start()
    {
        path = Node.GetComponent<WaypointPath>();
        animator = Node.GetComponentInChildren<Animator>();
        prop = Node.GetComponent<Prop>();
        t = 3f;
        path?.Play();
    }

    private PathTween? Motion => tween is { IsActive: true } ? tween : path?.Tween;

    protected override void FixedUpdate()
    {
        if (_ended) return;
        t -= Time.FixedDeltaTime;
        if (t >= 0f) return;
        bool r = animator != null && animator.GetBool("IsRunning");
        temp = !r;
        animator?.SetBool("IsRunning", temp);
        t = r ? 5f : 2f;
        var m = Motion;
        if (m != null) m.TogglePause();
        else path?.TogglePause();
    }

    private static bool IsCompetitor(Node? n) => n != null && (n.Tag == "Monster" || n.Tag == "Player");

    /// <summary>A collider of a competitor's body: one or two levels below its root.</summary>
    internal static bool IsCompetitorPart(Node n) => IsCompetitor(n.Parent) || IsCompetitor(n.Parent?.Parent);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsCompetitorPart(other.Node)) return;
        Motion?.Pause();
        if (prop != null && prop.Swallowing) EndMotion();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsCompetitorPart(other.Node) || _ended) return;
        if (prop != null && prop.Swallowing) { EndMotion(); return; }
        Motion?.Play();
    }

    /// <summary>Ends the walk for good (the walker is being swallowed).</summary>
    public void EndMotion()
    {
        // a swallowed walker never walks again
        _ended = true;
        tween?.Kill();
        tween = null;
        path?.Kill();
    }

    /// <summary>An endless walk along the path at 20 units per second.</summary>
    public void SetPath(IReadOnlyList<System.Numerics.Vector3> waypoints)
    {
        _ended = false;
        tween?.Kill();
        tween = Node.TweenPath(waypoints, 20f).SetSpeedBased().SetLookAt(0f);
        tween.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Switches between facing the way it walks and facing the path's far end.</summary>
    public void ChangedFace()
    {
        forward = !forward;
        var m = Motion;
        if (m == null) return;
        if (!forward) m.SetLookAt(0.01f, m.GetPoint(99.99f) - Node.Position);
        else m.SetLookAt(0.01f, Node.Forward);
    }
}
