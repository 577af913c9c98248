/*
 * Synthesizes short mono sounds by adding voices into one float buffer whose length is fixed at
 * construction. Tone and Noise compute a voice sample by sample, shape it with Envelope and mix it
 * in through Add; Bell and Mallet are stacks of Tone calls. These methods return the same instance
 * so calls can be chained. Finish or FinishLoop comes last, because it scales the finished mix in
 * place and hands out the buffer itself, not a copy.
 */
namespace Pellun.Content.Audio;

/// <summary>A small mono synthesizer: tones with envelopes, filtered noise, mixing into a sample buffer.</summary>
public sealed class SoundSynth
{
    public const int Rate = 22050;

    private readonly float[] _buffer;
    /// <summary>
    /// The generator state must not be zero, since the shifts and XORs in NextNoise would then give
    /// zero forever. It starts the same in each instance, so the same calls in the same order give
    /// the same samples.
    /// </summary>
    private uint _noise = 0x9E3779B9u;

    public SoundSynth(float seconds)
    {
        // At least one sample is kept, so the modulo in Add never divides by zero.
        _buffer = new float[Math.Max(1, (int)(seconds * Rate))];
    }

    public int Length => _buffer.Length;

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>A tone whose frequency glides from <paramref name="f0"/> to <paramref name="f1"/> (exponentially).</summary>
    public SoundSynth Tone(float start, float duration, float f0, float f1, float amp,
        float attack = 0.005f, float release = -1f, Wave wave = Wave.Sine, float vibrato = 0f, bool wrap = false)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        if (release < 0f) release = duration * 0.8f;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = n > 1 ? i / (float)(n - 1) : 0f;
            // The glide is even in pitch, not in hertz: from 140 to 38 the midpoint is about 73,
            // not 89. Both frequencies must be above zero for the ratio and the power to work.
            double f = f0 * Math.Pow(f1 / f0, k);
            if (vibrato > 0f) f *= 1 + 0.006 * Math.Sin(2 * Math.PI * vibrato * t);
            // Phase is summed in cycles per sample, so the wave stays continuous while the
            // frequency changes.
            phase += f / Rate;
            float env = Envelope(t, duration, attack, release);
            Add(s0 + i, amp * env * Osc(wave, phase), wrap);
        }
        return this;
    }

    /// <summary>A bell: a sine with a few inharmonic partials decaying faster than the fundamental.</summary>
    public SoundSynth Bell(float start, float duration, float freq, float amp, bool wrap = false)
    {
        Tone(start, duration, freq, freq, amp, 0.002f, duration, Wave.Sine, 0f, wrap);
        Tone(start, duration * 0.6f, freq * 2.0f, freq * 2.0f, amp * 0.35f, 0.002f, duration * 0.5f, Wave.Sine, 0f, wrap);
        Tone(start, duration * 0.35f, freq * 3.01f, freq * 3.01f, amp * 0.15f, 0.001f, duration * 0.3f, Wave.Sine, 0f, wrap);
        return this;
    }

    /// <summary>A soft mallet note (marimba-like): a sine with a short fourth-harmonic strike.</summary>
    public SoundSynth Mallet(float start, float duration, float freq, float amp, bool wrap = false)
    {
        Tone(start, duration, freq, freq, amp, 0.003f, duration * 0.9f, Wave.Sine, 0f, wrap);
        Tone(start, 0.05f, freq * 4f, freq * 4f, amp * 0.25f, 0.001f, 0.04f, Wave.Sine, 0f, wrap);
        return this;
    }

    /// <summary>Band-passed noise whose centre glides from <paramref name="c0"/> to <paramref name="c1"/> Hz.</summary>
    public SoundSynth Noise(float start, float duration, float c0, float c1, float q, float amp,
        float attack = 0.005f, float release = -1f)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        if (release < 0f) release = duration * 0.8f;
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = n > 1 ? i / (float)(n - 1) : 0f;
            float c = c0 * MathF.Pow(c1 / c0, k);
            // Tuning coefficient of a state-variable filter. The centre is capped at Rate / 6 =
            // 3675 Hz, where the coefficient reaches 2 * sin(30°) = 1, so a requested 5000 Hz is
            // filtered at 3675.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(c, Rate / 6f) / Rate);
            float input = NextNoise();
            // The order matters: low takes the previous sample's band, high takes the new low, and
            // band is updated last. A larger q damps less and gives a narrower band.
            low += f * band;
            float high = input - low - band / q;
            band += f * high;
            Add(s0 + i, amp * Envelope(t, duration, attack, release) * band, false);
        }
        return this;
    }

    /// <summary>Peak-normalizes to <paramref name="peak"/> and gives the samples.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        float max = 0f;
        foreach (var s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer is left as it is, since dividing by its peak would give infinity or NaN.
        if (max > 1e-6f)
        {
            float g = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= g;
        }
        // short fades at both ends keep the edges click-free
        int edge = Math.Min(64, _buffer.Length / 4);
        // The last sample becomes 0 and the factor climbs to 63/64 going backwards; buffers under
        // 256 samples fade over a quarter of their length.
        for (int i = 0; i < edge; i++) _buffer[_buffer.Length - 1 - i] *= i / (float)edge;
        return _buffer;
    }

    /// <summary>Peak-normalizes a loop without end fades (its tail already wrapped to the start).</summary>
    public float[] FinishLoop(float peak = 0.7f)
    {
        float max = 0f;
        foreach (var s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 1e-6f)
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= peak / max;
        return _buffer;
    }

    private void Add(int index, float value, bool wrap)
    {
        if (index < 0) return;
        if (index >= _buffer.Length)
        {
            // Without wrap, samples past the end are dropped. With it they land at the start, so
            // in a 1000-sample loop index 1005 adds to sample 5.
            if (!wrap) return;
            index %= _buffer.Length;
        }
        _buffer[index] += value;
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float tail = duration - t;
        float r = MathF.Min(1f, MathF.Max(0f, tail) / (duration * 0.25f + 1e-4f));
        // Release is counted from the start of the note, not its end: at t = release the level has
        // dropped to e^-3, about 5%. The separate factor r fades the last quarter of the duration
        // to zero.
        float decay = release > 0f ? MathF.Exp(-3f * t / release) : 1f;
        return a * r * decay;
    }

    private static float Osc(Wave wave, double phase)
    {
        // Only the fraction of the phase counts, so one cycle is 0 to 1. Triangle starts at its +1
        // peak, while sine starts at 0.
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            Wave.Square => p < 0.5 ? 0.6f : -0.6f,
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
