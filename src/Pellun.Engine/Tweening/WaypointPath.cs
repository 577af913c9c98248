using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// An authored path on a node: waypoints and motion settings. The motion starts by itself when the
/// component starts (unless <see cref="AutoPlay"/> is off) or at the first <see cref="Play"/>.
/// </summary>
public sealed class WaypointPath : Component
{
    private PathTween? _tween;

    /// <summary>Waypoints, in world space unless <see cref="LocalSpace"/>.</summary>
    public List<Vector3> Waypoints = new();
    /// <summary>Seconds for one pass, or units per second when <see cref="SpeedBased"/>.</summary>
    public float DurationOrSpeed = 1f;
    public bool SpeedBased;
    public PathType PathType = PathType.Linear;
    public bool Closed;
    public bool LocalSpace;
    public int Loops = -1;
    public LoopType LoopType = LoopType.Restart;
    public Ease Ease = Ease.Linear;
    public float Delay;
    public bool AutoPlay = true;
    /// <summary>Face the direction of travel.</summary>
    public bool Orient = true;
    public float LookAhead;
    public bool YawOnly;

    /// <summary>The running motion, or null before it was created or after it was killed.</summary>
    public PathTween? Tween => _tween != null && _tween.IsActive ? _tween : null;

    public bool IsPlaying => Tween?.IsPlaying ?? false;

    /// <summary>Starts the motion, or resumes it where it was paused.</summary>
    public void Play()
    {
        if (Tween is { } t) { t.Play(); return; }
        CreateTween();
    }

    public void Pause() => Tween?.Pause();

    public void TogglePause()
    {
        if (Tween is { } t) t.TogglePause(); else CreateTween();
    }

    public void Restart() => Tween?.Restart();

    public void Kill(bool complete = false)
    {
        _tween?.Kill(complete);
        _tween = null;
    }

    /// <summary>Creates the motion from the current settings (ending one already running).</summary>
    public PathTween? CreateTween()
    {
        _tween?.Kill();
        _tween = null;
        if (Waypoints.Count == 0)
        {
            EngineLog.Warning($"Path on '{Node.Name}' has no waypoints.");
            return null;
        }
        var t = LocalSpace
            ? Node.TweenLocalPath(Waypoints, DurationOrSpeed, PathType)
            : Node.TweenPath(Waypoints, DurationOrSpeed, PathType);
        if (Closed) t.SetClosed();
        if (SpeedBased) t.SetSpeedBased();
        t.SetEase(Ease).SetLoops(Loops, LoopType).SetDelay(Delay);
        if (Orient) t.SetLookAt(LookAhead, null, YawOnly);
        _tween = t;
        return t;
    }

    protected internal override void Start()
    {
        if (AutoPlay && _tween == null) CreateTween();
    }

    protected internal override void OnDestroy() => Kill();

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        _tween = null;
        Waypoints = new List<Vector3>(((WaypointPath)source).Waypoints);
    }
}
