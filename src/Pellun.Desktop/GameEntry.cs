using Pellun.Engine;

namespace Pellun.Desktop;

/// <summary>Starts the real game once the content provides its first scene.</summary>
internal static class GameEntry
{
    /// <summary>Registers the content and loads scene 0; false when there is no game to run yet.</summary>
    public static bool TryStart()
    {
        RegisterContent();
        if (!SceneManager.IsRegistered(0)) return false;
        SceneManager.LoadScene(0);
        return true;
    }

    private static void RegisterContent()
    {
        // The content's registration entry point is called here once it exists.
    }
}
