/*
 * Checks particle bursts, audio clips and audio sources as they advance with the host's frames.
 * Each host is given or defaults to a fixed frame time, so a number of steps stands for a known
 * stretch of time and the expected play positions can be worked out by hand. Tone supplies the
 * clips that the source tests play.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Rendering;

public class EffectsAndAudioTests : InFreshWorld
{
    [Fact]
    public void Burst_particles_fly_fall_and_die_in_scaled_time()
    {
        var host = new HeadlessHost(0.05f);
        var burst = new Node("Pop").AddComponent<ParticleBurst>();
        burst.Node.Position = new Vector3(0, 5, 0);
        burst.SetSeed(3);
        burst.Lifetime = 1f;
        burst.Emit(30, Color.Red);
        Assert.Equal(30, burst.LiveCount);
        host.Step(4);
        Assert.All(burst.Particles, p => Assert.NotEqual(new Vector3(0, 5, 0), p.Position));
        // Particles fly off in different directions, so the pull of gravity is judged by their
        // average.
        float before = burst.Particles.Average(p => p.Velocity.Y);
        host.Step(2);
        Assert.True(burst.Particles.Average(p => p.Velocity.Y) < before, "gravity pulls them down");

        Time.TimeScale = 0f;
        int alive = burst.LiveCount;
        // 100 steps of 0.05 s make 5 s, far beyond the 1 s lifetime, so particles ageing in
        // unscaled time would be gone.
        host.Step(100);
        Assert.Equal(alive, burst.LiveCount);
        Time.TimeScale = 1f;
        host.Run(2f);
        Assert.Equal(0, burst.LiveCount);
        // The request must stay above MaxParticles for the cap to show.
        burst.Emit(5000);
        Assert.Equal(ParticleBurst.MaxParticles, burst.LiveCount);
    }

    private static AudioClip Tone(float seconds, int rate = 8000)
    {
        // The cast drops any part of a sample: 0.5 s at 8000 Hz gives 4000.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.1f) * 0.5f;
        return AudioClip.Create("tone", s, 1, rate);
    }

    [Fact]
    public void Clip_reports_its_length_and_rejects_bad_formats()
    {
        var c = Tone(0.5f);
        Assert.Equal(0.5f, c.Length, 3);
        Assert.Equal(4000, c.Samples);
        // Four values over two channels make 2 samples per channel. On the way in 2 is clamped to
        // 1 and NaN becomes 0.
        var stereo = AudioClip.Create("st", new float[] { 0, 0, 2f, float.NaN }, 2, 44100);
        Assert.Equal(2, stereo.Samples);
        Assert.Equal(1f, stereo.Data[2]);
        Assert.Equal(0f, stereo.Data[3]);
        // Three values cannot be shared out evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("ch", new float[4], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("hz", new float[4], 1, 0));
    }

    [Fact]
    public void Source_keeps_time_stops_at_the_end_and_loops_when_asked()
    {
        var host = new HeadlessHost(0.1f);
        var src = new Node("S").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = Tone(0.5f);
        Assert.False(src.IsPlaying);
        src.Play();
        host.Step(3);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3f, src.Time, 3);
        src.Pause();
        host.Step(3);
        Assert.Equal(0.3f, src.Time, 3);
        src.UnPause();
        host.Step(3);
        // 0.3 s before the pause plus 0.3 s after it passes the clip's 0.5 s.
        Assert.False(src.IsPlaying, "a clip that ran out stops");

        src.Loop = true;
        src.Pitch = 2f;
        src.Play();
        host.Step(4); // 0.8 s of clip at double speed
        Assert.True(src.IsPlaying);
        // Play began again from 0, and the loop keeps the overshoot: 0.8 - 0.5 = 0.3.
        Assert.Equal(0.3f, src.Time, 3);

        src.Node.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_node_wakes()
    {
        var host = new HeadlessHost();
        var template = new Node("T");
        // Switched off before the source is added, so the clip is in place by the time the node
        // wakes.
        template.SetActive(false);
        var src = template.AddComponent<AudioSource>();
        src.Clip = Tone(1f);
        Assert.False(src.IsPlaying);
        template.SetActive(true);
        Assert.True(src.IsPlaying);
        host.Step();
        var clone = Node.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(clone.IsPlaying);
        // The clone starts its own playback and does not take over the position src reached in the
        // step above.
        Assert.True(clone.Time < src.Time);
    }
}
