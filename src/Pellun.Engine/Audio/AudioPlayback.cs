using System.Runtime.InteropServices;

namespace Pellun.Engine;

/// <summary>
/// What an audio back end reads and plays: the enabled sources with their clip, volume, pitch and play
/// state, and the one-shot sounds asked for since it last took them. Views are read-only over the
/// engine's own lists (no copies); they stay valid until the game runs again.
/// </summary>
/// <remarks>
/// A clip's samples are <see cref="AudioClip.SampleData"/> and never change, so an output may keep what
/// it made from them under <see cref="AudioClip.Id"/>. <see cref="AudioSource.PlayCount"/> goes up on every
/// play, which tells a restart from a source that simply keeps playing.
/// </remarks>
public static class AudioPlayback
{
    /// <summary>
    /// True while an output plays the sounds. The output sets it when it opens its device and clears it when
    /// it closes; without an output the engine drops the one-shot queue every frame.
    /// </summary>
    public static bool HasOutput
    {
        get => AudioSystem.HasOutput;
        set => AudioSystem.HasOutput = value;
    }

    /// <summary>The enabled audio sources, playing or not (a source may have been destroyed since: check it).</summary>
    public static ReadOnlySpan<AudioSource> Sources => CollectionsMarshal.AsSpan(AudioSystem.Sources);

    /// <summary>The one-shots queued since <see cref="ClearOneShots"/> last ran, oldest first (at most 64; older ones are dropped).</summary>
    public static ReadOnlySpan<OneShot> PendingOneShots => AudioSystem.PendingOneShots;

    /// <summary>Marks the pending one-shots as taken (played or dropped).</summary>
    public static void ClearOneShots() => AudioSystem.ClearOneShots();

    /// <summary>True when <paramref name="source"/> is among the enabled sources and not destroyed.</summary>
    public static bool IsTracked(AudioSource source)
    {
        if (source.IsDestroyed) return false;
        foreach (var s in Sources)
            if (ReferenceEquals(s, source)) return true;
        return false;
    }
}
