/*
 * Runs matches in a simulated world and checks what is heard: the single music loop and its
 * volume, the effects of a match and their order, and that their clips are loaded beforehand.
 * Music is judged by the playing AudioSources, effects by the Played list of the GameSounds
 * component. The tests cause effects by clicking or by changing match state directly, and each
 * change is followed by a step before Played is read.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Boot;

public sealed class GameSoundsTests : InFreshWorld
{
    private static GameSounds Sounds() => EngineCore.FindObjectOfType<GameSounds>()!;

    /// <summary>Presses and releases the mouse over a button, as a player would.</summary>
    private static void Click(MatchWorld w, Button button)
    {
        var r = button.Node.GetComponent<RectTransform>()!.ScreenRect;
        Input.SetMouse(r.Center, true);
        w.Host.Step();
        // Press and release get a frame each; set within one frame, the release would overwrite
        // the press before any step saw it.
        Input.SetMouse(r.Center, false);
        w.Host.Step();
    }

    /// <summary>Every music loop playing anywhere in the game.</summary>
    private static List<AudioSource> MusicLoops() =>
        EngineCore.FindObjectsOfType<AudioSource>(true).Where(s => s.IsPlaying && s.Loop).ToList();

    /// <summary>
    /// The null row stores nothing, so 0.1 is the volume without a preference; the 0 row shows that
    /// a stored zero is kept and not taken for a missing value.
    /// </summary>
    [Theory]
    [InlineData(null, 0.1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    public void One_music_loop_plays_at_the_launchers_volume_and_follows_the_slider(float? stored, float expected)
    {
        using var w = new MatchWorld(beforeBoot: _ =>
        {
            // Written in the callback that runs before boot, so the value is there when the
            // launcher starts; a null fails the pattern and leaves the preference unset.
            if (stored is float v) Prefs.SetFloat(Constant.Setting.MusicVolume, v);
        });
        Assert.NotNull(Sounds());
        w.Host.Step(60);
        var loop = Assert.Single(MusicLoops());
        Assert.Same(Resources.Load<AudioClip>("Sounds/Bgm"), loop.Clip);
        Assert.Equal(expected, loop.EffectiveVolume, 4);

        // the slider scales it, and a match changes nothing
        var panel = w.UI.Settings!.GetComponent<SoundControl>()!;
        w.UI.OpenSettings();
        panel.sound!.Value = 0.5f;
        // Stored volume and slider multiply: 0.4 stored and 0.5 on the slider give 0.2, while the
        // 0 row stays at 0.
        Assert.Equal(expected * 0.5f, loop.EffectiveVolume, 4);
        w.UI.settingreturn!.OnClick.Invoke();
        w.PressStart();
        w.Host.Step(120);
        // The same source object must still be the only loop after 120 frames, so a match neither
        // adds a second loop nor moves the music to a new source.
        Assert.Same(loop, Assert.Single(MusicLoops()));
        Assert.Equal(expected * 0.5f, loop.EffectiveVolume, 4);
    }

    [Fact]
    public void A_match_sounds_its_button_countdown_last_seconds_and_end()
    {
        using var w = new MatchWorld();
        var sounds = Sounds();
        Assert.NotNull(sounds);
        w.Host.Run(2f);   // the splash goes
        Click(w, w.Flow.StartGame!);
        // Index 0 also proves that no effect was sounded before the click.
        Assert.Equal(AudioEnum.Button, sounds.Played[0]);

        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10));
        w.Host.Step();
        // Only the countdown sounds are compared: three Switch and then one N2O. The button sound
        // is filtered out.
        Assert.Equal(new[] { AudioEnum.Switch, AudioEnum.Switch, AudioEnum.Switch, AudioEnum.N2O },
            sounds.Played.Where(s => s is AudioEnum.Switch or AudioEnum.N2O));

        w.Flow.i = 6;   // wind the clock to its last seconds
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 10));
        w.Host.Step();
        // From a clock set to 6, exactly five bonus_01 sounds must fall before the end, and Boot
        // must be the last sound of all.
        Assert.Equal(5, sounds.Played.Count(s => s == AudioEnum.bonus_01));
        Assert.Equal(AudioEnum.Boot, sounds.Played[^1]);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    [Fact]
    public void Swallowing_growing_and_killing_each_have_their_sound()
    {
        using var w = new MatchWorld();
        var sounds = Sounds();
        w.Host.Run(2f);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => CharacterBase.pellun.Any(c => !c.IsAI), 600));
        w.Host.Step();
        var me = CharacterBase.pellun.First(c => !c.IsAI);
        // Drops the start and countdown sounds, so the list holds only what the changes below
        // cause.
        sounds.Played.Clear();

        me.gradeSum += 2;
        w.Host.Step();
        me.gradeSum += 1;   // a second bite at once is not sounded twice
        w.Host.Step();
        me.multiple += 1;
        w.Host.Step();
        me.killNumber += 1;
        w.Host.Step();
        // Four changes give three sounds: one for both gradeSum raises, one for multiple and one
        // for killNumber, in that order. Switch and N2O are left out of the comparison.
        Assert.Equal(new[] { AudioEnum.Collect_item_11, AudioEnum.Puzzle_Game_Unlock_01, AudioEnum.Puzzle_Game_Break_Magic_03 },
            sounds.Played.Where(s => s is not AudioEnum.Switch and not AudioEnum.N2O));
    }

    [Fact]
    public void Every_sound_a_match_plays_is_decoded_before_the_start_button()
    {
        using var w = new MatchWorld();
        var sounds = Sounds();
        w.Host.Run(2f);
        var audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>()!;
        // This snapshot has to come before the click; taken later, it could include clips loaded
        // during the match and would prove nothing.
        var ready = Enum.GetValues<AudioEnum>().Where(audio.IsLoaded).ToHashSet();

        Click(w, w.Flow.StartGame!);
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10));
        w.Host.Step();
        var me = CharacterBase.pellun.First(c => !c.IsAI);
        me.gradeSum += 2;
        w.Host.Step();
        me.multiple += 1;
        w.Host.Step();
        me.killNumber += 1;
        w.Host.Step();
        w.Flow.i = 6;
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 10));
        w.Host.Step();

        var played = sounds.Played.Distinct().ToList();
        // Assert.All passes on an empty list, so this floor makes sure that enough different
        // sounds were really played to be checked.
        Assert.True(played.Count >= 7, "played only " + string.Join(", ", played));
        Assert.All(played, s => Assert.Contains(s, ready));
    }
}
