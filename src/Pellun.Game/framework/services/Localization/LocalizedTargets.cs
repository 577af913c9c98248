using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>The kinds of component a localizer writes into.</summary>
internal static class LocalizedTargets
{
    public static bool IsTarget(Component c) => false;

    public static void Apply(Component target, string text)
    {
    }
}
