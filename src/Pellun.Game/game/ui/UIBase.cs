/*
 * Looks up the interface nodes under '_Scene/UI' and the templates in Resources, and keeps them in
 * fields that UIShow reads while it runs the match. GetUI fills those fields and attaches UIShow
 * to the root; ChooseUI calls it on demand while UIList is still empty. UIList decides what
 * ChooseUI switches, so nodes outside it, such as Settings, keep their own visibility. Floating
 * score texts come from one lazily created pool, which PrepareAddScoreTexts fills ahead of a match
 * and SpawnAddScoreText draws from.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Registry of the interface: screens, texts and templates, found once; screen switching; floating score texts.</summary>
public class UIBase : MonoSingleton<UIBase>
{
    public Node? UI;
    public Node? StartUI;
    public Node? GameUI;
    public Node? LoadUI;
    public Node? AIShow;
    public Node? EndUI;
    public Node? EndUIShow;
    public Node? EndUIin;
    public Text? OtherNode;
    public Text? timeShow;
    public Text? endtimeShow;
    public Node? Settings;
    public List<Node?> UIList = new();
    public Button? setting;
    public Button? settingreturn;
    public Node? ReBorn;
    public Text? RebornTime;
    public Text? RebornName;

    /// <summary>Who swallowed the player last, so a language switch can name it again in the rebirth overlay.</summary>
    public Node? RebornEater;
    public Image? RebornShow;
    public Node? AILocation;
    public Node? ShowOperation;
    public Text? killNumber;
    /// <summary>The player's level ("Lv 7") beside the kill counter; content may leave it out.</summary>
    public Text? levelNumber;
    public List<AudioClip> clips = new();
    public Node? GradeShow;
    public Node? EndTime;
    public Node? timeshowparent;
    public Node? LevelUpTemplate;
    public Node? TimeOut;
    public Node? SkinChangeChooseButton;
    public IObjectPool<Text>? AddScoreObjectPool;
    /// <summary>
    /// Window height minus safe-area height: 2400 against 2300 gives 100, and GetUI then places the
    /// screens at Y = -100.
    /// </summary>
    public float TopOffset;

    // holds no state: one delegate serves every world's pool
    private static readonly Action<Text> s_releaseText = static t => { if (t.IsAlive()) t.Enabled = false; };

    /// <summary>
    /// Meant to run once: a second call would list the screens in UIList again, attach another
    /// UIShow and hook the settings buttons twice. Nodes fetched through Need must exist or the
    /// call throws.
    /// </summary>
    public void GetUI()
    {
        OtherNode = Resources.Load<Node>("UI/Grade")?.GetComponent<Text>();
        clips = Resources.LoadAll<AudioClip>("Clips").ToList();
        AILocation = Resources.Load<Node>("UI/AILocation");
        EndUIShow = Resources.Load<Node>("UI/Information");
        LevelUpTemplate = Resources.Load<Node>("UI/Tips");
        TimeOut = Resources.Load<Node>("UI/TimeOut");
        UI = Node.Find("_Scene/UI") ?? throw new InvalidOperationException("The UI root '_Scene/UI' is missing.");
        // UIShow.Start reads EndUI, StartUI and SkinChangeChooseButton from this registry, so they
        // must be filled by the time it runs.
        UI.AddComponent<UIShow>();
        StartUI = Need(UI, "Start");
        GameUI = Need(UI, "Game");
        LoadUI = Need(UI, "Loading");
        UIList.Add(StartUI);
        UIList.Add(GameUI);
        UIList.Add(LoadUI);
        GradeShow = Need(UI, "Canvas");
        AIShow = Need(GradeShow, "AIShow");
        // Being listed, AIShow is switched off by ChooseUI(GameUI); UIShow turns it on again when
        // the countdown ends.
        UIList.Add(AIShow);
        EndUI = Need(UI, "End");
        UIList.Add(EndUI);
        Settings = Need(UI, "Settings");
        SkinChangeChooseButton = Need(UI, "SkinChange");
        UIList.Add(SkinChangeChooseButton);
        SkinChangeChooseButton.SetActive(false);
        EndUIin = Need(EndUI, "Panel");
        EndTime = Need(GameUI, "GameIn/EndTime");
        timeshowparent = Need(GameUI, "GameIn/TimeImg");
        timeShow = Need(timeshowparent, "Time").GetComponent<Text>();
        endtimeShow = Need(EndTime, "Time_Big").GetComponent<Text>();
        ReBorn = Need(GameUI, "Reborn");
        // Looked up without Need, so it stays null when the content has no such node.
        ShowOperation = GameUI.FindChild("Panel/ShowOperation/hand");
        RebornTime = Need(ReBorn, "Time").GetComponent<Text>();
        RebornName = Need(ReBorn, "Name").GetComponent<Text>();
        RebornShow = Need(ReBorn, "BG/Show").GetComponent<Image>();
        setting = Need(UI, "Start/SetUp/Image/Button").GetComponent<Button>();
        setting?.OnClick.AddListener(OpenSettings);
        settingreturn = Need(Settings, "BG/Return").GetComponent<Button>();
        settingreturn?.OnClick.AddListener(CloseSettings);
        killNumber = Need(GameUI, "GameIn/Kill/KillNumber").GetComponent<Text>();
        levelNumber = GameUI.FindChild("GameIn/Level/LevelNumber")?.GetComponent<Text>();
        EndTime.SetActive(false);
        TopOffset = Screen.Height - Screen.SafeArea.Height;
        foreach (var s in UIList)
        {
            // The loading screen keeps its place and is not moved down by the offset.
            if (s == null || s == LoadUI) continue;
            var p = s.LocalPosition;
            s.LocalPosition = new System.Numerics.Vector3(p.X, -TopOffset, p.Z);
        }
    }

    /// <summary>Shows exactly the given registered screen and hides the others.</summary>
    public void ChooseUI(Node? ui)
    {
        // An empty list means GetUI has not run yet, so the first switch does the lookup itself.
        if (UIList.Count == 0)
        {
            EngineLog.Error("我运行了吗");
            GetUI();
        }
        foreach (var s in UIList)
        {
            if (!s.IsAlive()) continue;
            // Passing null, or a node that is not in UIList, hides all the listed screens.
            s!.SetActive(s == ui);
        }
    }

    /// <summary>
    /// Settings is not in UIList, so it opens over the current screen without hiding it.
    /// </summary>
    public void OpenSettings() => Settings?.SetActive(true);

    public void CloseSettings()
    {
        MonoSingleton<Init>.Instance().Save();
        Settings?.SetActive(false);
    }

    /// <summary>Fills the floating-text pool with free texts before the match, so the first bites make none.</summary>
    public void PrepareAddScoreTexts(int count)
    {
        if (OtherNode == null || GradeShow == null) return;
        var pool = AddScorePool();
        var made = new List<Text>();
        // Registering has to raise pool.Count, or this loop would not end. Texts already in the
        // pool count too, so a later match adds what is missing and no more.
        while (pool.Count < count)
        {
            var text = Node.Instantiate(OtherNode!.Node, GradeShow).GetComponent<Text>()!;
            pool.Register(text);
            made.Add(text);
        }
        // Handed back after the loop, which frees them for Spawn and, through OnRecycle, disables
        // them so they stay invisible until used.
        foreach (var text in made) pool.Recycle(text);
    }

    /// <summary>An enabled floating text from the pool; the pool takes it back 2 s later by itself.</summary>
    public Text SpawnAddScoreText()
    {
        var pool = AddScorePool();
        var text = pool.Spawn();
        // With no free text in the pool, a new one is made and registered, so a burst of scores is
        // still shown.
        if (text == null)
        {
            text = Node.Instantiate(OtherNode!.Node, GradeShow).GetComponent<Text>()!;
            pool.Register(text);
        }
        // Recycling disabled the text, so it has to be enabled again on each spawn.
        text.Enabled = true;
        return text;
    }

    /// <summary>
    /// Creates the pool on first use and returns the same one afterwards; throws when neither
    /// lookup yields a live pool component.
    /// </summary>
    private IObjectPool<Text> AddScorePool()
    {
        if (AddScoreObjectPool == null)
        {
            var pools = Game.GetComponent<ObjectPoolComponent>();
            if (!pools.IsAlive()) pools = BrantioGame.Game.ObjectPool;
            if (!pools.IsAlive())
                throw new InvalidOperationException("No object-pool component is registered under 'BrantioFramework'.");
            AddScoreObjectPool = pools!.CreatePool<Text>("AnimTextObjectPool", 2.0f, 10);
            AddScoreObjectPool.OnRecycle = s_releaseText;
        }
        return AddScoreObjectPool;
    }

    /// <summary>
    /// For nodes the interface cannot do without: the exception names the full path, instead of a
    /// null surfacing later somewhere else.
    /// </summary>
    internal static Node Need(Node parent, string path)
        => parent.FindChild(path) ?? throw new InvalidOperationException($"UI node '{parent.Path}/{path}' is missing.");
}
