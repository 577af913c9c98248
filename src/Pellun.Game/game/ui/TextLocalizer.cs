using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Keeps one label showing the current language's text for its key.</summary>
public sealed class TextLocalizer : Component, ILocalizedView
{
    public Text? Target;
    public string Key = string.Empty;

    protected override void Start() => Relocalize();

    public void Relocalize()
    {
        if (Target.IsAlive()) Target!.Content = Texts.Get(Key);
    }

    /// <summary>Shows the key's text on the label now and after every language switch.</summary>
    /// <remarks>
    /// A text longer than its box in some language shrinks to fit it, down to <see cref="SmallestScale"/> of the
    /// label's size; a text that fits keeps the size it was given.
    /// </remarks>
    public static Text Attach(Text label, string key)
    {
        var localizer = label.Node.AddComponent<TextLocalizer>();
        localizer.Target = label;
        localizer.Key = key;
        label.Content = Texts.Get(key);
        label.MaxSize = (int)MathF.Ceiling(label.FontSize);
        label.MinSize = (int)MathF.Max(1f, label.FontSize * SmallestScale);
        label.ResizeTextForBestFit = true;
        return label;
    }

    public const float SmallestScale = 0.55f;
}
