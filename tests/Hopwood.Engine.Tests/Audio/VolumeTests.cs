/*
 * Checks that OutputVolume multiplies a voice's own volume by the music or effects volume and by
 * the master volume, and that mute forces the result to zero.
 */
using Hopwood.Engine.Audio;

namespace Hopwood.Engine.Tests.Audio;

public class VolumeTests
{
    [Fact]
    public void The_players_music_and_effects_volumes_reach_what_the_host_plays()
    {
        var rt = new GameRuntime();
        var clip = new AudioClip("tone", 44100, new float[44100]);
        var music = new GameObject("Music").AddComponent<AudioSource>();
        // This flag decides which of the two player volumes applies; the other source leaves it
        // unset and follows effectsVolume.
        music.music = true;
        music.clip = clip;
        music.volume = 0.5f;
        var effect = new GameObject("Effect").AddComponent<AudioSource>();
        effect.clip = clip;
        music.Play();
        effect.Play();
        rt.audio.musicVolume = 0.4f;
        rt.audio.effectsVolume = 0.25f;
        rt.audio.masterVolume = 0.5f;
        rt.Frame(1f / 60f);

        var heard = new Dictionary<AudioSource, float>();
        foreach (var v in rt.audio.voices) heard[v.source] = rt.audio.OutputVolume(v);
        // 0.5 of its own, 0.4 for music and 0.5 master give 0.1.
        Assert.Equal(0.5f * 0.4f * 0.5f, heard[music], 5);
        // The effect keeps its default volume of 1, so 0.25 times 0.5 gives 0.125.
        Assert.Equal(0.25f * 0.5f, heard[effect], 5);

        music.mute = true; // a muted source stays silent whatever the player's volume
        rt.audio.musicVolume = 1f;
        rt.Frame(1f / 60f);
        foreach (var v in rt.audio.voices) if (v.source == music) Assert.Equal(0f, rt.audio.OutputVolume(v));
    }
}
