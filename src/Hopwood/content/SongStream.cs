namespace Hopwood.Content;

/// <summary>
/// Plays a <see cref="Song"/> by synthesising it a block at a time, as the sound output asks for more. Notes start at
/// their frame, ring for their length and are mixed in stereo through the song's echo and softening filter. Nothing is
/// allocated once the stream is open, and a pass runs straight on into the next: notes still ringing at the end carry
/// on over the top, so the loop has no seam. Every note's noise is seeded from its place in the song, so every pass
/// after the first sounds exactly the same.
/// </summary>
public sealed class SongStream : AudioStream
{
    // Voices are mixed in chunks of at most this many frames, into buffers made once.
    const int Chunk = 512;
    // An echo is let ring out (for an export) until it has fallen this far.
    const float EchoFloor = 1e-4f;

    readonly Song song;
    readonly float[] gainL, gainR, sendL, sendR;   // per song voice
    readonly Playing[] playing;
    int playingCount;
    readonly float[] mixL = new float[Chunk], mixR = new float[Chunk], echoL = new float[Chunk], echoR = new float[Chunk];
    readonly float[] delayL, delayR;
    int delayAt;
    readonly float feedback, lowK, gain;
    readonly bool echoes;
    float lowL, lowR;
    int pos, next;

    struct Playing
    {
        public int i, n, a, d, r;
        public float sustain, level, duty, dutyOffset;
        public Wave wave;
        public double phase, f, slide, noisePhase;
        public float noiseValue;
        public uint rng;
        public float vibrato;
        // The vibrato's sine, turned on by a fixed rotation each frame rather than computed afresh.
        public double vibratoSin, vibratoCos, turnSin, turnCos;
        public float gl, gr, sl, sr;
    }

    public SongStream(Song song)
    {
        this.song = song ?? throw new ArgumentNullException(nameof(song));
        int voices = song.voices.Count;
        gainL = new float[voices]; gainR = new float[voices]; sendL = new float[voices]; sendR = new float[voices];
        for (int v = 0; v < voices; v++)
        {
            // Equal-power panning: a voice keeps its loudness wherever it sits.
            float angle = (song.voices[v].pan + 1) * MathF.PI / 4;
            gainL[v] = MathF.Cos(angle) * MathF.Sqrt(2);
            gainR[v] = MathF.Sin(angle) * MathF.Sqrt(2);
            sendL[v] = gainL[v] * song.voices[v].echo;
            sendR[v] = gainR[v] * song.voices[v].echo;
        }
        playing = new Playing[Math.Max(1, song.polyphony)];
        int delay = song.echoSeconds > 0 && song.echoFeedback >= 0 ? (int)Math.Round(song.echoSeconds * Song.Rate) : 0;
        delayL = new float[Math.Max(1, delay)];
        delayR = new float[Math.Max(1, delay)];
        feedback = delay > 0 ? song.echoFeedback : 0;
        echoes = delay > 0;
        lowK = 1 - MathF.Exp(-2 * MathF.PI * song.soften / Song.Rate);
        gain = MathF.Pow(10, song.gainDb / 20);
    }

    public Song source => song;
    public override int frequency => Song.Rate;
    public override int channels => 2;
    public override int frames => song.frames;

    public override void Restart()
    {
        pos = 0;
        next = 0;
        playingCount = 0;
        Array.Clear(delayL);
        Array.Clear(delayR);
        delayAt = 0;
        lowL = lowR = 0;
    }

    public override int Read(Span<float> block)
    {
        int want = block.Length / 2, done = 0;
        while (done < want)
        {
            if (pos >= song.frames)
            {
                if (!loop) break;
                pos = 0;
                next = 0;
            }
            int n = Math.Min(Math.Min(want - done, Chunk), song.frames - pos);
            Mix(block.Slice(done * 2, n * 2), n, startNotes: true);
            done += n;
        }
        block[(done * 2)..].Clear();
        return done;
    }

    /// <summary>One pass of the song as it sounds once it has looped: the notes and echo ringing past the end are
    /// folded back onto the start. Interleaved stereo, <see cref="Song.frames"/> frames. What the export writes.</summary>
    public static float[] RenderPass(Song song)
    {
        var stream = new SongStream(song) { loop = false };
        int tail = song.overhang;
        if (song.echoSeconds > 0)
        {
            int repeats = song.echoFeedback > 0 ? 1 + (int)MathF.Ceiling(MathF.Log(EchoFloor) / MathF.Log(song.echoFeedback)) : 1;
            tail += (int)(song.echoSeconds * Song.Rate * repeats);
        }
        var all = new float[(song.frames + tail) * 2];
        stream.Read(all.AsSpan(0, song.frames * 2));
        for (int done = 0; done < tail;)
        {
            int n = Math.Min(Chunk, tail - done);
            stream.Mix(all.AsSpan((song.frames + done) * 2, n * 2), n, startNotes: false);
            done += n;
        }
        var pass = new float[song.frames * 2];
        Array.Copy(all, pass, pass.Length);
        for (int k = 0; k < tail * 2; k++) pass[k % pass.Length] += all[pass.Length + k];
        for (int k = 0; k < pass.Length; k++) pass[k] = Math.Clamp(pass[k], -1f, 1f);
        return pass;
    }

