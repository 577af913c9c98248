/*
 * Records an autoplay run in a separate process, then replays the file headless in this process
 * and once more in a window, comparing both with the recording. The recording is checked first,
 * because the replays prove little unless it has uneven frame times and a final digest. A
 * shortened copy of the same file then serves as the damaged one.
 */
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Render.Ui;

namespace Pellun.Desktop.Tests;

/// <summary>A run recorded in the real window plays again to the same end, headless and in the window.</summary>
public class ReplayWindowTests : InFreshWorld
{
    [Fact]
    public void A_window_autoplay_recording_replays_exactly_headless_and_in_the_window()
    {
        string file = Path.Combine(Path.GetTempPath(), $"pellun-window-replay-{Environment.ProcessId}{ReplayArchive.Extension}");
        string cut = file + ".cut";
        try
        {
            // uncapped, under a loaded machine: the frame times come out uneven
            var rec = WindowSmokeTests.RunProgram("--autoplay", "--seed", "5", "--frames", "700", "--uncapped", "--record", file);
            Assert.True(rec.Code == 0, rec.Err);
            Assert.Contains("[game] run seed 5", rec.Err);
            Assert.Contains("[replay] recorded 700 frames", rec.Err);
            var replay = ReplayFile.Read(file);
            Assert.True(replay.Header.Windowed);
            Assert.NotNull(replay.Header.Font);
            Assert.Equal(700, replay.Frames.Count);
            // With equal steps a replay that ignored the recorded frame times could still agree,
            // so more than 20 different ones are required.
            Assert.True(replay.Frames.Select(f => f.Dt).Distinct().Count() > 20, "the window ran at a fixed step");
            // An empty digest would make the comparison with the headless run meaningless.
            Assert.NotEqual("", replay.FinalDigest);

            var log = new StringWriter();
            var headless = HeadlessReplay.Run(file, ContentRoot.RegisterAll, new FontTextMeasurer(), FontTextMeasurer.Identity, log);
            Assert.True(headless.ExitCode == 0, headless.Difference + "\n" + log);
            Assert.Equal(replay.FinalDigest, headless.FinalDigest);

            var window = WindowSmokeTests.RunProgram("--replay", file, "--uncapped");
            Assert.True(window.Code == 0, window.Err);
            Assert.Contains("[replay] played all 700 frames; every match and the last frame agree with the recording", window.Err);

            // a damaged file is refused before any window opens
            File.WriteAllBytes(cut, File.ReadAllBytes(file)[..^40]);
            // The copy lacks the last 40 bytes; exit code 2 tells this refusal from a successful
            // run.
            var refused = WindowSmokeTests.RunProgram("--replay", cut);
            Assert.Equal(2, refused.Code);
            Assert.Contains("is damaged", refused.Err);
        }
        finally
        {
            // File.Delete accepts a file that is not there, so this also works when the test
            // failed before the copy was written.
            File.Delete(file);
            File.Delete(cut);
        }
    }
}
