namespace Pellun.Engine;

/// <summary>A one-shot sound waiting for the output: the clip, its volume (0..1, the source's volume and
/// group already applied) and its pitch.</summary>
public readonly record struct OneShot(AudioClip Clip, float Volume, float Pitch);

/// <summary>Keeps audio time and state each frame; the desktop output reads the sources and the one-shot queue.</summary>
internal static class AudioSystem
{
    private sealed class State
    {
        public readonly List<AudioSource> Sources = new();
        public readonly List<OneShot> OneShots = new();
        public bool HasOutput;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;
    private const int MaxQueuedOneShots = 64;

    internal static List<AudioSource> Sources => S.Sources;

    /// <summary>True when an output drains this world's one-shot queue; headless, the queue is dropped every frame.</summary>
    internal static bool HasOutput { get => S.HasOutput; set => S.HasOutput = value; }

    internal static void Track(AudioSource source)
    {
        var sources = Sources;
        if (!source.IsDestroyed && source.IsActiveAndEnabled && !sources.Contains(source)) sources.Add(source);
    }

    internal static void QueueOneShot(AudioClip clip, float volume, float pitch)
    {
        var queue = S.OneShots;
        if (queue.Count >= MaxQueuedOneShots) queue.RemoveAt(0);
        queue.Add(new OneShot(clip, volume, pitch));
    }

    internal static ReadOnlySpan<OneShot> PendingOneShots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(S.OneShots);

    internal static void ClearOneShots() => S.OneShots.Clear();

    internal static int QueuedOneShots => S.OneShots.Count;

    internal static void Update()
    {
        var s = S;
        s.Sources.RemoveAll(static x => x.IsDestroyed);
        if (!AudioListener.Pause)
        {
            float dt = Time.UnscaledDeltaTime;
            foreach (var x in s.Sources) x.Advance(dt);
        }
        if (!s.HasOutput) s.OneShots.Clear();
    }
}
