using System.Diagnostics;
using System.Globalization;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>
/// A throw-away autopilot match, headless, in a world of its own: the first time a process plays the match's
/// code (a rival's first decision, the first swallow, a rebirth, the end screen) costs compiles and first
/// fills, and here they are paid before the player's match instead of inside its frames. The world has its
/// own data folder (a temporary one, removed after), no sound output and no window, so the player's game,
/// profile and settings never see it.
/// </summary>
public static class WarmupMatch
{
    /// <summary>What a warm-up match came to: whether it reached the end screen, its frames and its time.</summary>
    public readonly record struct Result(bool Finished, int Frames, TimeSpan Elapsed, string? Error);

    /// <summary>Plays it on the calling thread in a fresh world; the thread's own world is current again afterwards.</summary>
    public static Result Run(Action registerContent, int seed = 1, int maxFrames = 60 * 200)
    {
        var clock = Stopwatch.StartNew();
        string root = Path.Combine(Path.GetTempPath(), "pellun-warmup");
        RemoveLeftovers(root);
        string dir = Path.Combine(root, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        int frames = 0;
        bool finished = false;
        string? error = null;
        try
        {
            // the world ends before its folder goes, its lock with it
            WorldThread.RunHere("warm-up match", world =>
            {
                Application.UseDataPath(dir);
                var host = new HeadlessHost(world);
                EngineLog.Enabled = false;
                EngineLog.WriteToConsole = false;
                int code = GameBoot.Start(registerContent, new GameStart { Seed = seed, Autoplay = true }, TextWriter.Null);
                if (code == 0)
                {
                    for (; frames < maxFrames && !UIShow.IsEndUIShow; frames++) host.Step();
                    // the end screen's own frame
                    if (UIShow.IsEndUIShow) { host.Step(); frames++; finished = true; }
                }
                else error = "the game did not start (" + code.ToString(CultureInfo.InvariantCulture) + ")";
                return true;
            });
        }
        catch (Exception e)
        {
            // a warm-up that fails costs the player nothing but the warm-up
            error = e.GetType().Name + ": " + e.Message;
        }
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new Result(finished, frames, clock.Elapsed, error);
    }

    /// <summary>
    /// Folders of warm-ups whose process is gone: a game closed while its warm-up still ran (a background thread
    /// does not outlive the process) leaves its folder behind, and the next warm-up clears it.
    /// </summary>
    internal static void RemoveLeftovers(string root)
    {
        string[] folders;
        try { folders = Directory.Exists(root) ? Directory.GetDirectories(root) : []; }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            int dash = name.IndexOf('-');
            if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Plays it on a background thread of its own; the task gives the result. When <paramref name="reportTo"/>
    /// is given, the result is handed to that world (its log says how the warm-up went) at its next frame.
    /// </summary>
    public static Task<Result> Start(Action registerContent, int seed = 1, Action? before = null, EngineWorld? reportTo = null)
    {
        var task = WorldThread.Start("warm-up match", _ =>
        {
            before?.Invoke();
            return Run(registerContent, seed);
        }, ThreadPriority.BelowNormal);
        if (reportTo != null)
            task.ContinueWith(t => reportTo.Post(() => Report(t)), TaskScheduler.Default);
        return task;
    }

    private static void Report(Task<Result> t)
    {
        if (t.IsFaulted)
        {
            EngineLog.Warning("The warm-up match failed: " + t.Exception!.GetBaseException().Message);
            return;
        }
        var r = t.Result;
        string seconds = r.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        if (r.Finished) EngineLog.Log($"[warm-up] a throw-away match played {r.Frames} frames in {seconds} s.");
        else EngineLog.Warning($"[warm-up] the throw-away match did not finish ({r.Error ?? "out of frames"}) after {seconds} s.");
    }
}
