namespace Pellun.Engine;

/// <summary>A one-shot sound waiting for the output: the clip, its volume (0..1, the source's volume and
/// group already applied) and its pitch.</summary>
public readonly record struct OneShot(AudioClip Clip, float Volume, float Pitch);

/// <summary>Keeps audio time and state each frame; the desktop output reads the sources and the one-shot queue.</summary>
internal static class AudioSystem
{
    internal static readonly List<AudioSource> Sources = new();
    private static readonly List<OneShot> s_oneShots = new();
    private const int MaxQueuedOneShots = 64;

    /// <summary>True when an output drains the one-shot queue; headless, the queue is dropped every frame.</summary>
    internal static bool HasOutput { get; set; }

    internal static void Track(AudioSource source)
    {
        if (!source.IsDestroyed && source.IsActiveAndEnabled && !Sources.Contains(source)) Sources.Add(source);
    }

    internal static void QueueOneShot(AudioClip clip, float volume, float pitch)
    {
        if (s_oneShots.Count >= MaxQueuedOneShots) s_oneShots.RemoveAt(0);
        s_oneShots.Add(new OneShot(clip, volume, pitch));
    }

    internal static ReadOnlySpan<OneShot> PendingOneShots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_oneShots);

    internal static void ClearOneShots() => s_oneShots.Clear();

    internal static int QueuedOneShots => s_oneShots.Count;

    internal static void Update()
    {
        Sources.RemoveAll(static s => s.IsDestroyed);
        if (!AudioListener.Pause)
        {
            float dt = Time.UnscaledDeltaTime;
            foreach (var s in Sources) s.Advance(dt);
        }
        if (!HasOutput) s_oneShots.Clear();
    }

    internal static void Reset()
    {
        Sources.Clear();
        s_oneShots.Clear();
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        // the drawing registries and scene look belong to the same reset
        RenderRegistry.Reset();
        RenderSettings.Reset();
        CameraShake.Stop();
    }
}
