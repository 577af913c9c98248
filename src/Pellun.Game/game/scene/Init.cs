using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The game's bootstrap: loads the profile and data, keeps the boot scene's roots alive, prepares each match.</summary>
public class Init : MonoSingleton<Init>
{
    public const string ProfileFile = "PlayerInfo";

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

    protected override void Awake()
    {
        // The bootstrap of the scene being built is the instance, whatever an earlier world left behind.
        mInstance = this;
        GameDataCheck.CheckOnce(CharacterBase.SkinCount);
        playerInfo = LoadProfile();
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

    public void Save() => LocalSave.Save(ProfileFile, playerInfo!);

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

    /// <summary>The stored profile; an unreadable file is moved aside (never overwritten) and a default profile used.</summary>
    internal static PlayerInfo LoadProfile()
    {
        var loaded = LocalSave.Load<PlayerInfo>(ProfileFile);
        if (loaded != null) return loaded;
        if (File.Exists(LocalSave.Dirpath + ProfileFile + ".json"))
        {
            string? aside = LocalSave.KeepAside(ProfileFile);
            Log.Error("Profile file cannot be read; it was kept as '{0}' and a default profile is used.", aside ?? "");
        }
        return new PlayerInfo();
    }
}
