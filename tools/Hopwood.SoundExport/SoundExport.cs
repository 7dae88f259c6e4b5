using System.Buffers.Binary;

namespace Hopwood.Content;

/// <summary>
/// Every sound of the game as a WAV file, made by the same code that plays them: effects as the clips the game holds,
/// songs as one pass of the song stream (the notes ringing over the end folded onto the start, so the file loops
/// as the game plays it). There is no sound device on a build machine: this is how the sound is heard and measured.
/// </summary>
public static class SoundExport
{
    /// <summary>What a rendered sound measures: length, RMS over the whole sound, RMS over its loudest 50 ms (what a
    /// short effect sounds like over the music) and the loudest sample, in dB below full scale.</summary>
    public readonly record struct Figures(float seconds, double rmsDb, double loudestDb, double peakDb);

    const float Window = 0.05f;

    /// <summary>One pass of a song, interleaved stereo at <see cref="Song.Rate"/>.</summary>
    public static float[] RenderSong(string name) => SongStream.RenderPass(GameSounds.SongNamed(name));

    /// <summary>The samples of a sound and their channels and rate, as the export writes them.</summary>
    public static (float[] samples, int channels, int rate) Render(string name)
    {
        if (GameSounds.IsMusic(name)) return (RenderSong(name), 2, Song.Rate);
        var clip = GameSounds.Get(name);
        return (clip.samples, 1, clip.frequency);
    }

    public static Figures Measure(ReadOnlySpan<float> samples, int channels, int rate)
    {
        double sum = 0;
        float peak = 0;
        foreach (float v in samples)
        {
            sum += (double)v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        // The loudest window, slid a few milliseconds at a time.
        int window = Math.Min(samples.Length, (int)(Window * rate) * channels), hop = Math.Max(channels, window / 10 / channels * channels);
        double loudest = 0;
        for (int at = 0; at + window <= samples.Length; at += hop)
        {
            double w = 0;
            for (int k = at; k < at + window; k++) w += (double)samples[k] * samples[k];
            loudest = Math.Max(loudest, w / Math.Max(1, window));
        }
        return new Figures(samples.Length / (float)channels / rate, Db(rms), Db(Math.Sqrt(loudest)), Db(peak));
    }

    static double Db(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    /// <summary>Writes every sound to <paramref name="folder"/> as name.wav (16-bit PCM, each file written whole and
    /// renamed into place) and reports each one's figures on <paramref name="report"/>.</summary>
    public static void WriteAll(string folder, TextWriter report)
    {
        Directory.CreateDirectory(folder);
        double songSeconds = 0, songMs = 0;
        foreach (string name in GameSounds.Names)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var (samples, channels, rate) = Render(name);
            if (GameSounds.IsMusic(name))
            {
                songMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                songSeconds += samples.Length / (double)channels / rate;
            }
            AtomicFile.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wav(samples, channels, rate));
            var f = Measure(samples, channels, rate);
            report.WriteLine($"{name,-16} {f.seconds,7:0.00} s  {(channels == 2 ? "stereo" : "mono  ")}  RMS {f.rmsDb,6:0.0} dB  loudest 50 ms {f.loudestDb,6:0.0} dB  peak {f.peakDb,5:0.0} dB");
        }
        if (songSeconds > 0)
            report.WriteLine($"songs: {songSeconds:0} s of music synthesised in {songMs:0} ms, {songMs / songSeconds:0.00} ms of one core per second of music");
    }

    /// <summary>A RIFF/WAVE file of 16-bit PCM.</summary>
    public static byte[] Wav(ReadOnlySpan<float> samples, int channels, int rate)
    {
        const int header = 44;
        var bytes = new byte[header + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        Hopwood.Engine.Audio.Pcm16.Write(samples, b[header..]);
        return bytes;
    }
}
