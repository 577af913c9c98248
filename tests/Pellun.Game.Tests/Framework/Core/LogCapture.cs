using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>Collects the lines handed to the engine log sink while it is open.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture()
    {
        EngineLog.Enabled = true;
        EngineLog.MessageLogged += OnLine;
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => EngineLog.MessageLogged -= OnLine;
}
