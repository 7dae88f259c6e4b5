using Hopwood.Audio;

namespace Hopwood.Films;

/// <summary>The rescue film's music: the act-end tune replaces whatever was playing when the film starts.</summary>
public class Act1Demo : Component
{
    public CutScenePlayer thePlayer;

    protected override void Start()
    {
        thePlayer = FindObjectOfType<CutScenePlayer>();
        MusicManager music = MusicManager.instance;
        if (!music.IsAlive() || music.musicPlayer == null)
            return;
        music.musicPlayer.Stop();
        music.musicPlayer.clip = music.actEndMusic;
        music.musicPlayer.Play();
    }
}
