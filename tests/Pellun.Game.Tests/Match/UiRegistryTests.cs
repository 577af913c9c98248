/*
 * Checks the UI registry of a running game: switching screens, saving the profile, keeping clear
 * of the screen's unsafe area and pooling the floating score texts. The tests act through the
 * registry, its buttons' click events or the engine's pause and quit messages. They then read node
 * states or load the profile back from disk. Screen size is shared static state, so the test that
 * changes it puts it back.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class UiRegistryTests : InFreshWorld
{
    [Fact]
    public void ChooseUI_shows_one_registered_screen_and_leaves_overlays_alone()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var ui = w.UI;
        // The order matters to the check below, which reads the active flags by position: EndUI is
        // the fifth entry.
        Assert.Equal(new[] { ui.StartUI, ui.GameUI, ui.LoadUI, ui.AIShow, ui.EndUI, ui.SkinChangeChooseButton }, ui.UIList);

        ui.OpenSettings();
        ui.ChooseUI(ui.EndUI);
        Assert.Equal(new[] { false, false, false, false, true, false }, ui.UIList.Select(n => n!.ActiveSelf));
        Assert.True(ui.Settings!.ActiveSelf);

        // Settings is not in UIList, so choosing it turns the registered screens off and leaves
        // Settings itself open.
        ui.ChooseUI(ui.Settings);
        Assert.All(ui.UIList, n => Assert.False(n!.ActiveSelf));
        Assert.True(ui.Settings.ActiveSelf);

        // A destroyed screen is skipped.
        Node.DestroyImmediate(ui.AIShow);
        ui.ChooseUI(ui.StartUI);
        Assert.True(ui.StartUI!.ActiveSelf);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    [Fact]
    public void Closing_settings_saves_the_profile()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        string file = Path.Combine(w.Data.SaveDir, "PlayerInfo.json");
        Assert.False(File.Exists(file));
        w.UI.setting!.OnClick.Invoke();
        Assert.True(w.UI.Settings!.ActiveSelf);
        // Changed while the settings are open, so finding 77 on disk shows that closing them wrote
        // the current profile.
        w.Init.playerInfo!.MaxGrade = 77;
        w.UI.settingreturn!.OnClick.Invoke();
        Assert.False(w.UI.Settings.ActiveSelf);
        Assert.Equal(77, LocalSave.Load<PlayerInfo>("PlayerInfo")!.MaxGrade);
    }

    [Theory]
    [InlineData(720, 720, 0f)]
    [InlineData(720, 680, 40f)]
    public void Screens_move_down_by_the_safe_area_offset_except_loading(int height, int safe, float offset)
    {
        // Set before the match is built. The offset is the height left above the safe area: 720 -
        // 680 = 40, which moves the upper edges to -40.
        Screen.SetSize(1280, height);
        Screen.SafeArea = new Rect(0, 0, 1280, safe);
        try
        {
            using var w = new MatchWorld();
            Assert.Equal(offset, w.UI.TopOffset);
            // the screens' upper edges (their lower edges stay on the banner strip)
            Assert.Equal(-offset, w.UI.StartUI!.GetRectTransform().OffsetMax.Y, 3);
            Assert.Equal(-offset, w.UI.EndUI!.GetRectTransform().OffsetMax.Y, 3);
            Assert.Equal(0f, w.UI.LoadUI!.GetRectTransform().OffsetMax.Y, 3);
        }
        finally
        {
            Screen.SetSize(1280, 720);
            Screen.SafeArea = new Rect(0, 0, 1280, 720);
        }
    }

    [Fact]
    public void Floating_texts_are_pooled_never_refused_and_recycled_after_two_seconds()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        // Asks for eleven texts without letting time pass, so none can have been given back; the
        // pool has to grow instead of refusing or handing one out twice.
        var texts = Enumerable.Range(0, 11).Select(_ => w.UI.SpawnAddScoreText()).ToList();
        Assert.Equal(11, texts.Distinct().Count());
        Assert.All(texts, t => Assert.True(t.Enabled));
        Assert.All(texts, t => Assert.Same(w.UI.GradeShow, t.Node.Parent));
        var where = texts[0].Node.LocalPosition = new Vector3(5, 6, 0);

        w.Host.Run(1.9f);
        Assert.All(texts, t => Assert.True(t.Enabled));
        // Brings the total to 2.1 seconds, just past the two-second life that the 1.9 seconds
        // above stayed within.
        w.Host.Run(0.2f);
        Assert.All(texts, t => Assert.False(t.Enabled));
        Assert.Equal(where, texts[0].Node.LocalPosition);

        int copies = w.UI.GradeShow!.ChildCount;
        var again = w.UI.SpawnAddScoreText();
        Assert.Contains(again, texts);
        // An unchanged child count shows that the text came from the pool and was not a new copy.
        Assert.Equal(copies, w.UI.GradeShow.ChildCount);
        Assert.True(again.Enabled);
    }

    [Fact]
    public void Application_pause_and_quit_write_the_profile_resume_does_not()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        string file = Path.Combine(w.Data.SaveDir, "PlayerInfo.json");
        EngineCore.SendApplicationPause(false);
        Assert.False(File.Exists(file));
        w.Init.playerInfo!.exp = 12;
        EngineCore.SendApplicationPause(true);
        Assert.Equal(12, LocalSave.Load<PlayerInfo>("PlayerInfo")!.exp);
        // Resuming must leave the 12 on disk although memory now holds 13; only the quit message
        // then writes the 13.
        w.Init.playerInfo.exp = 13;
        EngineCore.SendApplicationPause(false);
        Assert.Equal(12, LocalSave.Load<PlayerInfo>("PlayerInfo")!.exp);
        EngineCore.SendApplicationQuit();
        Assert.Equal(13, LocalSave.Load<PlayerInfo>("PlayerInfo")!.exp);
    }
}
