using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Services;
using Hopwood.Content;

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

    // Said on a continue button the player can't use, under what it would do.
    public static string NoFlagYet => GameTexts.Get("gameover.no_flag");
    public static string NoGems => GameTexts.Get("gameover.no_gems");
    public static string NoAdvert => GameTexts.Get("gameover.no_advert");

    // Each button's label and its texts: its own, then with each reason it can't be used (found and made once, not
    // every frame).
    [NonSerialized] Text gemLabel, advertLabel;
    [NonSerialized] string[] gemTexts, advertTexts;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    protected override void OnEnable()
    {
        if (gemTexts == null) (gemLabel, gemTexts) = Texts(checkPointButton, NoGems);
        if (advertTexts == null) (advertLabel, advertTexts) = Texts(rewardCheckPoint, NoAdvert);
        AdsManager ads = AdsManager.instance;
        if (ads.IsAlive() && GameMangaer.instance.checkPointReached)
            ads.RequestReviveAdIfNone();
        ShowWhatCanBeUsed();
    }

    // An advert asked for as the panel opened arrives while it is open.
    protected override void Update() => ShowWhatCanBeUsed();

    // Both continues need a checkpoint to go back to; a greyed one says why.
    void ShowWhatCanBeUsed()
    {
        GameMangaer state = GameMangaer.instance;
        bool reached = state.checkPointReached;
        AdsManager ads = AdsManager.instance;
        bool advert = ads.IsAlive() && ads.RespawnAdAvailable();
        Offer(checkPointButton, gemLabel, gemTexts, !reached ? 2 : state.gemsCount > 0 ? 0 : 1);
        Offer(rewardCheckPoint, advertLabel, advertTexts, !reached ? 2 : advert ? 0 : 1);
    }

    // The button's label, and its texts; none for a button without a labelled text.
    static (Text label, string[] texts) Texts(Button button, string reason)
    {
        Text label = button == null ? null : button.GetComponentInChildren<Text>(includeInactive: true);
        string own = label?.text;
        return own == null ? (null, null) : (label, new[] { own, own + "\n" + reason, own + "\n" + NoFlagYet });
    }

    // 0: usable; 1 and 2: greyed, for the button's own reason or for want of a flag.
    static void Offer(Button button, Text label, string[] texts, int state)
    {
        if (button == null)
            return;
        button.interactable = state == 0;
        if (label != null && !ReferenceEquals(label.text, texts[state]))
            label.text = texts[state];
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
