using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Services;

/// <summary>A fresh engine and framework registry, with every log line kept for assertions.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public ServiceFixture()
    {
        Host = new HeadlessHost();
        EngineLog.Enabled = true;
        EngineLog.MessageLogged += OnLine;
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>Adds a framework component on its own node and returns it.</summary>
    public T Add<T>(string name = "Framework") where T : BrantioFrameworkComponent, new()
        => (Node.Find(name) ?? new Node(name)).AddComponent<T>();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLine;
    }

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));
}
