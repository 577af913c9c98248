using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The game's bootstrap: loads the profile and data, keeps the boot scene's roots alive, prepares each match.</summary>
public class Init : MonoSingleton<Init>
{
    public const string ProfileFile = "PlayerInfo";

    // What the player is told, once, when progress cannot be kept on disk (script text keys).
    public const string SaveFailedMessage = "Toast.SaveFailed";
    public const string FolderInUseMessage = "Toast.FolderInUse";
    public const string FolderUnusableMessage = "Toast.FolderUnusable";
    public const string SetupErrorMessage = "Toast.SaveSetup";
    public const string ProfileResetMessage = "Toast.ProfileReset";
    public const string ProfileKeptMessage = "Toast.ProfileKept";
    public const string ReplayStoppedMessage = "Toast.ReplayStopped";
    public const string SettingsNotSavedMessage = "Toast.SettingsNotSaved";

    /// <summary>Seconds a notice stays on screen: long enough to be read, however busy the match.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>Seconds between two notices, so they never rise over each other.</summary>
    public const float NoticeSpacingSeconds = NoticeSeconds + 0.2f;

    // notices given before the bootstrap exists (a writer that failed at start), shown once it does
    private sealed class Early { public readonly List<string> Notices = new(); }
    private static readonly WorldLocal<Early> s_early = new();

    public Node? main_camera;
    public CameraSmoothFollow? floow;
    public PlayerRankPanel? PlayerRankPanel;
    public PropConfig? PropConfig;
    public NameDatabase? nameDatabase;
    public TierDatabase? tierDatabase;
    public Material? Original;
    public Material? Change;
    public Node? scene;
    public Node? eventsystem;
    public Node? brantioFramwork;
    public PellunProperty? pellunProperty;
    public PlayerInfo? playerInfo;
    public Camera? camera_main;
    public CharacterControl? player;

    private bool m_SaveFailing;
    private readonly List<string> m_Notices = new();
    private readonly HashSet<string> m_Told = new(StringComparer.Ordinal);
    private float m_NextNoticeAt;

    /// <summary>Notices waiting for the splash screen to go (tests).</summary>
    internal IReadOnlyList<string> PendingNotices => m_Notices;

    protected override void Awake()
    {
        // The bootstrap of the scene being built is the instance, whatever an earlier world left behind.
        mInstance = this;
        GameDataCheck.CheckOnce(CharacterBase.SkinCount);
        switch (DataFolder.Open())
        {
            case DataFolderState.InUse: Tell(FolderInUseMessage); break;
            case DataFolderState.Unusable: Tell(FolderUnusableMessage); break;
        }
        string? notice = null;
        // a match played from its record brings its own profile
        playerInfo = Pellun.Game.Hosting.RunOptions.Current.Profile?.Copy() ?? LoadProfile(out notice);
        if (notice != null) Tell(notice);
        // what the profile's state says goes first, then what other writers told before the bootstrap was there
        foreach (var early in s_early.Value.Notices) Tell(early);
        s_early.Reset();
        camera_main = Node.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        MonoSingleton<CharacterBase>.Instance().InitData();
        MonoSingleton<AIDataBase>.Instance().InitAIDataBase();
        MonoSingleton<UIBase>.Instance().GetUI();
        nameDatabase = Database.Get<NameDatabase>();
        tierDatabase = Database.Get<TierDatabase>();
    }

    protected override void OnEnable()
    {
        main_camera = Node.FindWithTag("MainCamera");
        eventsystem = Node.Find("EventSystem");
        brantioFramwork = Node.Find("BrantioFramework");
        Node.DontDestroyOnLoad(Node);
        scene = Node.Find("_Scene");
        PropConfig = Resources.Load<PropConfig>("Config/PropConfig");
        pellunProperty = Resources.Load<PellunProperty>("Config/PellunConfig");
        QualitySettings.LodBias = 9.0f;
        foreach (var n in new[] { brantioFramwork, scene, main_camera, eventsystem })
            if (n != null) Node.DontDestroyOnLoad(n);
        SceneManager.LoadScene(1);
        Original = Resources.Load<Material>("Materials/Colors");
        Change = Resources.Load<Material>("Materials/Change");
    }

    protected override void Start() => PrepareMatch();

    /// <summary>The start screen of a new match: a fresh follow camera, the showcase, the traffic.</summary>
    public void PrepareMatch()
    {
        floow = main_camera!.AddComponent<CameraSmoothFollow>();
        floow.Enabled = false;
        floow.rotationDamping = PropConfig!.rotationDamping;
        floow.heightDamping = PropConfig.heightDamping;
        if (camera_main != null) camera_main.Enabled = false;
        Node.Find("PlayerBorn")?.SetActive(true);
        UIShow.IsStartUIShow = true;
        MonoSingleton<AIDataBase>.Instance().CreateCars();
        MonoSingleton<UIBase>.Instance().UI!.GetComponent<UIShow>()!.InitBool();
    }

