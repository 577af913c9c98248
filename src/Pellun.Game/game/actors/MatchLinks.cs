using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The match interface and bootstrap pieces the competitors write to, in one place.</summary>
internal static class MatchLinks
{
    public static Text? KillNumber => null;
    public static Node? ReBorn => UIBase.Instance().ReBorn;
    public static Text? RebornTime => null;
    public static Text? RebornName => null;
    public static Image? RebornShow => null;
    public static Node? GameUI => UIBase.Instance().GameUI;
    public static Text? SpawnAddScoreText() => null;
    public static Material? Original => Resources.Load<Material>("Materials/Colors");
    public static Material? Change => Resources.Load<Material>("Materials/Change");
}
