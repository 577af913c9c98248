using com.brantio.pellun;
using Pellun.Render;

namespace Pellun.Desktop;

/// <summary>After each match (and a match cut short by quitting) prints how its frames were spread.</summary>
internal static class MatchFrameReport
{
    public static void Attach(GameWindow window, TextWriter output)
    {
        int match = 0;
        window.RecordWhile = () => UIShow.IsStart;
        window.StretchEnded += (logic, whole, collections) =>
        {
            match++;
            output.WriteLine($"[frames] match {match}: logic plus physics {logic.Summary()}");
            output.WriteLine($"[frames] match {match}: whole frame {whole.Summary()}; {collections} garbage collections while the clock ran");
        };
    }
}
