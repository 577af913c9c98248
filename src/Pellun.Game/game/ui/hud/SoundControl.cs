using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The settings panel: music volume, vibration switch and quit.</summary>
public class SoundControl : Component
{
    /// <summary>The vibration setting of this process.</summary>
    public static bool IsHaveVibration;

    public Slider? sound;
    public AudioSource? BGM;
    public Button? vibration;
    public Sprite? open;
    public Sprite? close;
    public Button? quitGame;
    public Image? img;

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
        quitGame?.OnClick.AddListener(ExitGame);
        // The button shows the stored setting.
        ShowVibration();
        Node.SetActive(false);
        InitSound();
    }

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

    public void InitSound()
    {
        float volume = MonoSingleton<Init>.Instance().playerInfo!.backgroundMusic;
        if (BGM != null) BGM.Volume = volume;
        sound?.SetValueWithoutNotify(volume);
    }

    public void ExitGame()
    {
        MonoSingleton<Init>.Instance().Save();
        Application.Quit();
    }

    private void ShowVibration()
    {
        if (img != null) img.Sprite = IsHaveVibration ? open : close;
    }
}
