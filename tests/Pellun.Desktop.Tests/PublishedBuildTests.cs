using System.Diagnostics;

namespace Pellun.Desktop.Tests;

/// <summary>The release build, published and unpacked elsewhere, plays a match in the real window.</summary>
public class PublishedBuildTests : InFreshWorld
{
    [Fact]
    public void Published_build_copied_elsewhere_plays_without_dotnet()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the test publishes and plays the Linux build");
        string root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "scripts", "publish.sh"))) root = Path.GetDirectoryName(root)!;
        Assert.True(root != null, "no scripts/publish.sh above " + AppContext.BaseDirectory);
        string work = Path.Combine(Path.GetTempPath(), "pellun-published-" + Environment.ProcessId);
        string shot = Path.Combine(work, "shot.png");
        try
        {
            var (pubCode, pubOut) = Publish(root!, Path.Combine(work, "dist"));
            Assert.True(pubCode == 0, "publish failed\n" + pubOut);
            Assert.Matches(@"linux-x64: folder \d+ MiB, archive pellun-linux-x64\.tar\.gz \d+ MiB", pubOut);
            // a player unpacks the archive somewhere else
            string clean = Path.Combine(work, "player");
            Directory.CreateDirectory(clean);
            using (var tar = Process.Start("tar", ["-xzf", Path.Combine(work, "dist", "pellun-linux-x64.tar.gz"), "-C", clean]))
            {
                tar.WaitForExit();
                Assert.Equal(0, tar.ExitCode);
            }
            Directory.Delete(Path.Combine(work, "dist"), recursive: true);
            string exe = Path.Combine(clean, "pellun-linux-x64", "Pellun.Desktop");
            // ahead-of-time code is in the game's own assembly, not only IL
            Assert.True(IsReadyToRun(Path.Combine(clean, "pellun-linux-x64", "Pellun.Game.dll")), "Pellun.Game.dll carries no ready-to-run code");
#if !DEBUG
            // and yet it carries the build stamp of the plain build of the same sources: each plays the other's replays
            Assert.Equal(Pellun.Game.Hosting.GameBuild.HashesOf(AppContext.BaseDirectory), Pellun.Game.Hosting.GameBuild.HashesOf(Path.GetDirectoryName(exe)!));
#endif
            var (code, err) = WindowSmokeTests.RunProgramAt(exe, null, true, "--frames", "700", "--screenshot", shot, "--autoplay", "--seed", "1");
            Assert.True(code == 0, $"exit code {code}\n{err}");
            Assert.True(File.Exists(shot), "no screenshot\n" + err);
            WindowSmokeTests.CheckGameFrame(shot, err);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static (int Code, string Output) Publish(string root, string dist)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(root, "scripts", "publish.sh"), "linux-x64", dist }) psi.ArgumentList.Add(a);
        using var pub = Process.Start(psi)!;
        var outText = pub.StandardOutput.ReadToEndAsync();
        var errText = pub.StandardError.ReadToEndAsync();
        if (!pub.WaitForExit(900_000))
        {
            pub.Kill(entireProcessTree: true);
            throw new TimeoutException("publishing took over 15 minutes");
        }
        return (pub.ExitCode, outText.Result + errText.Result);
    }

    /// <summary>True when the assembly has a ready-to-run header (its CLI header names a managed native header).</summary>
    private static bool IsReadyToRun(string path)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
