using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The settings panel's language buttons: pressing one switches the game to that language at once; the current one
/// is lit. Each is named in its own language, so a player can always find theirs.
/// </summary>
public class LanguageChooser : Component, ILocalizedView
{
    private static readonly Color Lit = UiPalette.Blue;
    private static readonly Color Unlit = Color.FromBytes(170, 160, 196);
    private static readonly Color Faded = Color.FromBytes(240, 236, 250);

    private readonly List<(Language Language, Button Button)> m_Buttons = new();

    public IReadOnlyList<(Language Language, Button Button)> Buttons => m_Buttons;

    public static string OwnName(Language language) => language switch
    {
        Language.ChineseSimplified => "中文",
        Language.English => "English",
        _ => language.ToString(),
    };

    public void Add(Language language, Button button)
    {
        m_Buttons.Add((language, button));
        button.OnClick.AddListener(() => Choose(language));
        Show();
    }

    protected override void Start() => Show();

    /// <summary>Switches to the language unless it is the current one.</summary>
    public void Choose(Language language)
    {
        var localization = BrantioGame.Game.Localization;
        if (!localization.IsAlive() || localization!.Language == language) return;
        localization.ChangeLanguage(language);
        Show();
    }

    public void Relocalize() => Show();

    private void Show()
    {
        var current = Texts.Language;
        foreach (var (language, button) in m_Buttons)
        {
            bool on = language == current;
            var colour = on ? Lit : Unlit;
            if (button.TargetGraphic is Image face) face.Color = colour;
            var lip = button.Node.FindChild("Lip")?.GetComponent<Image>();
            if (lip != null) lip.Color = UiPalette.Lip(colour);
            var label = button.Node.FindChild("Text")?.GetComponent<Text>();
            if (label != null) label.Color = on ? Color.White : Faded;
        }
    }
}
