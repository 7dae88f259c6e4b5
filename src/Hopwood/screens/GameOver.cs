using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Services;

namespace Hopwood.Screens;

/// <summary>
/// The panel the level manager shows a second after the player's death: restart, continue from the last checkpoint
/// for one gem or after a rewarded advert, level selection, or quit. Restart and quit take back the coins collected
/// in the failed attempt; level selection keeps them.
/// </summary>
public class GameOver : Component
{
    public string levelSelect;
    public string mainMenu;
    public Button checkPointButton;
    public Button rewardCheckPoint;
    public LevelManager theLevelManager;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    // Both continues need a checkpoint to go back to.
    protected override void OnEnable()
    {
        GameMangaer state = GameMangaer.instance;
        bool reached = state.checkPointReached;
        if (checkPointButton != null)
            checkPointButton.interactable = reached && state.gemsCount > 0;
        if (rewardCheckPoint != null)
            rewardCheckPoint.interactable = AdsManager.instance.IsAlive() && AdsManager.instance.RespawnAdAvailable() && reached;
    }

    public void Restart()
    {
        GameMangaer state = GameMangaer.instance;
        state.coinCount = Counters.Add(state.coinCount, -state.coinCountThisLevel);
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        state.lastCheckPoint = state.startSpawnPosition;
        state.appleCount = 0;
        state.isPoweredUp = false;
        state.powerType = PowerType.none;
        RemoveSquareBanner();
    }

    public void LevelSelect()
    {
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, GameMangaer.instance.coinCount);
        // The game-over banner would otherwise stay over the selection screen.
        RemoveSquareBanner();
        SceneManager.LoadScene(levelSelect);
    }

    public void LastCheckPoint()
    {
        GameMangaer.instance.gemsCount = Counters.Add(GameMangaer.instance.gemsCount, -1);
        LevelManager lm = LevelManager.instance;
        if (lm.IsAlive())
        {
            lm.UpdateGemMeter();
            lm.Respawn();
        }
        RemoveSquareBanner();
    }

    public void WatchAdToRespawn()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.ShowReviveAd();
    }

    public void QuitToMainMenu()
    {
        RemoveSquareBanner();
        GameMangaer state = GameMangaer.instance;
        state.coinCount = Counters.Add(state.coinCount, -state.coinCountThisLevel);
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        SceneManager.LoadScene(mainMenu);
        state.lastCheckPoint = state.startSpawnPosition;
        state.appleCount = 0;
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
        {
            music.musicPlayer.clip = music.mainMenuMusic;
            music.musicPlayer.Play();
        }
    }

    static void RemoveSquareBanner()
    {
        AdsManager ads = AdsManager.instance;
        if (ads.IsAlive() && ads.squareBannerView != null)
        {
            ads.squareBannerView.Destroy();
            ads.squareBannerView = null;
        }
    }
}
