namespace Pellun.Engine;

// Placeholder; the audio module replaces this file.
internal static class AudioSystem
{
    internal static void Update() { }
    internal static void Reset() { }
}
