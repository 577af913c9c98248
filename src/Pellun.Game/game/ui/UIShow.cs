using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The match's main loop: start screen, loading bar, countdown, match clock, end screen.</summary>
public partial class UIShow : Component
{
    public static bool IsStartUIShow;
    public static bool IsGameUIShow;
    public static bool IsEndUIShow;
    public static bool IsStart;
    public static int cutexp;

    public int i = -1;
    public float time = 1f;
    public List<Node> highlights = new();
    public Node? moveCamera;
    public bool IsLoadUIShow;
    public bool IsRun;

    /// <summary>Back to the start-screen state.</summary>
    public void InitBool()
    {
        IsStartUIShow = true;
        IsEndUIShow = false;
        IsGameUIShow = false;
        IsLoadUIShow = false;
        IsRun = false;
        IsStart = false;
    }
}
