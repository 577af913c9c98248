using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The live leaderboard of the match screen.</summary>
public class PlayerRankPanel : Component
{
    /// <summary>Set by a scorer just before it asks for a refresh; cleared every frame.</summary>
    public static bool IsRefresh;

    public void Refresh()
    {
    }

    protected override void Update() => IsRefresh = false;
}
