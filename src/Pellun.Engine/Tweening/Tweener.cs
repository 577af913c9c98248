/*
 * Interpolates a value of a struct type between two endpoints and hands the result to a setter.
 * The arithmetic comes from a ValueOps table chosen per type, so the tween itself holds no
 * type-specific code. Settings are collected first; Startup then reads the getter and turns them
 * into fixed endpoints, and Apply blends between those endpoints. Startup therefore has to run
 * before Apply, and the settings that shape the endpoints are refused once the tween has started,
 * except for a new end value.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>Arithmetic a value tween needs for one value type.</summary>
internal sealed class ValueOps<T>
{
    /// <summary>
    /// The factor is not clamped in the tables below, so an ease that passes 1 overshoots: 0 to 10
    /// at 1.1 gives 11 for floats.
    /// </summary>
    public required Func<T, T, float, T> Lerp { get; init; }
    public required Func<T, T, T> Add { get; init; }
    public required Func<T, T, T> Sub { get; init; }
    public required Func<T, int, T> Times { get; init; }
}

internal static class ValueOps
{
    public static readonly ValueOps<float> Float = new()
    {
        Lerp = static (a, b, t) => a + (b - a) * t,
        Add = static (a, b) => a + b,
        Sub = static (a, b) => a - b,
        Times = static (a, k) => a * k,
    };

    public static readonly ValueOps<int> Int = new()
    {
        Lerp = static (a, b, t) => (int)MathF.Round(a + (b - a) * t),
        Add = static (a, b) => a + b,
        Sub = static (a, b) => a - b,
        Times = static (a, k) => a * k,
    };

    public static readonly ValueOps<Vector2> Vector2 = new()
    {
        Lerp = static (a, b, t) => a + (b - a) * t,
        Add = static (a, b) => a + b,
        Sub = static (a, b) => a - b,
        Times = static (a, k) => a * k,
    };

    public static readonly ValueOps<Vector3> Vector3 = new()
    {
        Lerp = static (a, b, t) => a + (b - a) * t,
        Add = static (a, b) => a + b,
        Sub = static (a, b) => a - b,
        Times = static (a, k) => a * k,
    };

    public static readonly ValueOps<Color> Color = new()
    {
        Lerp = static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        Add = static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A),
        Sub = static (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A),
        Times = static (a, k) => a * k,
    };

    // Quaternions: "difference" is the rotation taking a to b; adding applies it.
    public static readonly ValueOps<Quaternion> Rotation = new()
    {
        Lerp = static (a, b, t) => DetMath.Slerp(a, b, t),
        Add = static (a, d) => Quaternion.Normalize(DetMath.Multiply(d, a)),
        Sub = static (b, a) => Quaternion.Normalize(DetMath.Multiply(b, Quaternion.Inverse(a))),
        Times = static (d, k) =>
        {
            // Applies the rotation k times by repeated multiplication, capped at 4096 steps to
            // bound the cost; k of 0 or less gives the identity.
            var r = Quaternion.Identity;
            for (int i = 0; i < Math.Min(k, 4096); i++) r = DetMath.Multiply(d, r);
            return r;
        },
    };
}

/// <summary>Tweens one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private T _start, _end, _endSetting;
    /// <summary>
    /// Null means no start was given, which keeps an explicit zero start distinct from none.
    /// </summary>
    private T? _fromValue;
    private bool _from, _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _ops = ops;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => _start;
    /// <summary>
    /// Before the start this is the raw setting: an offset when relative, or the starting side
    /// after From().
    /// </summary>
    public T EndValue => HasStarted ? _end : _endSetting;

    /// <summary>Plays from the given end value to the current value instead.</summary>
    public Tweener<T> From()
    {
        NotStarted();
        _from = true;
        return this;
    }

    /// <summary>Plays from the given value to the end value.</summary>
    public Tweener<T> From(T start)
    {
        NotStarted();
        _fromValue = start;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        NotStarted();
        _relative = relative;
        return this;
    }

    /// <summary>Changes the end value; a running tween keeps its start and heads for the new end.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _endSetting = end;
        if (HasStarted) _end = _relative ? _ops.Add(_start, end) : end;
        return this;
    }

    /// <summary>
    /// Startup reads the from settings once, so changing them later would leave the endpoints as
    /// they were.
    /// </summary>
    private void NotStarted()
    {
        if (HasStarted) throw new InvalidOperationException("This setting must be made before the tween starts.");
    }

    protected override void Startup()
    {
        T current = _getter();
        // From() takes precedence over a given start value. With a current value of 10 and a
        // relative setting of 3, it plays from 13 to 10.
        if (_from)
        {
            _end = current;
            _start = _relative ? _ops.Add(current, _endSetting) : _endSetting;
        }
        else
        {
            _start = _fromValue ?? current;
            _end = _relative ? _ops.Add(_start, _endSetting) : _endSetting;
        }
    }

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        T v = _ops.Lerp(_start, _end, eased);
        // Each finished loop shifts the result by the full distance: from 2 to 5, halfway through
        // loop 2, gives 3.5 + 3 * 2 = 9.5.
        if (LoopType == LoopType.Incremental && loop > 0)
            v = _ops.Add(v, _ops.Times(_ops.Sub(_end, _start), loop));
        _setter(v);
    }
}
