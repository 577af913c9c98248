using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The search for an online match over the start screen: the players found so far (a line and a row of seats), how
/// long it has waited (the bots fill the rest after a short wait), and a cancel; a clear line when the server cannot be reached or refuses.
/// Its button on the start screen shows only when a server is set.
/// </summary>
public sealed class OnlineScreen : Component, ILocalizedView
{
    public const string NodeName = "Online";

    public Button? OpenButton;
    public Button? CancelButton;
    public Text? CancelLabel;
    public Text? Status;
    public Text? Count;
    public Text? Wait;
    /// <summary>One image a seat; the first <see cref="Matchmaking.Found"/> are lit.</summary>
    public List<Image> Seats = new();
    public Color SeatColor, SeatFoundColor;

    /// <summary>Timings for the searches this screen starts (tests shorten them).</summary>
    public OnlineOptions Options { get; set; } = new();

    public bool IsOpen => Node.ActiveSelf;

    /// <summary>Hooks the buttons up as the screen is built; the start screen's button shows only when the run has a server.</summary>
    public void Wire()
    {
        OpenButton?.OnClick.AddListener(Open);
        CancelButton?.OnClick.AddListener(Cancel);
        OpenButton?.Node.Parent?.SetActive(LadderClient.Current != null);
    }

    /// <summary>Shows the screen and starts looking for a match.</summary>
    public void Open()
    {
        var ladder = LadderClient.Current;
        if (ladder == null) return;
        // the name typed is the one the room shows, as a match begun offline keeps it
        MonoSingleton<UIBase>.Instance().UI?.GetComponent<UIShow>()?.KeepName();
        var profile = MonoSingleton<Init>.Instance().playerInfo;
        var play = OnlinePlay.Start(ladder, profile?.Id ?? 0, profile?.level ?? 0, Options);
        EnsureDriver();
        Node.SetActive(true);
        Show(play);
    }

    /// <summary>Cancel (while searching) or back (after a failure): the start screen again.</summary>
    public void Cancel()
    {
        var play = OnlinePlay.Current;
        if (play != null && play.Stage is OnlineStage.Searching or OnlineStage.Joining) play.Cancel();
        Close();
    }

    public void Close()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
    }

    private static void EnsureDriver()
    {
        var server = LadderClient.Current?.Server;
        if (server != null && server.Node.GetComponent<OnlineDriver>() == null) server.Node.AddComponent<OnlineDriver>();
    }

    protected override void Update()
    {
        var play = OnlinePlay.Current;
        var start = MonoSingleton<UIBase>.Instance().StartUI;
        // the match began (or the start screen went some other way): the search screen goes
        if (play == null || (start != null && !start.ActiveSelf) || play.Stage is OnlineStage.Playing or OnlineStage.Ended)
        {
            Close();
            return;
        }
        if (play.Stage == OnlineStage.Stopped && play.Problem == OnlineProblem.None)
        {
            Close();
            return;
        }
        Show(play);
    }

    public void Relocalize()
    {
        if (OnlinePlay.Current is { } play && IsOpen) Show(play);
    }

    /// <summary>The search's state on screen.</summary>
    public void Show(OnlinePlay play)
    {
        var search = play.Search;
        bool failed = play.Stage == OnlineStage.Stopped;
        string status = failed ? ProblemText(play.Problem)
            : play.Stage == OnlineStage.Joining || search.Stage == MatchmakingStage.Placed ? Texts.Script("Online.Joining")
            : search.Stage == MatchmakingStage.LoggingIn ? Texts.Script("Online.Connecting")
            : Texts.Script("Online.Searching");
        if (Status != null) Status.Content = status;
        int found = failed ? 0 : search.Found;
        if (Count != null)
            Count.Content = failed ? (play.Problem is OnlineProblem.Offline or OnlineProblem.RoomFailed or OnlineProblem.Refused ? Texts.Script("Online.TryAgain") : "")
                : search.Stage == MatchmakingStage.LoggingIn ? "" : Texts.Format("Online.Found", found, Pellun.Net.RoomSetup.Seats);
        if (Wait != null)
            Wait.Content = !failed && search.Stage == MatchmakingStage.Searching && found > 0 && found < Pellun.Net.RoomSetup.Seats
                ? Texts.Format("Online.Wait", search.WaitSeconds) : "";
        for (int k = 0; k < Seats.Count; k++) Seats[k].Color = k < found ? SeatFoundColor : SeatColor;
        // no seats to count when there is no search
        if (Seats.Count > 0 && Seats[0].Node.Parent is { } row && row.ActiveSelf == failed) row.SetActive(!failed);
        if (CancelLabel != null) CancelLabel.Content = Texts.Get(failed ? "Online.Back" : "Online.Cancel");
    }

    /// <summary>The line for why an online match could not be had.</summary>
    public static string ProblemText(OnlineProblem problem) => problem switch
    {
        OnlineProblem.Offline => Texts.Script("Online.Offline"),
        OnlineProblem.NoDevice => Texts.Script("Ladder.NoDevice"),
        OnlineProblem.Build => Texts.Script("Online.OldBuild"),
        OnlineProblem.RoomFailed => Texts.Script("Online.RoomFailed"),
        OnlineProblem.Refused => Texts.Script("Online.Refused"),
        _ => "",
    };
}
