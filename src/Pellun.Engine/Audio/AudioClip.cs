namespace Pellun.Engine;

/// <summary>Sound data as float samples in [-1, 1], channels interleaved. Never changes once made, so
/// <see cref="Id"/> names its content for good.</summary>
public sealed class AudioClip
{
    // one count for the process (taken with Interlocked): an id names a clip's content in every world, and
    // the back end's caches key on it
    private static int s_nextId;
    private readonly float[] _samples;

    public int Id { get; }
    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;
    public IReadOnlyList<float> Data => _samples;
    /// <summary>The samples as a read-only view (no copy), channels interleaved; what an output plays.</summary>
    public ReadOnlySpan<float> SampleData => _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip from a copy of <paramref name="samples"/> (interleaved when there are several channels).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate must be 1000-192000 Hz.");
        if (samples.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(copy[i]) ? Math.Clamp(copy[i], -1f, 1f) : 0f;
        return new AudioClip(name, copy, channels, frequency);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
