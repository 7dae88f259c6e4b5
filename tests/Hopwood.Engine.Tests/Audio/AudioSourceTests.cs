/*
 * Plays clips through AudioSource components and checks the voices, events and positions that the
 * runtime's audio system reports. The constructor gives each test its own GameRuntime, Source
 * builds an object with a ready source, and the test then steps frames of Dt. Clip lengths are
 * whole multiples of Dt, so a clip's end falls on a frame that can be counted.
 */
using Hopwood.Engine.Audio;

namespace Hopwood.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = 0.1f;
    private readonly GameRuntime rt;
    /// <summary>
    /// 11025 samples at 22050 Hz last 0.5 s, or five frames of Dt.
    /// </summary>
    private static readonly AudioClip halfSecond = new("coin", 22050, new float[11025]);
    /// <summary>
    /// 2205 samples at 22050 Hz last 0.1 s, or one frame of Dt.
    /// </summary>
    private static readonly AudioClip beep = new("beep", 22050, new float[2205]);

    public AudioSourceTests()
    {
        rt = new GameRuntime(seed: 8);
        rt.log.echoToConsole = false;
    }

    /// <summary>
    /// Sets the fields on a template and then copies it, so playOnAwake and the clip are in place
    /// when the copy is first enabled. On a live object the component would be enabled before the
    /// fields were set. A null clip means halfSecond.
    /// </summary>
    private AudioSource Source(AudioClip clip = null, bool loop = false, bool playOnAwake = false, bool active = true)
    {
        var template = GameObject.CreateTemplate("speaker");
        var s = template.AddComponent<AudioSource>();
        s.clip = clip ?? halfSecond;
        s.loop = loop;
        s.playOnAwake = playOnAwake;
        var go = GameObject.Instantiate(template);
        go.SetActive(active);
        return go.GetComponent<AudioSource>();
    }

    /// <summary>
    /// Gives the events as "type voice" text. The list covers just the latest frame and the calls
    /// made since the one before, so tests read it after each frame of interest.
    /// </summary>
    private List<string> Events()
    {
        var list = new List<string>();
        foreach (var e in rt.audio.events) list.Add($"{e.type} {e.voice}");
        return list;
    }

    public static TheoryData<bool, float, bool> Timing => new()
    {
        // loop, seconds of real time, still playing
        { false, 0.4f, true },
        { false, 0.5f, false },
        { true, 0.5f, true },
        { true, 3.0f, true },
    };

    [Theory]
    [MemberData(nameof(Timing))]
    public void IsPlayingUntilTheClipRunsOutUnlessItLoops(bool loop, float seconds, bool playing)
    {
        var s = Source(loop: loop);
        s.Play();
        // Rounded because a plain cast would lose a frame if the division came out just under a
        // whole number.
        rt.Run((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(playing, s.isPlaying);
        if (loop) Assert.InRange(s.time, 0f, halfSecond.length);
    }

    [Fact]
    public void SoundRunsOnRealTimeWhileTheGameIsPaused()
    {
        var s = Source();
        // Game time stands still, yet the position must move: three frames give 0.3 s, and two
        // more reach the clip's 0.5 s end.
        Time.timeScale = 0f;
        s.Play();
        rt.Run(3, Dt);
        Assert.Equal(0.3f, s.time, 3);
        rt.Run(2, Dt);
        Assert.False(s.isPlaying);
        Assert.Equal("End 1", Events().Last());
    }

    [Fact]
    public void PlayRestartsWithANewVoiceAndStopEndsIt()
    {
        var s = Source();
        s.Play();
        rt.Frame(Dt);
        Assert.Equal(new[] { "Play 1" }, Events());
        rt.Frame(Dt);
        // Playing again while voice 1 still sounds stops it and starts voice 2 from zero, so after
        // one more frame the position is 0.1 s and not 0.3 s.
        s.Play();
        rt.Frame(Dt);
        Assert.Equal(new[] { "Stop 1", "Play 2" }, Events());
        Assert.Equal(0.1f, s.time, 3);
        s.Stop();
        // The second Stop has no voice to end and must add no event.
        s.Stop();
        rt.Frame(Dt);
        Assert.Equal(new[] { "Stop 2" }, Events());
        Assert.False(s.isPlaying);
        Assert.Equal(0, rt.audio.voiceCount);
    }

    [Fact]
    public void PauseHoldsThePositionAndMuteOnlySilences()
    {
        var s = Source();
        s.Play();
        rt.Frame(Dt);
        s.Pause();
        // One second passes, twice the clip's length, so a position that still moved would not
        // stay at 0.1 s.
        rt.Run(10, Dt);
        Assert.False(s.isPlaying);
        Assert.Equal(0.1f, s.time, 3);
        s.UnPause();
        s.mute = true;
        rt.Frame(Dt);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 3);
        Assert.Equal(0f, rt.audio.voices[0].volume);
        s.mute = false;
        s.volume = 0.5f;
        // No frame runs between the change and this read, so the voice must show the new volume at
        // once.
        Assert.Equal(0.5f, rt.audio.voices[0].volume);
    }

    [Fact]
    public void OneShotsOverlapAndDoNotCountAsPlaying()
    {
        var s = Source();
        s.PlayOneShot(beep, 0.5f);
        s.PlayOneShot(beep);
        Assert.Equal(2, rt.audio.voiceCount);
        Assert.False(s.isPlaying);
        s.Play();
        s.Stop();                                    // stops the clip, not the one-shots
        Assert.Equal(2, rt.audio.voiceCount);
        Assert.Equal(0.5f, rt.audio.voices[0].volume);
        rt.Run(2, Dt);                               // 0.1 s clips run out
        Assert.Equal(0, rt.audio.voiceCount);
    }

    [Fact]
    public void PlayOnAwakePlaysAtEachEnableAndDisableStopsEverything()
    {
        // The copy is enabled when it is made and only then deactivated, so a voice started by
        // playOnAwake must already be gone here.
        var s = Source(playOnAwake: true, active: false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.PlayOneShot(beep);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, rt.audio.voiceCount);
        s.Play();                                    // disabled: refused, once in the log
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Single(rt.log.lines, l => l.Contains("disabled audio source"));
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        var sources = new List<AudioSource>();
        for (int i = 0; i < 16; i++) { var s = Source(loop: i % 2 == 0); s.Play(); sources.Add(s); }
        // Warms up before the count is taken, so that first-use allocations in these frames are
        // not measured.
        rt.Run(10, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++)
        {
            if (f % 5 == 0) sources[f % 16].Play();
            if (f % 7 == 0) sources[f % 16].PlayOneShot(beep);
            // Updates the audio system directly instead of running whole frames, so the count
            // covers only playing and mixing state, not the rest of the engine.
            rt.audio.Update(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
