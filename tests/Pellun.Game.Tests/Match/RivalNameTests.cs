/*
 * Tests the names that CharacterBase.RivalNames draws and how they follow a change of language
 * during a match. The first test draws straight from name tables and then looks at a started
 * match. The second clicks the language buttons in a running match and compares the competitors'
 * names with what the labels, leaderboard, arrows and end screen show. A MatchWorld has to be
 * stepped before its parts are used, and the match begins only after PressStart.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Launcher = BrantioGame.Game;

namespace Pellun.Game.Tests.Match;

/// <summary>The competitors' names: never twice in one match, and in the current language from the moment it is chosen.</summary>
public class RivalNameTests : InFreshWorld
{
    /// <summary>
    /// Reads the names from the static list of competitors into a new list, so an earlier result
    /// stays as it was when they are renamed.
    /// </summary>
    private static List<string> Names() => CharacterBase.pellun.Select(c => c.Node.Name).ToList();

    [Fact]
    public void No_two_competitors_of_a_match_share_a_name_in_either_language()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var table = w.Init.nameDatabase!;
        // the real table, many draws: a repeat within one match would show up
        for (int seed = 1; seed <= 400; seed++)
        {
            // A fixed seed for each round makes a failing draw repeatable.
            Utility.Random.SetSeed(seed);
            var taken = new HashSet<string> { "玩家", "Player" };
            for (int k = 0; k < 6; k++) CharacterBase.RivalNames(table, taken);
            // The set starts with the player's two names, and six rivals add one Chinese and one
            // English name each: 2 + 12 = 14. A repeat would leave it smaller.
            Assert.Equal(2 + 12, taken.Count);
        }
        // a table with just as many names as rivals still gives six different ones
        var tight = new NameDatabase
        {
            ChineseSimplifiedValues = { "甲", "乙", "丙", "丁", "戊", "己" },
            FirstWord = { "A", "B" }, SecondWord = { "x" }, ThirdWord = { "1", "2", "3" },
        };
        // The words allow 2 * 1 * 3 = 6 English names beside the 6 Chinese ones, so the sixth draw
        // has just one of each left to find.
        Utility.Random.SetSeed(3);
        var few = new HashSet<string>();
        var drawn = Enumerable.Range(0, 6).Select(_ => CharacterBase.RivalNames(tight, few)).ToList();
        Assert.Equal(6, drawn.Select(d => d.Chinese).Distinct().Count());
        Assert.Equal(6, drawn.Select(d => d.English).Distinct().Count());

        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow, 600));
        // The player and six rivals.
        Assert.Equal(7, Names().Distinct().Count());
    }

    [Fact]
    public void A_language_switch_in_a_match_renames_the_competitors_at_once_wherever_they_show()
    {
        // A stored language would decide the names at the start, and the test counts on Chinese
        // there.
        Prefs.DeleteKey(Constant.Setting.Language);
        try
        {
            using var w = new MatchWorld(seed: 5);
            w.Host.Step(2);
            w.PressStart();
            Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 2000));
            w.Host.Step(30);
            var chinese = Names();
            Assert.Contains("玩家", chinese);
            var chooser = w.UI.UI!.FindChild("Settings/BG/Language")!.GetComponent<LanguageChooser>()!;
            // Goes through the button's click, the way a player would. Single fails if a language
            // has no button or two.
            void Choose(Language l) => chooser.Buttons.Single(b => b.Language == l).Button.OnClick.Invoke();

            // the player was just swallowed: the overlay names the eater
            var eater = CharacterBase.pellun.First(c => c.IsAI).Node;
            w.UI.RebornEater = eater;
            w.UI.RebornName!.Content = Texts.Format("Hud.EatenBy", eater.Name);
            w.UI.ReBorn!.SetActive(true);

            Choose(Language.English);
            var english = Names();
            // Format runs again after the switch, so the sentence as well as the name in it must
            // have changed.
            Assert.Equal(Texts.Format("Hud.EatenBy", eater.Name), w.UI.RebornName.Content);
            Assert.Matches("^[A-Za-z]+$", eater.Name);
            w.UI.ReBorn.SetActive(false);
            Assert.All(english, n => Assert.Matches("^[A-Za-z]+$", n));
            Assert.Contains("Player", english);
            Assert.Equal(7, english.Distinct().Count());
            // the label above each creature, the leaderboard and the rivals' arrows follow without waiting
            Assert.All(CharacterBase.pellun, c => Assert.Equal(c.Node.Name, c.playerName!.Content));
            var rows = w.Init.PlayerRankPanel!.m_PlayerList.Where(r => r.ActiveSelf).Select(r => r.FindChild("Name")!.GetComponent<Text>()!.Content).ToList();
            // Assert.All passes on an empty list, so there must be rows to check.
            Assert.NotEmpty(rows);
            Assert.All(rows, n => Assert.Contains(n, english));
            // The arrows are read after two more frames, and only those that are showing.
            w.Host.Step(2);
            foreach (var arrow in w.UI.AIShow!.GetComponentsInChildren<LocationIndicator>())
                if (arrow.Arrow!.Node.ActiveSelf) Assert.Contains(arrow.Name!.Content, english);

            // the end screen's rows too
            w.Flow.i = 2;
            Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 600));
            w.Host.Step();
            Choose(Language.ChineseSimplified);
            // Switching back must give each competitor its first name again, in the same order,
            // and not a new draw.
            Assert.Equal(chinese, Names());
            var table = w.UI.EndUIin!.Children.Select(r => r.FindChild("Name")!.GetComponent<Text>()!.Content).ToList();
            // Sorted on both sides, because the end screen may list the competitors in another
            // order.
            Assert.Equal(chinese.Order(), table.Order());
            Assert.Equal(Language.ChineseSimplified, Launcher.Localization!.Language);
        }
        finally
        {
            // The clicks above chose a language, and a stored choice would reach later tests.
            Prefs.DeleteKey(Constant.Setting.Language);
        }
    }
}
