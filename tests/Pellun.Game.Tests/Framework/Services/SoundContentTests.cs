/*
 * Checks the sample arrays that the SoundLibrary builders synthesize: that the table matches
 * AudioEnum, that each sound keeps to limits of length, level and ending, and that sounds differ
 * from one another but come out the same on every build.
 */
using BrantioFramework.Runtime;
using Pellun.Content.Audio;

namespace Pellun.Game.Tests.Framework.Services;

/// <summary>Lint of the synthesized sounds.</summary>
public sealed class SoundContentTests : InFreshWorld
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        // One row for each key, so a failing sound is named in the test result and a new builder
        // is covered without a change here.
        foreach (var name in SoundLibrary.Builders.Keys) data.Add(name);
        return data;
    }

    [Fact]
    public void Every_sound_of_the_table_has_a_builder()
    {
        var expected = Enum.GetNames<AudioEnum>().Where(n => n != nameof(AudioEnum.None)).Order();
        Assert.Equal(expected, SoundLibrary.Builders.Keys.Order());
        Assert.Equal(18, SoundLibrary.Builders.Count);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_is_audible_bounded_and_ends_quietly(string name)
    {
        var samples = SoundLibrary.Builders[name]();
        // The cast keeps the fraction; integer division would turn any sound under a second into
        // 0.
        float seconds = samples.Length / (float)SoundSynth.Rate;
        Assert.InRange(seconds, 0.05f, name == "Bgm" ? 60f : 2f);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // The root mean square measures loudness over the whole sound, so a single loud click in
        // silence does not pass: a sine with peak 0.1 gives about 0.07.
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        if (name == "Bgm")
        {
            Assert.True(seconds >= 8f, "the music loop is too short");
            // the loop seam: the end flows into the start without a jump
            Assert.InRange(Math.Abs(samples[^1] - samples[0]), 0f, 0.08f);
        }
        else Assert.InRange(Math.Abs(samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void Sounds_are_distinct_and_repeatable()
    {
        var all = SoundLibrary.Builders.ToDictionary(p => p.Key, p => p.Value());
        // The ordinal comparison takes each pair once and skips a sound against itself; 18 sounds
        // make 153 pairs.
        foreach (var a in all)
            foreach (var b in all)
                if (string.CompareOrdinal(a.Key, b.Key) < 0)
                    Assert.False(a.Value.AsSpan().SequenceEqual(b.Value), $"{a.Key} and {b.Key} are the same sound");
        Assert.Equal(all["Collect_item_11"], SoundLibrary.Builders["Collect_item_11"]());
    }
}
