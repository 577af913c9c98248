namespace Pellun.Engine;

// Placeholder; the tween module replaces this file.
internal static class TweenRunner
{
    internal static void Update() { }
    internal static void Reset() { }
}
