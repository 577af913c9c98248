using static Pellun.Content.Audio.SoundSynth;

namespace Pellun.Content.Audio;

/// <summary>The game's sounds, synthesized: mono samples at <see cref="SoundSynth.Rate"/> Hz by asset name.</summary>
public static class SoundLibrary
{
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Builders = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["Bgm"] = Bgm,
        ["bomb_04"] = Bomb,
        ["bonus_01"] = Bonus,
        ["Boot"] = Boot,
        ["Button"] = Button,
        ["Collect_item_11"] = Gulp,
        ["Double"] = Double,
        ["EFX_EXT_Car_Drops_01_A_01"] = () => CarDrop(0.55f, 95f, 1400f, 0.0f),
        ["EFX_EXT_Car_Drops_01_B_01"] = () => CarDrop(0.45f, 120f, 2200f, 0.09f),
        ["EFX_EXT_Car_Drops_02_A_01"] = () => CarDrop(0.7f, 70f, 900f, 0.16f),
        ["N2O"] = Whoosh,
        ["Puzzle_Game_Break_Magic_01"] = () => Magic(76, new[] { 0, 4, 7, 12 }, 0.055f),
        ["Puzzle_Game_Break_Magic_02"] = () => Magic(79, new[] { 12, 7, 4, 0 }, 0.05f),
        ["Puzzle_Game_Break_Magic_03"] = () => Magic(72, new[] { 0, 7, 12, 16, 19 }, 0.045f),
        ["Puzzle_Game_Break_Magic_04"] = () => Magic(81, new[] { 0, 2, 4, 7, 9, 12 }, 0.035f),
        ["Puzzle_Game_Break_Magic_05"] = () => Magic(74, new[] { 0, 5, 9, 12, 17 }, 0.06f),
        ["Puzzle_Game_Unlock_01"] = Unlock,
        ["Switch"] = Switch,
    };

    /// <summary>A gentle 8-bar loop at 100 beats a minute: soft pad, mallet arpeggio, round bass.</summary>
    private static float[] Bgm()
    {
        const float beat = 0.6f;
        const int bars = 8;
        var s = new SoundSynth(bars * 4 * beat);
        // C - Am - F - G, twice; roots as MIDI notes
        int[] roots = { 48, 45, 41, 43, 48, 45, 41, 43 };
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        // arpeggio steps into the chord tones, the last two an octave up
        int[] melodyA = { 0, 1, 2, 1, 3, 2, 1, 2 };
        int[] melodyB = { 2, 1, 0, 1, 2, 3, 4, 3 };
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int root = roots[bar];
            var chord = chords[bar % 4];
            foreach (int iv in chord)
            {
                float f = Note(root + 12 + iv);
                s.Tone(t0, 4 * beat + 0.3f, f, f, 0.05f, 0.25f, 0f, Wave.Triangle, 4.5f, wrap: true);
            }
            s.Tone(t0, 1.7f * beat, Note(root), Note(root), 0.22f, 0.01f, 1.4f * beat, Wave.Sine, 0f, true);
            s.Tone(t0 + 2 * beat, 1.7f * beat, Note(root + 7), Note(root + 7), 0.16f, 0.01f, 1.4f * beat, Wave.Sine, 0f, true);
            var melody = bar < 4 ? melodyA : melodyB;
            for (int i = 0; i < 8; i++)
            {
                int step = melody[i];
                int iv = chord[step % 3] + (step / 3) * 12;
                float f = Note(root + 24 + iv);
                s.Mallet(t0 + i * beat / 2, 0.45f, f, i % 2 == 0 ? 0.16f : 0.11f, true);
            }
            if (bar % 2 == 1) s.Bell(t0 + 3.5f * beat, 0.8f, Note(root + 36 + chord[2]), 0.04f, true);
        }
        return s.FinishLoop(0.6f);
    }

    /// <summary>A round cartoon boom.</summary>
    private static float[] Bomb() => new SoundSynth(0.9f)
        .Tone(0f, 0.8f, 140f, 38f, 0.9f, 0.002f, 0.5f)
        .Noise(0f, 0.6f, 1800f, 120f, 0.8f, 0.9f, 0.001f, 0.3f)
        .Noise(0.02f, 0.25f, 4000f, 800f, 1.2f, 0.3f, 0.001f, 0.1f)
        .Finish(0.85f);

    /// <summary>A quick rising sparkle for points.</summary>
    private static float[] Bonus()
    {
        var s = new SoundSynth(0.75f);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.06f, 0.45f, Note(notes[i]), 0.3f);
        return s.Finish();
    }

    /// <summary>The start-up jingle: a rising chime over a soft chord.</summary>
    private static float[] Boot()
    {
        var s = new SoundSynth(1.6f);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) s.Mallet(i * 0.14f, 0.7f, Note(notes[i]), 0.3f);
        foreach (int n in new[] { 60, 64, 67, 72 }) s.Tone(0.42f, 1.15f, Note(n), Note(n), 0.08f, 0.05f, 0.9f, Wave.Triangle, 5f);
        s.Bell(0.56f, 1.0f, Note(96), 0.12f);
        return s.Finish();
    }

    /// <summary>A soft, short click.</summary>
    private static float[] Button() => new SoundSynth(0.09f)
        .Tone(0f, 0.07f, 1500f, 900f, 0.7f, 0.001f, 0.025f)
        .Noise(0f, 0.015f, 5000f, 3000f, 1.5f, 0.25f, 0.0005f, 0.006f)
        .Finish(0.7f);

    /// <summary>The swallow: a soft bubbly gulp, a low bloop dropping then a small rising bubble.</summary>
    private static float[] Gulp() => new SoundSynth(0.3f)
        .Tone(0f, 0.12f, 420f, 170f, 0.8f, 0.004f, 0.1f)
        .Tone(0f, 0.12f, 840f, 340f, 0.15f, 0.004f, 0.06f)
        .Tone(0.11f, 0.12f, 260f, 620f, 0.45f, 0.006f, 0.07f)
        .Finish(0.75f);

    /// <summary>The doubled reward: two quick arpeggios and a shimmer.</summary>
    private static float[] Double()
    {
        var s = new SoundSynth(1.2f);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
        {
            s.Mallet(i * 0.07f, 0.35f, Note(run[i]), 0.25f);
            s.Mallet(0.32f + i * 0.07f, 0.45f, Note(run[i] + 7), 0.25f);
        }
        for (int i = 0; i < 6; i++) s.Bell(0.6f + i * 0.05f, 0.5f, Note(96 + (i % 3) * 4), 0.07f);
        return s.Finish();
    }

    /// <summary>A metal thud of a car landing: a low knock, a rattle, a late clank.</summary>
    private static float[] CarDrop(float length, float thump, float rattle, float clankDelay) => new SoundSynth(length)
        .Tone(0f, length * 0.6f, thump * 1.6f, thump, 0.9f, 0.001f, length * 0.3f)
        .Noise(0f, length * 0.7f, rattle, rattle * 0.4f, 3f, 0.5f, 0.001f, length * 0.25f)
        .Noise(clankDelay, 0.12f, rattle * 1.8f, rattle * 1.3f, 6f, 0.35f, 0.001f, 0.05f)
        .Finish(0.8f);

    /// <summary>A boost whoosh: a noise band sweeping up then away.</summary>
    private static float[] Whoosh() => new SoundSynth(0.75f)
        .Noise(0f, 0.7f, 300f, 3200f, 2.5f, 0.9f, 0.25f, 0.5f)
        .Noise(0.05f, 0.6f, 600f, 5000f, 4f, 0.3f, 0.2f, 0.4f)
        .Finish(0.7f);

    /// <summary>A magic burst: a glittering run of bells over a soft noise puff.</summary>
    private static float[] Magic(int baseNote, int[] steps, float spacing)
    {
        float length = steps.Length * spacing + 0.6f;
        var s = new SoundSynth(length);
        for (int i = 0; i < steps.Length; i++) s.Bell(i * spacing, 0.5f, Note(baseNote + steps[i]), 0.25f);
        s.Noise(0f, 0.35f, 6000f, 2500f, 2f, 0.12f, 0.01f, 0.2f);
        s.Tone(0f, 0.25f, Note(baseNote - 12) * 1.5f, Note(baseNote - 12), 0.18f, 0.003f, 0.15f);
        return s.Finish();
    }

    /// <summary>An unlock: a click and a bright two-note "ta-da".</summary>
    private static float[] Unlock()
    {
        var s = new SoundSynth(1.0f)
            .Tone(0f, 0.05f, 2200f, 1500f, 0.4f, 0.001f, 0.02f)
            .Mallet(0.08f, 0.3f, Note(79), 0.3f)
            .Mallet(0.2f, 0.7f, Note(84), 0.35f);
        s.Bell(0.2f, 0.7f, Note(91), 0.12f).Bell(0.26f, 0.6f, Note(96), 0.08f);
        return s.Finish();
    }

    /// <summary>A toggle: two short ticks, the second higher.</summary>
    private static float[] Switch() => new SoundSynth(0.12f)
        .Tone(0f, 0.035f, 1100f, 800f, 0.6f, 0.001f, 0.012f)
        .Tone(0.045f, 0.04f, 1700f, 1300f, 0.6f, 0.001f, 0.014f)
        .Finish(0.65f);
}
