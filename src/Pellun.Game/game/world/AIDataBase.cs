using System.Collections;
using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Builds the rivals with the behaviour tree of their difficulty, and runs the street traffic.</summary>
public partial class AIDataBase : MonoSingleton<AIDataBase>
{
    public Dictionary<Difficulty, BehaviorTreeAsset?> AllTree = new();
    public List<Node> moster = new();
    public List<Node> carsBorn = new();
    public List<List<Vector3>> allPath = new();
    public Node[] cars = Array.Empty<Node>();
    public Node[] pathgo = Array.Empty<Node>();
    public List<Node> car = new();

    // the rivals' first ticks this frame: kept with the run's rivals, so a new run starts with none taken
    private int m_WakeFrame = -1;
    private int m_WakesTaken;

    /// <summary>Whether this frame still has one of its turns for a rival's first tick (and takes it).</summary>
    public bool TakeWakeTurn(int perFrame)
    {
        if (m_WakeFrame != Time.FrameCount)
        {
            m_WakeFrame = Time.FrameCount;
            m_WakesTaken = 0;
        }
        if (m_WakesTaken >= perFrame) return false;
        m_WakesTaken++;
        return true;
    }

    /// <summary>Loads the tree of each difficulty once.</summary>
    public void InitAIDataBase()
    {
        AllTree[Difficulty.Simple] = Resources.Load<BehaviorTreeAsset>("AI/SmpleBe");
        AllTree[Difficulty.Medium] = Resources.Load<BehaviorTreeAsset>("AI/MidBe");
        AllTree[Difficulty.Hard] = Resources.Load<BehaviorTreeAsset>("AI/HardBe");
        foreach (var (difficulty, tree) in AllTree)
            if (tree == null) BrantioFramework.Log.Error("Behaviour tree of the {0} rivals is missing: they will stand still.", difficulty);
    }

    /// <summary>One rival on a birth place: template and colour of slot id, tag "Monster", its tree and its name.</summary>
    /// <summary>... and an arrow at the screen's edge pointing at it when <paramref name="arrow"/>; returns the rival.</summary>
    public Node InitMoster(int id, Node parent, Difficulty difficulty, string name, bool arrow = true)
    {
        var ui = MonoSingleton<UIBase>.Instance();
        LocationIndicator? indicator = null;
        if (arrow && ui.AILocation != null && ui.AIShow != null)
        {
            var ind = Node.Instantiate(ui.AILocation, ui.AIShow);
            indicator = ind.GetComponent<LocationIndicator>() ?? ind.AddComponent<LocationIndicator>();
        }
        var template = Resources.Load<Node>(CharacterBase.AIPath[id])
            ?? throw new InvalidOperationException($"Competitor template '{CharacterBase.AIPath[id]}' is missing.");
        var creature = Node.Instantiate(template, parent);
        creature.FindChild("Exp/Image")?.SetActive(false);
        // and the bar's dark track with it: an empty track under a rival's name reads as a broken bar
        creature.FindChild(CharacterControl.BarTrackPath)?.SetActive(false);
        if (indicator != null) indicator.TargetToIndicate = creature;
        creature.LocalScale = Vector3.One * MonoSingleton<Init>.Instance().PropConfig!.scale_min;
        creature.Rotation = parent.Rotation;
        var record = creature.AddComponent<CharacterControl>();
        record.color = CharacterBase.ColorChoose[id];
        if (indicator != null) indicator.color = CharacterBase.ColorChoose[id];
        record.characterTemplate = template;
        var runner = creature.AddComponent<BehaviorTree>();
        creature.Tag = "Monster";
        RandomDifficulty(runner, difficulty);
        record.tree = runner;
        creature.Name = name;
        return creature;
    }

    /// <summary>Pause when disabled, restart when complete, restore settings on restart; then the tree of that difficulty.</summary>
    public void RandomDifficulty(BehaviorTree runner, Difficulty difficulty)
    {
        runner.PauseWhenDisabled = true;
        runner.RestartWhenComplete = true;
        runner.ResetValuesOnRestart = true;
        runner.ExternalBehavior = AllTree.TryGetValue(difficulty, out var tree) ? tree : null;
    }
}
