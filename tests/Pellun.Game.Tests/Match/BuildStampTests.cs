using System.Diagnostics;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>The stamp a replay carries names the game's code and content, not the folder it was built in.</summary>
public class BuildStampTests
{
    private static readonly string[] s_Stamped = { "Pellun.Engine.dll", "Pellun.Game.dll", "Pellun.Content.dll" };

    [Fact]
    public async Task One_commit_built_in_two_folders_has_one_stamp_and_a_change_moves_it()
    {
        string root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Pellun.slnx"))) root = Path.GetDirectoryName(root)!;
        Assert.True(root != null, "no Pellun.slnx above " + AppContext.BaseDirectory);
        string work = Path.Combine(Path.GetTempPath(), $"pellun-stamp-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            // two checkouts of the commit at HEAD, at different depths
            string a = Path.Combine(work, "a"), b = Path.Combine(work, "elsewhere", "b");
            foreach (var dir in new[] { a, b }) Run(root!, "git", "clone", "-q", "--shared", root!, dir);
            // the content project builds all that the stamp covers: the engine, the game, the content and its data
            var cancel = TestContext.Current.CancellationToken;
            await Task.WhenAll(Task.Run(() => Build(a), cancel), Task.Run(() => Build(b), cancel));
            string binA = Bin(a), binB = Bin(b);

            var stamp = GameBuild.HashesOf(binA);
            Assert.Equal(stamp, GameBuild.HashesOf(binB));
            // the same bytes, not a hash that looks past the differences
            foreach (var dll in s_Stamped)
                Assert.True(File.ReadAllBytes(Path.Combine(binA, dll)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(binB, dll))), dll + " differs between the folders");

            // one number in one method body of the game changes the code's hash and leaves the content's alone
            string source = Path.Combine(b, "src", "Pellun.Game", "hosting", "replay", "GameBuild.cs");
            string text = File.ReadAllText(source);
            Assert.Contains("))[..12];", text);
            File.WriteAllText(source, text.Replace("))[..12];", "))[..11];"));
            Build(b);
            var changed = GameBuild.HashesOf(binB);
            Assert.NotEqual(stamp.Code, changed.Code);
            Assert.Equal(stamp.Content, changed.Content);

            // and a data file changes the content's
            string data = Directory.GetFiles(Path.Combine(binB, "Resources"), "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).First();
            File.AppendAllText(data, "\n");
            Assert.NotEqual(stamp.Content, GameBuild.HashesOf(binB).Content);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static string Bin(string checkout) => Path.Combine(checkout, "src", "Pellun.Content", "bin", "Release", "net10.0");

    private static void Build(string checkout) =>
        Run(checkout, "dotnet", "build", Path.Combine("src", "Pellun.Content", "Pellun.Content.csproj"), "-c", "Release", "-nologo", "-nodeReuse:false");

    private static void Run(string dir, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} took over 10 minutes");
        }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} exited {p.ExitCode}\n{output.Result}{errors.Result}");
    }
}
