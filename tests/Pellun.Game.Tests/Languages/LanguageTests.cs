/*
 * Plays the game in a MatchWorld and checks its labels for the chosen language. One test presses
 * the language buttons and compares snapshots of all labels before, during and after; the other
 * starts a run in English and collects Chinese text from the screen until the match has ended. The
 * chosen language is kept in Prefs, so both tests delete that key before they start and again in a
 * finally block.
 */
using System.Text.RegularExpressions;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Tests.Match;
using Launcher = BrantioGame.Game;

namespace Pellun.Game.Tests.Languages;

/// <summary>The real game in English and back: every text the player sees follows the language.</summary>
public sealed partial class LanguageTests : InFreshWorld
{
    /// <summary>
    /// Matches a single character from the CJK punctuation, ideograph or full-width ranges, so one
    /// leftover mark is enough to report a label.
    /// </summary>
    [GeneratedRegex(@"[\u3000-\u303F\u3400-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]")]
    private static partial Regex Chinese();

    /// <summary>Every label under the interface root, hidden screens included, by path.</summary>
    private static Dictionary<string, string> Labels(Node root)
    {
        var labels = new Dictionary<string, string>();
        // The running count makes keys unique when several labels share a path, as in "A/Text#0"
        // and "A/Text#1". Snapshots can be compared only while the tree yields its labels in the
        // same order.
        foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
            labels[t.Node.Path + "#" + labels.Count] = t.Content;
        return labels;
    }

    /// <summary>Labels on screen now that still hold Chinese, as "path: text".</summary>
    private static List<string> ChineseOnScreen()
        => EngineCore.FindObjectsOfType<Text>()
            .Where(t => t.Enabled && t.Content.Length > 0 && Chinese().IsMatch(t.Content) && t.Content != LanguageChooser.OwnName(Language.ChineseSimplified))
            .Select(t => t.Node.Path + ": " + t.Content)
            .ToList();

    /// <summary>
    /// With the key gone, a run does not start from a language that an earlier test saved.
    /// </summary>
    private static void Forget() => Prefs.DeleteKey(Constant.Setting.Language);

    [Fact]
    public void Switching_relabels_every_screen_at_once_and_switching_back_restores_each_text()
    {
        Forget();
        try
        {
            using var w = new MatchWorld();
            w.Host.Step(2);
            var ui = w.UI.UI!;
            var chinese = Labels(ui);
            Assert.Equal("开始游戏", w.Flow.StartGame!.Node.FindChild("Text")!.GetComponent<Text>()!.Content);

            // the settings panel's button, as the player presses it
            var chooser = ui.FindChild("Settings/BG/Language")!.GetComponent<LanguageChooser>()!;
            Assert.Equal(Texts.Shipped, chooser.Buttons.Select(b => b.Language));
            // No frame is stepped between this press and the second snapshot, so the labels have
            // to change within the click itself, on hidden screens too.
            chooser.Buttons.Single(b => b.Language == Language.English).Button.OnClick.Invoke();
            Assert.Equal(Language.English, Launcher.Localization!.Language);
            // The lit button is known by its colour: the English one's is kept here, and after
            // switching back the Chinese button must show the same.
            Color Face(Language l) => chooser.Buttons.Single(b => b.Language == l).Button.TargetGraphic!.Color;
            var lit = Face(Language.English);
            Assert.NotEqual(lit, Face(Language.ChineseSimplified));
            var english = Labels(ui);
            // Equal keys in equal order show that the switch changed texts in place and neither
            // added nor removed a label.
            Assert.Equal(chinese.Keys, english.Keys);
            // each language button carries its own language's name
            var left = english.Where(e => Chinese().IsMatch(e.Value) && !e.Key.StartsWith(chooser.Node.Path + "/", StringComparison.Ordinal))
                .Select(e => e.Key + ": " + e.Value).ToList();
            Assert.True(left.Count == 0, "still Chinese: " + string.Join(" | ", left));
            Assert.Equal("Start", w.Flow.StartGame!.Node.FindChild("Text")!.GetComponent<Text>()!.Content);
            Assert.Equal("Player", w.Flow.inputText!.Text);
            Assert.Equal("Best score: <size=57>0</size>", w.Flow.MaxGrade!.Content);
            Assert.Equal("Grass", w.Flow.SkinChoose[0].Node.FindChild("Text")!.GetComponent<Text>()!.Content);
            var eaten = w.UI.RebornName!;
            // The label is borrowed to try a formatted text, then put back so that the trial does
            // not stay on the screen for the later checks.
            string before = eaten.Content;
            eaten.Content = Texts.Format("Hud.EatenBy", "BigBunkin");
            // PlainText is compared because the formatted content may carry markup around the
            // name.
            Assert.Equal("Swallowed by BigBunkin", eaten.PlainText);
            eaten.Content = before;
            w.Host.Step();
            Assert.StartsWith("Bronze", ui.FindChild("Start/Exp/Division")!.GetComponent<Text>()!.Content);
            Assert.Equal("English", Prefs.GetString(Constant.Setting.Language));

            chooser.Buttons.Single(b => b.Language == Language.ChineseSimplified).Button.OnClick.Invoke();
            Assert.Equal(Language.ChineseSimplified, Launcher.Localization.Language);
            Assert.Equal(lit, Face(Language.ChineseSimplified));
            w.Host.Step();
            // Compares every path and text with the first snapshot, so a label that stayed
            // English, or lost a value filled in at run time, shows up.
            Assert.Equal(chinese, Labels(ui));
        }
        finally
        {
            Forget();
        }
    }

