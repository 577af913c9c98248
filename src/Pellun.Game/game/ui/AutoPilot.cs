using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Plays the game by itself for demos, benchmarks and smoke tests: presses the start button, then steers
/// the player's creature towards the nearest thing it can swallow; at the end screen it restarts.
/// </summary>
public class AutoPilot : Component
{
    /// <summary>Frames the start screen stays up before the pilot presses start.</summary>
    public int startDelayFrames = 45;
    /// <summary>Seconds the end screen stays up before the pilot restarts; negative to stay there.</summary>
    public float restartDelaySeconds = 4f;
    public int MatchesStarted { get; private set; }
    /// <summary>
    /// The stick the pilot set last. The window feeds the real pad's stick before each frame, over the pilot's; an
    /// online match, whose steering is sent before the frame, reads the pilot's here.
    /// </summary>
    public Vector2 Stick { get; private set; }

    private void SetStick(Vector2 stick)
    {
        Stick = stick;
        Input.SetGamepadStick(stick);
    }

    /// <summary>Presses the online button instead of start (a run with a server): match after match online.</summary>
    public bool PlaysOnline;

    /// <summary>
    /// A creature to steer with the clear-path steering, every frame, leaving the screens alone (benches and
    /// tests that set up their own match); null to play the whole game with the nearest-target steering.
    /// </summary>
    public CharacterControl? Player
    {
        get => _player;
        set { _player = value; _steersPlayer = value is not null; }
    }
    private CharacterControl? _player;
    // set once a creature is given: a destroyed one compares equal to null but still leaves the screens alone
    private bool _steersPlayer;
    private readonly ClearPathSteering _clearPath = new();

    private int _startFrames;
    private float _endTime;
    private Node? _target;
    private float _retarget;
    // Targets it could not get closer to (behind a fence, under a wall), skipped for a while.
    private readonly Dictionary<Node, float> _blocked = new();
    private float _bestDistance = float.MaxValue;
    private float _stuckTime;
    // After giving up a target it steps aside for a moment: what stopped it may stand before the next one too.
    private float _detour;
    private Vector3 _detourDir;
    private int _detours;
    // seconds of game time since the match began: what the pilot does never depends on how long the run has gone
    private double _clock;
    private float Now => (float)_clock;

    /// <summary>Forgets what it did in earlier matches: a match plays the same whatever matches came before it.</summary>
    public void ForgetMatch()
    {
        _startFrames = 0;
        _endTime = 0f;
        _target = null;
        _retarget = 0f;
        _blocked.Clear();
        _bestDistance = float.MaxValue;
        _stuckTime = 0f;
        _detour = 0f;
        _detourDir = Vector3.Zero;
        _detours = 0;
        _clock = 0;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_steersPlayer)
        {
            var cc = _player;
            SetStick(cc == null || cc.IsDestroyed ? Vector2.Zero : _clearPath.Stick(cc, Time.DeltaTime));
            return;
        }
        var ui = MonoSingleton<UIBase>.Instance();
        var flow = ui.UI?.GetComponent<UIShow>();
        if (flow == null) return;
        CloseBanners(ui.UI);

        if (ui.StartUI != null && ui.StartUI.ActiveSelf && !flow.IsLoadUIShow && !UIShow.IsGameUIShow && !UIShow.IsEndUIShow)
        {
            // an online search under way is waited for
            if (OnlinePlay.Current is { Stage: OnlineStage.Searching or OnlineStage.Joining }) _startFrames = 0;
            else if (++_startFrames >= startDelayFrames && flow.StartGame != null && flow.StartGame.Interactable)
            {
                _startFrames = 0;
                MatchesStarted++;
                var online = PlaysOnline ? ui.UI?.FindChild(OnlineScreen.NodeName)?.GetComponent<OnlineScreen>() : null;
                if (online?.OpenButton is { Interactable: true } press && press.Node.ActiveInHierarchy) press.OnClick.Invoke();
                else flow.StartGame.OnClick.Invoke();
            }
        }
        else _startFrames = 0;

        if (UIShow.IsEndUIShow)
        {
            SetStick(Vector2.Zero);
            _endTime += Time.UnscaledDeltaTime;
            // a room's end screen is left by the online client, not by the pilot, unless the pilot plays online (once the server's result is shown)
            bool leaves = !RoomMatch.IsOnline || (PlaysOnline && OnlinePlay.Current is not { Stage: OnlineStage.Ended, ServerResult: null });
            if (restartDelaySeconds >= 0f && leaves && _endTime >= restartDelaySeconds && flow.reStart != null && flow.reStart.Interactable)
            {
                _endTime = 0f;
                flow.reStart.OnClick.Invoke();
            }
            return;
        }
        _endTime = 0f;

