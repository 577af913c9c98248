/*
 * Plays the game on the player's behalf by writing a stick direction each frame. Update keeps one
 * target prop, drops it when it can no longer be swallowed or takes too long, and asks Choose for
 * another at short intervals. Choose ranks the props and uses Clear to prefer one with an
 * unobstructed way. Props that proved hard to reach are remembered for a few seconds so that the
 * same choice is not repeated at once.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

/// <summary>
/// Steers the player's creature through the joystick axes towards the nearest prop it can swallow
/// that it can see, sidestepping when it has been pressed against something for a second.
/// </summary>
public sealed class Autopilot : Component
{
    public CharacterControl? Player;
    public float RethinkSeconds = 0.25f;
    public float GiveUpSeconds = 3f;

    private Prop? _target;
    private float _think;
    private float _chasing;
    private float _watch;
    private Vector3 _watchFrom;
    private float _detour;
    private int _detourSide = 1;
    /// <summary>
    /// Maps a prop to the time until which Choose passes over it: 10 seconds after an abandoned
    /// chase, 3 after a blocked line. Expired entries remain but have no effect.
    /// </summary>
    private readonly Dictionary<Prop, float> _skipped = new();
    /// <summary>
    /// Kept between calls to reuse its storage; Choose empties it before each use.
    /// </summary>
    private readonly List<(float score, Prop prop)> _candidates = new();

    protected override void Update()
    {
        var cc = Player;
        if (cc == null || cc.IsDestroyed) { Input.SetGamepadStick(Vector2.Zero); return; }
        float dt = Time.DeltaTime;
        _think -= dt;
        _chasing += dt;
        // A rank equal to the creature's multiple can still be swallowed; only a higher one rules
        // the prop out.
        if (_target != null && (_target.IsDestroyed || _target.Swallowing || _target.value.rank > cc.multiple)) _target = null;
        if (_target != null && _chasing > GiveUpSeconds)
        {
            _skipped[_target] = Time.TimeSinceStart + 10f;
            _target = null;
        }
        if (_target == null || _think <= 0f)
        {
            var next = Choose(cc);
            // The chase clock restarts only on a real change of target. Choosing the same prop
            // again lets it run on, otherwise the give-up limit would never be reached.
            if (next != _target) { _target = next; _chasing = 0f; }
            _think = RethinkSeconds;
        }
        if (_target == null) { Input.SetGamepadStick(Vector2.Zero); return; }

        var at = cc.Node.Position;
        var d = _target.Node.Position - at;
        var dir = new Vector2(d.X, d.Z);
        // Normalising a zero vector would give NaN, so standing on the target yields a centred
        // stick.
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.Zero;

        // pressed against something: go round it for a moment
        _watch += dt;
        if (_watch >= 1f)
        {
            // Less than one unit covered in a second counts as stuck, but not before the clock
            // starts or during a rebirth, when standing still is normal.
            if (UIShow.IsStart && !cc.IsReborn && Vector3.Distance(at, _watchFrom) < 1f && _detour <= 0f)
            {
                _detour = 1.2f;
                _detourSide = -_detourSide;
            }
            _watch = 0f;
            _watchFrom = at;
        }
        if (_detour > 0f)
        {
            _detour -= dt;
            // A quarter turn: heading (0, 1) becomes (-1, 0) for side 1 and (1, 0) for side -1.
            // The side flips before each detour, so successive ones try opposite ways.
            dir = new Vector2(-dir.Y, dir.X) * _detourSide;
        }
        Input.SetGamepadStick(dir);
    }

    private Prop? Choose(CharacterControl cc)
    {
        var at = cc.Node.Position;
        float now = Time.TimeSinceStart;
        _candidates.Clear();
        foreach (var p in Prop.PropDic)
        {
            if (p.Swallowing || p.value.rank > cc.multiple) continue;
            if (_skipped.TryGetValue(p, out var until) && until > now) continue;
            var q = p.Node.Position;
            float dx = q.X - at.X, dz = q.Z - at.Z;
            // bigger things are worth a detour
            _candidates.Add(((dx * dx + dz * dz) / (1f + p.value.grade), p));
        }
        // Lowest score first. Squared distance is divided by 1 + grade, so a grade 3 prop 10 units
        // away scores 100 / 4 = 25, level with a grade 0 prop at 5 units.
        _candidates.Sort((a, b) => a.score.CompareTo(b.score));
        // Limits the ray tests to the six best candidates per call.
        for (int i = 0; i < _candidates.Count && i < 6; i++)
        {
            var p = _candidates[i].prop;
            if (Clear(cc, at, p)) return p;
            _skipped[p] = now + 3f;
        }
        // If no tested way is clear, the best-scored prop is taken anyway, so the creature keeps
        // moving and the detour can help.
        return _candidates.Count > 0 ? _candidates[0].prop : null;
    }

    // Nothing the creature cannot swallow lies on the straight way to the prop.
    private static bool Clear(CharacterControl cc, Vector3 from, Prop p)
    {
        var to = p.Node.Position;
        var eye = from + new Vector3(0, 0.3f * cc.Node.LossyScale.Y, 0);
        // Aims at the creature's own ray height, which keeps the ray level whatever the prop's
        // height.
        var aim = new Vector3(to.X, eye.Y, to.Z) - eye;
        float len = aim.Length();
        // So close, nothing is worth testing, and the division by len below is kept away from
        // zero.
        if (len < 0.5f) return true;
        foreach (var hit in Physics.RaycastAll(new Ray(eye, aim / len), len))
        {
            var n = hit.Node;
            if (n == p.Node || n.Tag == "Floor" || n.IsChildOf(cc.Node) || n == cc.Node) continue;
            var other = n.GetComponent<Prop>();
            // A prop the creature can swallow on the way is no obstacle; anything else that gets
            // this far blocks the line.
            if (other != null && other.value.rank <= cc.multiple) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The stick state outlives this component, so it is centred here to stop the last direction
    /// from steering on.
    /// </summary>
    protected override void OnDestroy() => Input.SetGamepadStick(Vector2.Zero);
}
