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
    public Node? Settings;
    public List<Node?> UIList = new();
    public Node? ReBorn;
    public Node? AILocation;
    public Node? ShowOperation;
    public Node? GradeShow;
    public Node? EndTime;
    public Node? timeshowparent;
    public Node? LevelUpTemplate;
    public Node? TimeOut;
    public Node? SkinChangeChooseButton;
    public float TopOffset;

    public void GetUI()
    {
        AILocation = Resources.Load<Node>("UI/AILocation");
        EndUIShow = Resources.Load<Node>("UI/Information");
        LevelUpTemplate = Resources.Load<Node>("UI/Tips");
        TimeOut = Resources.Load<Node>("UI/TimeOut");
        UI = Node.Find("_Scene/UI") ?? throw new InvalidOperationException("The UI root '_Scene/UI' is missing.");
        UI.AddComponent<UIShow>();
        StartUI = Need(UI, "Start");
        GameUI = Need(UI, "Game");
        LoadUI = Need(UI, "Loading");
        UIList.Add(StartUI);
        UIList.Add(GameUI);
        UIList.Add(LoadUI);
        GradeShow = Need(UI, "Canvas");
        AIShow = Need(GradeShow, "AIShow");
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
        ReBorn = Need(GameUI, "Reborn");
        ShowOperation = GameUI.FindChild("Panel/ShowOperation/hand");
        EndTime.SetActive(false);
        TopOffset = Screen.Height - Screen.SafeArea.Height;
        foreach (var s in UIList)
        {
            if (s == null || s == LoadUI) continue;
            var p = s.LocalPosition;
            s.LocalPosition = new System.Numerics.Vector3(p.X, -TopOffset, p.Z);
        }
    }

    /// <summary>Shows exactly the given registered screen and hides the others.</summary>
    public void ChooseUI(Node? ui)
    {
        if (UIList.Count == 0)
        {
            EngineLog.Error("我运行了吗");
            GetUI();
        }
        foreach (var s in UIList)
        {
            if (!s.IsAlive()) continue;
            s!.SetActive(s == ui);
        }
    }

    public void OpenSettings() => Settings?.SetActive(true);

    public void CloseSettings()
    {
        MonoSingleton<Init>.Instance().Save();
        Settings?.SetActive(false);
    }

    internal static Node Need(Node parent, string path)
        => parent.FindChild(path) ?? throw new InvalidOperationException($"UI node '{parent.Path}/{path}' is missing.");
}
