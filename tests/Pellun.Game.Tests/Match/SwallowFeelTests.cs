/*
 * Checks what a swallow does to the body, the crumbs, the sound and the HUD, and what the end
 * screen later tells about the swallowed things. The tests wait for a swallow by watching the
 * gulps counter or by collecting EatingTings frame by frame, and read the short-lived effects
 * before stepping on. One feel test plays a real match with an autopilot; the other places things
 * of chosen size and rank before a player in an ActorWorld, so that its swallows can be compared.
 * The story test plays a whole match by itself and compares the end screen with its own tally.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Actors;

namespace Pellun.Game.Tests.Match;

/// <summary>What a swallow feels like: the gulp's squash, the crumbs, the sound, and the level in the HUD.</summary>
public sealed class SwallowFeelTests : InFreshWorld
{
    private static Node Body(CharacterControl c) => c.Node.FindChild("Lyme/Lyme")!;

    // the body's largest stretch from its rest height over the next frames
    private static float Squash(HeadlessHost host, CharacterControl c, float rest, float seconds = 0.45f)
    {
        // The result is a fraction of the rest height, and flattening counts like stretching: with
        // a rest of 2, a height of 1.8 or 2.2 gives 0.1. At 60 frames a second the default time
        // covers about 27 frames. The rest height must not be zero.
        float most = 0f;
        for (int f = 0; f < (int)(seconds * 60f); f++)
        {
            host.Step();
            most = MathF.Max(most, MathF.Abs(Body(c).LocalScale.Y / rest - 1f));
        }
        return most;
    }

    [Fact]
    public void In_a_real_match_a_swallow_squashes_the_player_throws_crumbs_in_the_things_colours_and_sounds_and_the_hud_shows_the_level()
    {
        using var w = new MatchWorld(seed: 3);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow && w.Init.player != null, 600), "the match screen never opened");
        var me = w.Init.player!;
        new Node("Autopilot").AddComponent<AutoPilot>().Player = me;
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 600), "the clock never started");
        Assert.Equal("Lv 1", w.UI.levelNumber!.Content);
        // the player's progress shows on its bar; rivals show no bar, not even its empty track
        Assert.True(me.Node.FindChild(CharacterControl.BarTrackPath)!.ActiveInHierarchy);
        Assert.All(CharacterBase.pellun.Where(c => c.IsAI), c => Assert.False(c.Node.FindChild(CharacterControl.BarTrackPath)!.ActiveSelf));
        // Measured before the first swallow, since a height taken during a squash would be a wrong
        // base for the ratio.
        float rest = Body(me).LocalScale.Y;
        var sounds = EngineCore.FindObjectOfType<GameSounds>()!;

        // Stops on the frame in which the counter rises, so the last entry of EatingTings is the
        // thing just swallowed and its crumbs are still near where they started.
        Assert.True(w.Host.RunUntil(() => me.gulps > 0, 60 * 20), "the player swallowed nothing");
        var eaten = me.EatingTings[^1];
        var crumbs = me.EatEffect!;
        Assert.InRange(crumbs.LiveCount, 7, 60);
        var colours = CharacterControl.MainColours(eaten.mesh!.Mesh!);
        // Each crumb has to match one of the thing's main colours, with up to 0.13 of difference
        // allowed in each channel.
        foreach (var p in crumbs.Particles)
            Assert.Contains(colours, c => MathF.Abs(c.R - p.Color.R) <= 0.13f && MathF.Abs(c.G - p.Color.G) <= 0.13f && MathF.Abs(c.B - p.Color.B) <= 0.13f);
        // they fly from the thing, not from the player's middle
        var from = crumbs.Particles[0].Position;
        Assert.True(Vector3.Distance(from, eaten.Node.Position) < 3f, $"crumbs at {from}, the {eaten.Node.Name} at {eaten.Node.Position}");

        float squash = Squash(w.Host, me, rest);
        Assert.True(squash > 0.06f, $"the body stretched only {squash:P0}");
        Assert.Contains(AudioEnum.Collect_item_11, sounds.Played);

        Assert.True(w.Host.RunUntil(() => me.multiple >= 3, 60 * 60), "the player never grew");
        Assert.Equal($"Lv {me.multiple}", w.UI.levelNumber.Content);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    [Fact]
    public void A_bigger_mouthful_squashes_harder_throws_bigger_crumbs_and_sounds_deeper_and_a_rival_is_strongest()
    {
        var w = new ActorWorld();
        var me = w.Spawn(player: true, Vector3.Zero);
        me.multiple = 6;
        me.changeGrade = 100000;
        w.Host.Run(1f);
        // The same rest height serves the three swallows below, so the body's resting size must
        // not change between them.
        float rest = Body(me).LocalScale.Y;

        var felt = new List<(float Squash, float Crumb, float Volume, float Pitch)>();
        void Swallow(Action place)
        {
            // The pause is longer than the 0.45 seconds that Squash watches, so one gulp's
            // movement does not leak into the next measurement. Old crumbs are cleared and the
            // counter is read before the thing is placed, so that what follows belongs to this
            // swallow alone.
            w.Host.Run(0.6f);
            me.EatEffect!.Clear();
            int before = me.gulps;
            place();
            Assert.True(w.Host.RunUntil(() => me.gulps > before, 10), $"nothing was swallowed: player at {me.Node.Position} facing {me.lyme!.Rotation}");
            // Crumb size and sound are read before Squash, which steps the world on by many
            // frames. Max throws when there are no particles, so a swallow without crumbs fails
            // here.
            float crumb = me.EatEffect.Particles.Max(p => p.Size);
            var (volume, pitch) = GameSounds.GulpSound(me.lastGulp);
            felt.Add((Squash(w.Host, me, rest), crumb, volume, pitch));
        }
        Swallow(() => w.PlaceProp("Pebble", new Vector3(0, 0, 0.9f), new Vector3(0.5f, 0.5f, 0.5f), rank: 1, grade: 1));
        Swallow(() => w.PlaceProp("Crate", new Vector3(0, 0, 2.1f), new Vector3(3f, 3f, 3f), rank: 6, grade: 3));
        // The rival starts 40 units away, so its level can be set before it comes within reach;
        // moving its parent then puts it right in front of the player.
        var rival = w.Spawn(player: false, new Vector3(0, 0, 40), skin: 4);
        rival.multiple = 2;
        rival.changeGrade = 100000;
        Swallow(() => rival.Node.Parent!.Position = new Vector3(0, 0, 1.1f));
        Assert.True(rival.IsDeath);

        Assert.True(felt[0].Squash < felt[1].Squash && felt[1].Squash < felt[2].Squash, string.Join(", ", felt.Select(f => f.Squash.ToString("0.000"))));
        Assert.True(felt[0].Crumb < felt[1].Crumb, string.Join(", ", felt.Select(f => f.Crumb.ToString("0.000"))));
        Assert.True(felt[0].Volume < felt[1].Volume && felt[0].Pitch > felt[1].Pitch);
        Assert.Equal(CharacterControl.RivalGulp, me.lastGulp);
        // Three swallows but a count of two: the rival is not counted among the things, and the
        // biggest kind is the crate of rank 6, not the rival.
        Assert.Equal(2, me.swallowedCount);
        Assert.Equal("Crate", me.biggestKind);
    }
}

/// <summary>The end screen tells what the player swallowed, and whether its score is a new best.</summary>
public sealed class MatchStoryTests : InFreshWorld
{
    [Theory]
    [InlineData(true, "ChineseSimplified", "新纪录!")]
    [InlineData(false, "English", "New best!")]
    public void The_end_screen_counts_what_the_player_swallowed_names_the_biggest_and_marks_a_new_best(bool beaten, string language, string badge)
    {
        var lang = Enum.Parse<Language>(language);
        using var w = new MatchWorld(seed: 3, autoplay: true, options: new Pellun.Game.Hosting.RunOptions { Language = lang });
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 1200), "the clock never started");
        var me = w.Init.player!;
        var seen = new HashSet<Prop>();
        for (int f = 0; f < 60 * 30; f++)
        {
            w.Host.Step();
            // Records the things on each frame, so one that later leaves the list stays in the
            // tally; the set keeps a thing seen on many frames from counting twice.
            foreach (var p in me.EatingTings) seen.Add(p);
        }
        // Sets the old best from the current score: half of it is already beaten, while 1000 above
        // it leaves room for points won in the last frames.
        w.Init.playerInfo!.MaxGrade = beaten ? me.gradeSum / 2 : me.gradeSum + 1000;
        w.Flow.i = 1;
        Assert.True(w.Host.RunUntil(() =>
        {
            // The player can go on swallowing until the end screen opens, so the tally continues
            // inside the wait condition.
            foreach (var p in me.EatingTings) seen.Add(p);
            return UIShow.IsEndUIShow;
        }, 600), "no end screen");
        w.Host.Step();

        var story = w.UI.EndUI!.GetComponentInChildren<MatchStory>(includeInactive: true)!;
        Assert.True(story.Node.ActiveInHierarchy);
        Assert.True(seen.Count > 10, $"the player swallowed only {seen.Count}");
        Assert.Equal(seen.Count, me.swallowedCount);
        // Tuples compare by rank first and by grade only on a tie. The next check uses the rank
        // alone, so it holds whichever of several equal things comes first.
        var biggest = seen.MaxBy(p => (p.value.rank, p.value.grade))!;
        Assert.Equal(biggest.value.rank, me.biggestRank);
        string name = MatchStory.KindName(me.biggestKind!);
        Assert.Equal(Texts.Table(lang)[GameDataCheck.KindNameKey(me.biggestKind!)], name);   // the dictionary's name, not the node's
        Assert.Equal(Texts.Format("End.Story", seen.Count, name, me.killNumber), story.Line!.Content);
        Assert.Contains(seen.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), story.Line.Content);
        Assert.Equal(beaten, story.NewBest!.ActiveInHierarchy);
        // The badge's text must be in the chosen language even when the badge itself is hidden, as
        // in the English case.
        Assert.Equal(badge, story.NewBestText!.Content);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }
}
