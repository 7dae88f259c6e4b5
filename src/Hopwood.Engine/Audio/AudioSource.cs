namespace Hopwood.Engine;

/// <summary>Plays an <see cref="AudioClip"/>. The engine keeps the playback position (so "is playing" works headless);
/// the desktop host makes the sound. (Being written.)</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool mute;
    public bool loop;
    public bool playOnAwake;

    public bool isPlaying => false;
    public float time => 0f;
    public void Play() { }
    public void Stop() { }
    public void Pause() { }
    public void UnPause() { }
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) { }
}
