/*
 * Checks the generated sound effects and the note parser, then how a scene's clips are prepared in
 * the background. The effect tests take their names from GameSounds.Names with music filtered out,
 * so an effect added to that list is covered without a new test. They read raw samples, so nothing
 * has to be played. The scene test drives a GameRuntime instead and polls the wall clock, because
 * its clips are filled in by a worker while the test goes on.
 */
using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Engine.Audio;

namespace Hopwood.Tests.Content;

public class SoundTests
{
    public static IEnumerable<object[]> EffectNames() => GameSounds.Names.Where(n => !GameSounds.IsMusic(n)).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void EachEffectIsSaneAndStaysInRange(string name)
    {
        var clip = GameSounds.Get(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(GameSounds.SampleRate, clip.frequency);
        // The cast keeps this from being an integer division, and the last argument compares to
        // four decimals.
        Assert.Equal(clip.samples.Length / (float)clip.frequency, clip.length, 4);
        float peak = 0;
        foreach (float v in clip.samples)
        {
            // Checked before the peak is taken: MathF.Max carries a NaN through, and the range
            // check below would then fail without naming the sound.
            Assert.False(float.IsNaN(v), $"{name} has NaN");
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.2f, 0.6f);   // audible, gentle, never clipping
        Assert.InRange(clip.length, 0.02f, 3.5f);
    }

    [Fact]
    public void OneShotsEndInSilence()
    {
        // A wave cut off away from zero is heard as a click, so the last sample has to be almost
        // nothing.
        foreach (var name in GameSounds.Names.Where(n => !GameSounds.IsMusic(n)))
            Assert.True(MathF.Abs(GameSounds.Get(name).samples[^1]) < 1e-3f, $"{name} ends on {GameSounds.Get(name).samples[^1]}");
    }

    [Fact]
    public void GenerationIsDeterministicAndQuick()
    {
        var sw = Stopwatch.StartNew();
        var effects = GameSounds.Names.Where(n => !GameSounds.IsMusic(n)).ToList();
        // Only this first pass is timed; the second generation, used for the comparison, runs
        // after the watch has stopped.
        var first = effects.ToDictionary(n => n, GameSounds.Generate);
        sw.Stop();
        foreach (var n in effects)
            Assert.True(first[n].samples.AsSpan().SequenceEqual(GameSounds.Generate(n).samples), $"{n} differs between runs");
        // The budget is well under a second on a desktop; the bound here only catches a runaway slowdown.
        Assert.True(sw.Elapsed.TotalSeconds < 3, $"all sounds took {sw.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void SecondJumpIsHigherThanTheFirst()
    {
        // Crossings per second stand in for pitch: a plain tone crosses zero twice a cycle, so 440
        // Hz gives about 880. Dividing by the length keeps a longer clip from seeming higher.
        Assert.True(ZeroCrossings(GameSounds.secondJump) / GameSounds.secondJump.length > ZeroCrossings(GameSounds.jump) / GameSounds.jump.length);
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples. Zero counts as not negative, so 0.2, 0,
    /// -0.1 is one crossing, not two.
    /// </summary>
    static int ZeroCrossings(Hopwood.Engine.Audio.AudioClip c)
    {
        int n = 0;
        for (int i = 1; i < c.samples.Length; i++) if ((c.samples[i - 1] < 0) != (c.samples[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void UnknownSoundIsNamed()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("kazoo"));
        Assert.Contains("kazoo", e.Message);
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#4", 369.99f)]
    [InlineData("Bb3", 233.08f)]
    public void NoteNamesGiveTheirPitch(string note, float hz)
    {
        Assert.Equal(hz, Synth.NoteFrequency(note), 1);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    public void BadNoteNamesAreRejected(string note)
    {
        Assert.Throws<FormatException>(() => Synth.NoteFrequency(note));
    }
}

/// <summary>A scene's sounds are made on a worker as it loads; the level never waits for them, and one that can't be
/// made goes quiet with a line in the log instead of failing every frame it would play.</summary>
public class SceneSoundTests
{
    /// <summary>
    /// Polls every 5 ms for up to 10 seconds. The condition is evaluated once more at the end, so
    /// one that comes true right at the deadline still passes.
    /// </summary>
    static void WaitUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(done(), "the worker never got to the sounds");
    }

    [Fact]
    public void A_scenes_sounds_are_made_in_the_background_and_a_broken_one_plays_as_silence()
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var good = AudioClip.Deferred("good", () => new AudioClip("good", 44100, new float[441]));
        var broken = AudioClip.Deferred("broken", () => throw new InvalidOperationException("no such waveform"));
        rt.scenes.Add("Room", () =>
        {
            new GameObject("Music").AddComponent<AudioSource>().clip = good;
            new GameObject("Bell").AddComponent<AudioSource>().clip = broken;
            // The same clip on a second source is made once.
            new GameObject("Echo").AddComponent<AudioSource>().clip = good;
        });
        // Subscribed before the load, so that the sceneLoaded event reaches the handler.
        rt.scenes.sceneLoaded += GameSounds.PrepareSceneSounds;
        rt.scenes.LoadImmediately("Room");

        WaitUntil(() => good.loaded && broken.loaded);
        Assert.Equal(441, good.samples.Length);
        // A clip whose maker throws still becomes loaded, with no samples and zero length;
        // otherwise the wait above would run out.
        Assert.Empty(broken.samples);
        Assert.Equal(0f, broken.length);
        // The log line has its own wait, so the test does not depend on whether it is written
        // before or after the clip turns loaded.
        WaitUntil(() => rt.log.errors.Any(e => e.Contains("broken") && e.Contains("no such waveform")));
        // Playing it later is quiet, and the frame goes on.
        var bell = GameObject.Find("Bell").GetComponent<AudioSource>();
        bell.Play();
        rt.Frame(1f / 60f);
        Assert.Empty(rt.log.errors.Where(e => e.Contains("failed")));
    }
}