    // Mixes the next n frames into out (interleaved); new notes start only while the pass is not over.
    void Mix(Span<float> out_, int n, bool startNotes)
    {
        Array.Clear(mixL, 0, n); Array.Clear(mixR, 0, n); Array.Clear(echoL, 0, n); Array.Clear(echoR, 0, n);
        var notes = song.notes;
        int t = 0;
        while (t < n)
        {
            while (startNotes && next < notes.Length && notes[next].start <= pos + t) Start(next++);
            int until = n;
            if (startNotes && next < notes.Length && notes[next].start < pos + n) until = notes[next].start - pos;
            // Notes stay in the order they started, so each frame sums its notes in the same order however the
            // blocks fall: the stream is the same to the last bit whatever size of block the output asks for.
            int kept = 0;
            for (int v = 0; v < playingCount; v++)
            {
                if (!Render(ref playing[v], t, until)) continue;
                if (kept != v) playing[kept] = playing[v];
                kept++;
            }
            playingCount = kept;
            t = until;
        }
        pos += n;

        for (int k = 0; k < n; k++)
        {
            float l = mixL[k], r = mixR[k];
            if (echoes)
            {
                // A ping-pong echo: each repeat comes back from the other side.
                float dl = delayL[delayAt], dr = delayR[delayAt];
                l += dl;
                r += dr;
                delayL[delayAt] = echoL[k] + dr * feedback;
                delayR[delayAt] = echoR[k] + dl * feedback;
                if (++delayAt == delayL.Length) delayAt = 0;
            }
            lowL += lowK * (l - lowL);
            lowR += lowK * (r - lowR);
            out_[2 * k] = Math.Clamp(lowL * gain, -1f, 1f);
            out_[2 * k + 1] = Math.Clamp(lowR * gain, -1f, 1f);
        }
    }

    void Start(int index)
    {
        if (playingCount == playing.Length) return;   // can't happen: the song counted its polyphony
        ref readonly var note = ref song.notes[index];
        var voice = song.voices[note.voice];
        int n = note.length;
        // Never start or stop at full level: that is an audible click.
        float attack = MathF.Max(voice.attack, 0.002f);
        float release = MathF.Min(MathF.Max(voice.release, 0.004f), n * 0.5f / Song.Rate);
        float duty = voice.wave == Wave.Pulse25 ? 0.25f : voice.wave == Wave.Pulse12 ? 0.125f : 0.5f;
        playing[playingCount++] = new Playing
        {
            n = n,
            a = Math.Max(1, (int)(attack * Song.Rate)),
            d = Math.Max(1, (int)(voice.decay * Song.Rate)),
            r = Math.Max(1, (int)(release * Song.Rate)),
            sustain = voice.sustain,
            level = note.volume,
            wave = voice.wave,
            duty = duty,
            dutyOffset = 2 * duty - 1,
            f = note.f0,
            slide = note.f1 == note.f0 ? 1.0 : Math.Pow(note.f1 / (double)note.f0, 1.0 / n),
            noisePhase = 1,
            rng = Seed(song.seed, index),
            vibrato = voice.vibrato,
            vibratoSin = 0,
            vibratoCos = 1,
            turnSin = Math.Sin(2 * Math.PI * voice.vibratoHz / Song.Rate),
            turnCos = Math.Cos(2 * Math.PI * voice.vibratoHz / Song.Rate),
            gl = gainL[note.voice], gr = gainR[note.voice], sl = sendL[note.voice], sr = sendR[note.voice],
        };
    }

    static uint Seed(uint songSeed, int note)
    {
        uint x = songSeed ^ (uint)note * 0x9E3779B9u;
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    // Adds frames [from, to) of one note to the mix; false once the note is over.
    bool Render(ref Playing p, int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            if (p.i >= p.n) return false;
            double fNow = p.f;
            if (p.vibrato > 0)
            {
                fNow *= 1 + p.vibrato * p.vibratoSin;
                double sin = p.vibratoSin * p.turnCos + p.vibratoCos * p.turnSin;
                p.vibratoCos = p.vibratoCos * p.turnCos - p.vibratoSin * p.turnSin;
                p.vibratoSin = sin;
            }
            p.f *= p.slide;

            float env;
            int i = p.i;
            if (i < p.a) env = i / (float)p.a;
            else if (i < p.a + p.d) env = 1 - (1 - p.sustain) * (i - p.a) / p.d;
            else env = p.sustain;
            int left = p.n - i;
            if (left < p.r) env *= left / (float)p.r;

            float v;
            switch (p.wave)
            {
                case Wave.Noise:
                    // Sample-and-hold noise: the pitch sets how often a new level is drawn, as on old sound chips.
                    p.noisePhase += fNow / Song.Rate;
                    if (p.noisePhase >= 1)
                    {
                        p.noisePhase -= Math.Floor(p.noisePhase);
                        p.rng ^= p.rng << 13; p.rng ^= p.rng >> 17; p.rng ^= p.rng << 5;
                        p.noiseValue = (p.rng & 0xFFFFFF) / (float)0x800000 - 1f;
                    }
                    v = p.noiseValue;
                    break;
                case Wave.Triangle: v = 4 * MathF.Abs((float)p.phase - 0.5f) - 1; break;
                case Wave.Saw: v = 2 * (float)p.phase - 1; break;
                case Wave.Sine: v = MathF.Sin(2 * MathF.PI * (float)p.phase); break;
                default: v = (p.phase < p.duty ? 1 : -1) - p.dutyOffset; break;
            }
            p.phase += fNow / Song.Rate;
            if (p.phase >= 1) p.phase -= Math.Floor(p.phase);
            v *= env * p.level;
            mixL[k] += v * p.gl;
            mixR[k] += v * p.gr;
            echoL[k] += v * p.sl;
            echoR[k] += v * p.sr;
            p.i++;
        }
        return p.i < p.n;
    }
}
