using System.Numerics;

namespace Pellun.Engine;

public enum RotateMode
{
    /// <summary>Shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Turns through the Euler angles as given, so 720 on y spins twice.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a node's transform; each has the node as its target.</summary>
public static class NodeTweens
{
    private static Tweener<T> OnNode<T>(Tweener<T> t, Node node) where T : struct => t.SetTarget(node);

    /// <summary>
    /// Reports a null node at the call itself; the closures built afterwards touch the node only
    /// when they are invoked.
    /// </summary>
    private static void Require(Node node) => ArgumentNullException.ThrowIfNull(node);

    // ---------------------------------------------------------------- scale

    public static Tweener<Vector3> TweenScale(this Node node, Vector3 end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalScale, v => node.LocalScale = v, end, duration), node);
    }

    /// <summary>
    /// A null node is still caught, because this is an extension call and the overload it forwards
    /// to makes the check.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Node node, float end, float duration) => node.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Node node, float end, float duration)
    {
        Require(node);
        // The setter reads the current scale on each step and replaces X alone, so tweens of
        // different axes can run side by side. A whole-vector TweenScale writes all three axes and
        // would overwrite them.
        return OnNode(Tweens.To(() => node.LocalScale.X, v => node.LocalScale = node.LocalScale with { X = v }, end, duration), node);
    }

    public static Tweener<float> TweenScaleY(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalScale.Y, v => node.LocalScale = node.LocalScale with { Y = v }, end, duration), node);
    }

    public static Tweener<float> TweenScaleZ(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalScale.Z, v => node.LocalScale = node.LocalScale with { Z = v }, end, duration), node);
    }

    // ---------------------------------------------------------------- position

    public static Tweener<Vector3> TweenLocalMove(this Node node, Vector3 end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration), node);
    }

    public static Tweener<float> TweenLocalMoveX(this Node node, float end, float duration)
    {
        Require(node);
        // Y and Z are taken from the node at each step, not from the start, so other motion on
        // those axes is kept.
        return OnNode(Tweens.To(() => node.LocalPosition.X, v => node.LocalPosition = node.LocalPosition with { X = v }, end, duration), node);
    }

    public static Tweener<float> TweenLocalMoveY(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, end, duration), node);
    }

    public static Tweener<float> TweenLocalMoveZ(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalPosition.Z, v => node.LocalPosition = node.LocalPosition with { Z = v }, end, duration), node);
    }

    /// <summary>Moves the node to a world position.</summary>
    public static Tweener<Vector3> TweenMove(this Node node, Vector3 end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.Position, v => node.Position = v, end, duration), node);
    }

    public static Tweener<float> TweenMoveX(this Node node, float end, float duration)
    {
        Require(node);
        // Same single-axis scheme in world space: the current world Y and Z are read and written
        // back with the new X.
        return OnNode(Tweens.To(() => node.Position.X, v => node.Position = node.Position with { X = v }, end, duration), node);
    }

    public static Tweener<float> TweenMoveY(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.Position.Y, v => node.Position = node.Position with { Y = v }, end, duration), node);
    }

    public static Tweener<float> TweenMoveZ(this Node node, float end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.Position.Z, v => node.Position = node.Position with { Z = v }, end, duration), node);
    }

    // ---------------------------------------------------------------- rotation

    /// <summary>Turns the node to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        // The return type is plain Tween because the two modes animate different value types,
        // Quaternion and Vector3.
        Require(node);
        if (mode == RotateMode.Fast)
            return OnNode(Tweens.To(() => node.Rotation, q => node.Rotation = q, MathEx.Euler(euler), duration), node);
        // Interpolates the angles as numbers and rebuilds the rotation at each step. A quaternion
        // end could not hold whole turns, since 720 degrees and 0 are the same rotation. The route
        // depends on the angles EulerAngles reports at the start.
        return OnNode(Tweens.To(() => node.EulerAngles, e => node.Rotation = MathEx.Euler(e), euler, duration), node);
    }

    /// <summary>Turns the node to local Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        Require(node);
        if (mode == RotateMode.Fast)
            return node.TweenLocalRotateQuaternion(MathEx.Euler(euler), duration);
        // Counts whole turns like the world version, but reads and writes the rotation relative to
        // the parent.
        return OnNode(Tweens.To(() => node.LocalEulerAngles, e => node.LocalRotation = MathEx.Euler(e), euler, duration), node);
    }

    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Node node, Quaternion end, float duration)
    {
        Require(node);
        return OnNode(Tweens.To(() => node.LocalRotation, q => node.LocalRotation = q, end, duration), node);
    }

    // ---------------------------------------------------------------- punch and shake

    /// <summary>Springs the local scale by <paramref name="punch"/> and back, ending where it started.</summary>
    public static Tween TweenPunchScale(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Require(node);
        return TweenRunner.Add(new PunchTween(node, PunchChannel.Scale, punch, duration, vibrato, elasticity));
    }

    public static Tween TweenPunchPosition(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Require(node);
        return TweenRunner.Add(new PunchTween(node, PunchChannel.Position, punch, duration, vibrato, elasticity));
    }

    /// <summary>Shakes the local position randomly within <paramref name="strength"/>, ending where it started.</summary>
    public static Tween TweenShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => node.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Require(node);
        return TweenRunner.Add(new ShakeTween(node, duration, strength, vibrato, randomness, fadeOut));
    }

    // ---------------------------------------------------------------- paths

    /// <summary>Moves the node along world waypoints, from where it stands when the tween starts.
    /// <paramref name="durationOrSpeed"/> is seconds, or units per second after SetSpeedBased().</summary>
    public static PathTween TweenPath(this Node node, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, PathType pathType = PathType.Linear, int resolution = 10)
    {
        Require(node);
        // The constructor measures the path from where the node stands now, and Startup builds it
        // again from the node's position at that time.
        return TweenRunner.Add(new PathTween(node, waypoints, durationOrSpeed, pathType, false, resolution));
    }

    /// <summary>As TweenPath, with waypoints in the parent's space.</summary>
    public static PathTween TweenLocalPath(this Node node, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, PathType pathType = PathType.Linear, int resolution = 10)
    {
        Require(node);
        return TweenRunner.Add(new PathTween(node, waypoints, durationOrSpeed, pathType, true, resolution));
    }

    // ---------------------------------------------------------------- pose

    /// <summary>
    /// Scales, turns and moves the node in its parent's space to the given ends together over one duration, with
    /// the default ease, from the values it has when the tween starts; then calls <paramref name="done"/> with
    /// <paramref name="state"/>. The same as the three tweens TweenScale, TweenLocalRotateQuaternion and
    /// TweenLocalMove made one after the other, the last one calling back, but the tween comes from a pool and
    /// goes back to it once it has ended, so the caller gets no handle: it is stopped by killing the node's tweens.
    /// </summary>
    public static void TweenLocalPose(this Node node, Vector3 scale, Quaternion rotation, Vector3 position, float duration,
        Action<object?>? done = null, object? state = null)
    {
        Require(node);
        TweenRunner.Add(LocalPoseTween.Rent(node, scale, rotation, position, duration, done, state));
    }

    // ---------------------------------------------------------------- control

    /// <summary>Kills the node's tweens; returns how many.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Tweens.Kill(node, complete);

    public static bool IsTweening(this Node node) => Tweens.IsTweening(node);
}

