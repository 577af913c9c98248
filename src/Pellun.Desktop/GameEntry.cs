using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Desktop;

/// <summary>Starts the real game once the content provides its first scene.</summary>
internal static class GameEntry
{
    /// <summary>
    /// Registers the content and checks it, before any window opens: 0 when it is sound (or there is no game yet),
    /// else the exit code after one line on standard error naming the fault.
    /// </summary>
    public static int CheckContent()
    {
        ContentRoot.RegisterAll();
        if (!SceneManager.IsRegistered(0)) return 0;
        return GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, Console.Error);
    }

    /// <summary>
    /// Registers the content and loads scene 0 with the start's options and the window's capture hook, then the
    /// screen tour when given a folder for its pictures; false when there is no game to run yet.
    /// </summary>
    public static bool TryStart(GameStart start, string? screensFolder, Func<string, bool> captureScreen)
    {
        int code = GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error, captureScreen);
        if (code > 0) Environment.Exit(code);
        if (code == 0 && screensFolder != null)
        {
            var tour = new Node("ScreenTour");
            tour.AddComponent<ScreenTour>().Folder = screensFolder;
            Node.DontDestroyOnLoad(tour);
        }
        return code == 0;
    }
}
