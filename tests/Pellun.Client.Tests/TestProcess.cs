using System.Runtime.CompilerServices;

namespace Pellun.Client.Tests;

internal static class TestProcess
{
    /// <summary>The tests run side by side, each game in the world of its own thread: tell the game before any runs.</summary>
#pragma warning disable CA2255 // the test assembly is the process's entry for the game code it runs
    [ModuleInitializer]
    internal static void RunsWorldsSideBySide() => Pellun.Engine.EngineWorld.SideBySide = true;
#pragma warning restore CA2255
}
