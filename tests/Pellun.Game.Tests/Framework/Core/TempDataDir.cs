using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>Points the data folder at a fresh temporary directory and the preference store at it.</summary>
internal sealed class TempDataDir : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("pellun-fw-").FullName;

    public TempDataDir()
    {
        Application.UseDataPath(Path);
        Prefs.Reload();
    }

    public void Dispose()
    {
        Application.UseDataPath(null);
        Prefs.Reload();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
