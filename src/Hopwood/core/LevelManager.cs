using System.Collections;
using Hopwood.Audio;
using Hopwood.Player;
using Hopwood.Services;
using Hopwood.Content;

namespace Hopwood.Core;

/// <summary>
/// The manager of one level: the player's health and hearts, the coin, gem, apple, lives and level-name labels, the
/// level's sounds, the first boss's health bar and the choice of on-screen controls. It runs the death cycle — the
/// death, the game-over panel a second later, and the return to life at the last checkpoint or jump point.
/// </summary>
public class LevelManager : Component
{
    // Screens wider than this (width over height) get the wide control layout.
    const double WideAspect = 1.76;
    const float GameOverDelay = 1f;
    const float CameraFreeDelay = 1f;

    public static LevelManager instance;

    public GameObject normalCanvas;
    public GameObject newCanvas;
    public IPlayerCharacter thePlayer;
    public GameObject pDeathSplosion;
    public Text coinText;
    public Text gemText;
    public Text appleText;
    public Text levelText;
    public Image heart1;
    public Image heart2;
    public Image heart3;
    public Sprite heartFull;
    public Sprite heartHalf;
    public Sprite heartEmpty;
    public int maxHealth;
    public int healthCount;
    private bool die;
    private bool alreadyDead;
    public ResetOnRespawn[] objectsToReset;
    public bool invincible;
    public bool isHurted;
    public Text liveText;
    public int startingLives;
    public int currentLives;
    public GameObject gameOverScreen;
    public AudioSource coinSound;
    public AudioSource levelMusic;
    public AudioSource gameoverMusic;
    public AudioSource levelComplete;
    public AudioSource healthPick;
    public AudioSource dieSound;
    public AudioSource groundHitSound;
    public BoxCollider2D backBlock;
    public Slider boss1HealthSlider;
    public int boss1health;
    public int boss1MaxHealth;
    public GameObject boss1Splosion;
    public AudioSource boss1Laugh;
    public AudioSource boss1roar;
    public AudioSource boss1Death;
    /// <summary>The tune of this level's world (a map sets it); none plays the music manager's level music.</summary>
    public AudioClip levelTune;

    static readonly WaitForSeconds cameraFreeWait = new(CameraFreeDelay);

    /// <summary>A death has been asked for and the player has not come back yet.</summary>
    public bool isDying => die;
    /// <summary>The death has been handled; the game-over panel follows or is up.</summary>
    public bool isDead => alreadyDead;

    protected override void Start()
    {
        GameMangaer state = GameMangaer.instance;
        // Publish this level's manager.
        instance = this;
        // Find the player: the spawner has run already (whichever controller the character carries).
        thePlayer = FindObjectOfType<IPlayerCharacter>();
        // Fill the health: the scene's health is the level's full health.
        maxHealth = healthCount;
        // Let the player move.
        state.playerCanMove = true;
        // Gather what a respawn puts back.
        objectsToReset = FindObjectsOfType<ResetOnRespawn>();
        // Show the between-levels advert.
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.ShowInterAd();
        // Report the level's start.
        string sceneName = SceneManager.GetActiveScene().name;
        if (MyAnalytics.instance.IsAlive())
            MyAnalytics.instance.BeaconLevelStart(sceneName);
        // Load the coins: the stored coin count is the one a level starts from.
        if (PlayerPrefs.HasKey("CoinCount"))
            state.coinCount = Counters.Stored(PlayerPrefs.GetInt("CoinCount"));
        // Show the coins.
        coinText.text = CountText.Of(state.coinCount);
        // Show the level's name.
        levelText.text = sceneName;
        // Count this level's coins from nothing.
        state.coinCountThisLevel = 0;
        // Start the level's tune.
        PlayLevelMusic();
        // Show the lives. Lives are shown, never spent.
        currentLives = startingLives;
        liveText.text = GameTexts.Format("hud.lives", currentLives);
        // Fill the boss's health bar and hide it until a boss is met.
        boss1HealthSlider.value = boss1health;
        boss1HealthSlider.maxValue = boss1MaxHealth;
        boss1HealthSlider.gameObject.SetActive(false);
        // Show the gem and apple meters.
        UpdateGemMeter();
        UpdateAppleMeter();
        // A fall before any jump lands the player back at the start.
        state.lastJumpPoint = state.startSpawnPosition;
        // Pick the control layout for the screen's shape; a pad or keyboard needs none.
        GameObject shown;
        if ((double)ScreenAspect() > WideAspect)
        {
            Debug.Log("19.5:9");
            shown = newCanvas;
        }
        else
        {
            Debug.Log("4:3");
            shown = normalCanvas;
        }
        shown.SetActive(true);
        if (state.isControllerOrPc)
            shown.SetActive(false);
    }

    static float ScreenAspect()
    {
        Camera cam = Camera.main;
        return cam != null ? cam.aspect : GameRuntime.current.rendering.screenAspect;
    }

    protected override void Update()
    {
        // Stop while dead: once the death is handled nothing here runs until the player is revived.
        if (alreadyDead)
            return;
        // Handle a death. One by damage is noticed here; a direct death (kill plane, water) runs its steps again.
        if (die || healthCount <= 0)
        {
            PlayerDie();
            Invoke("GameoverScreen", GameOverDelay);
            alreadyDead = true;
        }
        // Show the boss's health.
        UpdateFirstBossHealthSlider();
    }

