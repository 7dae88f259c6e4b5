using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>
/// Keeps a boss arena playable across the player's deaths. When the fight opens it closes the level manager's back
/// block behind the player. When the player dies before the boss does and comes back (continue from the checkpoint),
/// it arms the arena again as it was at the level's start — a fresh boss, full health, the bar hidden, the back block
/// open, the music back up, the trigger waiting — so walking back in starts the fight anew. Left alone, the boss
/// would idle for good after the death and the arena could never be finished. A player who dies after beating the
/// boss (a last crate) finds the back block open, so the way from the checkpoint to the exit is clear.
/// </summary>
public class BossArenaReset : Component
{
    public CameraFareeze arenaTrigger;
    /// <summary>The second boss's root, put back where it stood and hidden again (empty for the first boss).</summary>
    public GameObject secondBossRoot;
    /// <summary>The second boss's health, which lives on the boss and is hidden with it.</summary>
    public BossManager bossManager;

    private LevelManager theLevelManager;
    private Vector3 secondBossStart;
    private bool backBlockClosed;
    private bool deathSeen;

    protected override void Start()
    {
        theLevelManager = FindObjectOfType<LevelManager>();
        if (secondBossRoot != null)
            secondBossStart = secondBossRoot.transform.position;
    }

    protected override void Update()
    {
        if (theLevelManager == null || !arenaTrigger.fired)
            return;
        bool beaten = BossBeaten();
        // The fight is open once the intro is over: close the way back.
        if (!beaten && !backBlockClosed && GameMangaer.instance.bossDetected)
        {
            backBlockClosed = true;
            theLevelManager.EnableBackBlock();
        }
        if (theLevelManager.isDead)
        {
            deathSeen = true;
        }
        else if (deathSeen && !theLevelManager.isDying)
        {
            deathSeen = false;
            // Back at the checkpoint, before the arena: a beaten boss leaves only the way through to open.
            if (beaten)
                OpenBackBlock();
            else
                Rearm();
        }
    }

    void OpenBackBlock()
    {
        backBlockClosed = false;
        theLevelManager.backBlock.enabled = false;
    }

    /// <summary>The boss has died (its corpse takes the fight to its end); nothing to re-arm after that.</summary>
    bool BossBeaten()
    {
        if (secondBossRoot != null)
            return bossManager != null && bossManager.secondBossHealth <= 0 && !secondBossRoot.activeSelf;
        var boss = arenaTrigger.createdBoss;
        return boss != null && (!boss.IsAlive() || !boss.activeSelf);
    }

    void Rearm()
    {
        GameMangaer state = GameMangaer.instance;
        state.bossCanAttack = false;
        state.bossDetected = false;
        state.cameraFollowTarget = true;

        var boss = arenaTrigger.createdBoss;
        if (boss.IsAlive())
            Destroy(boss);
        arenaTrigger.createdBoss = null;
        theLevelManager.boss1health = theLevelManager.boss1MaxHealth;
        theLevelManager.UpdateFirstBossHealthSlider();
        theLevelManager.boss1HealthSlider.gameObject.SetActive(false);

        if (secondBossRoot != null)
        {
            arenaTrigger.playableDirector?.Stop();
            secondBossRoot.transform.position = secondBossStart;
            secondBossRoot.GetComponentInChildren<BossHeads>(includeInactive: true)?.RegrowAll();
            secondBossRoot.SetActive(false);
        }
        if (bossManager != null)
        {
            bossManager.secondBossHealth = bossManager.secondBossMaxHealth;
            bossManager.UpdateHealthMeter();
            bossManager.HideHealthMeter();
        }

        OpenBackBlock();
        theLevelManager.levelMusic.volume = 1f;
        arenaTrigger.StopAllCoroutines();
        arenaTrigger.fired = false;
        arenaTrigger.gameObject.SetActive(true);
        Debug.Log("Boss arena armed again");
    }
}
