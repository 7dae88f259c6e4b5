using System.Collections;
using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Services;

namespace Hopwood.Screens;

/// <summary>
/// The level's exit. The player reaching it reports the completion, picks the scene that follows (the next level,
/// the act's end for the hero after "Level10", or the menus after the tutorial), stops the player, walks them off to
/// the right and loads that scene. The exit counts at any height: a player who jumps over its box has still passed
/// it. While the character walks off, a card shows the level's coins, gems and time.
/// </summary>
public class LevelEnd : Component
{
    const float InterstitialDelay = 0.5f;
    const string ActEndScene = "Level10";
    const string TutorialScene = "Tutorial";
    const string FallbackLevelPage = "ActSelecting";
    // The hero's character id: only the hero's act ends with its own scene.
    const int HeroId = 0;
    // How far ahead of the walking character a wall stops the walk-off, in units.
    const float WallLookAhead = 0.6f;

    public bool actEndExit;
    public bool tutorialExit;
    private IPlayerCharacter thePlayer;
    private LevelManager theLevelManager;
    private CamerController theCamera;
    private bool movePlayer;
    public float waitToMove;
    public float waitToLoad;
    public string levelToLoad;
    public string levelAfterTutorial;
    public string ifEuricWhatLevelLoad;

    public bool isWalkingOff => movePlayer;
    public bool reached => _reached;

    [NonSerialized] bool _reached;
    [NonSerialized] Collider2D trigger;
    [NonSerialized] float startTime;
    [NonSerialized] LevelCompleteCard card;

    protected override void Start()
    {
        thePlayer = FindObjectOfType<IPlayerCharacter>();
        theLevelManager = FindObjectOfType<LevelManager>();
        theCamera = FindObjectOfType<CamerController>();
        trigger = GetComponent<Collider2D>();
        startTime = Time.time;
        card = LevelCompleteCard.Prepare();
    }

    protected override void Update()
    {
        // Passed above (or below) the exit's box: the level ends all the same.
        if (!_reached && trigger != null && thePlayer != null && thePlayer.gameObject.activeInHierarchy
            && thePlayer.transform.position.X >= trigger.bounds.x)
            Reach();
        if (!movePlayer || thePlayer == null || thePlayer.myRigidbody == null)
            return;
        Rigidbody2D body = thePlayer.myRigidbody;
        // The walk-off stops at a wall rather than running on the spot into it.
        float speed = WallAhead(body) ? 0f : thePlayer.moveSpeed;
        body.velocity = new Vector2(speed, body.velocity.Y);
    }

    bool WallAhead(Rigidbody2D body)
    {
        Vector3 p = thePlayer.transform.position;
        return Physics2D.Raycast(new Vector2(p.X, p.Y), new Vector2(1f, 0f), WallLookAhead, GameLayers.groundMask);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        Reach();
    }

    // The level ends once: a player bouncing in and out of the exit doesn't start its sequences again.
    void Reach()
    {
        if (_reached)
            return;
        _reached = true;
        string scene = SceneManager.GetActiveScene().name;
        // Report the level's end.
        if (MyAnalytics.instance.IsAlive())
            MyAnalytics.instance.BeaConLevelUpEvent(scene);
        // Show the between-levels advert a little later.
        Invoke("DelayInterstitialAd", InterstitialDelay);
        // Start the ending that follows: the level's, the act's or the tutorial's.
        EndSceneDecider();
        // Give the camera back to the player after a boss.
        if (theLevelManager != null)
            theLevelManager.StartCoroutine(theLevelManager.ResetCameraFareez());
        // The next level starts from its own start, not this one's last checkpoint.
        GameMangaer state = GameMangaer.instance;
        state.lastCheckPoint = state.startSpawnPosition;
        // Award a spin (the wheel's spins come from finished levels, one each) and save.
        WheelSpins.Earn(state);
        Save();
    }

    void ShowCard()
    {
        GameMangaer state = GameMangaer.instance;
        if (!card.IsAlive())
            card = LevelCompleteCard.Prepare();
        else if (card.gameObject.activeSelf)
            return;
        card.ShowNow(state.coinCountThisLevel, state.gemsCount, Time.time - startTime);
    }

    void EndSceneDecider()
    {
        string scene = SceneManager.GetActiveScene().name;
        if (actEndExit)
        {
            if (scene == ActEndScene && GameMangaer.instance.selectedPlayer == HeroId)
            {
                StartCoroutine(EuricEnd());
                Debug.Log("Player is euric and level 10 is complete");
            }
            else if (scene == ActEndScene)
            {
                StartCoroutine(LevelEndCo());
                Debug.Log("Player is not euric level 10 complete");
            }
        }
        else
        {
            StartCoroutine(LevelEndCo());
        }
        if (tutorialExit)
        {
            if (scene == TutorialScene)
                StartCoroutine(TutorialComplete());
            else
                StartCoroutine(LevelEndCo());
        }
    }

    void DelayInterstitialAd()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.ShowInterAd();
    }

    public IEnumerator TutorialComplete()
    {
        StopForTheEnd(tutorial: true);
        yield return new WaitForSeconds(waitToMove);
        movePlayer = true;
        yield return new WaitForSeconds(waitToLoad);
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
        {
            music.musicPlayer.clip = music.mainMenuMusic;
            music.musicPlayer.volume = 1f;
            music.musicPlayer.Play();
        }
        SceneManager.LoadScene(levelAfterTutorial, LevelPage());
    }

    public IEnumerator EuricEnd()
    {
        StopForTheEnd(tutorial: false);
        yield return new WaitForSeconds(waitToMove);
        movePlayer = true;
        yield return new WaitForSeconds(waitToLoad);
        SceneManager.LoadScene(ifEuricWhatLevelLoad, LevelPage());
    }

    public IEnumerator LevelEndCo()
    {
        StopForTheEnd(tutorial: false);
        yield return new WaitForSeconds(waitToMove);
        movePlayer = true;
        yield return new WaitForSeconds(waitToLoad);
        if (tutorialExit)
            Debug.Log("No Ad");
        SceneManager.LoadScene(levelToLoad, LevelPage());
        Save();
    }

    // The first step shared by the three endings: the player stops and can't be hurt, the tune gives way to the
    // level-complete sound, and the coins are stored.
    void StopForTheEnd(bool tutorial)
    {
        GameMangaer state = GameMangaer.instance;
        state.playerCanMove = false;
        if (theCamera != null)
            theCamera.followTarget = false;
        if (theLevelManager != null)
            theLevelManager.invincible = true;
        if (tutorial)
        {
            state.tutorialComplete = true;
            Time.timeScale = 1f;
        }
        MusicManager music = MusicManager.instance;
        if (music.IsAlive() && music.musicPlayer != null)
            music.musicPlayer.Stop();
        if (theLevelManager != null && theLevelManager.levelComplete != null)
            theLevelManager.levelComplete.Play();
        if (thePlayer != null && thePlayer.myRigidbody != null)
            thePlayer.myRigidbody.velocity = Vector2.Zero;
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        ShowCard();
    }

    // An exit whose scene isn't there (a map left out of the build, a mistyped name) or doesn't build leads to the
    // level page, as a level opened from that page would: the player is not left on the finished level.
    string LevelPage()
    {
        var pause = FindObjectOfType<PauseScreen>();
        return pause != null && !string.IsNullOrEmpty(pause.levelSelect) ? pause.levelSelect : FallbackLevelPage;
    }

    static void Save()
    {
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }
}
