/*
 * Drives the start screen's name field and skin buttons and checks what reaches the screen, the
 * profile in memory and the saved profile. Names enter in two ways. Assigned to Text, they are
 * checked after start is pressed; queued with Input.AddTypedText on an activated field, they are
 * filtered and cut during the next Step. The skin tests invoke the buttons' click events or call
 * SkinChanged, then read the highlights and the stored skin index.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class StartScreenTests : InFreshWorld
{
    /// <summary>
    /// Length is counted in visible characters, not in chars: the row of accented letters keeps six
    /// letters with their marks, twelve chars, and drops the seventh. Markup counts like other
    /// text, so "&lt;b&gt;Bob&lt;/b&gt;" is cut after its sixth character to "&lt;b&gt;Bob".
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八", "一二三四五六")]
    [InlineData("<b>Bob</b>", "<b>Bob")]
    [InlineData("阿呆", "阿呆")]
    [InlineData("abcdef", "abcdef")]
    [InlineData("\U0001F600阿\U0001F601呆", "阿呆")]                                                    // what the font cannot draw is not kept
    [InlineData("\U0001F600\U0001F601", "玩家")]                                                         // nor a name of it alone
    [InlineData("e\u0301a\u0300o\u0302u\u0308i\u0301y\u0301n\u0303", "e\u0301a\u0300o\u0302u\u0308i\u0301y\u0301")]       // letters keep their marks
    [InlineData(" \u3000 ", "玩家")]                                                                  // a blank name gets the default name
    public void The_name_is_cut_to_six_characters_kept_and_shown_literally(string typed, string kept)
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var field = w.Flow.inputText!;
        // With rich text on, a name such as "<b>Bob" could be read as markup instead of being
        // shown as typed; the label over the player is checked for the same reason below.
        Assert.False(field.TextComponent!.RichText);
        field.Text = typed;
        w.PressStart();
        Assert.Equal(kept, field.Text);
        Assert.Equal(kept, w.Init.playerInfo!.Name);
        Assert.Equal(kept, LocalSave.Load<PlayerInfo>("PlayerInfo")!.Name);
        var player = Node.FindWithTag("Player")!;
        Assert.Equal(kept, player.Name);

        w.Host.Step(60);
        var label = player.GetComponent<CharacterControl>()!.playerName!;
        Assert.Equal(kept, label.Content);
        Assert.False(label.RichText);
    }

    [Fact]
    public void Typing_stops_at_six_characters()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var field = w.Flow.inputText!;
        field.Text = "";
        field.ActivateInputField();
        // One burst far beyond the limit arrives in a single frame; only the first character and
        // five of the x's fit.
        Input.AddTypedText("阿" + new string('x', 20_000));
        w.Host.Step();
        Assert.Equal("阿xxxxx", field.Text);
        // The field is already full, so a character that the font cannot draw must neither replace
        // anything nor lengthen the text.
        Input.AddTypedText("\U0001F600");
        w.Host.Step();
        Assert.Equal("阿xxxxx", field.Text);
        w.PressStart();
        Assert.Equal("阿xxxxx", LocalSave.Load<PlayerInfo>("PlayerInfo")!.Name);
    }

    [Fact]
    public void Typing_refuses_what_the_font_cannot_draw_and_says_why()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var field = w.Flow.inputText!;
        field.Text = "";
        field.ActivateInputField();
        // an emoji, a family of them joined into one, a private-use mark: none takes a place
        Input.AddTypedText("a\U0001F600b\U0001F468\u200D\U0001F469c\uE000d");
        w.Host.Step();
        // The joiner between the two joined emoji has to go as well, or an invisible character
        // would stay between b and c.
        Assert.Equal("abcd", field.Text);
        var toasts = BrantioGame.Game.Toast!.ToastDataList;
        // Assert.Single also shows that several refused characters in one burst raise one toast,
        // not one for each.
        Assert.Equal(Texts.Script("Toast.NameUndrawable"), Assert.Single(toasts).Value);
        // The comparison above would still hold if the lookup gave the same missing-key text on
        // both sides; this rules that out.
        Assert.DoesNotContain("<NoKey>", toasts[0].Value);
        // letters with their marks and Chinese go in
        Input.AddTypedText("e\u0301猫");
        w.Host.Step();
        // Fills the field exactly: a, b, c, d, the accented e and the Chinese character make six,
        // though the string has seven chars.
        Assert.Equal("abcde\u0301猫", field.Text);
    }

    [Fact]
    public void A_stored_name_the_font_cannot_draw_reads_without_those_characters()
    {
        // Saves the profile before the game boots, which gets the name past the input field's own
        // filter and tests the reading side instead.
        using var w = new MatchWorld(beforeBoot: d => LocalSave.Save(Init.ProfileFile, new PlayerInfo { Name = "Bo\U0001F600b" }));
        w.Host.Step(2);
        Assert.Equal("Bob", w.Flow.inputText!.Text);
        w.PressStart();
        Assert.Equal("Bob", Node.FindWithTag("Player")!.Name);
    }

    [Fact]
    public void The_caret_of_an_empty_field_stands_before_the_hint_not_through_it()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var field = w.Flow.inputText!;
        field.Text = "";
        field.ActivateInputField();
        w.Host.Step();
        var hint = (Text)field.Placeholder!;
        Assert.True(hint.Enabled);
        var caret = field.CaretLocalRect()!.Value;
        var first = hint.GetLayout().Lines[0];
        // The hint's text can start to the right of its rectangle's left edge, so the position of
        // the first laid-out run is added to get where the glyphs begin.
        float hintLeft = hint.RectTransform.Rect.X + first.Runs[0].Position.X;
        Assert.True(caret.XMax <= hintLeft, $"the caret ({caret}) runs into the hint starting at {hintLeft}");
        // Together with the check above, this holds the caret's right edge within the 20 units
        // left of the hint.
        Assert.True(caret.XMax > hintLeft - 20f, $"the caret ({caret}) stands far from the hint starting at {hintLeft}");
        // once there is text the caret follows it
        field.Text = "阿";
        Assert.True(field.CaretLocalRect()!.Value.X > caret.X);
    }

    [Fact]
    public void A_blank_name_shows_the_default_name_of_the_current_language()
    {
        try
        {
            using var w = new MatchWorld(options: new Pellun.Game.Hosting.RunOptions { Language = BrantioFramework.Runtime.Language.English });
            w.Host.Step(2);
            w.Flow.inputText!.Text = "   ";
            w.PressStart();
            // The profile keeps the language-neutral default name, while the field shows its
            // translation. Storing the translated text would tie the saved name to one language.
            Assert.Equal(PlayerInfo.DefaultName, w.Init.playerInfo!.Name);
            Assert.Equal(Texts.PlayerName(PlayerInfo.DefaultName), w.Flow.inputText.Text);
            Assert.DoesNotContain("玩家", w.Flow.inputText.Text);
        }
        finally
        {
            // Runs even when an assertion fails, and after the match has been disposed, so that a
            // language stored under this key cannot carry over into later tests.
            Prefs.DeleteKey(BrantioFramework.Runtime.Constant.Setting.Language);
        }
    }

    [Fact]
    public void An_empty_name_keeps_the_stored_name_and_writes_nothing()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        w.Flow.inputText!.Text = "";
        w.PressStart();
        Assert.Equal("玩家", w.Init.playerInfo!.Name);
        // Unlike a blank name, which is saved as the default name, an empty one must not even
        // create the profile file.
        Assert.False(File.Exists(Path.Combine(w.Data.SaveDir, "PlayerInfo.json")));
    }

    [Fact]
    public void Skin_buttons_carry_the_skin_names_and_choosing_one_highlights_it()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var flow = w.Flow;
        var names = w.Init.pellunProperty!.PellunName;
        Assert.Equal(CharacterBase.SkinCount, flow.SkinChoose.Length);
        Assert.Equal(names, flow.SkinChoose.Select(b => b.Node.FindChild("Text")!.GetComponent<Text>()!.Content));
        Assert.True(flow.highlights[0].ActiveSelf);

        flow.SkinChange!.OnClick.Invoke();
        Assert.True(w.UI.SkinChangeChooseButton!.ActiveSelf);
        Assert.False(w.UI.StartUI!.ActiveSelf);
        flow.SkinChoose[4].OnClick.Invoke();
        Assert.Equal(4, w.Init.playerInfo!.Id);
        // Collects the indexes of the active highlights, so this fails both when button 4 is not
        // lit and when an earlier highlight stays on.
        Assert.Equal(new[] { 4 }, Enumerable.Range(0, flow.highlights.Count).Where(k => flow.highlights[k].ActiveSelf));
        w.Host.Step(2);
        Assert.NotNull(ShowModel.Model);
        // Compares only what follows the last underscore in the template path and in the model's
        // name, after removing the "(Clone)" suffix that the instantiated model carries.
        Assert.Equal(CharacterBase.AIPath[4].Split('_')[^1], ShowModel.Model!.Name.Split('_')[^1].Replace("(Clone)", ""));

        flow.Return!.OnClick.Invoke();
        Assert.True(w.UI.StartUI.ActiveSelf);
        Assert.False(w.UI.SkinChangeChooseButton.ActiveSelf);
        // Gives the camera time to travel back after Return; the check below compares exactly, so
        // it must have arrived and not just be near.
        w.Host.Run(1.1f);
        var cam = Node.Find("PlayerBorn/Camera")!;
        Assert.Equal(new System.Numerics.Vector3(-22.53f, 6.15f, 22.68f), cam.LocalPosition);
    }

    [Fact]
    public void A_skin_index_past_the_templates_stores_skin_zero_but_highlights_the_button()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var flow = w.Flow;
        // AIPath holds ten templates, so the index passed below is 10; the added node gives the
        // highlight list an entry there. The profile falls back to skin 0 while the highlight
        // still follows the index it was given.
        flow.highlights.Add(new Node("extra"));
        flow.SkinChanged(CharacterBase.AIPath.Count);
        Assert.Equal(0, w.Init.playerInfo!.Id);
        Assert.True(flow.highlights[CharacterBase.AIPath.Count].ActiveSelf);
        Assert.Equal(1, flow.highlights.Count(h => h.ActiveSelf));
    }
}