        if (UIShow.IsGameUIShow && UIShow.IsStart) Steer();
        else SetStick(Vector2.Zero);
    }

    protected override void OnDisable() => SetStick(Vector2.Zero);

    // A promotion banner dims the whole interface and takes every press until its button closes it.
    private static void CloseBanners(Node? root)
    {
        if (root == null) return;
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var banner = children[i].GetComponent<Tips>();
            if (banner != null && banner.Node.ActiveInHierarchy && banner.Return is { Interactable: true } yes) yes.OnClick.Invoke();
        }
    }

    private void Steer()
    {
        var me = MonoSingleton<Init>.Instance().player;
        if (me == null || me.IsDestroyed || me.IsDeath)
        {
            SetStick(Vector2.Zero);
            return;
        }
        _retarget -= Time.DeltaTime;
        if (_target != null && !_target.IsDestroyed)
        {
            float d = Vector3.Distance(_target.Position, me.Node.Position);
            if (d < _bestDistance - 0.3f)
            {
                _bestDistance = d;
                _stuckTime = 0f;
            }
            else if ((_stuckTime += Time.DeltaTime) > 1.5f)
            {
                Block(_target, 12f);
                StepAside(me.Node.Position - _target.Position);
                _target = null;
            }
        }
        if (_target == null || _target.IsDestroyed || !_target.ActiveInHierarchy || _retarget <= 0f)
        {
            Prune();
            var next = Nearest(me);
            if (next != _target)
            {
                _bestDistance = float.MaxValue;
                _stuckTime = 0f;
            }
            _target = next;
            // the town-wide search is the costly part: while a target is in hand, look again less often
            _retarget = next != null ? 1f : 0.5f;
        }
        Vector3 want;
        if (_detour > 0f)
        {
            _detour -= Time.DeltaTime;
            want = _detourDir;
        }
        else if (_target != null) want = _target.Position - me.Node.Position;
        else
        {
            // Nothing in reach: wander in a slow circle.
            float a = Now * 0.3f;
            want = new Vector3(DetMath.Sin(a), 0f, DetMath.Cos(a));
        }
        want.Y = 0f;
        if (want.LengthSquared() < 1e-4f)
        {
            SetStick(Vector2.Zero);
            return;
        }
        // The steering moves the creature in its birth place's frame.
        var parent = me.Node.Parent;
        var local = parent == null ? want : DetMath.Transform(want, Quaternion.Inverse(parent.Rotation));
        var stick = Vector2.Normalize(new Vector2(local.X, local.Z));
        SetStick(stick);
    }

    // Half a second back and to one side of the way to the given-up target, the side alternating.
    private void StepAside(Vector3 away)
    {
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        var side = new Vector3(-away.Z, 0f, away.X) * ((_detours++ & 1) == 0 ? 1f : -1f);
        _detourDir = Vector3.Normalize(side + away * 0.5f);
        _detour = 0.5f;
    }

    /// <summary>Leaves a target alone for a while (it could not be reached).</summary>
    internal void Block(Node target, float seconds) => _blocked[target] = Now + seconds;

    /// <summary>Whether a given-up target is still remembered.</summary>
    internal bool Remembers(Node target) => _blocked.ContainsKey(target);

    // a swallowed or unloaded target must not stay referenced: it would keep its whole old scene alive
    private void Prune()
    {
        if (_blocked.Count == 0) return;
        float now = Now;
        foreach (var (n, until) in _blocked.ToArray())
            if (n.IsDestroyed || until <= now) _blocked.Remove(n);
    }

    private bool Blocked(Node n)
    {
        if (!_blocked.TryGetValue(n, out float until)) return false;
        if (until > Now) return true;
        _blocked.Remove(n);
        return false;
    }

    private Node? Nearest(CharacterControl me)
    {
        Node? best = null;
        float bestD = float.MaxValue;
        var pos = me.Node.Position;
        foreach (var p in Prop.PropDic)
        {
            // cheap tests first: most props are too big or farther than the best so far
            if (p == null || p.IsDestroyed || p.Swallowing || p.value.rank > me.multiple) continue;
            float d = Vector3.DistanceSquared(p.Node.Position, pos);
            if (d >= bestD || !p.Node.ActiveInHierarchy || Blocked(p.Node)) continue;
            bestD = d;
            best = p.Node;
        }
        foreach (var c in CharacterBase.pellun)
        {
            if (c == null || c == me || c.IsDestroyed || c.IsDeath || c.multiple >= me.multiple || Blocked(c.Node)) continue;
            float d = Vector3.DistanceSquared(c.Node.Position, pos) * 0.5f;
            if (d < bestD) { bestD = d; best = c.Node; }
        }
        return best;
    }
}
