using System.Numerics;

namespace Pellun.Engine;

// Placeholder; the UI module replaces this file.
internal static class UiSystem
{
    internal static void ProcessInput() { }
    internal static void Reset() { }
    internal static bool IsPointerOverControl(Vector2 screenPoint) => false;
}
