/*
 * Covers what a bite or a level-up puts on the screen. Creatures are brought into contact or given
 * points, the world is stepped, and the results are read from w.Texts and from the widgets of
 * UIBase.Instance(). Floating texts go through NodeShow, which animates height and opacity over
 * two halves, while ScorePopups supplies the start height, the lanes and the band kept free for
 * the HUD. The last test checks that scoring does not depend on any of this.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

/// <summary>What the player sees: floating texts, the kill counter and the rebirth overlay.</summary>
public class FeedbackTests : InFreshWorld
{
    /// <summary>
    /// The high changeGrade keeps the rival at the given level, which the expected points are
    /// worked out from.
    /// </summary>
    private static CharacterControl Rival(ActorWorld w, int level, Vector3 at)
    {
        var r = w.Spawn(player: false, at, skin: 4, name: "小红");
        r.multiple = level;
        r.changeGrade = 100000;
        return r;
    }

    [Fact]
    public void First_blood_then_later_kills_show_their_own_lines_and_the_counter()
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        player.multiple = 5;
        player.changeGrade = 100000;
        // The rivals wait at 40 and 80, out of reach, and are brought in one at a time so that the
        // order of the kills is certain.
        var a = Rival(w, 2, new Vector3(0, 0, 40));
        var b = Rival(w, 3, new Vector3(0, 0, 80));

        a.Node.Parent!.Position = new Vector3(0, 0, 1.1f);
        w.Host.Step(2);
        Assert.True(a.IsDeath);
        Assert.Equal("1杀", UIBase.Instance().killNumber!.Content);
        // A level 2 rival is worth 2 * 5 = 10 points. The next one, at level 3, gives 15 and the
        // ordinary line, for 25 in all.
        Assert.Contains(w.Texts, t => t.Content == "一血！加10分！");
        Assert.True(player.IsFristEating);

        w.Host.Run(1f);
        b.Node.Parent!.Position = new Vector3(0, 0, 1.1f);
        w.Host.Step(2);
        Assert.True(b.IsDeath);
        Assert.Equal("2杀", UIBase.Instance().killNumber!.Content);
        Assert.Contains(w.Texts, t => t.Content == "吞噬了对手！加15分！");
        Assert.Equal(25, player.gradeSum);
    }

    [Fact]
    public void A_swallowed_player_learns_who_ate_it_and_counts_down_three_seconds()
    {
        var w = new ActorWorld();
        w.Init.playerInfo!.hasVibration = true;
        // The count is static and may already be above zero, so only its rise is checked.
        int shakes = Helper.VibrationCount;
        var player = w.Spawn(player: true, new Vector3(0, 0, 1.1f));
        var eater = Rival(w, 4, new Vector3(0, 0, -40));
        eater.Node.Name = "大胃王";
        eater.Node.Parent!.Position = Vector3.Zero;
        w.Host.Step(2);
        Assert.True(player.IsDeath);
        Assert.Equal("被<color=#F39C35>大胃王</color>吞了", UIBase.Instance().RebornName!.Content);
        Assert.True(Helper.VibrationCount > shakes);

        var ui = UIBase.Instance();
        // The player comes back at its starting place, right in front of the eater, and would be
        // swallowed again if the eater stayed there.
        eater.Node.Parent!.Position = new Vector3(0, 0, -40);
        w.Host.Step();
        Assert.True(ui.ReBorn!.ActiveSelf);
        w.Host.Run(1.05f);
        Assert.Equal("2", ui.RebornTime!.Content);
        // A little over one of the three seconds has passed, so about 0.64 of the ring is left.
        // The range allows for the steps run before.
        Assert.InRange(ui.RebornShow!.FillAmount, 0.55f, 0.75f);
        w.Host.Run(1f);
        Assert.Equal("1", ui.RebornTime.Content);
        w.Host.Run(1f);
        Assert.False(player.IsDeath);
        Assert.False(ui.ReBorn.ActiveSelf);
        // The label is put back to its starting figure on rebirth, ready for the next death.
        Assert.Equal("3", ui.RebornTime.Content);
    }

    [Fact]
    public void A_rivals_rebirth_leaves_the_players_overlay_alone()
    {
        var w = new ActorWorld();
        var ui = UIBase.Instance();
        // A value no countdown would write, so any write to the label by the rival's rebirth would
        // show.
        ui.RebornTime!.Content = "x";
        var rival = Rival(w, 1, new Vector3(10, 0, 0));
        rival.IsDeath = true;
        w.Host.Run(3.3f);
        Assert.False(rival.IsDeath);
        Assert.Equal("x", ui.RebornTime.Content);
        Assert.False(ui.ReBorn!.ActiveSelf);
    }

    /// <summary>
    /// The two colours differ only in red, which therefore picks the timing: 255 rises 75 and then
    /// 75 more in half a second each, 72 rises 150 and then 100 in a second each.
    /// </summary>
    [Theory]
    [InlineData(255, 0.5f, 75f, 150f)]
    [InlineData(72, 1f, 150f, 250f)]
    public void Floating_texts_rise_in_two_halves_timed_by_the_colour(byte red, float half, float first, float second)
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        var text = UIBase.Instance().SpawnAddScoreText();
        // from the crown, or above the creature's label where that is higher
        float crown = Camera.Main!.WorldToScreenPoint(player.crown!.Position).Y;
        float sy = ScorePopups.StartHeight(crown, player.playerName);
        Assert.True(sy > player.playerName!.RectTransform.ScreenRect.YMax);
        player.NodeShow(text, new Color32(red, 200, 100, 255));
        Assert.Equal(sy, text.Node.Position.Y, 0);
        // The colour passed in is opaque, but the text starts invisible, is full at the halfway
        // point and has faded out at the end.
        Assert.Equal(0f, text.Color.A);
        w.Host.Run(half);
        Assert.Equal(sy + first, text.Node.Position.Y, 0);
        Assert.True(text.Color.A > 0.95f);
        w.Host.Run(half);
        Assert.Equal(sy + second, text.Node.Position.Y, 0);
        Assert.True(text.Color.A < 0.05f);
    }

    [Fact]
    public void Swallows_of_one_moment_add_up_in_one_text_and_texts_rising_together_stand_apart()
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        player.changeGrade = 100000;
        // Three pebbles side by side at x = -0.3, 0 and 0.3, all within one bite. Worth 2 each,
        // they must show as a single "+6" and not as three texts.
        for (int k = 0; k < 3; k++) w.PlaceProp("Pebble" + k, new Vector3(-0.3f + 0.3f * k, 0, 0.9f), new Vector3(0.5f, 0.5f, 0.5f), rank: 1, grade: 2);
        w.Host.Step(3);
        Assert.Equal(6, player.gradeSum);
        List<Text> Rising() => w.Texts.Where(t => t.Enabled && t.Content.StartsWith('+')).ToList();
        Assert.Equal("+6", Assert.Single(Rising()).Content);

        // a swallow a moment later makes a text of its own, beside the first, and the level-up line takes a third lane
        w.Host.Run(0.4f);
        w.PlaceProp("Pebble3", new Vector3(0, 0, 0.9f), new Vector3(0.5f, 0.5f, 0.5f), rank: 1, grade: 3);
        w.Host.Step(3);
        // Reaches the raised threshold of 100000 exactly, which sets off the level-up line while
        // both score texts are still rising.
        player.sum = 100000;
        w.Host.Step();
        var texts = w.Texts.Where(t => t.Enabled).ToList();
        Assert.Equal(new[] { "+6", "+3", "Pellun成长" }, texts.Select(t => t.Content));
        var across = texts.Select(t => t.Node.Position.X).ToList();
        Assert.Equal(3, across.Distinct().Count());
        // Compares each pair once. The factor 0.99 forgives rounding in the positions, not a real
        // overlap.
        for (int a = 0; a < across.Count; a++)
            for (int b = a + 1; b < across.Count; b++)
                Assert.True(MathF.Abs(across[a] - across[b]) >= ScorePopups.LaneWidth * 0.99f, $"'{texts[a].Content}' and '{texts[b].Content}' rise on top of each other");
        // none of them over the creature's own label
        float labelTop = player.playerName!.RectTransform.ScreenRect.YMax;
        Assert.All(texts, t => Assert.True(t.Node.Position.Y > labelTop));
    }

    [Fact]
    public void A_text_over_a_creature_high_on_the_screen_climbs_less_rather_than_into_the_hud()
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        var cam = Camera.Main!;
        // The lower edge of the HUD band, in screen pixels measured from the bottom. The band is
        // scaled with the screen like the texts are.
        float top = Screen.Height - ScorePopups.HudBand * ScorePopups.Scale;
        // lifted in front of the camera, the creature stands near the top edge of the screen
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation);
        // Lifts the creature by half a unit at a time until its crown is within 120 pixels of the
        // band. The limit of 60 units keeps the loop from running on if that height is never
        // reached.
        for (float up = 0f; up < 60f && cam.WorldToScreenPoint(player.crown!.Position).Y < top - 120f; up += 0.5f)
        {
            player.Node.Position = cam.Node.Position + forward * 30f + Vector3.UnitY * up;
            w.Host.Step();
        }
        // The loop can also end at its limit, and then the checks below would pass without testing
        // anything.
        Assert.True(cam.WorldToScreenPoint(player.crown!.Position).Y >= top - 120f, "the creature never came near the top edge");
        var text = UIBase.Instance().SpawnAddScoreText();
        // This colour climbs 250 pixels when it has room. With at most 120 left it would end at
        // least 130 inside the HUD, so staying below the edge proves that the climb was shortened.
        player.NodeShow(text, new Color32(72, 200, 100, 255));
        w.Host.Run(2f);
        Assert.True(text.Node.Position.Y <= top + 0.5f, $"the text rose to {text.Node.Position.Y}, into the HUD from {top}");
        Assert.True(text.Node.Position.Y > ScorePopups.StartHeight(cam.WorldToScreenPoint(player.crown!.Position).Y, player.playerName));
    }

    [Fact]
    public void The_players_level_up_floats_its_growth_line_in_its_colour()
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        player.sum = 5;
        w.Host.Step();
        var t = Assert.Single(w.Texts, x => x.Content == "Pellun成长");
        // The creature's colour holds bytes and the text's holds fractions, hence the division by
        // 255.
        Assert.Equal(player.color.r / 255f, t.Color.R, 2);
    }

    [Fact]
    public void Points_count_even_when_no_floating_text_can_be_handed_out()
    {
        var w = new ActorWorld();
        // Without a pool no text can be spawned, and the bite must still reach both gradeSum and
        // sum.
        UIBase.Instance().AddScoreObjectPool = null;
        var player = w.Spawn(player: true, Vector3.Zero);
        var prop = w.PlaceProp("Pebble", new Vector3(0, 0, 0.9f), new Vector3(0.5f, 0.5f, 0.5f), rank: 1, grade: 4);
        w.Host.Step(2);
        Assert.True(prop.Swallowing);
        Assert.Equal(4, player.gradeSum);
        Assert.Equal(4, player.sum);
    }
}
