/*
 * Redirects the data path on construction and restores it on disposal; both then reload the
 * preferences and reset the save key, so neither carries over between folders.
 */
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

/// <summary>Points the application data folder at a fresh temporary folder for one test.</summary>
internal sealed class TempDataDir : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pellun-match-" + Guid.NewGuid().ToString("N"));

    public TempDataDir()
    {
        Application.UseDataPath(Root);
        Prefs.Reload();
        com.brantio.pellun.LocalSave.ResetKey();
    }

    public string SaveDir => Path.Combine(Root, "Save");

    public void Dispose()
    {
        Application.UseDataPath(null);
        Prefs.Reload();
        com.brantio.pellun.LocalSave.ResetKey();
        // A folder that cannot be deleted because of an IOException stays behind without failing
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
