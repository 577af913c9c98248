using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>The end screen of an online match: the room's result as the server computed it.</summary>
public partial class UIShow
{
    /// <summary>The room's result on the end screen, when it came: the rows in the server's places.</summary>
    public RoomResult? RoomResult { get; private set; }

    /// <summary>
    /// Fills the end screen's table again from the server's result of the room (places, scores, and the reward each
    /// place gives as offline); <paramref name="localSeat"/>'s row is the player's own and its reward is credited.
    /// </summary>
    public void ShowRoomResult(RoomResult result, int localSeat)
    {
        var ui = MonoSingleton<UIBase>.Instance();
        if (ui.EndUIin == null) return;
        RoomResult = result;
        foreach (var c in ui.EndUIin.Children.ToArray()) Node.DestroyImmediate(c);
        m_RowNames.Clear();
        var story = ui.EndUI?.GetComponentInChildren<MatchStory>(includeInactive: true);
        var match = OnlinePlay.Current?.Match;
        foreach (var seat in result.Seats.OrderBy(s => s.Place).ThenBy(s => s.Seat))
        {
            var node = match?.CreatureOf(seat.Seat);
            string name = node.IsAlive() ? node!.Name : Texts.PlayerName(seat.Name);
            AddResultRow(node.IsAlive() ? node : null, name, seat.Score, Math.Max(0, seat.Place - 1), seat.Seat == localSeat, seat.Seat == localSeat ? story : null);
        }
    }
}