internal enum PunchChannel { Scale, Position }

internal sealed class PunchTween : Tween
{
    private readonly Node _node;
    private readonly PunchChannel _channel;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    /// <summary>
    /// Taken in Startup rather than in the constructor, so a delayed punch springs from the value
    /// the node has by then. Apply sets the channel from this, overwriting other changes made to it
    /// during the punch.
    /// </summary>
    private Vector3 _origin;

    public PunchTween(Node node, PunchChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _node = node;
        _channel = channel;
        _punch = punch;
        // At least one half-wave, since zero would make the sine flat and the punch invisible.
        _vibrato = Math.Max(1, vibrato);
        // Scales only the swing against the punch: 0 removes it, 1 leaves it at full size.
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        Duration = MathF.Max(0f, duration);
        Target = node;
        Ease = Ease.Linear;
    }

    protected override void Startup() => _origin = _channel == PunchChannel.Scale ? _node.LocalScale : _node.LocalPosition;

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        float t = Math.Clamp(eased, 0f, 1f);
        float wave = DetMath.Sin(MathF.PI * _vibrato * t) * (1f - t);
        if (wave < 0f) wave *= _elasticity;
        var v = _origin + _punch * wave;
        if (_channel == PunchChannel.Scale) _node.LocalScale = v; else _node.LocalPosition = v;
    }
}

