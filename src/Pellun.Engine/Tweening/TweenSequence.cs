/*
 * Plays a sorted timeline of tweens and callbacks as if it were one tween. Adding an item places
 * it by start time and updates both the timeline length and the base Duration; this is only
 * possible before the first value is applied. During play the base class turns elapsed time into
 * an eased fraction, Apply scales that to a timeline time and settles any loop change, and MoveTo
 * carries the items from the last applied time to the new one.
 */
namespace Pellun.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Nested tweens are driven by the sequence (their own pause,
/// loops and delays are part of the timeline); the sequence itself plays, loops and is killed like any tween.
/// Its default ease is linear.
/// </summary>
public sealed class TweenSequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback, not both; MoveTo relies on this. A callback has no
    /// length, so its End equals its Start.
    /// </summary>
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public double End => Start + (Tween?.TimelineDuration ?? 0);
    }

    private readonly List<Item> _items = new();
    private double _length;
    private double _lastAppendStart;
    /// <summary>
    /// Starting below zero lets a callback at time 0 count as newly passed on the first move.
    /// </summary>
    private double _last = -1;      // timeline time applied last (-1 before the first)
    private int _lastLoop;

    internal TweenSequence()
    {
        // Replaces the default ease set by the base constructor, because an ease here bends the
        // time of the whole timeline, on top of each nested tween's own ease.
        Ease = Ease.Linear;
    }

    /// <summary>Length of one pass of the timeline.</summary>
    public float TimelineLength => (float)_length;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public TweenSequence Append(Tween tween) => Put(_length, tween, true);

    /// <summary>Adds a tween starting together with the last appended, joined or inserted one.</summary>
    public TweenSequence Join(Tween tween) => Put(_lastAppendStart, tween, true);

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public TweenSequence Insert(float time, Tween tween) => Put(MathF.Max(0f, time), tween, true);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        // Checked before shifting, so a rejected tween leaves the existing items where they were.
        Check(tween);
        Shift(tween.TimelineDuration);
        return Put(0, tween, true);
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Editable();
        _length += MathF.Max(0f, seconds);
        SyncDuration();
        return this;
    }

    public TweenSequence PrependInterval(float seconds)
    {
        Editable();
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback((float)_length, callback);

    public TweenSequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Editable();
        // Leaves _lastAppendStart alone, so a Join after a callback still lines up with the last
        // placed tween.
        var item = new Item { Start = MathF.Max(0f, time), Callback = callback };
        AddSorted(item);
        _length = Math.Max(_length, item.Start);
        SyncDuration();
        return this;
    }

    private TweenSequence Put(double at, Tween tween, bool check)
    {
        if (check) Check(tween);
        tween.ParentSequence = this;
        var item = new Item { Start = at, Tween = tween };
        AddSorted(item);
        _lastAppendStart = at;
        _length = Math.Max(_length, item.End);
        SyncDuration();
        return this;
    }

    private void Check(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Editable();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        // The outermost parent has no parent of its own, so the nested check below would accept it
        // and close a cycle.
        for (var p = ParentSequence; p != null; p = p.ParentSequence)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot contain its own parent.");
        tween.SetCallbacksNestedCheck();
    }

    private void Editable()
    {
        // HasStarted stays true after a restart, so a replayed sequence remains locked.
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (IsKilled) throw new InvalidOperationException("The sequence was killed.");
    }

    private void Shift(double by)
    {
        Editable();
        foreach (var it in _items) it.Start += by;
        _lastAppendStart += by;
        _length += by;
        SyncDuration();
    }

    private void AddSorted(Item item)
    {
        // Items with equal starts keep the order they were added in; MoveTo needs the sorting to
        // stop early.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void SyncDuration() => Duration = (float)_length;

    internal int ForNested(object target, Action<Tween> action, Func<Tween, object, bool> matches)
    {
        int n = 0;
        foreach (var it in _items)
        {
            var t = it.Tween;
            if (t == null || t.IsKilled) continue;
            // A matching sequence counts as one and is not searched further; only a non-matching
            // one is descended into.
            if (matches(t, target)) { action(t); n++; }
            else if (t is TweenSequence s) n += s.ForNested(target, action, matches);
        }
        return n;
    }

    internal override void RewindValues()
    {
        // Goes backwards so that when several tweens change the same value, the earliest one
        // restores it last.
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.RewindNested();
        _last = -1;
        _lastLoop = 0;
    }

    protected override void OnRestarted()
    {
        _last = -1;
        _lastLoop = 0;
    }

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        double to = Math.Clamp(eased, 0f, 1f) * _length;
        // Finishes the previous loop first, or its tail would be skipped. With length 2 and
        // Restart, a step from 1.9 to 2.1 moves to 2, rewinds, then moves to 0.1.
        if (loop != _lastLoop && _last >= 0)
        {
            bool lastWasBack = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            if (LoopType == LoopType.Yoyo)
            {
                MoveTo(lastWasBack ? 0 : _length);
            }
            else
            {
                MoveTo(_length);
                RewindValues();
            }
        }
        _lastLoop = loop;
        MoveTo(to);
    }

    private void MoveTo(double to)
    {
        double from = _last;
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                if (IsKilled) return;
                var it = _items[i];
                if (it.Start > to) break;
                if (it.Callback != null)
                {
                    // Fires for starts after the old time up to and including the new one, so a
                    // callback is not repeated when the next move begins exactly on it.
                    if (it.Start > from || (from < 0 && it.Start <= 0)) Fire(it.Callback);
                    continue;
                }
                var t = it.Tween!;
                if (t.IsKilled) continue;
                if (t.TargetIsGone) { t.Kill(); continue; }
                if (it.End < from && t.IsComplete) continue;
                t.DriveNested(to - it.Start);
            }
        }
        else
        {
            // Moving back undoes later items first and fires no sequence callbacks. A tween whose
            // start lies after the new time gets a negative time, which makes DriveNested rewind
            // it.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                if (IsKilled) return;
                var it = _items[i];
                var t = it.Tween;
                if (t == null || t.IsKilled) continue;
                if (t.TargetIsGone) { t.Kill(); continue; }
                if (it.Start > from) continue;
                t.DriveNested(to - it.Start);
            }
        }
        _last = to;
    }
}
