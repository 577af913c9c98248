using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>The kinds of component a localizer writes into: text labels (plain or rich) and images.</summary>
internal static class LocalizedTargets
{
    public static bool IsTarget(Component c) => c is Text or Image;

    public static void Apply(Component target, string text)
    {
        switch (target)
        {
            case Text label:
                label.Content = text;
                break;
            case Image image:
                // such keys hold a resource path; a missing picture leaves the image empty
                image.Sprite = Resources.Load<Sprite>(text);
                break;
        }
    }
}