    public void Addcoins(int coinsToAdd)
    {
        GameMangaer state = GameMangaer.instance;
        state.coinCount = Counters.Add(state.coinCount, coinsToAdd);
        state.coinCountThisLevel = Counters.Add(state.coinCountThisLevel, coinsToAdd);
        coinText.text = CountText.Of(state.coinCount);
        coinSound.Play();
    }

    public void HurtPlayer(int damageToTake)
    {
        if (invincible)
            return;
        healthCount -= damageToTake;
        UpdateHeartMeter();
        if (thePlayer == null)
            return;
        thePlayer.Knockback();
        thePlayer.hurtSound.Play();
    }

    public void GiveHealth(int healthToGive)
    {
        healthCount = Math.Min(maxHealth, healthCount + healthToGive);
        UpdateHeartMeter();
    }

    /// <summary>Back to life at the last checkpoint; without one the player stays dead.</summary>
    public void Respawn()
    {
        AdsManager ads = AdsManager.instance;
        if (ads.IsAlive() && ads.squareBannerView != null)
        {
            ads.squareBannerView.Destroy();
            ads.squareBannerView = null;
        }
        GameMangaer state = GameMangaer.instance;
        if (!state.checkPointReached)
            return;
        thePlayer.transform.position = state.lastCheckPoint;
        ResetPlayerData();
        PutPlayerUnderHolder();
    }

    /// <summary>Back to life where the player last jumped from.</summary>
    public void ContinueFromDeathPos()
    {
        thePlayer.transform.position = GameMangaer.instance.lastJumpPoint;
        Debug.Log("Start From Death pos");
        ResetPlayerData();
        PutPlayerUnderHolder();
    }

    // A player who died riding a moving platform would otherwise come back as the platform's child.
    void PutPlayerUnderHolder()
    {
        Transform parent = thePlayer.transform.parent;
        if (parent != null && parent.CompareTag("PlayerHolder"))
            return;
        GameObject holder = GameObject.FindWithTag("PlayerHolder");
        if (holder != null)
            thePlayer.transform.SetParent(holder.transform);
    }

    public void ResetPlayerData()
    {
        thePlayer.gameObject.SetActive(true);
        thePlayer.ComeToRest();
        gameOverScreen.SetActive(false);
        die = false;
        alreadyDead = false;
        healthCount = maxHealth;
        // The game-over tune is left to finish on its own.
        PlayLevelMusic();
        UpdateHeartMeter();
        Debug.Log("Player Respawned");
    }

    void PlayLevelMusic()
    {
        MusicManager music = MusicManager.instance;
        if (!music.IsAlive() || music.musicPlayer == null)
            return;
        music.musicPlayer.clip = levelTune != null ? levelTune : music.levelMusic;
        music.musicPlayer.Play();
    }

    public void UpdateGemMeter() => gemText.text = CountText.Of(GameMangaer.instance.gemsCount);

    public void UpdateAppleMeter() => appleText.text = CountText.Times(GameMangaer.instance.appleCount);

    public void UpdateHeartMeter()
    {
        switch (healthCount)
        {
            case 3:
                SetHearts(heartFull, heartFull, heartFull);
                break;
            case 2:
                SetHearts(heartFull, heartFull, heartEmpty);
                break;
            case 1:
                SetHearts(heartFull, heartEmpty, heartEmpty);
                break;
            default:
                SetHearts(heartEmpty, heartEmpty, heartEmpty);
                break;
        }
    }

    void SetHearts(Sprite first, Sprite second, Sprite third)
    {
        heart1.sprite = first;
        heart2.sprite = second;
        heart3.sprite = third;
    }

    public void GameoverScreen()
    {
        string sceneName = SceneManager.GetActiveScene().name;
        AdsManager ads = AdsManager.instance;
        if (ads.IsAlive())
        {
            ads.ShowInterAd();
            ads.LoadSquareBanner();
        }
        if (MyAnalytics.instance.IsAlive())
            MyAnalytics.instance.BeaconGameOverEvent(sceneName);
        gameOverScreen.SetActive(true);
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
            music.musicPlayer.Stop();
        gameoverMusic.Play();
    }

    public void PlayerDie()
    {
        die = true;
        dieSound.Play();
        if (thePlayer != null)
        {
            Transform player = thePlayer.transform;
            thePlayer.gameObject.SetActive(false);
            if (pDeathSplosion != null)
                Instantiate(pDeathSplosion, player.position, player.rotation);
        }
        SetHearts(heartEmpty, heartEmpty, heartEmpty);
        StartCoroutine("ResetCameraFareez");
    }

    public IEnumerator ResetCameraFareez()
    {
        yield return cameraFreeWait;
        GameMangaer state = GameMangaer.instance;
        state.bossDetected = false;
        state.cameraFollowTarget = true;
        state.bossCanAttack = false;
    }

    public void UpdateFirstBossHealthSlider() => boss1HealthSlider.value = boss1health;

    public void FreeCamera()
    {
        GameMangaer.instance.bossDetected = false;
        GameMangaer.instance.cameraFollowTarget = true;
    }

    public void EnableBackBlock() => backBlock.enabled = true;
}
