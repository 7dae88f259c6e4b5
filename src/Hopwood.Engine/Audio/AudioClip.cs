namespace Hopwood.Engine.Audio;

/// <summary>A sound in memory: mono float samples in -1..1 at 44100 or 22050 Hz.</summary>
public sealed class AudioClip
{
    public string name;
    public int frequency;
    public float[] samples;
    /// <summary>Seconds; kept equal to samples.Length / frequency.</summary>
    public float length;

    public AudioClip() { }

    public AudioClip(string name, int frequency, float[] samples)
    {
        if (frequency != 44100 && frequency != 22050)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"Clip '{name}': sample rate must be 44100 or 22050, got {frequency}.");
        this.name = name;
        this.frequency = frequency;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        length = samples.Length / (float)frequency;
    }

    public override string ToString() => $"AudioClip {name} {length:0.###}s @{frequency}";
}
