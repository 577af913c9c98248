/*
 * Tests the launcher's start-up: which components it picks up, which settings it applies, and in
 * what order it starts the SDKs. LauncherWorld points the shared engine state at a fresh data
 * folder and recording SDKs, and its Boot method builds the framework root. Start-up itself
 * happens in the first frame after Boot, so a test that must change a component first passes step:
 * false, makes the change and steps the host itself. Preferences and run options also have to be
 * set before that frame. Disposing the world puts the shared state back for the next test.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Market;
using Pellun.Content;
using Pellun.Content.Startup;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;
using Pellun.Game.Platform;
using Launcher = BrantioGame.Game;

namespace Pellun.Game.Tests.Startup;

/// <summary>The analytics SDK, writing down when it was started.</summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    /// <summary>
    /// The list belongs to the LauncherWorld and is also written by the market recorder and the
    /// launcher callback, so one sequence shows the order across them.
    /// </summary>
    private readonly List<string> m_Order;

    public RecordingAnalytics(List<string> order) => m_Order = order;

    public void Init(string appKey, string channel) => m_Order.Add("analytics " + channel);

    public void SetLogEnabled(bool enabled) => m_Order.Add("analytics log " + enabled);
}

/// <summary>A boot scene's framework root with every built-in component and the launcher, in a fresh data folder.</summary>
internal sealed class LauncherWorld : IDisposable
{
    public readonly StartupFixture F = new();
    public readonly List<string> Order = new();
    public readonly RecordingNativeClass Market;
    /// <summary>
    /// The random part gives each world its own folder. The path is just a name at this point; a
    /// test that writes a file there first has to create the folder.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pellun-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Boot has run, as is Launcher below.
    /// </summary>
    public Node Framework = null!;
    public Launcher Launcher = null!;

    /// <summary>
    /// The data path has to change before Prefs is reloaded and cleared, or the clearing would hit
    /// the store used until then. The recorders are put in place here so that they are ready before
    /// Boot.
    /// </summary>
    public LauncherWorld()
    {
        Market = new RecordingNativeClass(Order);
        Application.UseDataPath(DataDir);
        Prefs.Reload();
        Prefs.DeleteAll();
        ContentRoot.RegisterAll();
        Resources.RootDirectory = ContentRoot.ResourceDirectory;
        // A known device language keeps the results independent of the machine running the tests.
        // Tests vary single options from this with a "with" expression.
        RunOptions.Use(new RunOptions { DeviceLanguage = SystemLanguage.ChineseSimplified });
        Device.SetForTests(null, new RecordingAnalytics(Order));
        NativeBridge.Register(BrantioMarketsManager.JavaClassName, () => Market);
        Market.Calls.Clear();
    }

    /// <summary>Builds the root; <paramref name="leaveOut"/> names a component type the scene lacks.</summary>
    public void Boot(Type? leaveOut = null, bool step = true)
    {
        SplashComponent.RuntimeInitializeLoad();
        // The whole root is put together inside one construction scope, which is closed before the
        // first frame runs.
        using (EngineCore.Construction())
        {
            Framework = new Node("BrantioFramework");
            // Adds the component unless its type is the one the caller wants missing; the scene
            // then simply lacks it.
            void Add<T>() where T : BrantioFrameworkComponent, new()
            {
                if (typeof(T) != leaveOut) Framework.AddComponent<T>();
            }
            Add<SettingComponent>();
            Add<LocalizationComponent>();
            Add<ObjectPoolComponent>();
            Add<AntiCheatComponent>();
            Add<AdsComponent>();
            Add<DialogComponent>();
            Add<SaveComponent>();
            Add<ServerComponent>();
            Add<NotificationComponent>();
            Add<global::ToastComponent>();
            // Audio does not go through Add because it also needs its two sound groups. Their
            // starting volume of 0.5 differs from the defaults 0.1 and 1, so a test can tell that
            // start-up has set them.
            if (leaveOut != typeof(AudioComponent))
            {
                var audio = Framework.AddComponent<AudioComponent>();
                audio.AddSoundGroup(SoundModuleType.Sound, 0.5f);
                audio.AddSoundGroup(SoundModuleType.UISound, 0.5f);
            }
            if (leaveOut != typeof(SplashComponent)) StartupContent.BuildSplash(Framework);
            // The launcher comes last, once the components it looks for are on the root.
            Launcher = Framework.AddComponent<Launcher>();
        }
        // Set before the frame below, since start-up calls it during that frame.
        Launcher.LauncherCallback = () => Order.Add("callback");
        if (step) F.Host.Step();
    }

    public void Dispose()
    {
        // The order matters: the preferences are cleared while the path still points at the test
        // folder, and only then is the path reset and the store read again. Swapping those steps
        // would clear the store at the default path.
        F.Dispose();
        Device.SetForTests(null, null);
        RunOptions.Use(new RunOptions());
        Prefs.DeleteAll();
        Application.UseDataPath(null);
        Prefs.Reload();
        // The folder may not exist if nothing was saved. DirectoryNotFoundException is an
        // IOException, so that case passes quietly, as does a file still in use.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class LauncherTests : InFreshWorld
{
    [Fact]
    public void Start_up_fills_every_built_in_property_from_the_registry_then_runs_in_order()
    {
        using var w = new LauncherWorld();
        // The market is chosen before Boot because start-up reads it and passes it on to the
        // market SDK.
        RunOptions.Use(RunOptions.Current with { Market = MarketPlatform.Mi });
        w.Boot(step: false);
        var audio = w.Framework.GetComponent<AudioComponent>()!;
        audio.SetOnVolumeChanged(SoundModuleType.Music, v => w.Order.Add("music " + v));
        audio.SetOnVolumeChanged(SoundModuleType.UISound, v => w.Order.Add("ui " + v));
        // The language step is observed through its log line, which is turned into a marker in the
        // shared order.
        void Line(LogLevel level, string text)
        {
            if (text.StartsWith("Init language settings complete", StringComparison.Ordinal)) w.Order.Add("language");
        }
        EngineLog.MessageLogged += Line;
        w.Market.Calls.Clear();
        w.F.Host.Step();
        // MessageLogged is a shared event; without this, the handler would go on writing to this
        // world's list during later tests.
        EngineLog.MessageLogged -= Line;

        Assert.Same(w.Framework.GetComponent<SettingComponent>(), Launcher.Setting);
        Assert.Same(w.Framework.GetComponent<LocalizationComponent>(), Launcher.Localization);
        Assert.Same(w.Framework.GetComponent<ObjectPoolComponent>(), Launcher.ObjectPool);
        Assert.Same(w.Framework.GetComponent<AntiCheatComponent>(), Launcher.AntiCheat);
        Assert.Same(w.Framework.GetComponent<AdsComponent>(), Launcher.Ads);
        Assert.Same(w.Framework.GetComponent<DialogComponent>(), Launcher.Dialog);
        Assert.Same(w.Framework.GetComponent<SaveComponent>(), Launcher.Save);
        Assert.Same(audio, Launcher.Audio);
        Assert.Same(w.Framework.GetComponent<ServerComponent>(), Launcher.Server);
        // The splash sits on a child node named "Splash" and not on the root, so the launcher has
        // to look below the root for it.
        Assert.Same(w.Framework.FindChild("Splash")!.GetComponent<SplashComponent>(), Launcher.Splash);
        Assert.Same(w.Framework.GetComponent<NotificationComponent>(), Launcher.Notification);
        Assert.Same(w.Framework.GetComponent<global::ToastComponent>(), Launcher.Toast);
        Assert.Equal(MarketPlatform.Mi, Launcher.MarketPlatform);

        // Language comes before the SDKs, and the callback comes last. Music and UISound report
        // the default volumes 0.1 and 1; the Sound group is set too but has no listener here, so
        // it adds no entry.
        Assert.Equal(new[] { "language", "market Init Mi", "analytics ANDROID", "analytics log True", "music 0.1", "ui 1", "callback" }, w.Order);
        // Joining the errors into one string makes a failure show their text.
        Assert.Empty(string.Join("\n", w.F.At(LogLevel.Error)));
    }

    [Fact]
    public void A_first_launch_uses_the_default_volumes_and_turns_vibration_on()
    {
        // The preferences are empty in a new world, so these are the values used when no setting
        // is stored.
        using var w = new LauncherWorld();
        w.Boot();
        var audio = Launcher.Audio!;
        Assert.Equal(0.1f, audio[SoundModuleType.Music]);
        Assert.Equal(1f, audio[SoundModuleType.Sound]);
        Assert.Equal(1f, audio[SoundModuleType.UISound]);
        Assert.True(Device.GetVibratorEnabled());
    }

    [Fact]
    public void Stored_volumes_and_vibration_are_applied()
    {
        using var w = new LauncherWorld();
        // Stored before Boot, because start-up reads these during its first frame. There is one
        // effects volume for two groups, so 0.7 is expected for both Sound and UISound.
        Prefs.SetFloat(Constant.Setting.MusicVolume, 0.4f);
        Prefs.SetFloat(Constant.Setting.SoundVolume, 0.7f);
        Prefs.SetInt(Constant.Setting.Vibration, 0);
        w.Boot();
        var audio = Launcher.Audio!;
        Assert.Equal(0.4f, audio[SoundModuleType.Music], 4);
        Assert.Equal(0.7f, audio[SoundModuleType.Sound], 4);
        Assert.Equal(0.7f, audio[SoundModuleType.UISound], 4);
        Assert.False(Device.GetVibratorEnabled());
    }

    /// <summary>
    /// The music value is bad in each row, and the sound value is good in the first row alone. That
    /// row shows that one bad setting does not take the other down with it. The last row holds
    /// finite numbers that lie outside 0 to 1.
    /// </summary>
    [Theory]
    // as prefs.json holds them: the texts for the non-finite ones, and 1e39, which reads as infinity
    [InlineData("NaN", "0.6")]
    [InlineData("-Infinity", "Infinity")]
    [InlineData("1e39", "-1e39")]
    [InlineData("1.5", "-0.25")]
    public void A_stored_volume_that_is_no_volume_plays_at_the_default_and_is_logged_once(string music, string sound)
    {
        using var w = new LauncherWorld();
        // The file is written by hand to get exactly these texts into the store, and Reload then
        // makes Prefs read it.
        File.WriteAllText(Path.Combine(DataDirOf(w), "prefs.json"),
            $"{{\"Setting.MusicVolume\": {Literal(music)}, \"Setting.SoundVolume\": {Literal(sound)}}}");
        Prefs.Reload();
        w.Boot();
        var audio = Launcher.Audio!;
        Assert.Equal(0.1f, audio[SoundModuleType.Music]);
        // The expected effects volume is the stored one if it is finite and within 0 to 1,
        // otherwise the default 1. So "0.6" gives 0.6, while "Infinity", "-1e39" (which overflows
        // a float) and "-0.25" give 1.
        float soundNow = float.Parse(sound, System.Globalization.CultureInfo.InvariantCulture) is var v && float.IsFinite(v) && v is >= 0f and <= 1f ? v : 1f;
        Assert.Equal(soundNow, audio[SoundModuleType.Sound], 4);
        Assert.Equal(soundNow, audio[SoundModuleType.UISound], 4);
        var warnings = w.F.At(LogLevel.Warning).ToList();
        Assert.Single(warnings, l => l.Contains("'Setting.MusicVolume'"));
        // A sound volume of 1 here means the stored one was refused, which must be logged once;
        // the valid 0.6 must give no warning.
        Assert.Equal(soundNow == 1f ? 1 : 0, warnings.Count(l => l.Contains("'Setting.SoundVolume'")));
        // dropped, so the next save leaves the store as if it had never been set
        Assert.False(Prefs.HasKey(Constant.Setting.MusicVolume));
        Assert.Equal(soundNow != 1f, Prefs.HasKey(Constant.Setting.SoundVolume));
        // the effects slider sets the groups on top of the stored volume: never from a value that is no volume
        com.brantio.pellun.SoundControl.ApplyEffectVolume(0.5f);
        // The slider's 0.5 multiplies the volume in use: 0.6 gives 0.3, and the default 1 gives
        // 0.5. The unchanged warning count below shows that this second use reports nothing again.
        Assert.Equal(soundNow * 0.5f, audio[SoundModuleType.Sound], 4);
        Assert.Equal(warnings.Count, w.F.At(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Creates the folder on demand, since LauncherWorld only names it; writing prefs.json into a
    /// missing folder would throw.
    /// </summary>
    private static string DataDirOf(LauncherWorld w)
    {
        Directory.CreateDirectory(w.DataDir);
        return w.DataDir;
    }

    // a number stays a JSON number; the names of the non-finite ones are JSON texts
    private static string Literal(string v) => double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? v : "\"" + v + "\"";

    /// <summary>
    /// English is used when the system language may be followed. With that switched off, or with
    /// Japanese, which the game does not support, the result is Simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, true, Language.English)]
    [InlineData(SystemLanguage.English, false, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.Japanese, true, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseSimplified, true, Language.ChineseSimplified)]
    public void The_start_language_is_the_devices_when_supported_and_allowed(SystemLanguage device, bool useSystem, Language expected)
    {
        using var w = new LauncherWorld();
        RunOptions.Use(RunOptions.Current with { DeviceLanguage = device });
        // The frame is held back because UseSystemLanguageForFirstLaunch has to be set before
        // start-up picks the language.
        w.Boot(step: false);
        var localization = w.Framework.GetComponent<LocalizationComponent>()!;
        localization.UseSystemLanguageForFirstLaunch = useSystem;
        w.F.Host.Step();
        Assert.Equal(expected, localization.Language);
        Assert.Contains("Init language settings complete, current language is '" + expected + "'.", w.F.At(LogLevel.Info));
        Assert.True(localization.DictionaryCount > 0);
    }

    /// <summary>
    /// A choice that cannot be used falls through to the next one. German given for the run is
    /// unsupported, so the stored English wins. "Klingon" names no language, and with the device's
    /// language switched off the default, Simplified Chinese, remains.
    /// </summary>
    [Theory]
    [InlineData(null, null, SystemLanguage.English, false, Language.ChineseSimplified)]
    [InlineData(null, "English", SystemLanguage.ChineseSimplified, false, Language.English)]
    [InlineData(null, "ChineseSimplified", SystemLanguage.English, true, Language.ChineseSimplified)]
    [InlineData(null, "German", SystemLanguage.English, true, Language.English)]
    [InlineData(null, "Klingon", SystemLanguage.English, false, Language.ChineseSimplified)]
    [InlineData(Language.English, null, SystemLanguage.ChineseSimplified, false, Language.English)]
    [InlineData(Language.ChineseSimplified, "English", SystemLanguage.English, true, Language.ChineseSimplified)]
    [InlineData(Language.German, "English", SystemLanguage.ChineseSimplified, false, Language.English)]
    public void The_start_language_is_the_runs_then_the_players_then_the_devices(Language? run, string? stored, SystemLanguage device, bool useSystem, Language expected)
    {
        using var w = new LauncherWorld();
        RunOptions.Use(RunOptions.Current with { DeviceLanguage = device, Language = run });
        // With null the key is left out altogether, which is the first-launch case and not the
        // same as an empty text.
        if (stored != null) Prefs.SetString(Constant.Setting.Language, stored);
        w.Boot(step: false);
        w.Framework.GetComponent<LocalizationComponent>()!.UseSystemLanguageForFirstLaunch = useSystem;
        w.F.Host.Step();
        Assert.Equal(expected, Launcher.Localization!.Language);
        Assert.Contains("Init language settings complete, current language is '" + expected + "'.", w.F.At(LogLevel.Info));
        // starting never rewrites the player's choice
        Assert.Equal(stored, Prefs.HasKey(Constant.Setting.Language) ? Prefs.GetString(Constant.Setting.Language) : null);
    }

    [Fact]
    public void A_switch_is_written_to_the_preferences_file_for_the_next_start()
    {
        using var w = new LauncherWorld();
        w.Boot();
        Assert.True(Launcher.Localization!.ChangeLanguage(Language.English));
        // Reloading drops what is held in memory, so the value read next must have come from the
        // file.
        Prefs.Reload();
        Assert.Equal("English", Prefs.GetString(Constant.Setting.Language));
        // An unsupported language is refused with false and leaves the stored choice as it was.
        Assert.False(Launcher.Localization.ChangeLanguage(Language.German));
        Prefs.Reload();
        Assert.Equal("English", Prefs.GetString(Constant.Setting.Language));
    }

    /// <summary>
    /// An empty second value means that no call to the market SDK is expected for that platform.
    /// </summary>
    [Theory]
    [InlineData(MarketPlatform.Mi, "Mi")]
    [InlineData(MarketPlatform.Oppo, "Oppo")]
    [InlineData(MarketPlatform.Vivo, "Vivo")]
    [InlineData(MarketPlatform.AndroidDomestic, "")]
    [InlineData(MarketPlatform.IOS, "")]
    [InlineData(MarketPlatform.None, "")]
    public void Only_Mi_Oppo_and_Vivo_builds_start_the_market_sdk(MarketPlatform market, string sent)
    {
        using var w = new LauncherWorld();
        RunOptions.Use(RunOptions.Current with { Market = market });
        w.Boot();
        var build = BuildConfiguration.Load()!;
        Assert.Equal(market, Launcher.MarketPlatform);
        if (sent.Length == 0)
        {
            Assert.Empty(w.Market.Calls);
            return;
        }
        // Single also fails if start-up makes a second call. The expected app id comes from the
        // build configuration for the same market.
        Assert.Equal("Init", w.Market.Calls.Single().Method);
        Assert.Equal(new object?[] { sent, build.AppIdFor(market) }, w.Market.Calls[0].Args);
    }

    [Fact]
    public void The_splash_shows_from_creation_and_hides_one_and_a_half_seconds_after_start_up()
    {
        using var w = new LauncherWorld();
        w.Boot(step: false);
        var splash = w.Framework.FindChild("Splash")!.GetComponent<SplashComponent>()!;
        Assert.True(splash.IsShowing);
        w.F.Host.Step();
        // The splash lasts 1.5 seconds from start-up, so 1.45 is just before its end and the
        // further 0.1 just after.
        w.F.Host.Run(1.45f);
        Assert.True(splash.IsShowing);
        w.F.Host.Run(0.1f);
        Assert.False(splash.IsShowing);
    }

    [Fact]
    public void A_long_first_frame_after_start_up_does_not_cut_the_splash_short()
    {
        using var w = new LauncherWorld();
        w.Boot();
        var splash = Launcher.Splash!;
        // One frame of 5 seconds is longer than the whole splash time. The splash must survive it
        // and still go after a normal run of 1.5 seconds, so a slow load does not use up the
        // display time.
        EngineCore.Frame(5f);
        Assert.True(splash.IsShowing);
        w.F.Host.Run(1.5f);
        Assert.False(splash.IsShowing);
    }

    [Theory]
    [InlineData(typeof(SettingComponent))]
    [InlineData(typeof(LocalizationComponent))]
    [InlineData(typeof(AudioComponent))]
    [InlineData(typeof(SplashComponent))]
    public void A_missing_built_in_component_is_named_and_start_up_goes_on(Type missing)
    {
        using var w = new LauncherWorld();
        w.Boot(missing);
        // Long enough for the 1.5 seconds of the splash to pass in the cases that have one.
        w.F.Host.Run(1.6f);
        Assert.Contains(w.F.At(LogLevel.Error), l => l.Contains("'" + missing.Name + "'"));
        Assert.Contains("callback", w.Order);
        // Without a splash component there is nothing to ask, so that case ends with the error and
        // the callback.
        if (missing != typeof(SplashComponent)) Assert.False(Launcher.Splash!.IsShowing);
    }

    [Fact]
    public void Pause_and_resume_go_to_the_setting_store()
    {
        using var w = new LauncherWorld();
        w.Boot();
        Launcher.Pause();
        Assert.True(Launcher.Setting!.IsGamePaused);
        // Pausing works through the time scale: 0 stops scaled time, and resuming brings back 1.
        Assert.Equal(0f, Time.TimeScale);
        Launcher.Resume();
        Assert.False(Launcher.Setting.IsGamePaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_anti_tamper_guard_tells_the_player_and_quits()
    {
        using var w = new LauncherWorld();
        w.Boot();
        var heard = new List<string>();
        Launcher.AntiCheat!.Detected += heard.Add;
        Launcher.AntiCheat.OnCheatingDetected("speed");
        // The second report must have no effect: the listener below has heard "speed" once.
        Launcher.AntiCheat.OnCheatingDetected("speed");
        Assert.Equal(new[] { "speed" }, heard);
        Assert.Contains(Launcher.Toast!.ToastDataList, t => t.Value == AntiCheatComponent.DetectedMessage);
        // The game does not quit at once, which leaves time for the toast to be read. The request
        // comes after QuitDelaySeconds, and the extra 0.1 carries the run past it.
        Assert.False(EngineCore.QuitRequested);
        w.F.Host.Run(AntiCheatComponent.QuitDelaySeconds + 0.1f);
        Assert.True(EngineCore.QuitRequested);
    }
}
