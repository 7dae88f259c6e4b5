using System.Collections;
using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Services;

namespace Hopwood.Screens;

/// <summary>
/// A level's pause panel: pausing freezes the game and the player, turns the music down and brings the square banner
/// (and about one time in two an interstitial); resume, level selection and quit to the main menu lead out. The coins
/// collected in the level are kept whichever way the player leaves from here.
/// </summary>
public class PauseScreen : Component
{
    const float PausedVolume = 1f / 3f;
    // A whole number is drawn from 1 to 100; from this one up (51 chances in 100) the interstitial is shown.
    const int AdDrawMin = 1, AdDrawMax = 100, AdDrawShowFrom = 50;

    public string levelSelect;
    public string mainMenu;
    public Slider slider;
    private LevelManager theLevelManager;
    public GameObject pauseScreen;
    public GameObject loadingScreen;
    private IPlayerCharacter thePlayer;

    public bool isPaused => pauseScreen != null && pauseScreen.activeSelf;

    protected override void Start()
    {
        loadingScreen.SetActive(false);
        pauseScreen.SetActive(false);
        Time.timeScale = 1f;
        theLevelManager = FindObjectOfType<LevelManager>();
        thePlayer = FindObjectOfType<IPlayerCharacter>();
    }

    public void PauseButton()
    {
        GameMangaer state = GameMangaer.instance;
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        pauseScreen.SetActive(true);
        Time.timeScale = 0f;
        if (thePlayer != null)
            thePlayer.canMove = false;
        if (theLevelManager != null && theLevelManager.levelMusic != null)
            theLevelManager.levelMusic.volume = PausedVolume;
        int draw = GameRandom.Range(AdDrawMin, AdDrawMax + 1);
        AdsManager ads = AdsManager.instance;
        if (ads.IsAlive())
        {
            if (draw >= AdDrawShowFrom)
                ads.ShowInterAd();
            ads.LoadSquareBanner();
        }
        SetMusicVolume(PausedVolume);
    }

    public void Resume()
    {
        pauseScreen.SetActive(false);
        if (thePlayer != null)
            thePlayer.canMove = true;
        Time.timeScale = 1f;
        if (theLevelManager != null && theLevelManager.levelMusic != null)
        {
            AudioSource music = theLevelManager.levelMusic;
            music.volume = GameMangaer.instance.bossDetected ? music.volume / 2f : 1f;
        }
        SetMusicVolume(1f);
        DeleteSquareBanner();
    }

    public void LevelSelect()
    {
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, GameMangaer.instance.coinCount);
        // The banner the pause brought would otherwise stay over the selection screen.
        DeleteSquareBanner();
        SceneManager.LoadScene(levelSelect);
        loadingScreen.SetActive(true);
        Time.timeScale = 1f;
    }

    public void QuitToMainMenu()
    {
        DeleteSquareBanner();
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync("mainMenu"));
        pauseScreen.SetActive(false);
        Time.timeScale = 1f;
        if (theLevelManager != null)
            theLevelManager.FreeCamera();
        GameMangaer state = GameMangaer.instance;
        state.appleCount = 0;
        state.lastCheckPoint = state.startSpawnPosition;
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
        {
            music.musicPlayer.clip = music.mainMenuMusic;
            music.musicPlayer.volume = 1f;
            music.musicPlayer.Play();
        }
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    IEnumerator LoadWithAsync(string levelName) => SceneLoading.LoadWithAsync(levelName, slider);

    static void SetMusicVolume(float volume)
    {
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
            music.musicPlayer.volume = volume;
    }

    static void DeleteSquareBanner()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.DeleteSquareBanner();
    }
}
