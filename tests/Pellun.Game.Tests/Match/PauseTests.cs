/*
 * Checks that a match stops and resumes as one unit, whether the pause comes from the settings
 * panel or from the window leaving the foreground. The tests boot a seeded game, bring a match
 * into motion, raise a pause, then compare snapshots of the clock and moving objects taken before
 * and after several seconds of host time. Time scale, the pause reasons and audio pause are
 * engine-wide state, so each world must be set up before input is sent.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

/// <summary>The one pause: Esc and the settings panel during a match, and the window going to the background.</summary>
public sealed class PauseTests : InFreshWorld
{
    /// <summary>
    /// Takes two steps, one with the key down and one with it up, so a second call counts as a new
    /// press instead of a key still held. Take baselines after this call, since the game may
    /// advance during these steps.
    /// </summary>
    private static void PressEsc(MatchWorld w)
    {
        Input.SetKey(Key.Escape, true);
        w.Host.Step();
        Input.SetKey(Key.Escape, false);
        w.Host.Step();
    }

    /// <summary>A running match, some seconds in, with traffic on the streets.</summary>
    private static MatchWorld RunningMatch()
    {
        // The fixed seed keeps the traffic repeatable. The start wait is bounded at 600, so a
        // match that never begins fails here instead of hanging.
        var w = new MatchWorld(4);
        w.Host.Step(2);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10));
        w.Host.Run(3f);
        return w;
    }

    /// <summary>What moves in a match: the clock, every competitor, every car and walker.</summary>
    private static (int Clock, Vector3[] Movers) Snapshot(MatchWorld w)
    {
        // The array is built at once, because a lazy query would read the positions again at
        // comparison time and always match. Length and order count too, so a car that appears or
        // dies between two snapshots also breaks equality.
        var movers = CharacterBase.pellun.Select(c => c.Node.Position)
            .Concat(AIDataBase.Instance().car.Where(c => c.IsAlive()).Select(c => c.Position))
            .Concat(EngineCore.FindObjectsOfType<MoveMan>().Select(m => m.Node.Position))
            .ToArray();
        return (w.Flow.i, movers);
    }

    private static Node PausedLabel(MatchWorld w) => w.UI.Settings!.FindChild(GamePause.PausedLabelPath)!;

    [Fact]
    public void Esc_pauses_the_match_while_the_panel_is_open_and_the_music_goes_on()
    {
        using var w = RunningMatch();
        // Single makes the test fail unless exactly one looping source is playing, so the later
        // checks follow that same track.
        var music = EngineCore.FindObjectsOfType<AudioSource>(true).Single(s => s.IsPlaying && s.Loop);
        Input.SetGamepadStick(new Vector2(1, 0));   // the player keeps steering: nothing moves all the same

        PressEsc(w);
        Assert.True(w.UI.Settings!.ActiveSelf);
        Assert.True(PausedLabel(w).ActiveSelf);
        Assert.Equal("游戏已暂停", PausedLabel(w).GetComponent<Text>()!.Content);
        Assert.Equal(0f, Time.TimeScale);
        var before = Snapshot(w);
        float heard = music.Time;
        w.Host.Run(4f);
        var during = Snapshot(w);
        Assert.Equal(before.Clock, during.Clock);
        Assert.Equal(before.Movers, during.Movers);
        Assert.True(music.IsPlaying);
        // Tests for a difference and not an increase, because a looping track can wrap back to a
        // smaller time.
        Assert.NotEqual(heard, music.Time);
        Assert.All(CharacterBase.pellun.Where(c => c.IsAI && c.tree != null), c => Assert.False(c.tree!.Enabled));

        PressEsc(w);
        Assert.False(w.UI.Settings.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The clock counts down in whole seconds, so 2.1 seconds must cross at least two ticks: a
        // clock stopped at 80 has to read 78 or less.
        w.Host.Run(2.1f);
        Assert.True(w.Flow.i <= before.Clock - 2);
        Assert.NotEqual(during.Movers, Snapshot(w).Movers);
    }

    [Fact]
    public void The_panels_close_button_resumes_and_the_start_screen_is_never_paused()
    {
        // The block disposes the first world before a fresh engine is started for the second one.
        using (var w = RunningMatch())
        {
            PressEsc(w);
            int clock = w.Flow.i;
            w.Host.Run(2f);
            Assert.Equal(clock, w.Flow.i);
            w.UI.settingreturn!.OnClick.Invoke();
            w.Host.Step();
            Assert.False(PausedLabel(w).ActiveSelf);
            w.Host.Run(2.1f);
            Assert.True(w.Flow.i <= clock - 2);
        }
        using (EngineWorld.StartFresh())
        using (var w = new MatchWorld())
        {
            // Start is never pressed here, so the panel opens without the paused label and time
            // keeps its normal scale.
            w.Host.Step(2);
            PressEsc(w);
            Assert.True(w.UI.Settings!.ActiveSelf);
            Assert.False(PausedLabel(w).ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            PressEsc(w);
            Assert.False(w.UI.Settings.ActiveSelf);
        }
    }

    [Fact]
    public void Switching_away_saves_the_profile_and_stops_the_match_and_its_sound_until_the_window_is_back()
    {
        using var w = RunningMatch();
        string file = Path.Combine(w.Data.SaveDir, "PlayerInfo.json");
        Assert.False(Application.RunInBackground);
        // Changed only in memory, so finding 21 in the stored profile proves that the pause
        // message itself saved it. No step runs in between, so the save must happen within that
        // call.
        w.Init.playerInfo!.exp = 21;

        EngineCore.SendApplicationPause(true);
        Assert.Equal(21, LocalSave.Load<PlayerInfo>("PlayerInfo")!.exp);
        Assert.True(AudioListener.Pause);
        var before = Snapshot(w);
        w.Host.Run(3f);
        Assert.Equal(before.Clock, Snapshot(w).Clock);
        Assert.Equal(before.Movers, Snapshot(w).Movers);
        PressEsc(w);                                  // Esc does nothing in the background
        Assert.False(w.UI.Settings!.ActiveSelf);

        EngineCore.SendApplicationPause(false);
        Assert.False(AudioListener.Pause);
        w.Host.Run(2.1f);
        Assert.True(w.Flow.i <= before.Clock - 2);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Both_reasons_must_go_before_the_match_goes_on_and_running_in_the_background_keeps_it_going()
    {
        using var w = RunningMatch();
        PressEsc(w);
        EngineCore.SendApplicationPause(true);
        EngineCore.SendApplicationPause(false);
        // Background was raised and dropped while the panel stayed open. Only the menu reason may
        // remain, and it alone must hold the time scale at 0.
        Assert.Equal(PauseReason.Menu, GamePause.Current!.Reasons);
        Assert.Equal(0f, Time.TimeScale);
        PressEsc(w);
        Assert.Equal(1f, Time.TimeScale);

        // With this setting on, the same pause message must add no reason and leave sound and
        // clock running.
        BrantioGame.Game.Setting!.RunInBackground = true;
        int clock = w.Flow.i;
        EngineCore.SendApplicationPause(true);
        Assert.False(GamePause.IsPaused);
        Assert.False(AudioListener.Pause);
        w.Host.Run(2.1f);
        Assert.True(w.Flow.i <= clock - 2);
        EngineCore.SendApplicationPause(false);
    }
}
