/*
 * Registers, for each AudioEnum value except None, a factory that synthesizes the clip only when
 * it is called.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Content.Audio;

/// <summary>Registers every synthesized sound under its resource path.</summary>
public sealed class SoundModule : IContentModule
{
    public void Register()
    {
        foreach (AudioEnum sound in Enum.GetValues<AudioEnum>())
        {
            if (sound == AudioEnum.None) continue;
            string name = sound.ToString();
            // Looked up during registration, so a sound without a builder throws here, not at
            // first playback.
            var build = SoundLibrary.Builders[name];
            Resources.Register(AudioAsset.AssetPath[(int)sound], () => AudioClip.Create(name, build(), 1, SoundSynth.Rate));
        }
    }
}
