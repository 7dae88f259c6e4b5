using System.Collections;

namespace Hopwood.Audio;

/// <summary>
/// The run's one music player: the audio source the background music plays on and the three tunes. Other parts of the
/// game switch the clip, play, stop and set the volume directly; this keeps the volume in line with the mute switch,
/// and silent in the intro cutscene and the tutorial, by setting it every 0.01 s of game time.
/// </summary>
public class MusicManager : RunSingleton<MusicManager>
{
    const float LoopInterval = 0.01f;
    static readonly WaitForSeconds loopWait = new(LoopInterval);

    public AudioClip mainMenuMusic;
    public AudioClip levelMusic;
    public AudioClip actEndMusic;
    public AudioSource musicPlayer;
    public bool muteMusic;

    protected override void Awake()
    {
        // A copy that gave way is gone at the end of this frame; it must not restart the tune.
        if (!KeepFirst())
            return;
        // At once rather than at Start, so a level that starts in the same frame finds the player ready.
        musicPlayer = GetComponent<AudioSource>();
        StartCoroutine("UpdateLoop");
        musicPlayer.clip = mainMenuMusic;
        musicPlayer.Play();
    }

    /// <summary>Kept for buttons wired to it; the loop does the work.</summary>
    public void UpdateMusic() { }

    IEnumerator UpdateLoop()
    {
        while (true)
        {
            yield return loopWait;
            // The frame the game pauses in still has game time, so the wait can run out after the pause panel set
            // its volume; the loop doesn't run while the time scale is 0, and so it leaves that volume alone.
            if (musicPlayer == null || Time.timeScale == 0f)
                continue;
            musicPlayer.volume = muteMusic ? 0f : 1f;
            string scene = SceneManager.GetActiveScene().name;
            if (scene == "IntroCutScene" || scene == "Tutorial")
                musicPlayer.volume = 0f;
        }
    }
}
