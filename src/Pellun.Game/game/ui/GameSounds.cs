using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The game's sound effects: a sound for each moment a player should hear: swallowing, growing, a kill,
/// the countdown, the last seconds, the end screen and every button press. The music is the scene's own
/// loop (the settings panel sets its volume). It only watches the match state; nothing in the game calls it.
/// </summary>
public sealed class GameSounds : Component
{
    private CharacterControl? _player;
    private UIShow? _flow;
    private int _grade, _gulps, _level, _kills;
    private bool _wasStart, _wasEnd;
    private int _lastTick = int.MinValue;
    private float _gulpCooldown;

    /// <summary>Sounds played, newest last (kept short; for tests and diagnostics).</summary>
    public readonly List<AudioEnum> Played = new();

    private static AudioComponent? Audio
    {
        get
        {
            var a = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>();
            return a.IsAlive() ? a : null;
        }
    }

    protected override void OnEnable() => Button.AnyClicked += OnButton;

    protected override void OnDisable() => Button.AnyClicked -= OnButton;

    private void OnButton(Button _) => Play(SoundModuleType.UISound, AudioEnum.Button);

    /// <summary>Loudness (of the group's volume) and pitch of the last sound played.</summary>
    public float LastVolume { get; private set; } = 1f;
    public float LastPitch { get; private set; } = 1f;

    private void Play(SoundModuleType group, AudioEnum sound, float volume = 1f, float pitch = 1f)
    {
        Played.Add(sound);
        if (Played.Count > 32) Played.RemoveAt(0);
        (LastVolume, LastPitch) = (volume, pitch);
        var audio = Audio;
        if (audio == null) return;
        var agent = audio.PlaySound(group, sound);
        if (agent == null || !agent.IsAlive()) return;
        // agents are reused: every sound sets its own loudness and pitch
        agent.Volume *= volume;
        agent.AudioSource.Pitch = pitch;
    }

    /// <summary>A swallow's gulp: louder and deeper the bigger the mouthful was for the eater.</summary>
    public static (float Volume, float Pitch) GulpSound(float strength)
    {
        float s = Math.Clamp(strength, 0f, 1f);
        return (0.45f + 0.55f * s, 1.25f - 0.45f * s);
    }

    // every sound this component plays, decoded before the match so that the first gulp does not wait for it
    private static readonly AudioEnum[] s_sounds =
    [
        AudioEnum.Button, AudioEnum.Puzzle_Game_Break_Magic_03, AudioEnum.Puzzle_Game_Unlock_01, AudioEnum.Collect_item_11,
        AudioEnum.Switch, AudioEnum.N2O, AudioEnum.bonus_01, AudioEnum.Boot,
    ];

    private bool _loaded;

    protected override void Update()
    {
        if (!_loaded && !UIShow.IsStart && Audio is { } audio)
        {
            foreach (var sound in s_sounds) audio.GetAudioClip(sound);
            _loaded = true;
        }
        _gulpCooldown -= Time.UnscaledDeltaTime;
        WatchPlayer();
        WatchClock();
    }

    private void WatchPlayer()
    {
        CharacterControl? player = null;
        foreach (var c in CharacterBase.pellun)
            if (c.IsAlive() && c.IsLocal) { player = c; break; }
        if (player != _player)
        {
            _player = player;
            if (player != null) (_grade, _gulps, _level, _kills) = (player.gradeSum, player.gulps, player.multiple, player.killNumber);
            return;
        }
        if (player == null) return;
        if (player.killNumber > _kills) Play(SoundModuleType.Sound, AudioEnum.Puzzle_Game_Break_Magic_03);
        else if (player.multiple > _level) Play(SoundModuleType.Sound, AudioEnum.Puzzle_Game_Unlock_01);
        else if ((player.gulps > _gulps || player.gradeSum > _grade) && _gulpCooldown <= 0f)
        {
            var (volume, pitch) = GulpSound(player.gulps > _gulps ? player.lastGulp : 0.6f);
            Play(SoundModuleType.Sound, AudioEnum.Collect_item_11, volume, pitch);
            _gulpCooldown = 0.08f;
        }
        (_grade, _gulps, _level, _kills) = (player.gradeSum, player.gulps, player.multiple, player.killNumber);
    }

    private void WatchClock()
    {
        if (!_flow.IsAlive()) _flow = UIBase.Instance().UI?.GetComponent<UIShow>();
        var flow = _flow;
        if (flow == null) return;
        if (UIShow.IsGameUIShow && !UIShow.IsStart && flow.i is >= 1 and <= 3 && flow.i != _lastTick)
            Play(SoundModuleType.Sound, AudioEnum.Switch);          // 3, 2, 1
        if (UIShow.IsStart && !_wasStart) Play(SoundModuleType.Sound, AudioEnum.N2O);   // go
        if (UIShow.IsStart && flow.i is >= 1 and <= 5 && flow.i != _lastTick)
            Play(SoundModuleType.Sound, AudioEnum.bonus_01);        // the last seconds
        if (UIShow.IsEndUIShow && !_wasEnd) Play(SoundModuleType.Sound, AudioEnum.Boot);
        _lastTick = UIShow.IsGameUIShow ? flow.i : int.MinValue;
        _wasStart = UIShow.IsStart;
        _wasEnd = UIShow.IsEndUIShow;
    }
}
