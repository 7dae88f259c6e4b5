/*
 * Checks when an audio clip's sound is made, how often, and what is left once its samples are
 * released. The factories passed to AudioClip.Deferred and AudioClip.Streamed add to a counter, so
 * a test can tell a cached answer from a second making. Deferred clips are driven by reading a
 * property, by LoadAudioData or by a playing source. Streamed clips use a silent stream whose
 * static counter is set back to zero before its number is checked.
 */
using Hopwood.Engine.Audio;

namespace Hopwood.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void DeferredClipIsMadeOnceAtItsFirstRead()
    {
        int made = 0;
        // The inner clip has no name, so "tune" can only come from the Deferred call. Its 11025
        // samples at 22050 Hz give the 0.5 s expected below.
        var clip = AudioClip.Deferred("tune", () => { made++; return new AudioClip(null, 22050, new float[11025]); });
        Assert.Equal("tune", clip.name);
        Assert.False(clip.loaded);
        Assert.Equal(0, made);

        // the engine's playback clock asks for the length once a source plays it: that is the first use
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        // Nothing has read the clip's sound up to here; this frame is what raises made from 0 to
        // 1, and the reads after it must not raise it again.
        rt.Frame(0.1f);
        Assert.True(source.isPlaying);
        Assert.Equal(1, made);
        Assert.True(clip.loaded);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(11025, clip.samples.Length);
        Assert.Equal("tune", clip.name);
        Assert.Equal(1, made);
    }

    [Fact]
    public void AMadeClipKeepsItsSoundAsPcmAndReadsItsSamplesBackFromIt()
    {
        // Both ends of the range, a value close to one 16-bit step (0.001 is about 33/32767) and
        // NaN, which has to come back as silence.
        var floats = new[] { 0f, 0.5f, -0.25f, 1f, -1f, 0.001f, float.NaN };
        int made = 0;
        var clip = AudioClip.Deferred("pcm", () => { made++; return new AudioClip(null, 44100, floats); });
        clip.LoadAudioData();
        Assert.Equal(Pcm16.From(floats), clip.pcm16);
        var back = clip.samples;
        Assert.Equal(floats.Length, back.Length);
        // Rounding to 16 bits may move a sample by half a step at most, 0.5/32767. The loop stops
        // before the last entry because NaN would fail a range check; it is checked on its own
        // below.
        for (int i = 0; i < floats.Length - 1; i++) Assert.InRange(back[i] - floats[i], -0.5f / 32767f, 0.5f / 32767f);
        Assert.Equal(0f, back[^1]);
        // A second read gives the same array, so the conversion from PCM is not repeated while the
        // samples are held.
        Assert.Same(back, clip.samples);
        Assert.Equal(1, made);
    }

    [Fact]
    public void AClipThatLetGoOfItsSamplesMakesThemAgainTheSameWhenAsked()
    {
        var floats = new[] { 0f, 0.5f, -0.25f, 1f };
        int made = 0;
        var clip = AudioClip.Deferred("again", () => { made++; return new AudioClip(null, 22050, floats); });
        // Releasing a clip that was not made yet must not make it.
        clip.ReleaseSamples();
        Assert.Equal(0, made);
        // This read makes the clip for the first time. After the release that follows, length and
        // frequency still answer without another making, so made stays at 1.
        byte[] pcm = clip.pcm16;
        clip.ReleaseSamples();
        Assert.Equal(4 / 22050f, clip.length, 6);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, made);
        // The PCM went with the release, so this read runs the factory again and must give equal
        // bytes; the samples read after the next release is the third making.
        Assert.Equal(pcm, clip.pcm16);
        Assert.Equal(2, made);
        clip.ReleaseSamples();
        Assert.Equal(floats.Length, clip.samples.Length);
        Assert.Equal(3, made);

        // A clip of its own samples, or one set by hand, has nothing to make them again with: it keeps them.
        var own = new AudioClip("own", 44100, floats);
        own.ReleaseSamples();
        Assert.Same(floats, own.samples);
        clip.samples = floats;
        clip.ReleaseSamples();
        Assert.Same(floats, clip.samples);
        Assert.Equal(3, made);
    }

    [Fact]
    public void FailedMakingIsThrownAndTriedAgain()
    {
        int tries = 0;
        // The first call throws and the second gives 441 samples at 44100 Hz, which is 0.01 s.
        var clip = AudioClip.Deferred("broken", () => ++tries == 1 ? throw new InvalidOperationException("no synth") : new AudioClip(null, 44100, new float[441]));
        Assert.Throws<InvalidOperationException>(() => clip.samples);
        Assert.False(clip.loaded);
        // Reading the length is enough to try again: the earlier exception is not kept as the
        // clip's result.
        Assert.Equal(0.01f, clip.length, 4);
        Assert.Equal(2, tries);
    }

    [Fact]
    public void ThreadsSharingADeferredClipMakeItOnce()
    {
        int made = 0;
        var clip = AudioClip.Deferred("shared", () =>
        {
            // Interlocked, so that the count would still be right if several threads did get into
            // the factory together.
            Interlocked.Increment(ref made);
            // Holds the first maker inside the factory long enough for other threads to ask for
            // the same unfinished clip.
            Thread.Sleep(20);
            return new AudioClip(null, 22050, new float[2205]);
        });
        var lengths = new float[8];
        Parallel.For(0, lengths.Length, i => lengths[i] = clip.samples.Length);
        Assert.Equal(1, made);
        Assert.All(lengths, l => Assert.Equal(2205, l));
    }
}

