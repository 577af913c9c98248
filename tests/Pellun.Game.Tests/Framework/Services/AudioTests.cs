/*
 * Exercises AudioComponent against a host whose time the tests move themselves: pooled sound
 * agents, the separate music agent, volumes, fades and clip loading. The constructor registers the
 * content and adds two groups to one component, Sound first and UISound second, so SoundGroups[1]
 * is the UI group. Each test starts sounds with PlaySound, lets time pass with Run or Step and
 * then reads the returned agent. Dispose registers the sound module again before the fixture goes.
 */
using BrantioFramework.Runtime;
using Pellun.Content;
using Pellun.Content.Audio;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Services;

public sealed class AudioTests : InFreshWorld
{
    private readonly ServiceFixture _f;
    private readonly AudioComponent _audio;
    private readonly SoundGroupHelper _sounds;

    public AudioTests()
    {
        _f = new();
        ContentRoot.RegisterAll();
        _audio = _f.Add<AudioComponent>("Audio");
        _sounds = _audio.AddSoundGroup(SoundModuleType.Sound, 1f);
        _audio.AddSoundGroup(SoundModuleType.UISound, 1f);
    }

    public override void Dispose()
    {
        new SoundModule().Register(); // a test may have replaced a clip
        _f.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_group_pool_grows_while_every_agent_plays_and_reuses_a_finished_one()
    {
        // No time passes between the three calls, so no agent is free and each call has to add
        // one, numbered from 0 after the group type.
        var agents = Enumerable.Range(0, 3).Select(_ => _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Button)!).ToArray();
        Assert.Equal(new[] { "Sound0", "Sound1", "Sound2" }, agents.Select(a => a.Node.Name));
        Assert.All(agents, a => Assert.Same(_sounds.Node, a.Node.Parent));
        Assert.All(agents, a => Assert.True(a.IsPlaying));

        // The three agents play the same clip, so its length plus 0.05 s is enough for each of
        // them to end.
        float length = agents[0].AudioSource.Clip!.Length;
        _f.Host.Run(length + 0.05f);
        Assert.All(agents, a => Assert.False(a.IsPlaying));
        // With the whole pool idle the first agent is taken; as it now plays, the next call gets
        // the second.
        Assert.Same(agents[0], _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Collect_item_11));
        Assert.Same(agents[1], _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Switch));
        Assert.Equal(3, _sounds.SoundHelpers.Count);
    }

    [Fact]
    public void Music_has_its_own_looping_agent_and_missing_groups_or_none_play_nothing()
    {
        var music = _audio.PlaySound(SoundModuleType.Music, AudioEnum.Bgm)!;
        Assert.Equal("BackgroundMusicAgent", music.Node.Name);
        Assert.Same(_audio.Node, music.Node.Parent);
        Assert.True(music.Loop);
        // Running half a second past the clip's end tells a looping agent from one that has
        // finished.
        _f.Host.Run(music.AudioSource.Clip!.Length + 0.5f);
        Assert.True(music.IsPlaying);
        Assert.Same(music, _audio.PlaySound(SoundModuleType.Music, AudioEnum.Boot));

        Assert.Null(_audio.PlaySound(SoundModuleType.Sound, AudioEnum.None));
        _audio.PlayUISound(AudioEnum.None);
        _audio.PlayUISound(AudioEnum.Button);
        // Of the two UI calls just Button needed an agent; None left the pool untouched.
        Assert.Single(_audio.SoundGroups[1].SoundHelpers);

        // A component without groups has nothing to play on, so PlaySound gives null and the
        // volume indexer gives 0.
        var bare = _f.Add<AudioComponent>("Bare");
        Assert.Null(bare.PlaySound(SoundModuleType.Sound, AudioEnum.Button));
        Assert.Equal(0f, bare[SoundModuleType.UISound]);
    }

    [Fact]
    public void Group_volume_applies_to_the_next_sound_and_music_volume_at_once_and_listeners_hear_it()
    {
        var heard = new List<string>();
        _audio.SetOnVolumeChanged(SoundModuleType.Sound, v => heard.Add("a" + v));
        _audio.SetOnVolumeChanged(SoundModuleType.Sound, v => heard.Add("b" + v));
        _audio.SetOnVolumeChanged(SoundModuleType.Music, v => heard.Add("m" + v));

        var playing = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Bgm)!;
        var music = _audio.PlaySound(SoundModuleType.Music, AudioEnum.Bgm)!;
        _audio.SetVolume(SoundModuleType.Sound, 0.5f);
        _audio.SetVolume(SoundModuleType.Music, 0.25f);

        // The agent already playing keeps the 1 it started with, the next one from the group takes
        // 0.5, and the music agent follows its own setting while it plays.
        Assert.Equal(1f, playing.Volume);
        Assert.Equal(0.5f, _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Button)!.Volume);
        Assert.Equal(0.25f, music.Volume);
        Assert.Equal(0.5f, _audio[SoundModuleType.Sound]);
        Assert.Equal(0.25f, _audio[SoundModuleType.Music]);
        Assert.Equal(new[] { "a0.5", "b0.5", "m0.25" }, heard);

        // Pushes the group's volume to agents that are already playing, which SetVolume left
        // alone.
        _sounds.OnValueChanged();
        Assert.Equal(0.5f, playing.Volume);
    }

    [Fact]
    public void A_fade_in_climbs_to_the_volume_and_a_new_play_cancels_it()
    {
        var agent = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Bgm)!;
        agent.Volume = 0.8f;
        _f.Host.Step();
        // Fades in over 2 s towards the 0.8 set above: about 0 at the start, about 0.4 after 1 s,
        // and exactly 0.8 after 2.05 s.
        agent.Play(2f);
        Assert.InRange(agent.Volume, 0f, 0.01f);
        _f.Host.Run(1f);
        Assert.InRange(agent.Volume, 0.38f, 0.42f);
        _f.Host.Run(1.05f);
        Assert.Equal(0.8f, agent.Volume);

        agent.Volume = 0.8f;
        agent.Play(2f);
        // A quarter of the 2 s fade gives about 0.8 * 0.25 = 0.2. Play(0f) ends the climb and
        // leaves the volume there, so another second changes nothing.
        _f.Host.Run(0.5f);
        float reached = agent.Volume;
        agent.Play(0f);
        _f.Host.Run(1f);
        Assert.Equal(reached, agent.Volume);
        Assert.InRange(reached, 0.15f, 0.25f);
    }

    [Fact]
    public void A_fade_out_stops_at_silence_and_an_inactive_agent_stops_at_once()
    {
        var agent = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Bgm)!;
        // Halfway through the 0.5 s fade the volume is near 0.5 and the sound still plays; after
        // 0.55 s it has stopped.
        agent.Stop(0.5f);
        _f.Host.Run(0.25f);
        Assert.True(agent.IsPlaying);
        Assert.InRange(agent.Volume, 0.4f, 0.6f);
        _f.Host.Run(0.3f);
        Assert.False(agent.IsPlaying);
        Assert.Equal(0f, agent.Volume);

        var paused = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Bgm)!;
        paused.StartRoutine(paused.PauseCo(0.2f));
        _f.Host.Run(0.3f);
        Assert.True(paused.AudioSource.IsPaused);

        var other = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.Bgm)!;
        other.Node.SetActive(false);
        // With its node inactive the agent skips the 1 s fade and ends at once.
        other.Stop(1f);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Clips_are_loaded_once_by_name_and_a_missing_one_stays_missing()
    {
        var clip = _audio.GetAudioClip(AudioEnum.Button);
        Assert.NotNull(clip);
        Assert.Same(clip, _audio.GetAudioClip(AudioEnum.Button));

        // The registered object is no AudioClip, so the load gives null. The component remembers
        // that miss, and registering the real clips again does not change its answer.
        Resources.Register(AudioAsset.AssetPath[(int)AudioEnum.N2O], () => new object());
        Assert.Null(_audio.GetAudioClip(AudioEnum.N2O));
        new SoundModule().Register();
        Assert.Null(_audio.GetAudioClip(AudioEnum.N2O));
        var agent = _audio.PlaySound(SoundModuleType.Sound, AudioEnum.N2O)!;
        Assert.False(agent.IsPlaying);
    }

    [Fact]
    public void Every_sound_path_of_the_table_loads_a_clip()
    {
        // AssetPath is indexed by the enum's number, so a new sound needs a path at that index and
        // a clip that carries the enum name.
        foreach (AudioEnum sound in Enum.GetValues<AudioEnum>())
        {
            if (sound == AudioEnum.None) continue;
            var clip = Resources.Load<AudioClip>(AudioAsset.AssetPath[(int)sound]);
            Assert.True(clip != null, sound + " has no clip");
            Assert.Equal(sound.ToString(), clip!.Name);
        }
    }
}
