using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The settings panel: music volume, vibration switch and quit; on the desktop also the effects volume and full screen.</summary>
public class SoundControl : Component
{
    private sealed class State { public bool IsHaveVibration; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The vibration setting of this world.</summary>
    public static bool IsHaveVibration { get => s_state.Value.IsHaveVibration; set => s_state.Value.IsHaveVibration = value; }

    public Slider? sound;
    public AudioSource? BGM;
    public Button? vibration;
    public Sprite? open;
    public Sprite? close;
    public Button? quitGame;
    public Image? img;
    /// <summary>The effects volume (sounds and button clicks), kept in the profile's effect volume.</summary>
    public Slider? effect;
    /// <summary>The full-screen switch, the same as F11.</summary>
    public Button? fullScreen;
    private Image? m_FullScreenImg;
    private bool? m_FullScreenShown;

    protected override void Start()
    {
        var profile = MonoSingleton<Init>.Instance().playerInfo!;
        IsHaveVibration = profile.hasVibration;
        sound = (Node.FindChild("Music") ?? Node.FindChild("BG/Music"))?.GetComponent<Slider>();
        BGM = Node.Find("_Scene/Sounds/BGM")?.GetComponent<AudioSource>();
        vibration = Node.FindChild("BG/Vibration")?.GetComponent<Button>();
        img = vibration?.Node.GetComponent<Image>();
        open = Resources.Load<Sprite>("Tex/VibrationOpen");
        close = Resources.Load<Sprite>("Tex/VibrationClose");
        quitGame = Node.FindChild("BG/Quit")?.GetComponent<Button>();
        vibration?.OnClick.AddListener(vibrationpressed);
        effect = Node.FindChild("BG/Effect")?.GetComponent<Slider>();
        fullScreen = Node.FindChild("BG/FullScreen")?.GetComponent<Button>();
        m_FullScreenImg = fullScreen?.Node.GetComponent<Image>();
        fullScreen?.OnClick.AddListener(FullScreenPressed);
        ShowFullScreen();
        quitGame?.OnClick.AddListener(ExitGame);
        // The button shows the stored setting.
        ShowVibration();
        Node.SetActive(false);
        InitSound();
        float fx = Math.Clamp(profile.effectSound, 0f, 1f);
        effect?.SetValueWithoutNotify(fx);
        ApplyEffectVolume(fx);
    }

    protected override void Update() => ShowFullScreen();

    public void vibrationpressed()
    {
        IsHaveVibration = !IsHaveVibration;
        var profile = MonoSingleton<Init>.Instance().playerInfo!;
        profile.hasVibration = IsHaveVibration;
        if (IsHaveVibration)
        {
            Log.Error("最外层");
            Helper.vibration();
        }
        ShowVibration();
    }

    public void BGMChangeVaule()
    {
        if (sound == null) return;
        if (BGM != null) BGM.Volume = sound.Value;
        MonoSingleton<Init>.Instance().playerInfo!.backgroundMusic = sound.Value;
    }

    public void EffectChangeVaule()
    {
    }

    /// <summary>The effects slider moved: the sound and interface groups and the profile take its value.</summary>
    public void EffectVolumeChanged()
    {
        if (effect == null) return;
        MonoSingleton<Init>.Instance().playerInfo!.effectSound = effect.Value;
        ApplyEffectVolume(effect.Value);
    }

    /// <summary>Sets the effect groups to the player's volume, on top of the stored sound setting.</summary>
    public static void ApplyEffectVolume(float volume)
    {
        var audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>();
        if (!audio.IsAlive()) return;
        float stored = BrantioGame.Game.StoredVolume(Constant.Setting.SoundVolume, BrantioGame.Game.DefaultSoundVolume);
        audio!.SetVolume(SoundModuleType.Sound, stored * volume);
        audio.SetVolume(SoundModuleType.UISound, stored * volume);
    }

    /// <summary>Asks the window for the other full-screen state; the switch follows once the window has changed.</summary>
    public void FullScreenPressed() => Screen.RequestFullScreen(!(Screen.FullScreenRequest ?? Screen.FullScreen));

    public void InitSound()
    {
        float volume = MonoSingleton<Init>.Instance().playerInfo!.backgroundMusic;
        if (BGM != null) BGM.Volume = volume;
        sound?.SetValueWithoutNotify(volume);
        FollowMusicGroup();
    }

    private bool m_FollowsMusicGroup;

    /// <summary>
    /// The scene's music loop is the game's only music. It plays in the audio service's music group: the
    /// volume the launcher gives that group (the stored "Setting.MusicVolume", 0.1 when absent) scales the
    /// slider's volume, now and whenever the group's volume is set again.
    /// </summary>
    private void FollowMusicGroup()
    {
        var audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>();
        if (BGM == null || !audio.IsAlive()) return;
        BGM.GroupVolume = audio![SoundModuleType.Music];
        if (m_FollowsMusicGroup) return;
        m_FollowsMusicGroup = true;
        var bgm = BGM;
        audio.SetOnVolumeChanged(SoundModuleType.Music, v =>
        {
            if (bgm.IsAlive()) bgm.GroupVolume = v;
        });
    }

    public void ExitGame()
    {
        MonoSingleton<Init>.Instance().Save();
        Application.Quit();
    }

    private void ShowFullScreen()
    {
        bool on = Screen.FullScreenRequest ?? Screen.FullScreen;
        if (m_FullScreenShown == on || m_FullScreenImg == null) return;
        m_FullScreenShown = on;
        m_FullScreenImg.Sprite = on ? open : close;
    }

    private void ShowVibration()
    {
        if (img != null) img.Sprite = IsHaveVibration ? open : close;
    }
}