    /// <summary>
    /// Writes the profile. Never throws: a failed write is logged, the player is told once (until a save works
    /// again), and the progress stays in memory; the next save writes all of it. False when nothing was written.
    /// </summary>
    public bool Save()
    {
        var profile = playerInfo;
        if (profile == null) return false;
        // said once at start: the folder is another copy's or unusable, the key is unusable, or the file is kept
        if (!DataFolder.CanWrite || !LocalSave.CanSave || LocalSave.IsKeptUntouched(ProfileFile + ".json")) return false;
        string? why = null;
        try
        {
            profile.CheckValues(tierDatabase ?? Database.Get<TierDatabase>(), CharacterBase.SkinCount);
            LocalSave.Save(ProfileFile, profile);
        }
        catch (Exception e)
        {
            why = e.GetType().Name + ": " + e.Message;
        }
        if (why == null)
        {
            if (m_SaveFailing) Log.Info("The profile is saved again, with everything kept since the last failure.");
            m_SaveFailing = false;
            return true;
        }
        // said once until a save works again: a full disk fails every try the same way
        if (!m_SaveFailing)
        {
            Log.Error("The profile could not be saved ({0}); the progress stays in memory and the next save tries again.", why);
            m_Told.Remove(SaveFailedMessage);
            Tell(SaveFailedMessage);
        }
        m_SaveFailing = true;
        return false;
    }

    /// <summary>
    /// Tells the player, once, that one of the game's writers stopped (a script text key): the current bootstrap shows it
    /// as a toast, or the next one when there is none yet.
    /// </summary>
    public static void Notify(string text)
    {
        var init = mInstance;
        if (init.IsAlive()) init!.Tell(text);
        else if (!s_early.Value.Notices.Contains(text)) s_early.Value.Notices.Add(text);
    }

    /// <summary>Shows a notice (a script text key) as a toast, once, as soon as the splash screen is gone.</summary>
    private void Tell(string text)
    {
        if (!m_Told.Add(text)) return;
        m_Notices.Add(text);
    }

    protected override void Update()
    {
        if (m_Notices.Count == 0 || Time.UnscaledTime < m_NextNoticeAt) return;
        var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
        if (splash.IsAlive() && splash!.IsShowing) return;
        var toast = BrantioFramework.Runtime.Game.GetComponent<global::ToastComponent>();
        if (!toast.IsAlive()) return;
        toast!.MakeText(Texts.Script(m_Notices[0]), NoticeSeconds);
        m_Notices.RemoveAt(0);
        m_NextNoticeAt = Time.UnscaledTime + NoticeSpacingSeconds;
    }

    public void AddScore()
    {
        player ??= Node.FindWithTag("Player")?.GetComponent<CharacterControl>();
        if (player != null) player.sum += player.multiple * 10;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnApplicationQuit() => Save();

    internal static PlayerInfo LoadProfile() => LoadProfile(out _);

    /// <summary>
    /// The stored profile, with its values put back in range. A profile that is damaged (it reads but does not decrypt
    /// or parse) is moved aside (never written over) and a default profile is used; one that cannot even be moved, and
    /// one that cannot be read at all (held by another program past a short wait, or denied), stays as it is and
    /// nothing is saved over it this run. A key problem is a setup error: the file is not touched at all.
    /// <paramref name="notice"/> is what the player should be told, if anything.
    /// </summary>
    internal static PlayerInfo LoadProfile(out string? notice)
    {
        notice = null;
        string path = LocalSave.Dirpath + ProfileFile + ".json";
        if (LocalSave.KeyProblem() is string problem)
        {
            Log.Error("Setup error: {0}. The profile file is left as it is; the game plays with a default profile and saves nothing.", problem);
            notice = SetupErrorMessage;
            return new PlayerInfo();
        }
        var result = LocalSave.TryLoad<PlayerInfo>(ProfileFile, out var loaded, out string? why);
        if (result == LocalSave.ReadResult.Loaded)
        {
            loaded!.CheckValues(Database.Get<TierDatabase>(), CharacterBase.SkinCount);
            return loaded;
        }
        if (result == LocalSave.ReadResult.Missing) return new PlayerInfo();
        if (result == LocalSave.ReadResult.Unreadable)
        {
            // held by another program or denied: nothing is known of its contents, so it is neither moved nor written over
            LocalSave.KeepUntouched(ProfileFile + ".json");
            Log.Error("Profile file '{0}' cannot be read ({1}); it is left as it is, this run plays with a default profile and saves nothing over it.",
                path, why ?? "");
            notice = ProfileKeptMessage;
            return new PlayerInfo();
        }
        if (!DataFolder.CanWrite)
        {
            Log.Error("Profile file '{0}' cannot be read ({1}); it is left as it is and a default profile is used.", path, why ?? "");
            notice = ProfileKeptMessage;
            return new PlayerInfo();
        }
        try
        {
            string? aside = LocalSave.KeepAside(ProfileFile);
            Log.Error("Profile file cannot be read ({1}); it was kept as '{0}' and a default profile is used.", aside ?? "", why ?? "");
            notice = ProfileResetMessage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalSave.KeepUntouched(ProfileFile + ".json");
            Log.Error("Profile file '{0}' cannot be read ({1}) nor moved aside ({2}); it is left as it is, a default profile is used and nothing is saved over it.",
                path, why ?? "", e.Message);
            notice = ProfileKeptMessage;
        }
        return new PlayerInfo();
    }
}
