using System.Collections;
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>A car driving its street path; it stops while a competitor touches it and queues behind stopped cars.</summary>
public class CarMove : Component
{
    private sealed class State { public List<Node> StopCar = new(); }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The cars currently stopped.</summary>
    public static List<Node> StopCar { get => s_state.Value.StopCar; set => s_state.Value.StopCar = value; }

    public PathTween? tween;
    public Collider? col;
    public Prop? prop;

    /// <summary>Units per second along the path.</summary>
    public const float Speed = 15f;

    protected override void Start()
    {
        col = Node.GetComponent<Collider>();
        prop = Node.GetComponent<Prop>();
    }

    /// <summary>Drives the path from where the car stands, in straight segments, facing the way it goes, again and again.</summary>
    public void SetPath(IReadOnlyList<Vector3> path)
    {
        tween?.Kill();
        tween = Node.TweenPath(path, Speed)
            .SetSpeedBased()
            .SetLookAt(0f);
        tween.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    private bool Playing => tween != null && tween.IsActive && tween.IsPlaying;

    private static bool IsCompetitor(Node? n) => n != null && (n.Tag == "Monster" || n.Tag == "Player");

    protected override void OnTriggerEnter(Collider other)
    {
        var n = other.Node;
        if (n.Tag == "Floor" || !UIShow.IsGameUIShow) return;
        var grand = n.Parent?.Parent;
        if (grand == null) return;
        if (IsCompetitor(grand) && Playing)
        {
            tween!.Pause();
            StopCar.Add(Node);
        }
        if (StopCar.Contains(n) && Playing)
        {
            tween!.Pause();
            StopCar.Add(Node);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var n = other.Node;
        var grand = n.Parent?.Parent;
        if (grand == null) return;
        if (IsCompetitor(grand) && tween != null && tween.IsActive && !tween.IsPlaying)
        {
            tween.Play();
            StopCar.Remove(Node);
        }
        if (n.Tag == "MoveCar" && tween != null && tween.IsActive && !tween.IsPlaying)
            StartRoutine(Play());
    }

    /// <summary>Moves on a second after the car in front has left.</summary>
    public IEnumerator Play()
    {
        yield return new WaitForSeconds(1f);
        if (tween != null && tween.IsActive) tween.Play();
        StopCar.Remove(Node);
    }
}
