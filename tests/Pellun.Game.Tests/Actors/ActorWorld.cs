using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

/// <summary>
/// A headless match world without the boot scene: the bootstrap holds the shipped tuning, the match
/// screen is up, and creatures come from the real templates.
/// </summary>
internal sealed class ActorWorld
{
    public HeadlessHost Host { get; }
    public Init Init { get; }
    public PropConfig Config { get; }
    public Node GameUI { get; }
    public Node Ground { get; }

    /// <summary>Floating texts handed out so far, newest last.</summary>
    public List<Text> Texts => Canvas(UIBase.Instance().GradeShow!);

    private static List<Text> Canvas(Node canvas) => canvas.GetComponentsInChildren<Text>(true);

    public ActorWorld(bool matchRunning = true)
    {
        Host = new HeadlessHost();
        ContentRoot.RegisterAll();
        Resources.RootDirectory = ContentRoot.ResourceDirectory;
        // a copy of the shipped tuning of this world's own: tests change entries, and the loaded asset is shared
        Config = CopyOf(Resources.Load<PropConfig>("Config/PropConfig")!);
        using (EngineCore.AssetScope())
            Init = new Node("Init").AddComponent<Init>();
        Init.PropConfig = Config;
        Init.playerInfo = new PlayerInfo();
        SingletonHook.Set(Init);

        var pools = new Node("BrantioFramework").AddComponent<ObjectPoolComponent>();
        Assert.Same(pools, BrantioFramework.Runtime.Game.GetComponent<ObjectPoolComponent>());
        // a registry of this world's own, whatever earlier tests left behind
        var ui = new Node("UIBase").AddComponent<UIBase>();
        UiHook.Set(ui);
        ui.AddScoreObjectPool = pools.CreatePool<Text>("AnimTextObjectPool", 2f, 10);
        ui.AddScoreObjectPool.OnRecycle = t => { if (t.IsAlive()) t.Enabled = false; };
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        ui.GradeShow = canvas;
        using (EngineCore.AssetScope())
            ui.OtherNode = new Node("Grade").AddComponent<Text>();
        GameUI = new Node("Game");
        ui.GameUI = GameUI;
        ui.killNumber = new Node("KillNumber", GameUI).AddComponent<Text>();
        ui.ReBorn = new Node("Reborn", GameUI);
        ui.ReBorn.SetActive(false);
        ui.RebornTime = new Node("Time", ui.ReBorn).AddComponent<Text>();
        ui.RebornName = new Node("Name", ui.ReBorn).AddComponent<Text>();
        ui.RebornShow = new Node("Show", ui.ReBorn).AddComponent<Image>();
        Init.Original = Resources.Load<Material>("Materials/Colors");
        Init.Change = Resources.Load<Material>("Materials/Change");
        UIShow.IsStartUIShow = false;
        UIShow.IsGameUIShow = true;
        UIShow.IsEndUIShow = false;
        UIShow.IsStart = matchRunning;

        var cam = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(0, 10, -12) };
        cam.AddComponent<Camera>();

        Ground = new Node("Floor") { Tag = "Floor" };
        var floor = Ground.AddComponent<BoxCollider>();
        floor.Center = new Vector3(0, -0.5f, 0);
        floor.Size = new Vector3(400, 1, 400);
    }

    /// <summary>A deep copy of a tuning asset, to change without touching the loaded one.</summary>
    public static PropConfig CopyOf(PropConfig c)
        => System.Text.Json.JsonSerializer.Deserialize<PropConfig>(System.Text.Json.JsonSerializer.Serialize(c, Resources.JsonOptions), Resources.JsonOptions)!;

    /// <summary>A creature from a shipped template at a spot, the player's or a rival's, facing +z.</summary>
    public CharacterControl Spawn(bool player, Vector3 at, int skin = 2, string? name = null)
    {
        var path = "AI/Prefabs/Player_" + Pellun.Content.Characters.CharacterTemplates.Skins[skin].Name;
        var template = Resources.Load<Node>(path)!;
        var spot = new Node("Spot") { Position = at };
        var copy = Node.Instantiate(template, spot);
        copy.LocalScale = Vector3.One * Config.scale_min;
        var cc = copy.AddComponent<CharacterControl>();
        cc.characterTemplate = template;
        var s = Pellun.Content.Characters.CharacterTemplates.Skins[skin];
        cc.color = new Color32(s.R, s.G, s.B, 255);
        copy.Name = name ?? (player ? "玩家" : "Rival");
        if (player)
        {
            var agent = copy.GetComponent<NavMeshAgent>();
            if (agent != null) Component.DestroyImmediate(agent);
            var move = copy.AddComponent<Move>();
            move.characterControl = cc;
            cc.IsAI = false;
            cc.IsLocal = true;
            cc.Seat = 0;
            cc.maxLevel = Config.maxLevel;
            cc.high_max = Config.high_max; cc.high_min = Config.high_min;
            cc.distance_max = Config.distance_max; cc.distance_min = Config.distance_min;
            cc.change_high = Config.change_high; cc.change_distance = Config.change_distance;
            copy.Tag = "Player";
        }
        else
        {
            copy.Tag = "Monster";
        }
        Host.Step();
        return cc;
    }

    /// <summary>A box prop with a table entry (or measured when rank is 0).</summary>
    public Prop PlaceProp(string name, Vector3 at, Vector3 size, int rank = 0, int grade = 0, string tag = "Untagged", bool body = false)
    {
        if (rank > 0) Config.PellunOfConfig[name] = new PropConfigValue { name = name, rank = rank, grade = grade, scale_up = 0.5f };
        var n = new Node(name) { Tag = tag, Position = at };
        var col = n.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, size.Y / 2f, 0);
        col.Size = size;
        if (body)
        {
            var rb = n.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        var prop = n.AddComponent<Prop>();
        Host.Step();
        return prop;
    }
}

internal sealed class UiHook : MonoSingleton<UIBase>
{
    public static void Set(UIBase ui) => mInstance = ui;
}

/// <summary>Lets a test hand the bootstrap singleton an instance that never ran its boot steps.</summary>
internal sealed class SingletonHook : MonoSingleton<Init>
{
    public static void Set(Init init) => mInstance = init;
}
