namespace Hopwood.Audio;

/// <summary>
/// The run-wide music player. Only the members the level flow touches are here so far; the music work completes it
/// (clips, mute switch, its own single-instance start-up).
/// </summary>
public class MusicManager : Component
{
    public static MusicManager instance;

    public AudioClip levelMusic;
    public AudioSource musicPlayer;
}