public class StreamedClipTests
{
    sealed class Counting : AudioStream
    {
        /// <summary>
        /// Static, because the clip makes the streams and the test needs their number without
        /// holding them.
        /// </summary>
        public static int opened;
        public Counting() => opened++;
        public override int frequency => 44100;
        public override int channels => 2;
        public override int frames => 22050;
        /// <summary>
        /// Returns frames, not floats: with two channels a block of 512 floats is 256 frames. It
        /// never reports an end.
        /// </summary>
        public override int Read(Span<float> block) { block.Clear(); return block.Length / 2; }
        public override void Restart() { }
    }

    [Fact]
    public void A_streamed_clip_knows_its_length_from_one_stream_and_hands_that_one_to_the_first_play()
    {
        Counting.opened = 0;
        var clip = AudioClip.Streamed("song", () => new Counting());
        Assert.Equal(0, Counting.opened);
        Assert.True(clip.streamed);
        Assert.Null(clip.samples);
        // 22050 frames at 44100 Hz are 0.5 s. The length and the channel count share one opened
        // stream.
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(2, clip.channels);
        Assert.Equal(1, Counting.opened);

        var first = clip.OpenStream();
        Assert.Equal(1, Counting.opened);
        var second = clip.OpenStream();
        Assert.Equal(2, Counting.opened);
        Assert.NotSame(first, second);
        Assert.Null(new AudioClip("fx", 22050, new float[10]).OpenStream());

        // Where nothing will play it, the stream kept from the length's read is let go: a play then opens its own.
        var kept = AudioClip.Streamed("kept", () => new Counting());
        // Opens the third stream. The release drops it, so OpenStream has to open a fourth instead
        // of handing out the kept one.
        Assert.Equal(0.5f, kept.length, 4);
        kept.ReleaseSamples();
        Assert.Equal(3, Counting.opened);
        Assert.NotNull(kept.OpenStream());
        Assert.Equal(4, Counting.opened);
        Assert.Equal(0.5f, kept.length, 4);
    }

    [Fact]
    public void The_engine_loops_a_streamed_clip_at_the_length_of_its_pass()
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Streamed("song", () => new Counting());
        source.loop = true;
        source.Play();
        // Seven frames of 0.1 s are 0.7 s of play; less one pass of 0.5 s, the source stands at
        // 0.2 s.
        for (int i = 0; i < 7; i++) rt.Frame(0.1f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
    }
}
