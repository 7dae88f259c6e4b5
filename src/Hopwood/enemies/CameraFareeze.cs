using System.Collections;
using Hopwood.Core;
using Hopwood.Player;

namespace Hopwood.Enemies;

/// <summary>
/// The trigger at the mouth of a boss arena. The player walking in holds the camera where it is, freezes the player
/// for a short intro, halves the music and brings on the boss — the first boss is created beside the trigger, the
/// second boss's intro timeline is played — and two seconds later opens the fight and puts itself away, so the arena
/// closes only once.
/// </summary>
public class CameraFareeze : Component
{
    // How far right of the trigger the first boss appears.
    const float BossOffsetX = 5.5f;
    const float SuspenseTime = 2f;
    const string FirstBossName = "FirstBoss";

    public bool tempBoss;
    public GameObject finalBossGO;
    public GameObject secondBoss;
    public PlayableDirector playableDirector;
    private PlayerCharacter thePlayer;
    private CamerController theCamera;
    private LevelManager theLevelManager;
    private BossManager bossManager;
    public int bossNumber;

    static readonly WaitForSeconds suspenseWait = new(SuspenseTime);

    /// <summary>The player has walked in since the arena was last armed (read by the arena's reset).</summary>
    internal bool fired;
    /// <summary>The first boss this trigger created, while it lives.</summary>
    internal GameObject createdBoss;
    // The first boss copied with the level, so the walk into the arena doesn't copy its eleven objects mid-play; a
    // fight started again after a death makes a fresh one.
    [NonSerialized] private GameObject preparedBoss;

    protected override void Start()
    {
        thePlayer = FindObjectOfType<PlayerCharacter>();
        theCamera = FindObjectOfType<CamerController>();
        theLevelManager = FindObjectOfType<LevelManager>();
        bossManager = FindObjectOfType<BossManager>();
        if (bossNumber == 1 && finalBossGO == null)
            throw new InvalidOperationException($"CameraFareeze \"{name}\": boss number 1 needs a finalBossGO to create");
        if (bossNumber == 2 && playableDirector == null)
            throw new InvalidOperationException($"CameraFareeze \"{name}\": boss number 2 needs a playableDirector to play");
        if (bossNumber == 1)
            preparedBoss = GameObject.PrepareInstance(finalBossGO);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player") || fired)
            return;
        fired = true;
        GameMangaer state = GameMangaer.instance;
        // The player who came back after a death is a new body: look again.
        if (!thePlayer.IsAlive() || !thePlayer.isActiveAndEnabled)
            thePlayer = FindObjectOfType<PlayerCharacter>();

        // Hold the player and the camera.
        state.playerCanMove = false;
        state.cameraFollowTarget = false;
        // Nothing hurts during the intro (the controller clears this at its next frame unless knocked back).
        theLevelManager.invincible = true;
        if (thePlayer != null)
            thePlayer.myRigidbody.velocity = Vector2.Zero;
        // Quieter music under the fight.
        theLevelManager.levelMusic.volume /= 2f;

        // Bring on the boss.
        if (bossNumber == 1)
        {
            Vector3 at = transform.position;
            var place = new Vector3(at.X + BossOffsetX, at.Y, at.Z);
            var boss = preparedBoss != null
                ? GameObject.PlacePrepared(preparedBoss, place, Quaternion.Identity)
                : Instantiate(finalBossGO, place, Quaternion.Identity);
            preparedBoss = null;
            boss.name = FirstBossName;
            createdBoss = boss;
        }
        if (bossNumber == 2)
            playableDirector.Play();

        StartCoroutine("Suspense");
    }

    private IEnumerator Suspense()
    {
        yield return suspenseWait;
        GameMangaer state = GameMangaer.instance;
        if (thePlayer != null)
            thePlayer.activeMoveSpeed = thePlayer.moveSpeed;
        state.bossCanAttack = true;
        state.bossDetected = true;
        state.playerCanMove = true;
        gameObject.SetActive(false);
    }
}
