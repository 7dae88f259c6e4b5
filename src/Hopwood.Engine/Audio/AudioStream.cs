namespace Hopwood.Engine.Audio;

/// <summary>
/// Sound made as it plays rather than held in memory: the host asks for the next few thousand frames at a time. A
/// stream belongs to one playback; it loops by itself (notes ringing over the end carry on into the next pass), so the
/// host never has to stitch a seam.
/// </summary>
public abstract class AudioStream
{
    /// <summary>Frames a second (44100 or 22050).</summary>
    public abstract int frequency { get; }
    /// <summary>1 for mono, 2 for interleaved stereo (left first).</summary>
    public abstract int channels { get; }
    /// <summary>Frames in one pass, before the stream starts again from the top.</summary>
    public abstract int frames { get; }

    /// <summary>When false the stream ends after one pass: <see cref="Read"/> then writes fewer frames than asked.</summary>
    public bool loop = true;

    /// <summary>Fills <paramref name="block"/> (a whole number of frames, interleaved) with what comes next and
    /// returns the frames written; the rest of the block is silence. Must not allocate: it runs every few
    /// milliseconds for as long as the music plays.</summary>
    public abstract int Read(Span<float> block);

    /// <summary>Back to the top, silent, as if just opened.</summary>
    public abstract void Restart();
}
