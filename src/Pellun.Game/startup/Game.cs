using System.Collections;
using BrantioFramework;
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Market;
using com.brantio.pellun;
using Pellun.Engine;

namespace BrantioGame;

/// <summary>
/// The launcher on the framework's root node: before its first frame it keeps every built-in framework component
/// in a static property (of the current world) and brings the application up (language, market channel, analytics, stored volumes,
/// vibration), then hides the splash screen 1.5 seconds later.
/// </summary>
public sealed class Game : Component
{
    public const float SplashSeconds = 1.5f;
    public const float DefaultMusicVolume = 0.1f;
    public const float DefaultSoundVolume = 1f;

    private sealed class State
    {
        public SettingComponent? Setting;
        public LocalizationComponent? Localization;
        public ObjectPoolComponent? ObjectPool;
        public AntiCheatComponent? AntiCheat;
        public AdsComponent? Ads;
        public DialogComponent? Dialog;
        public SaveComponent? Save;
        public AudioComponent? Audio;
        public ServerComponent? Server;
        public SplashComponent? Splash;
        public NotificationComponent? Notification;
        public global::ToastComponent? Toast;
        public MarketPlatform MarketPlatform;
        public Action? LauncherCallback;
    }

    private static readonly WorldLocal<State> s_state = new();
    /// <summary>
    /// Looked up on each access, so the static properties follow the current world instead of
    /// holding on to another world's components.
    /// </summary>
    private static State S => s_state.Value;

    public static SettingComponent? Setting { get => S.Setting; private set => S.Setting = value; }
    public static LocalizationComponent? Localization { get => S.Localization; private set => S.Localization = value; }
    public static ObjectPoolComponent? ObjectPool { get => S.ObjectPool; private set => S.ObjectPool = value; }
    public static AntiCheatComponent? AntiCheat { get => S.AntiCheat; private set => S.AntiCheat = value; }
    public static AdsComponent? Ads { get => S.Ads; private set => S.Ads = value; }
    public static DialogComponent? Dialog { get => S.Dialog; private set => S.Dialog = value; }
    public static SaveComponent? Save { get => S.Save; private set => S.Save = value; }
    public static AudioComponent? Audio { get => S.Audio; private set => S.Audio = value; }
    public static ServerComponent? Server { get => S.Server; private set => S.Server = value; }
    public static SplashComponent? Splash { get => S.Splash; private set => S.Splash = value; }
    public static NotificationComponent? Notification { get => S.Notification; private set => S.Notification = value; }
    public static global::ToastComponent? Toast { get => S.Toast; private set => S.Toast = value; }
    public static MarketPlatform MarketPlatform { get => S.MarketPlatform; private set => S.MarketPlatform = value; }

    /// <summary>Invoked at the end of start-up when set.</summary>
    public static Action? LauncherCallback { get => S.LauncherCallback; set => S.LauncherCallback = value; }

    /// <summary>
    /// Does nothing while Setting is null, as it is before InitBuiltinComponents has run.
    /// </summary>
    public static void Pause() => Setting?.PauseGame();

    public static void Resume() => Setting?.ResumeGame();

    protected override void Start()
    {
        InitBuiltinComponents();
        InitLanguage();
        InitChannel();
        InitSettings();
        StartRoutine(HideSplash());
        // HideSplash has only begun its wait at this point, so the callback runs before the splash
        // screen is taken down. It is read once here, so it must be set before Start.
        LauncherCallback?.Invoke();
    }

    private static void InitBuiltinComponents()
    {
        // The full name is needed because plain Game means this launcher class here.
        Setting = BrantioFramework.Runtime.Game.GetComponent<SettingComponent>();
        Localization = BrantioFramework.Runtime.Game.GetComponent<LocalizationComponent>();
        AntiCheat = BrantioFramework.Runtime.Game.GetComponent<AntiCheatComponent>();
        Ads = BrantioFramework.Runtime.Game.GetComponent<AdsComponent>();
        ObjectPool = BrantioFramework.Runtime.Game.GetComponent<ObjectPoolComponent>();
        Dialog = BrantioFramework.Runtime.Game.GetComponent<DialogComponent>();
        Save = BrantioFramework.Runtime.Game.GetComponent<SaveComponent>();
        Audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>();
        Server = BrantioFramework.Runtime.Game.GetComponent<ServerComponent>();
        Splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
        Notification = BrantioFramework.Runtime.Game.GetComponent<NotificationComponent>();
        Toast = BrantioFramework.Runtime.Game.GetComponent<global::ToastComponent>();
    }

    private static void InitLanguage()
    {
        var localization = Localization;
        if (!Present(localization, nameof(LocalizationComponent))) return;
        var language = ChooseStartLanguage(localization!, Pellun.Game.Hosting.RunOptions.Current.Language, StoredLanguage());
        localization!.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
        localization.LoadLanguageDictionary();
        // Registered after the assignment above, so the start-up choice does not pass through
        // LanguageChanged and get stored as if the player had picked it. That is also why the
        // texts are relocalized by hand below.
        localization.RegisterOnLanguageChangedCallback(LanguageChanged);
        Texts.Relocalize();
    }

