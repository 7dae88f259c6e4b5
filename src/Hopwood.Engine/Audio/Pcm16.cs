namespace Hopwood.Engine.Audio;

/// <summary>Float samples in -1..1 as 16-bit little-endian PCM, the form a sound device takes them in.</summary>
public static class Pcm16
{
    public static byte[] From(ReadOnlySpan<float> samples)
    {
        var pcm = new byte[samples.Length * 2];
        Write(samples, pcm);
        return pcm;
    }

    /// <summary>Writes samples into <paramref name="pcm"/>; returns the bytes written. Louder than full scale is
    /// clipped, and a broken sample (NaN, infinity) is silence rather than a click.</summary>
    public static int Write(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            short v = (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return samples.Length * 2;
    }

    /// <summary>PCM read back as float samples.</summary>
    public static float[] ToFloats(ReadOnlySpan<byte> pcm)
    {
        var samples = new float[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(pcm[2 * i] | pcm[2 * i + 1] << 8) / 32767f;
        return samples;
    }
}
