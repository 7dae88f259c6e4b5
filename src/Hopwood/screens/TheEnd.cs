using Hopwood.Audio;

namespace Hopwood.Screens;

/// <summary>The final screen's button back to the menus; the menu tune starts again.</summary>
public class TheEnd : Component
{
    public void GoToMainMenu(string sceneName)
    {
        SceneManager.LoadScene(sceneName);
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
        {
            music.musicPlayer.clip = music.mainMenuMusic;
            music.musicPlayer.Play();
        }
    }
}
