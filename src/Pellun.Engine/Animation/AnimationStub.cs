namespace Pellun.Engine;

// Placeholder; the animation module replaces this file.
internal static class AnimationSystem
{
    internal static void Update() { }
    internal static void Reset() { }
}
