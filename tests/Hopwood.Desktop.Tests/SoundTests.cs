namespace Hopwood.Desktop.Tests;

public class SoundTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, 32767)]      // louder than full scale is clipped, not wrapped round
    [InlineData(-3f, -32768)]
    [InlineData(float.NaN, 0)]   // a broken synth sample is silence, not a click
    public void Samples_become_little_endian_16_bit_pcm(float sample, short expected)
    {
        var pcm = Hopwood.Engine.Audio.Pcm16.From(new[] { 0.25f, sample });
        Assert.Equal(4, pcm.Length);
        Assert.Equal(expected, (short)(pcm[2] | pcm[3] << 8));
    }
}
