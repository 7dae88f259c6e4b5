using Hopwood.Core;

namespace Hopwood.Audio;

/// <summary>Plays the boss tune on the run's music player while a boss fight holds the arena, and the level's tune
/// again once it is over (unless the player lies dead: the game-over tune has the floor then).</summary>
public class BossFightMusic : Component
{
    public AudioClip bossMusic;

    private bool fighting;

    protected override void Update()
    {
        bool fight = GameMangaer.instance.bossDetected;
        if (fight == fighting)
            return;
        fighting = fight;
        MusicManager music = MusicManager.instance;
        if (!music.IsAlive() || music.musicPlayer == null || bossMusic == null)
            return;
        if (fight)
        {
            music.musicPlayer.clip = bossMusic;
            music.musicPlayer.Play();
            return;
        }
        LevelManager level = LevelManager.instance;
        if (music.musicPlayer.clip == bossMusic && (level == null || !level.isDead))
        {
            music.musicPlayer.clip = level != null && level.levelTune != null ? level.levelTune : music.levelMusic;
            music.musicPlayer.Play();
        }
    }
}
