using System.Security.Cryptography;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>
/// What a replay must match to play the same: the game's version (with the build of its code) and a hash
/// of its content (the content assembly and its data files).
/// </summary>
public static class GameBuild
{
    private static string? s_version, s_content;

    /// <summary>"1.0.0+" and a short hash of the engine and game code.</summary>
    public static string Version => s_version ??= Application.Version + "+" + Hex(HashFiles(
        new[] { typeof(Engine.Node).Assembly.Location, typeof(GameBuild).Assembly.Location }.Select(f => (Path.GetFileName(f), f))))[..12];

    /// <summary>A hash of the content assembly and every file under its Resources folder.</summary>
    public static string ContentHash => s_content ??= Hex(HashFiles(ContentFiles()))[..16];

    private static IEnumerable<(string Name, string Path)> ContentFiles()
    {
        var content = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Pellun.Content");
        string dll = content?.Location is { Length: > 0 } loc ? loc : Path.Combine(AppContext.BaseDirectory, "Pellun.Content.dll");
        yield return (Path.GetFileName(dll), dll);
        string resources = Path.Combine(Path.GetDirectoryName(dll) ?? AppContext.BaseDirectory, "Resources");
        if (!Directory.Exists(resources)) yield break;
        foreach (var f in Directory.GetFiles(resources, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            yield return (Path.GetRelativePath(resources, f).Replace('\\', '/'), f);
    }

    private static byte[] HashFiles(IEnumerable<(string Name, string Path)> files)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, path) in files)
        {
            // the name counts too, so moving data between files changes the hash
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            if (File.Exists(path)) h.AppendData(File.ReadAllBytes(path));
        }
        return h.GetHashAndReset();
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();
}
