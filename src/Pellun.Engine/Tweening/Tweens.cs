using System.Numerics;

namespace Pellun.Engine;

/// <summary>Creating and controlling tweens. Every tween runs from the engine clock in the tween phase of the frame.</summary>
public static class Tweens
{
    private const int RandomSeed = 20231;

    private sealed class Defaults
    {
        public Ease Ease = Ease.OutQuad;
        public bool AutoKill = true;
        public Random Random = new(RandomSeed);
    }

    private static readonly WorldLocal<Defaults> s_defaults = new();
    private static Defaults D => s_defaults.Value;

    /// <summary>Ease of new value tweens (sequences and path and shake tweens start linear).</summary>
    public static Ease DefaultEase { get => D.Ease; set => D.Ease = value; }
    public static bool DefaultAutoKill { get => D.AutoKill; set => D.AutoKill = value; }
    /// <summary>Random source of shakes; each world starts its own from the same seed, so runs repeat.</summary>
    public static Random Random { get => D.Random; set => D.Random = value; }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => TweenRunner.Add(new Tweener<float>(getter, setter, end, duration, ValueOps.Float));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => TweenRunner.Add(new Tweener<int>(getter, setter, end, duration, ValueOps.Int));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => TweenRunner.Add(new Tweener<Vector2>(getter, setter, end, duration, ValueOps.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => TweenRunner.Add(new Tweener<Vector3>(getter, setter, end, duration, ValueOps.Vector3));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => TweenRunner.Add(new Tweener<Color>(getter, setter, end, duration, ValueOps.Color));

    /// <summary>Rotation tween along the shortest arc (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => TweenRunner.Add(new Tweener<Quaternion>(getter, setter, end, duration, ValueOps.Rotation));

    /// <summary>A float going from one value to another with nothing behind it but the callback.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration).From(from);
    }

    /// <summary>Calls back once after a delay (scaled time unless <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().AppendInterval(MathF.Max(0f, delay)).OnComplete(callback).SetUpdate(unscaled);
    }

    public static TweenSequence Sequence() => TweenRunner.Add(new TweenSequence());

    /// <summary>Kills every tween whose target or id is the object, nested ones included. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.ForTarget(target, complete ? s_killComplete : s_kill);

    public static int KillAll(bool complete = false) => TweenRunner.ForAll(complete ? s_killComplete : s_kill);

    // made once: killing a target's tweens allocates nothing
    private static readonly Action<Tween> s_kill = static t => t.Kill(false);
    private static readonly Action<Tween> s_killComplete = static t => t.Kill(true);

    /// <summary>Completes every tween of the target (firing its completion callbacks).</summary>
    public static int Complete(object target) => TweenRunner.ForTarget(target, t => t.Complete());

    public static int Pause(object target) => TweenRunner.ForTarget(target, t => t.Pause(), topLevelOnly: true);

    public static int Play(object target) => TweenRunner.ForTarget(target, t => t.Play(), topLevelOnly: true);

    public static int PauseAll() => TweenRunner.ForAll(t => t.Pause());

    public static int PlayAll() => TweenRunner.ForAll(t => t.Play());

    /// <summary>True when the target (or id) has a live, unfinished tween; optionally only a playing one.</summary>
    public static bool IsTweening(object target, bool alsoCheckIfPlaying = false)
        => TweenRunner.Any(target, t => !t.IsComplete && (!alsoCheckIfPlaying || t.IsPlaying));

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    /// <summary>The live tweens of a target, nested ones included.</summary>
    public static List<Tween> TweensOf(object target)
    {
        var list = new List<Tween>();
        TweenRunner.ForTarget(target, list.Add);
        return list;
    }
}

/// <summary>Runs every live tween once a frame (EngineCore calls it after routines).</summary>
internal static class TweenRunner
{
    private sealed class Runner
    {
        public readonly List<Tween> Tweens = new();
    }

    private static readonly WorldLocal<Runner> s_runner = new();
    /// <summary>The live tweens of the current world.</summary>
    private static List<Tween> Live => s_runner.Value.Tweens;

    internal static T Add<T>(T tween) where T : Tween
    {
        tween.InRunner = true;
        Live.Add(tween);
        return tween;
    }

    internal static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Live)
                if (!t.IsKilled && t.ParentSequence == null) n++;
            return n;
        }
    }

    internal static void Update()
    {
        double scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        var tweens = Live;
        int count = tweens.Count; // tweens made during this pass start next frame
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || t.ParentSequence != null) continue;
            if (t.TargetIsGone)
            {
                t.Kill();
                continue;
            }
            t.Tick(t.IsUnscaled ? unscaled : scaled);
        }
        tweens.RemoveAll(static t =>
        {
            bool gone = t.IsKilled || t.ParentSequence != null;
            if (gone)
            {
                t.InRunner = false;
                if (t is LocalPoseTween pose) pose.Return();
            }
            return gone;
        });
    }

    private static bool Matches(Tween t, object target)
        => ReferenceEquals(t.Target, target) || (t.Id != null && t.Id.Equals(target));

    internal static int ForTarget(object? target, Action<Tween> action, bool topLevelOnly = false)
    {
        if (target == null) return 0; // nothing is the target of a tween without one
        int n = 0;
        // the tweens live at the call: those the actions make are appended and left alone, and nothing is
        // removed before the next update, so no copy of the list is needed
        var live = Live;
        for (int i = 0, count = live.Count; i < count && i < live.Count; i++)
        {
            var t = live[i];
            if (t.IsKilled || t.ParentSequence != null) continue;
            if (Matches(t, target)) { action(t); n++; }
            else if (!topLevelOnly && t is TweenSequence s) n += s.ForNested(target, action, Matches);
        }
        return n;
    }

    internal static int ForAll(Action<Tween> action)
    {
        int n = 0;
        var live = Live;
        for (int i = 0, count = live.Count; i < count && i < live.Count; i++)
        {
            var t = live[i];
            if (t.IsKilled || t.ParentSequence != null) continue;
            action(t);
            n++;
        }
        return n;
    }

    internal static bool Any(object target, Func<Tween, bool> test)
    {
        bool hit = false;
        ForTarget(target, t => hit |= !t.IsKilled && test(t));
        return hit;
    }
}
