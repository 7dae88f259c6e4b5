/*
 * Renders the game's songs and effects, along with small songs written out in the tests, and
 * checks length, loudness, loop points, parsing, streaming and the WAV export. Fixture parses text
 * as if it came from a file, Stream pulls a song through its stream in blocks of a chosen size,
 * and TypicalStep gives the measure for a jump at the loop point. Song samples are interleaved
 * stereo, so a sample sits at 2 * frame + channel, while the streams count what they read in
 * frames.
 */
using Hopwood.Content;

namespace Hopwood.Tests.Content;

// The songs are rendered from their files alone (the sound tables are locked, the synthesiser keeps no state): the
// class runs alongside the other game tests.
[Collection("songs")]
public class SongTests
{
    // The loudness every song is mixed to; each within half a decibel of it keeps any two within one.
    const double TargetRmsDb = -24;
    const double RmsTolerance = 0.5;

    // Shortest pass each song may have before it repeats: the worlds' tunes are heard longest.
    static readonly Dictionary<string, float> shortest = new()
    {
        ["music_level"] = 90, ["music_mine"] = 90, ["music_castle"] = 90,
        ["music_boss"] = 60, ["music_menu"] = 45, ["music_act_end"] = 45,
    };

    [Fact]
    public void Every_song_renders_long_even_unclipped_and_without_a_seam()
    {
        var names = GameSounds.SongNames.ToArray();
        // Compares the two sets of names first, so a new song without a shortest length fails here
        // with a clear difference, and the lookups below cannot miss.
        Assert.Equal(shortest.Keys.Order(), names.Order());
        // Each parallel step writes only its own slot, so the array needs no lock.
        var rendered = new float[names.Length][];
        // The songs are independent: render them side by side to keep the suite quick.
        Parallel.For(0, names.Length, i => rendered[i] = SoundExport.RenderSong(names[i]));

        // Problems are gathered instead of asserted one by one, so a single run lists whatever has
        // to be changed in any song.
        var problems = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            var s = rendered[i];
            var f = SoundExport.Measure(s, 2, Song.Rate);
            if (f.seconds < shortest[name]) problems.Add($"{name} repeats after {f.seconds:0.0} s, under {shortest[name]} s");
            // The advice is the missing gain: a song at -25 dB is told to change by +1.0 dB.
            if (Math.Abs(f.rmsDb - TargetRmsDb) > RmsTolerance)
                problems.Add($"{name} is at {f.rmsDb:0.00} dB RMS: change its gain by {TargetRmsDb - f.rmsDb:+0.0;-0.0} dB");
            if (f.peakDb > -1) problems.Add($"{name} peaks at {f.peakDb:0.0} dB: it would clip or nearly");
            for (int c = 0; c < 2; c++)
            {
                // When the song repeats, its last frame is followed by its first, so the step
                // between those two is what the listener hears at the seam.
                float seam = MathF.Abs(s[c] - s[s.Length - 2 + c]);
                float typical = TypicalStep(s, c);
                if (seam > typical) problems.Add($"{name} jumps by {seam:0.0000} at the loop point (channel {c}), more than its 99th-percentile step {typical:0.0000}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Sorts the steps between neighbouring samples of one channel and takes the one at 99 per
    /// cent, entry 990 of 1000. A loop point no rougher than that is hidden among the song's own
    /// movement, and a few extreme steps cannot raise the limit as a maximum would.
    /// </summary>
    static float TypicalStep(float[] s, int channel)
    {
        var steps = new float[s.Length / 2 - 1];
        for (int i = 1; i < s.Length / 2; i++) steps[i - 1] = MathF.Abs(s[2 * i + channel] - s[2 * i - 2 + channel]);
        Array.Sort(steps);
        return steps[(int)(steps.Length * 0.99)];
    }

    // At the default volumes (both full) an effect's loudest moment stands a few decibels over the music's average, so
    // a pickup is heard in the busiest bar, but not so far that it startles. The menu's ticks stay under the music.
    [Fact]
    public void Effects_stand_above_the_music_without_drowning_it()
    {
        var problems = new List<string>();
        foreach (string name in GameSounds.Names.Where(n => !GameSounds.IsMusic(n)))
        {
            var (samples, channels, rate) = SoundExport.Render(name);
            double over = SoundExport.Measure(samples, channels, rate).loudestDb - TargetRmsDb;
            bool tick = name is "click" or "wheel_tick";
            // Game effects must lie 3 to 14 dB over the music's level: a loudest moment at -14 dB
            // is 10 over and passes. The two ticks have only the upper limit of 3.
            if (tick ? over > 3 : over < 3 || over > 14) problems.Add($"{name}: loudest 50 ms is {over:+0.0;-0.0} dB against the music");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Two bars with a long note, echo and a crash ringing on past the end: the case where a seam would show.
    const string Ringing = """
        tempo 120
        echo 0.2 0.5
        voice lead pulse25 vol 0.3 every 4
        voice pad saw vol 0.1 octave 3 every 16 gate 1.6
        drums vol 0.2
        section A
        chords: C | G
        lead:   E5 G5 C6 - | B5 - D6 -
        pad:    1+3+5 | 1+3+5
        drums:  k.h.s.h.k.h.s.h. | k.h.s.h.k.s.s.c.
        form A
        """;

    static Song Fixture(string text, string file = "songs/test.txt") => SongSource.Parse(text.Split('\n'), file);

    static float[] Stream(SongStream stream, int frames, int block)
    {
        var all = new float[frames * 2];
        var buffer = new float[block * 2];
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(block, frames - done);
            // Read returns frames, not samples, and a looping stream must fill each request
            // completely, even across the loop point.
            Assert.Equal(n, stream.Read(buffer.AsSpan(0, n * 2)));
            buffer.AsSpan(0, n * 2).CopyTo(all.AsSpan(done * 2));
            done += n;
        }
        return all;
    }

    [Fact]
    public void The_stream_plays_the_same_whatever_its_blocks_and_runs_on_over_the_loop_as_exported()
    {
        var song = Fixture(Ringing);
        // Two bars of four beats at 120 beats a minute are 8 beats of half a second, so 4 seconds;
        // the ringing tail is not part of the length.
        Assert.Equal(4f, song.seconds, 3);
        Assert.True(song.overhang > 0, "the fixture's pad rings past the end");
        int frames = song.frames * 3;

        var whole = Stream(new SongStream(song), frames, frames);
        // The sizes make block edges fall at different places in notes and around the loop, so
        // state lost between two reads would change the samples.
        foreach (int block in new[] { 5, 333, 2048 })
            Assert.True(whole.AsSpan().SequenceEqual(Stream(new SongStream(song), frames, block)), $"blocks of {block} frames play differently");

        // Once round, every pass is the pass the export writes: the tail of one carries into the next.
        var pass = SongStream.RenderPass(song);
        float worst = 0;
        // Two samples a frame put the second pass at frames * 2 and the third at frames * 4. A
        // small tolerance is allowed here, unlike the exact match between block sizes.
        for (int k = 0; k < pass.Length; k++)
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(pass[k] - whole[song.frames * 2 + k]), MathF.Abs(pass[k] - whole[song.frames * 4 + k])));
        Assert.True(worst < 1e-4f, $"the second and third passes differ from the exported one by up to {worst}");
        // The first pass starts from silence, without the tail: that is where the two differ.
        Assert.Equal(0f, whole[0]);
        Assert.NotEqual(0f, pass[0]);
    }

    [Fact]
    public void A_stream_told_not_to_loop_ends_after_one_pass_and_restarts_from_the_top()
    {
        var song = Fixture(Ringing);
        var stream = new SongStream(song) { loop = false };
        // The buffer has room for 100 frames more than the song, to show that the read stops at
        // the end and leaves silence in the rest.
        var buffer = new float[(song.frames + 100) * 2];
        Assert.Equal(song.frames, stream.Read(buffer));
        Assert.All(buffer.AsSpan(song.frames * 2).ToArray(), v => Assert.Equal(0f, v));
        // Once it has ended, the stream gives nothing more until Restart, after which it must
        // repeat the same samples exactly.
        Assert.Equal(0, stream.Read(new float[200]));

        stream.Restart();
        var again = new float[song.frames * 2];
        Assert.Equal(song.frames, stream.Read(again));
        Assert.True(again.AsSpan().SequenceEqual(buffer.AsSpan(0, song.frames * 2)));
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var stream = new SongStream(GameSounds.SongNamed("music_boss"));
        var block = new float[2048 * 2];
        // One read before the count starts keeps the stream's first-use allocations out of it.
        stream.Read(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) stream.Read(block);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Chord_tones_land_on_the_chord_in_the_voices_octave_and_sections_shift()
    {
        var song = Fixture("""
            tempo 60
            steps 1
            bar 4
            voice v sine octave 4
            section A
            chords: C | Am
            v: 1 3 5 8 | 3 5' 1, 1+3+5
            section B like A shift 2
            form A B
            """);
        // Turns a frequency into a note number: 440 Hz gives 69, and each doubling adds 12.
        static int Midi(float hz) => (int)MathF.Round(69 + 12 * MathF.Log2(hz / 440f));
        var pitches = song.notes.Select(n => Midi(n.f0)).ToArray();
        // Over C in octave 4 the tones 1 3 5 8 are 60 64 67 72. Over Am the root is 69, so 3 is
        // 72, 5' is 76 raised an octave to 88, and 1, is 69 lowered to 57; the stacked 1+3+5 gives
        // three notes, 69 72 76.
        int[] a = { 60, 64, 67, 72, 72, 88, 57, 69, 72, 76 };
        Assert.Equal(a.Concat(a.Select(p => p + 2)), pitches);
        // At tempo 60 with one step a beat, each step lasts a second, which is 44100 frames.
        Assert.Equal(new[] { 0, 44100, 88200, 132300 }, song.notes.Take(4).Select(n => n.start));
        // Section B starts after two bars of four seconds, hence 8 * 44100; the last number is the
        // section's length in bars.
        Assert.Equal(new[] { ("A", 0, 2), ("B", 8 * 44100, 2) }, song.timeline);
    }

    // A song of one section, its first line on line 7 of the file.
    const string Head = "# a test\ntempo 100\nsteps 1\nbar 4\nvoice v square\nsection A\n";
    const string Tail = "\nform A";

    [Theory]
    [InlineData(Head + "lead: C4 D4 | E4" + Tail, 7, "no voice named 'lead'")]
    [InlineData(Head + "v: C4 D4 E4" + Tail, 7, "a bar has 3 steps, not 4")]
    [InlineData(Head + "v: C4 H4 E4 F4" + Tail, 7, "bad note 'H4'")]
    [InlineData(Head + "v: - C4 D4 E4" + Tail, 7, "'-' holds the note before")]
    [InlineData(Head + "v: 1 3 5 8" + Tail, 7, "chord tone '1' in a section without chords")]
    [InlineData(Head + "chords: Cx\nv: 1 3 5 8" + Tail, 7, "bad chord 'Cx'")]
    [InlineData(Head + "v: C4 D4 E4 F4\ndrums: k.s." + Tail, 8, "no voice named 'drums'")]
    [InlineData(Head + "v: % " + Tail, 7, "'%' repeats the bar before")]
    [InlineData(Head + "v: C4 D4 E4 F4\nchords: C | G" + Tail, 8, "part 'chords' has 2 bars but 'v' has 1")]
    [InlineData(Head + "v: C4 D4 E4 F4\nform B", 8, "section 'B', which is not defined")]
    [InlineData("voice v square\nsection A\nv: C4 - - - - - - - - - - - - - - -\nform A", 1, "no tempo line")]
    [InlineData("tempo 100\nvoice v kazoo", 2, "unknown wave 'kazoo'")]
    [InlineData("tempo 100\nvoice v square vol 9", 2, "9 is out of range")]
    [InlineData("tempo 100\nvoice v square\nvoice v sine", 3, "voice 'v' is defined twice")]
    public void A_bad_song_names_its_file_and_line(string text, int line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Fixture(text, "songs/broken.txt"));
        Assert.StartsWith($"songs/broken.txt line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_song_is_read_only_from_a_regular_file()
    {
        string dir = Directory.CreateTempSubdirectory("hopwood-song").FullName;
        try
        {
            // A folder with a song's name stands for something that exists but is not a regular
            // file.
            Directory.CreateDirectory(Path.Combine(dir, "menu.txt"));
            Assert.Throws<IOException>(() => SongSource.Load(Path.Combine(dir, "menu.txt")));
            Assert.Throws<FileNotFoundException>(() => SongSource.Load(Path.Combine(dir, "none.txt")));
            // One byte over the limit, as each character takes one byte. Throws wants the exact
            // type, so this must be a plain IOException and not a derived one such as the missing
            // file gives.
            File.WriteAllText(Path.Combine(dir, "huge.txt"), new string('#', SongSource.MaxBytes + 1));
            Assert.Throws<IOException>(() => SongSource.Load(Path.Combine(dir, "huge.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_wav_export_writes_the_samples_it_was_given()
    {
        float[] samples = { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var wav = SoundExport.Wav(samples, 2, 44100);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        // Bytes a second: 44100 frames of two channels with two bytes each.
        Assert.Equal(44100 * 4, BitConverter.ToInt32(wav, 28));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        // Samples start after the 44-byte header as 16-bit integers. Scaling to 32767 steps rounds
        // values such as 0.25, so the comparison allows a small difference.
        var back = Enumerable.Range(0, samples.Length).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i) / 32767f);
        Assert.Equal(samples, back, (x, y) => MathF.Abs(x - y) < 1e-4f);
    }

    [Fact]
    public void The_games_music_clips_are_streams_known_by_their_length_before_any_sound_is_made()
    {
        var clip = GameSounds.Get("music_castle");
        Assert.True(clip.streamed);
        // No samples are held for a streamed clip, so its length has to come from the parsed song.
        Assert.Null(clip.samples);
        Assert.Equal(GameSounds.SongNamed("music_castle").seconds, clip.length, 3);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.IsType<SongStream>(clip.OpenStream());
    }
}
