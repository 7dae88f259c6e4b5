namespace Hopwood.Engine.Audio;

/// <summary>A sound in memory: mono float samples in -1..1 at 44100 or 22050 Hz (a made deferred clip keeps them as
/// 16-bit PCM). A clip made with
/// <see cref="Deferred"/> makes its samples the first time any of them, its length or its rate is read, so the many
/// sounds a start-up wires into prefabs cost nothing until one of them plays. A clip made with <see cref="Streamed"/>
/// holds no samples at all: each playback opens its own <see cref="AudioStream"/> (a song synthesised as it plays).</summary>
public sealed class AudioClip
{
    public string name;
    private int _frequency;
    private float[] _samples;
    // The samples as 16-bit PCM, made when first asked for. A deferred clip keeps only these once made: its floats
    // are twice the size, and only tools and tests read them (they are read back from the PCM then).
    private byte[] _pcm16;
    private float _length;
    // Set while the samples are still to be made; cleared once they are.
    private Func<AudioClip> make;
    // A deferred clip's maker, kept after it has run: samples let go of (see ReleaseSamples) are made again with it
    // if anything asks for them.
    private Func<AudioClip> remake;
    private readonly object gate = new();
    // A streamed clip: opens a stream for each playback; the first one opened (for the length) is kept for the first play.
    private readonly Func<AudioStream> open;
    private AudioStream spare;
    private int _channels = 1;

    public AudioClip() { }

    public AudioClip(string name, int frequency, float[] samples)
    {
        if (frequency != 44100 && frequency != 22050)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"Clip '{name}': sample rate must be 44100 or 22050, got {frequency}.");
        this.name = name;
        _frequency = frequency;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        _length = samples.Length / (float)frequency;
    }

    private AudioClip(string name, Func<AudioClip> make)
    {
        this.name = name;
        this.make = make ?? throw new ArgumentNullException(nameof(make));
        remake = make;
    }

    private AudioClip(string name, Func<AudioStream> open, bool streamed)
    {
        this.name = name;
        this.open = open ?? throw new ArgumentNullException(nameof(open));
        make = () =>
        {
            var first = open() ?? throw new InvalidOperationException($"Clip '{name}': its stream could not be opened.");
            return new AudioClip(first);
        };
    }

    // What a streamed clip learns from its first stream: rate, channels and the length of one pass.
    private AudioClip(AudioStream first)
    {
        spare = first;
        _frequency = first.frequency;
        _channels = first.channels;
        _length = first.frames / (float)first.frequency;
    }

    /// <summary>A clip played from streams <paramref name="open"/> makes, one per playback. Opening one is expected
    /// to be cheap (the song is read, not rendered); the first is opened when the clip's length or rate is first read,
    /// and kept for the first playback. A failure to open is thrown to that first use.</summary>
    public static AudioClip Streamed(string name, Func<AudioStream> open) => new(name, open, true);

    /// <summary>Played from a stream rather than from <see cref="samples"/> (which stays null).</summary>
    public bool streamed => open != null;

    /// <summary>1 for mono; a streamed clip may be stereo.</summary>
    public int channels { get { LoadAudioData(); return _channels; } }

    /// <summary>A new playback of a streamed clip, at its top; null for a clip held in memory.</summary>
    public AudioStream OpenStream()
    {
        if (open == null) return null;
        LoadAudioData();
        lock (gate)
        {
            var s = spare;
            spare = null;
            if (s != null) return s;
        }
        return open();
    }

    /// <summary>A clip whose samples <paramref name="make"/> produces on first use (its name is this one's). A
    /// failure to make them is thrown to that first use, and to the next one, which tries again.</summary>
    public static AudioClip Deferred(string name, Func<AudioClip> make) => new(name, make);

    public int frequency
    {
        get { LoadAudioData(); return _frequency; }
        set { LoadAudioData(); _frequency = value; }
    }

    public float[] samples
    {
        get
        {
            LoadAudioData();
            if (Volatile.Read(ref _samples) == null && open == null)
                lock (gate)
                    if (_samples == null && PcmLocked() is { } pcm) _samples = Pcm16.ToFloats(pcm);
            return _samples;
        }
        set
        {
            LoadAudioData();
            lock (gate)
            {
                _samples = value;
                _pcm16 = null;
                // Samples set by hand are the clip's own now: nothing could make them again.
                remake = null;
            }
        }
    }

    /// <summary>The samples as 16-bit little-endian PCM (what a sound device plays); null for a streamed clip.</summary>
    public byte[] pcm16
    {
        get
        {
            LoadAudioData();
            var pcm = Volatile.Read(ref _pcm16);
            if (pcm != null) return pcm;
            lock (gate) return PcmLocked();
        }
    }

    // Under the gate: the PCM, made from the floats, or made again by a clip that let go of both.
    private byte[] PcmLocked()
    {
        if (_pcm16 == null && _samples != null) _pcm16 = Pcm16.From(_samples);
        if (_pcm16 == null && remake != null) _pcm16 = Pcm16.From(remake()._samples ?? Array.Empty<float>());
        return _pcm16;
    }

    /// <summary>Lets go of a made deferred clip's samples once nothing needs them in memory (a sound device has its
    /// own copy, or there is no device to play them): its length and rate stay, and the samples are made again,
    /// the same, if anything asks for them later. A made streamed clip lets go of the stream it kept for its first
    /// play (a new one is opened then). A clip of its own samples is left as it is.</summary>
    public void ReleaseSamples()
    {
        if (Volatile.Read(ref make) != null) return;
        lock (gate)
        {
            spare = null;
            if (remake == null) return;
            _samples = null;
            _pcm16 = null;
        }
    }

    /// <summary>Seconds; kept equal to samples.Length / frequency.</summary>
    public float length
    {
        get { LoadAudioData(); return _length; }
        set { LoadAudioData(); _length = value; }
    }

    /// <summary>False while a deferred clip's samples are still to be made.</summary>
    public bool loaded => Volatile.Read(ref make) == null;

    /// <summary>Makes a deferred clip's samples now (a level's sounds as it loads, rather than at their first play).</summary>
    public void LoadAudioData()
    {
        if (Volatile.Read(ref make) == null) return;
        // Tests and tools may share one clip between threads: the first one makes it, the others wait for it.
        lock (gate)
        {
            if (make == null) return;
            var made = make();
            _frequency = made._frequency;
            _length = made._length;
            if (made._samples != null) _pcm16 = Pcm16.From(made._samples);
            _channels = made._channels;
            spare = made.spare;
            Volatile.Write(ref make, null);
        }
    }

    /// <summary>A clip whose samples couldn't be made plays as silence from now on, as a missing clip does, instead
    /// of failing again at every use. A streamed clip, or one already made, is left as it is.</summary>
    public void MakeSilent()
    {
        if (open != null || Volatile.Read(ref make) == null) return;
        lock (gate)
        {
            if (make == null) return;
            _frequency = 44100;
            _samples = Array.Empty<float>();
            _length = 0f;
            remake = null;
            Volatile.Write(ref make, null);
        }
    }

    public override string ToString() => loaded ? $"AudioClip {name} {_length:0.###}s @{_frequency}{(streamed ? " streamed" : "")}" : $"AudioClip {name} (not made yet)";
}