internal sealed class ShakeTween : Tween
{
    private readonly Node _node;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3 _origin;
    /// <summary>
    /// Startup replaces this with three or more keys; Apply relies on that, as it reads both key k
    /// and key k + 1.
    /// </summary>
    private Vector3[] _keys = [Vector3.Zero];

    public ShakeTween(Node node, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _node = node;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        Duration = MathF.Max(0f, duration);
        Target = node;
        Ease = Ease.Linear;
    }

    protected override void Startup()
    {
        _origin = _node.LocalPosition;
        int n = Math.Max(2, (int)MathF.Round(_vibrato * MathF.Max(Duration, 0.1f)));
        _keys = new Vector3[n + 1];
        var rng = Tweens.Random;
        Vector3 dir = RandomUnit(rng);
        for (int k = 1; k < n; k++)
        {
            // Each kick heads roughly opposite to the last, turned by up to the randomness angle.
            var jitter = RandomUnit(rng) * DetMath.Sin(_randomness * MathEx.Deg2Rad);
            dir = MathEx.Normalized(-dir + jitter);
            if (dir == Vector3.Zero) dir = RandomUnit(rng);
            float fade = _fadeOut ? 1f - k / (float)n : 1f;
            _keys[k] = dir * _strength * fade;
        }
        _keys[0] = _keys[n] = Vector3.Zero;
    }

    /// <summary>
    /// Picks points in a cube and keeps those inside the unit ball, as normalising the corners too
    /// would favour diagonal directions. Very short vectors are refused because their division is
    /// imprecise. About half the tries succeed, so the fixed fallback after 16 is very rare.
    /// </summary>
    private static Vector3 RandomUnit(Random rng)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        float x = Math.Clamp(eased, 0f, 1f) * (_keys.Length - 1);
        int k = Math.Min((int)x, _keys.Length - 2);
        _node.LocalPosition = _origin + DetMath.Lerp(_keys[k], _keys[k + 1], x - k);
    }
}

/// <summary>Local scale, rotation and position of a node tweened as one; pooled (see <see cref="NodeTweens.TweenLocalPose"/>).</summary>
internal sealed class LocalPoseTween : Tween
{
    private sealed class Pool { public readonly Stack<LocalPoseTween> Free = new(); }

    private static readonly WorldLocal<Pool> s_pool = new();

    private Node? _node;
    private Vector3 _scale0, _scale1, _position0, _position1;
    private Quaternion _rotation0, _rotation1;
    private Action<object?>? _done;
    private object? _state;
    private readonly Action _complete;

    private LocalPoseTween() => _complete = Completed;

    internal static LocalPoseTween Rent(Node node, Vector3 scale, Quaternion rotation, Vector3 position, float duration,
        Action<object?>? done, object? state)
    {
        var free = s_pool.Value.Free;
        LocalPoseTween t;
        if (free.Count > 0)
        {
            t = free.Pop();
            t.ResetForReuse();
        }
        else t = new LocalPoseTween();
        t._node = node;
        t._scale1 = scale;
        t._rotation1 = rotation;
        t._position1 = position;
        t._done = done;
        t._state = state;
        t.Duration = MathF.Max(0f, duration);
        t.Target = node;
        t.CompleteCallback = t._complete;
        return t;
    }

    /// <summary>Taken back by the runner once it has dropped the killed tween; nothing else holds one.</summary>
    internal void Return()
    {
        _node = null;
        _done = null;
        _state = null;
        s_pool.Value.Free.Push(this);
    }

    private void Completed()
    {
        var done = _done;
        if (done != null) done(_state);
    }

    protected override void Startup()
    {
        var n = _node!;
        _scale0 = n.LocalScale;
        _rotation0 = n.LocalRotation;
        _position0 = n.LocalPosition;
    }

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        var n = _node!;
        // the value tweens' own arithmetic, in their order, so that the values are those of the three tweens
        n.LocalScale = ValueOps.Vector3.Lerp(_scale0, _scale1, eased);
        n.LocalRotation = ValueOps.Rotation.Lerp(_rotation0, _rotation1, eased);
        n.LocalPosition = ValueOps.Vector3.Lerp(_position0, _position1, eased);
    }
}
