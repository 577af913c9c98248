using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The autopilot's clear-path steering: towards the nearest prop the creature can swallow that nothing it
/// cannot swallow hides (bigger things are worth a detour), giving up a target it chased too long and
/// sidestepping when it has been pressed against something for a second. Gives stick axes in world space.
/// </summary>
public sealed class ClearPathSteering
{
    public float RethinkSeconds = 0.25f;
    public float GiveUpSeconds = 3f;

    private Prop? _target;
    private float _think;
    private float _chasing;
    private float _watch;
    private Vector3 _watchFrom;
    private float _detour;
    private int _detourSide = 1;
    private readonly Dictionary<Prop, float> _skipped = new();
    private readonly List<(float score, Prop prop)> _candidates = new();

    /// <summary>The stick for this frame.</summary>
    public Vector2 Stick(CharacterControl cc, float dt)
    {
        _think -= dt;
        _chasing += dt;
        if (_target != null && (_target.IsDestroyed || _target.Swallowing || _target.value.rank > cc.multiple)) _target = null;
        if (_target != null && _chasing > GiveUpSeconds)
        {
            _skipped[_target] = Time.TimeSinceStart + 10f;
            _target = null;
        }
        if (_target == null || _think <= 0f)
        {
            var next = Choose(cc);
            if (next != _target) { _target = next; _chasing = 0f; }
            _think = RethinkSeconds;
        }
        if (_target == null) return Vector2.Zero;

        var at = cc.Node.Position;
        var d = _target.Node.Position - at;
        var dir = new Vector2(d.X, d.Z);
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.Zero;

        // pressed against something: go round it for a moment
        _watch += dt;
        if (_watch >= 1f)
        {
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
            dir = new Vector2(-dir.Y, dir.X) * _detourSide;
        }
        return dir;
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
            _candidates.Add(((dx * dx + dz * dz) / (1f + p.value.grade), p));
        }
        _candidates.Sort((a, b) => a.score.CompareTo(b.score));
        for (int i = 0; i < _candidates.Count && i < 6; i++)
        {
            var p = _candidates[i].prop;
            if (Clear(cc, at, p)) return p;
            _skipped[p] = now + 3f;
        }
        return _candidates.Count > 0 ? _candidates[0].prop : null;
    }

    // Nothing the creature cannot swallow lies on the straight way to the prop.
    private static bool Clear(CharacterControl cc, Vector3 from, Prop p)
    {
        var to = p.Node.Position;
        var eye = from + new Vector3(0, 0.3f * cc.Node.LossyScale.Y, 0);
        var aim = new Vector3(to.X, eye.Y, to.Z) - eye;
        float len = aim.Length();
        if (len < 0.5f) return true;
        foreach (var hit in Physics.RaycastAll(new Ray(eye, aim / len), len))
        {
            var n = hit.Node;
            if (n == p.Node || n.Tag == "Floor" || n.IsChildOf(cc.Node) || n == cc.Node) continue;
            var other = n.GetComponent<Prop>();
            if (other != null && other.value.rank <= cc.multiple) continue;
            return false;
        }
        return true;
    }
}
