using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Keeps one label showing the current language's text for its key. A text wider than the label's box in some
/// language is drawn smaller to fit it, down to <see cref="SmallestScale"/> of the label's size; a text that fits
/// keeps its size.
/// </summary>
public sealed class TextLocalizer : Component, ILocalizedView
{
    public const float SmallestScale = 0.55f;

    public Text? Target;
    public string Key = string.Empty;

    protected override void Start() => Relocalize();

    public void Relocalize()
    {
        if (Target.IsAlive()) Target!.Content = Texts.Get(Key);
    }

    /// <summary>Shows the key's text on the label now and after every language switch.</summary>
    public static Text Attach(Text label, string key)
    {
        var localizer = label.Node.AddComponent<TextLocalizer>();
        localizer.Target = label;
        localizer.Key = key;
        label.Content = Texts.Get(key);
        label.ShrinkToWidth = SmallestScale;
        return label;
    }
}
