using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>Points the data folder at a fresh temporary directory and the preference store at it.</summary>
internal sealed class TempDataDir : IDisposable
{
    private readonly string? m_Previous = Environment.GetEnvironmentVariable("PELLUN_DATA_DIR");

    public readonly string Path = Directory.CreateTempSubdirectory("pellun-fw-").FullName;

    public TempDataDir()
    {
        Environment.SetEnvironmentVariable("PELLUN_DATA_DIR", Path);
        Application.ResetDataPath();
        Prefs.Reload();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PELLUN_DATA_DIR", m_Previous);
        Application.ResetDataPath();
        Prefs.Reload();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