    /// <summary>
    /// The run's language when asked for, else the one the player last chose, else the device's when the scene allows
    /// it, else the scene's default; a language without dictionaries is never chosen.
    /// </summary>
    public static Language ChooseStartLanguage(LocalizationComponent localization, Language? requested, Language? stored)
    {
        // An unsupported request is no error: it falls through to the stored language, and an
        // unsupported stored one falls through to the device's.
        if (requested is Language r && localization.SupportLanguages.Contains(r)) return r;
        if (stored is Language s && localization.SupportLanguages.Contains(s)) return s;
        var language = localization.SystemLanguage;
        // The device language must pass both tests. Even a supported one gives way to the scene's
        // default when UseSystemLanguageForFirstLaunch is off.
        if (!localization.SupportLanguages.Contains(language) || !localization.UseSystemLanguageForFirstLaunch)
            language = localization.DefaultSupportLanguage;
        return language;
    }

    /// <summary>The language the player chose in an earlier run, if any.</summary>
    private static Language? StoredLanguage()
    {
        var setting = Setting;
        if (!setting.IsAlive() || !setting!.HasSetting(Constant.Setting.Language)) return null;
        // Enum.TryParse also accepts numbers, so a stored "9999" would parse into a value with no
        // name; IsDefined turns that into null. The match is case-sensitive, which fits the
        // ToString text LanguageChanged writes.
        return Enum.TryParse<Language>(setting.GetString(Constant.Setting.Language), false, out var l) && Enum.IsDefined(l) ? l : null;
    }

    /// <summary>A switch in the settings: every text on screen follows, and the next start keeps the choice.</summary>
    private static void LanguageChanged(Language language)
    {
        Texts.Relocalize();
        var setting = Setting;
        if (!setting.IsAlive()) return;
        setting!.SetString(Constant.Setting.Language, language.ToString());
        // a write that fails (a full disk) is logged by the store; the player hears of it once
        if (!setting.Save() && Prefs.SaveFailing) Init.Notify(Init.SettingsNotSavedMessage);
    }

    /// <summary>
    /// A missing build configuration costs only the market part: MarketPlatform keeps its default
    /// value, while the device check, the log switch and analytics run either way.
    /// </summary>
    private static void InitChannel()
    {
        var build = BuildConfiguration.Load();
        Device.Generation.JudgeDevice();
        if (build == null)
        {
            Log.Error("Build configuration '{0}' is missing; no market SDK is started.", BuildConfiguration.ResourcePath);
        }
        else
        {
            MarketPlatform = build.MarketPlatform;
            // Only these three markets have their SDK started here; for another platform the value
            // is recorded and nothing more happens.
            if (MarketPlatform is MarketPlatform.Mi or MarketPlatform.Oppo or MarketPlatform.Vivo)
                BrantioMarketsManager.Instance.Init(MarketPlatform, build.AppIdFor(MarketPlatform));
        }
        Device.SetLogEnabled(EngineLog.Enabled);
        Device.Analytics.Init();
    }

    private static void InitSettings()
    {
        var setting = Setting;
        if (!Present(setting, nameof(SettingComponent))) return;
        float music = StoredVolume(Constant.Setting.MusicVolume, DefaultMusicVolume, report: true);
        float sound = StoredVolume(Constant.Setting.SoundVolume, DefaultSoundVolume, report: true);
        if (Present(Audio, nameof(AudioComponent)))
        {
            Audio!.SetVolume(SoundModuleType.Music, music);
            Audio.SetVolume(SoundModuleType.Sound, sound);
            Audio.SetVolume(SoundModuleType.UISound, sound);
        }
        Device.SetVibratorEnabled(setting!.GetBool(Constant.Setting.Vibration, true));
    }

    /// <summary>
    /// A stored volume, or <paramref name="fallback"/> when there is none, or when the stored one is no volume at all
    /// (not a number, infinite, below 0 or above 1: nothing a slider can show or a speaker can play); with
    /// <paramref name="report"/> such a value is logged and dropped from the store.
    /// </summary>
    public static float StoredVolume(string key, float fallback, bool report = false)
    {
        var setting = Setting;
        if (!setting.IsAlive()) return fallback;
        float v = setting!.GetFloat(key, fallback);
        if (float.IsFinite(v) && v is >= 0f and <= 1f) return v;
        if (report)
        {
            Log.Warning("Setting '{0}' is {1}, which is no volume from 0 to 1; it is dropped and {2} is used.", key,
                v.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // back to never set, so the store holds nothing that is no volume once it is saved
            setting.RemoveSetting(key);
        }
        return fallback;
    }

    private static IEnumerator HideSplash()
    {
        yield return new WaitForSeconds(SplashSeconds);
        // Checked after the wait, because the component may have been destroyed during it.
        if (Present(Splash, nameof(SplashComponent))) Splash!.HideSplash();
    }

    /// <summary>A start-up step needs its component; a boot scene without it gets a clear error, and the step is skipped.</summary>
    private static bool Present(Component? component, string name)
    {
        // A true result is what lets callers use the component with the null-forgiving operator.
        if (component.IsAlive()) return true;
        Log.Error("Built-in component '{0}' is missing from the scene; its start-up step is skipped.", name);
        return false;
    }

}
