namespace Hopwood.Content;

/// <summary>The voices of the game's sound chip.</summary>
public enum Wave { Square, Pulse25, Pulse12, Triangle, Saw, Sine, Noise }

/// <summary>
/// A tiny chiptune synthesiser for the one-shot effects and jingles: oscillators with pitch sweeps and envelopes, mixed
/// into a float buffer (the songs have their own stream, <see cref="SongStream"/>). Everything is seeded, so the same
/// call gives the same samples on every run and every machine.
/// </summary>
public sealed class Synth
{
    public readonly int rate;
    public readonly float[] buffer;
    uint seed;

    public Synth(int rate, float seconds, uint seed)
        : this(rate, (int)MathF.Round(seconds * rate), seed) { }

    public Synth(int rate, int samples, uint seed)
    {
        if (samples <= 0) throw new ArgumentOutOfRangeException(nameof(samples), "A sound needs at least one sample.");
        this.rate = rate;
        buffer = new float[samples];
        this.seed = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float length => buffer.Length / (float)rate;

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    public float NextRandom()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>
    /// One note. Pitch slides exponentially from f0 to f1 over the note; the envelope rises for attack seconds,
    /// falls to sustain over decay seconds, and fades out over the last release seconds of the note.
    /// </summary>
    public void Tone(float start, float duration, float f0, float f1, Wave wave, float volume,
        float attack = 0.004f, float decay = 0.05f, float sustain = 0.7f, float release = 0.03f,
        float vibratoHz = 0, float vibratoDepth = 0)
    {
        int s0 = (int)MathF.Round(start * rate);
        int n = (int)MathF.Round(duration * rate);
        if (n <= 0) return;
        // Never start or stop a voice at full level: that is an audible click.
        attack = MathF.Max(attack, 0.002f);
        release = MathF.Min(MathF.Max(release, 0.004f), duration * 0.5f);
        int a = Math.Max(1, (int)(attack * rate)), d = Math.Max(1, (int)(decay * rate)), r = Math.Max(1, (int)(release * rate));
        double phase = 0;
        float noiseValue = 0;
        double noisePhase = 1;
        // The slide is exponential: multiply by a fixed step each sample instead of calling Pow per sample.
        double f = f0, slide = f1 == f0 ? 1.0 : Math.Pow(f1 / (double)f0, 1.0 / n);
        float duty = wave == Wave.Pulse25 ? 0.25f : wave == Wave.Pulse12 ? 0.125f : 0.5f;
        float dutyOffset = 2 * duty - 1; // a narrow pulse is not centred on zero; remove its mean
        int len = buffer.Length;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= len) break;
            double fNow = vibratoDepth > 0 ? f * (1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * i / rate)) : f;
            f *= slide;

            float env;
            if (i < a) env = i / (float)a;
            else if (i < a + d) env = 1 - (1 - sustain) * (i - a) / d;
            else env = sustain;
            int left = n - i;
            if (left < r) env *= left / (float)r;

            float v;
            switch (wave)
            {
                case Wave.Noise:
                    // Sample-and-hold noise: the pitch sets how often a new random level is drawn, as on old chips.
                    noisePhase += fNow / rate;
                    if (noisePhase >= 1) { noisePhase -= Math.Floor(noisePhase); noiseValue = NextRandom(); }
                    v = noiseValue;
                    break;
                case Wave.Triangle: v = 4 * MathF.Abs((float)phase - 0.5f) - 1; break;
                case Wave.Saw: v = 2 * (float)phase - 1; break;
                case Wave.Sine: v = MathF.Sin(2 * MathF.PI * (float)phase); break;
                default: v = (phase < duty ? 1 : -1) - dutyOffset; break;
            }
            phase += fNow / rate;
            if (phase >= 1) phase -= Math.Floor(phase);
            buffer[at] += v * env * volume;
        }
    }

    public void Tone(float start, float duration, float freq, Wave wave, float volume) =>
        Tone(start, duration, freq, freq, wave, volume);

    /// <summary>Softens the top end (one-pole low-pass).</summary>
    public void LowPass(float cutoffHz)
    {
        float k = 1 - MathF.Exp(-2 * MathF.PI * cutoffHz / rate);
        float y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += k * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>Scales the mix so its loudest sample is peak (never louder than 1), and fades the tail of the one-shot.</summary>
    public float[] Finish(float peak)
    {
        int fade = Math.Min(buffer.Length, rate / 100);
        for (int i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= i / (float)fade;
        float max = 0;
        foreach (float v in buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float g = MathF.Min(peak, 1f) / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * g, -1f, 1f);
        }
        return buffer;
    }

    // ---------------------------------------------------------------- notes

    /// <summary>Frequency of a note name such as "C4", "F#5" or "Bb3" (A4 = 440 Hz), read as the song files read it.</summary>
    public static float NoteFrequency(string note)
    {
        int midi = note == null ? -1 : SongSource.NoteNumber(note);
        if (midi < 0) throw new FormatException($"Bad note '{note}'.");
        return Frequency(midi);
    }

    /// <summary>Frequency of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>
    /// Plays a line of steps: each token is a note ("E5"), "-" to hold the previous note one more step, or "." for
    /// silence. Returns the number of steps.
    /// </summary>
    public int Line(string steps, float start, float stepSeconds, Wave wave, float volume,
        float gate = 0.9f, float decay = 0.08f, float sustain = 0.6f, float vibrato = 0)
    {
        var tokens = steps.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            if (tok == "-" || tok == ".") continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            float f = NoteFrequency(tok);
            float dur = (len - 1 + gate) * stepSeconds;
            Tone(start + i * stepSeconds, dur, f, f, wave, volume, 0.005f, decay, sustain, MathF.Min(0.04f, dur * 0.3f),
                vibrato > 0 ? 5.5f : 0, vibrato);
        }
        return tokens.Length;
    }

    /// <summary>A drum line: k kick, s snare, h closed hat, o open hat, '.' nothing; one character per step.</summary>
    public void Drums(string pattern, float start, float stepSeconds, float volume)
    {
        int step = 0;
        foreach (char c in pattern)
        {
            if (char.IsWhiteSpace(c)) continue;
            float t = start + step * stepSeconds;
            switch (c)
            {
                case 'k':
                    Tone(t, 0.12f, 150, 45, Wave.Triangle, volume * 1.2f, 0.002f, 0.06f, 0.4f, 0.04f);
                    break;
                case 's':
                    Tone(t, 0.14f, 6000, 3000, Wave.Noise, volume * 0.55f, 0.002f, 0.05f, 0.3f, 0.06f);
                    Tone(t, 0.06f, 220, 160, Wave.Triangle, volume * 0.5f, 0.002f, 0.03f, 0.4f, 0.02f);
                    break;
                case 'h':
                    Tone(t, 0.03f, 12000, 12000, Wave.Noise, volume * 0.22f, 0.001f, 0.01f, 0.4f, 0.015f);
                    break;
                case 'o':
                    Tone(t, 0.12f, 11000, 11000, Wave.Noise, volume * 0.2f, 0.002f, 0.04f, 0.4f, 0.06f);
                    break;
                case '.':
                    break;
                default:
                    throw new FormatException($"Unknown drum '{c}' in \"{pattern}\".");
            }
            step++;
        }
    }
}
