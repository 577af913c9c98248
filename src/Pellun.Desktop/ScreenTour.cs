using System.Collections;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Desktop;

/// <summary>
/// Walks through every screen of the game by itself and saves a picture of each (--screens DIR): start, skin
/// chooser, settings, the ladder and the online search (with --server), a dialog, loading, countdown, a match in progress, its last seconds and the end screen.
/// The pictures are named after the window size, to compare layouts side by side.
/// </summary>
internal sealed class ScreenTour : Component
{
    /// <summary>Where the pictures go.</summary>
    public string Folder = ".";

    private string Shot(string name) => Path.Combine(Folder, $"{Screen.Width}x{Screen.Height}-{name}.png");

    /// <summary>The picture is taken when this frame is drawn: nothing may change before the next one.</summary>
    private IEnumerator Capture(string name)
    {
        string path = Shot(name);
        Pellun.Game.Hosting.ScreenCapture.CaptureScreenshot(path);
        Console.Error.WriteLine("[screens] " + path);
        yield return null;
    }

    protected override void Start() => StartRoutine(Tour());

    private static IEnumerator Until(Func<bool> done, float seconds = 30f)
    {
        float t = 0f;
        while (!done() && t < seconds)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private static IEnumerator Wait(float seconds)
    {
        float t = 0f;
        while (t < seconds)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private IEnumerator Tour()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        yield return Until(() => ui.StartUI != null && ui.StartUI.ActiveSelf);
        var pilot = EngineCore.FindObjectOfType<AutoPilot>();
        if (pilot != null)
        {
            pilot.startDelayFrames = int.MaxValue;
            pilot.restartDelaySeconds = -1f;
        }
        var flow = ui.UI!.GetComponent<UIShow>()!;
        // the splash goes and the banner comes in the first seconds (on a busy machine later: the game's clock runs slower)
        yield return Until(() => EngineCore.FindObjectOfType<SplashComponent>() is not { IsShowing: true }, 60f);
        yield return Wait(1.5f);
        yield return Capture("1-start");

        flow.OpenSkin();
        yield return Wait(1.3f);
        yield return Capture("2-skins");
        flow.SkinRetrun();
        yield return Wait(1.2f);

        ui.OpenSettings();
        yield return Wait(0.3f);
        yield return Capture("3-settings");
        ui.CloseSettings();

        // the ladder, when the run has a server: each tab once its board came (or the server did not answer)
        var ladder = ui.UI!.FindChild("Ladder")?.GetComponent<LadderScreen>();
        if (ladder != null && LadderClient.Current != null)
        {
            yield return Until(() => LadderClient.Current.State != LadderState.Connecting, 10f);
            ladder.Open();
            for (int tab = 0; tab < LadderScreen.Boards.Count; tab++)
            {
                ladder.Choose(tab);
                yield return Until(() => ladder.Board != null, 10f);
                yield return Wait(0.3f);
                yield return Capture("3-ladder-" + LadderScreen.Boards[tab]);
            }
            ladder.Close();
        }

        // the online search, when the run has a server: a few seconds of waiting, or why it could not start
        var online = ui.UI!.FindChild(OnlineScreen.NodeName)?.GetComponent<OnlineScreen>();
        if (online != null && LadderClient.Current != null)
        {
            online.Open();
            yield return Until(() => OnlinePlay.Current is not { Stage: OnlineStage.Searching, Search.Stage: not MatchmakingStage.Searching }, 12f);
            yield return Wait(1.5f);
            yield return Capture("3-online");
            online.Cancel();
            yield return null;
        }

        var dialog = BrantioGame.Game.Dialog?.Show(Texts.Get("Dialog.Tips"), Texts.Get("Dialog.LeaveTown"), BrantioFramework.Runtime.DialogButton.YesNoCancel, null,
            new[] { Texts.Get("Dialog.Cancel"), Texts.Get("Dialog.Yes"), Texts.Get("Dialog.No") });
        yield return Wait(0.3f);
        yield return Capture("4-dialog");
        if (dialog != null) Node.Destroy(dialog);
        yield return null;

        flow.StartGame!.OnClick.Invoke();
        yield return Until(() => flow.loading != null && flow.loading.Value >= 0.5f);
        yield return Capture("5-loading");
        yield return Until(() => UIShow.IsGameUIShow);
        yield return Wait(1.2f);
        yield return Capture("6-countdown");
        yield return Until(() => UIShow.IsStart);
        yield return Until(() => flow.i <= 95, 60f);
        yield return Capture("7-match");
        yield return Until(() => flow.i <= 80, 60f);
        yield return Capture("8-match");
        // on to the last seconds
        flow.i = Math.Min(flow.i, 6);
        yield return Until(() => flow.i <= 3);
        yield return Capture("9-last-seconds");
        yield return Until(() => UIShow.IsEndUIShow);
        // the end screen brings an interstitial: close it once it lets itself be closed
        var ads = EngineCore.FindObjectOfType<Pellun.Game.Standins.Ads.TestAdOverlay>();
        yield return Wait(1f);
        yield return Until(() => ads == null || !ads.CardShown || ads.CountdownText == Texts.Script("Ad.Done"), 10f);
        if (ads != null && ads.CardShown) ads.CloseButton?.OnClick.Invoke();
        yield return Wait(1.5f);
        yield return Capture("10-end");
        yield return Wait(0.2f);
        Application.Quit();
    }
}