    [Fact]
    public void A_match_started_in_English_shows_no_Chinese_from_the_start_screen_to_the_end_screen()
    {
        Forget();
        try
        {
            // The fixed seed and autoplay let the match run to its end without input. The language
            // comes from the run's options, not from a button.
            using var w = new MatchWorld(seed: 3, autoplay: true, options: new RunOptions { Language = Language.English });
            // the ads and market test screens, as --ads-demo puts them over the game
            var demos = new Node("DevDemos");
            demos.AddComponent<BrantioFramework.Runtime.Ads.Demo>();
            demos.AddComponent<BrantioFramework.Runtime.Market.Demo>();
            // Keeps the test screens alive when the game changes scenes, so they are still there
            // to be searched during the match.
            Node.DontDestroyOnLoad(demos);
            w.Host.Step(2);
            // The node keeps its Chinese name in either language; it is the label below it that
            // must be translated, so the name is a fixed handle for finding the button.
            var hide = demos.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "隐藏所有横幅");
            Assert.Equal("Hide all banners", hide.Node.FindChild("Text")!.GetComponent<Text>()!.Content);
            hide.OnClick.Invoke();
            Assert.StartsWith("Hide all banners: ", demos.GetComponent<BrantioFramework.Runtime.Ads.Demo>()!.DebugText!.Content);
            Assert.Equal(Language.English, Launcher.Localization!.Language);
            Assert.Empty(ChineseOnScreen());
            Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow, 600), "the match screen never opened");
            // Generated character names must be plain letters too, since they appear on labels
            // during play.
            Assert.All(CharacterBase.pellun, c => Assert.Matches("^[A-Za-z]+$", c.Node.Name));
            var seen = new HashSet<string>();
            Assert.True(w.Host.RunUntil(() =>
            {
                // Searching all labels is done every 30th frame to keep the run short; over the
                // limit of 7800 frames that is about 260 looks. The set keeps a repeated finding
                // once.
                if (Time.FrameCount % 30 == 0) seen.UnionWith(ChineseOnScreen());
                return UIShow.IsEndUIShow;
            }, 60 * 130), "the match never ended");
            // Gives the end screen time to fill its labels before the last look, which the
            // sampling above may have missed.
            w.Host.Step(30);
            seen.UnionWith(ChineseOnScreen());
            Assert.True(seen.Count == 0, "Chinese on screen: " + string.Join(" | ", seen));
            // the run's language is not a choice the player made
            Assert.False(Prefs.HasKey(Constant.Setting.Language));
        }
        finally
        {
            Forget();
        }
    }
}
