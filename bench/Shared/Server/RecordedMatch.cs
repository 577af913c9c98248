using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Server.Testing;

/// <summary>A real match: the game plays one headless with the autopilot, as a player's game records it, once per test process.</summary>
public static class RecordedMatch
{
    public const int Seed = 4242;
    private static readonly Lazy<MatchRecord> s_record = new(Record, LazyThreadSafetyMode.ExecutionAndPublication);

    public static MatchRecord Record() => RecordMatch(Seed);

    public static MatchRecord Value => s_record.Value;

    public static byte[] Bytes => s_record.Value.ToBytes();

    /// <summary>Plays the first match of an autopilot run of <paramref name="seed"/> in a world of its own and returns its record.</summary>
    public static MatchRecord RecordMatch(int seed)
    {
        MatchRecord? made = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var entered = EngineWorld.Enter(new EngineWorld());
                Application.KeepNoFiles();
                EngineLog.WriteToConsole = false;
                _ = new HeadlessHost();
                MatchRecords.Made += r => made ??= r;
                var start = new GameStart { Seed = seed, Autoplay = true };
                using var tape = new MatchTape(windowed: false, font: null);
                if (GameBoot.Start(ContentRoot.RegisterAll, start, TextWriter.Null) != 0) throw new InvalidOperationException("the game did not start");
                for (int f = 0; made == null && f < 60 * 300; f++)
                {
                    const float dt = 1f / 60f;
                    tape.Frame(Input.Capture(dt));
                    Input.SendPendingPause();
                    EngineCore.Frame(dt);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 16 << 20);
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("Recording a match failed.", failure);
        return made ?? throw new InvalidOperationException("The autopilot match did not reach its end screen.");
    }

    /// <summary>A copy of the record with changes made through <paramref name="change"/> (the record's setters are the game's own).</summary>
    public static byte[] Changed(Action<MatchRecord> change)
    {
        var copy = MatchRecord.Read(Bytes);
        change(copy);
        return copy.ToBytes();
    }

    /// <summary>Sets an init-only property, as a tampering client would write any field it likes.</summary>
    public static void Set(MatchRecord r, string property, object value) => typeof(MatchRecord).GetProperty(property)!.SetValue(r, value);
}
