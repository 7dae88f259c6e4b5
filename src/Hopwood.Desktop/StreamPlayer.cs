using Hopwood.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Hopwood.Desktop;

/// <summary>
/// Plays one <see cref="AudioStream"/> (a song) through a MonoGame dynamic sound instance: a few short blocks stay
/// queued, and each time one has been heard the next is synthesised into the same two buffers, so a song of any length
/// costs a few kilobytes and nothing is allocated while it plays. Kept and reused when the song stops.
/// </summary>
public sealed class StreamPlayer : IDisposable
{
    /// <summary>Frames in one block: about 46 ms at 44.1 kHz.</summary>
    public const int BlockFrames = 2048;
    // Blocks kept queued: the song survives a frame that stalls for up to about three of them.
    const int Queued = 4;

    public readonly AudioClip clip;
    public readonly DynamicSoundEffectInstance instance;
    readonly AudioStream stream;
    readonly float[] block;
    readonly byte[] pcm;
    bool ended;

    public StreamPlayer(AudioClip clip)
    {
        this.clip = clip;
        stream = clip.OpenStream() ?? throw new ArgumentException($"Clip '{clip.name}' is not streamed.", nameof(clip));
        instance = new DynamicSoundEffectInstance(stream.frequency, stream.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        block = new float[BlockFrames * stream.channels];
        pcm = new byte[block.Length * 2];
    }

    /// <summary>Starts the song from its top.</summary>
    public void Play(bool loop)
    {
        stream.loop = loop;
        ended = false;
        TopUp();
        instance.Play();
    }

    /// <summary>Synthesises blocks until the queue is full again (nothing to do while paused: the queue doesn't drain).</summary>
    public void TopUp()
    {
        while (!ended && instance.PendingBufferCount < Queued)
        {
            int frames = stream.Read(block);
            if (frames == 0) { ended = true; break; }
            int bytes = Pcm16.Write(block.AsSpan(0, frames * stream.channels), pcm);
            instance.SubmitBuffer(pcm, 0, bytes);
            if (frames < BlockFrames) ended = true;
        }
    }

    /// <summary>Stops and drops what is queued; the next <see cref="Play"/> starts from the top.</summary>
    public void Stop()
    {
        instance.Stop();
        stream.Restart();
        ended = false;
    }

    public void Dispose()
    {
        instance.Stop();
        instance.Dispose();
    }
}
