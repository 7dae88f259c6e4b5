using System.Collections;
using Hopwood.Core;
using Hopwood.Player;

namespace Hopwood.Enemies;

/// <summary>
/// The first boss, a jumping toad king. It jumps on the spot three times, each landing shaking the camera and
/// throwing up dust, then sits stunned with its head out for five seconds; a hit on the head costs it one point of
/// health. From half health down it turns its final-loop colour and every landing drops a box over the player. A hit
/// that finds its health at 0 kills it: it bursts, leaves its corpse and goes.
/// </summary>
public class Boss1 : Component
{
    const float IntroTime = 1f;
    const float BeforeJump = 3f;
    const float AfterJump = 1f;
    const float IdleTime = 1f;
    const float StunLead = 1f;
    const float HeadOpenTime = 5f;
    const float StunTail = 1f;
    const float SwitchOverTime = 1f;
    const float DyingTime = 0.25f;
    const int JumpsPerCycle = 3;
    // How far above the player a final-loop box is dropped.
    const float BoxDropHeight = 15f;

    private Rigidbody2D rb;
    public Animator anim;
    public float jumpForce;
    public GameObject fire;
    public GameObject hitBox;
    public GameObject fallingBox;
    public GameObject dyingFire;
    public Transform dustSpawnPoint;
    public Color moveChangeColor;
    public GameObject hitHead;
    private PlayerCharacter thePlayer;
    private LevelManager levelManager;
    public GameObject dyingBossObj;
    private bool spawnFall = true;
    public GameObject dustFire;
    private int jumpIdx = JumpsPerCycle;
    private int stunStep;

    static readonly WaitForSeconds introWait = new(IntroTime);
    static readonly WaitForSeconds beforeJumpWait = new(BeforeJump);
    static readonly WaitForSeconds afterJumpWait = new(AfterJump);
    static readonly WaitForSeconds idleWait = new(IdleTime);
    static readonly WaitForSeconds stunLeadWait = new(StunLead);
    static readonly WaitForSeconds headOpenWait = new(HeadOpenTime);
    static readonly WaitForSeconds stunTailWait = new(StunTail);
    static readonly WaitForSeconds switchOverWait = new(SwitchOverTime);
    static readonly WaitForSeconds dyingWait = new(DyingTime);

    // Read by tests and tools.
    internal int jumpsLeft => jumpIdx;
    internal bool isSpawning => spawnFall;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        thePlayer = FindObjectOfType<PlayerCharacter>();
        levelManager = FindObjectOfType<LevelManager>();
        spawnFall = true;
        GameMangaer.instance.bossCanAttack = true;
        StartCoroutine("Delay");
    }

    private IEnumerator Delay()
    {
        yield return introWait;
        StartCoroutine("Boss");
        Debug.Log("Boss Is Final");
        spawnFall = false;
        levelManager.boss1HealthSlider.gameObject.SetActive(true);
        levelManager.boss1Laugh.Play();
    }

    public void Attack() => Jump();

    public void Attack2() => Jump();

    private void Jump() => rb.velocity = new Vector2(0f, jumpForce);

    bool AboveHalfHealth => levelManager.boss1health > levelManager.boss1MaxHealth / 2;

    /// <summary>The first loop: three jumps, a stun, again — until a pass finds the health at half or below and hands
    /// over to the final loop. Each turn of the loop is one pass.</summary>
    private IEnumerator Boss()
    {
        while (true)
        {
            bool canAttack = GameMangaer.instance.bossCanAttack;
            if (jumpIdx >= 1 && canAttack && AboveHalfHealth)
            {
                yield return beforeJumpWait;
                Jump();
                jumpIdx--;
                yield return afterJumpWait;
            }
            else if (jumpIdx >= 1 && canAttack)
            {
                Debug.Log("Can call courtine");
                StartCoroutine("BossFinalMove");
                yield return switchOverWait;
                StopCoroutine("Boss");
                yield break;
            }
            else if (jumpIdx >= 1 && jumpIdx == JumpsPerCycle)
            {
                // Nobody to fight: the boss idles.
                yield return idleWait;
            }
            else
            {
                do
                    yield return StunStep();
                while (stunStep != 0);
            }
        }
    }

    /// <summary>The final loop, in its own colour and flames: it never looks at the health again.</summary>
    private IEnumerator BossFinalMove()
    {
        var sr = anim.GetComponent<SpriteRenderer>();
        while (true)
        {
            sr.color = moveChangeColor;
            dyingFire.SetActive(true);
            bool canAttack = GameMangaer.instance.bossCanAttack;
            if (jumpIdx >= 1 && canAttack)
            {
                yield return beforeJumpWait;
                Jump();
                jumpIdx--;
                yield return afterJumpWait;
            }
            else if (jumpIdx >= 1 && jumpIdx == JumpsPerCycle)
            {
                yield return idleWait;
            }
            else
            {
                do
                    yield return StunStep();
                while (stunStep != 0);
            }
        }
    }

    // The stun, the same in both loops: a second's daze, the head out for five seconds, then the boss laughs it off and
    // starts a new cycle. Each call takes the next step and returns the wait that follows it; the stun is over when
    // stunStep is back at 0. The loops wait out the steps themselves, so a stun starts no sequence of its own.
    private WaitForSeconds StunStep()
    {
        switch (stunStep)
        {
            case 0:
                stunStep = 1;
                anim.SetBool("Stun", true);
                return stunLeadWait;
            case 1:
                stunStep = 2;
                hitBox.SetActive(true);
                hitHead.SetActive(true);
                return headOpenWait;
            default:
                stunStep = 0;
                levelManager.boss1Laugh.Play();
                fire.SetActive(false);
                hitBox.SetActive(false);
                hitHead.SetActive(false);
                anim.SetBool("Stun", false);
                jumpIdx = JumpsPerCycle;
                return stunTailWait;
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("ground"))
            return;
        // The boss's own drop into the arena and the intro make no landing.
        if (spawnFall || !GameMangaer.instance.bossDetected)
            return;
        if (AboveHalfHealth)
        {
            Instantiate(dustFire, dustSpawnPoint.position, Quaternion.Identity);
        }
        else
        {
            Debug.Log("Boss1 Ground Colliding Else Running");
            Vector3 player = thePlayer != null ? thePlayer.transform.position : transform.position;
            Instantiate(fallingBox, new Vector3(player.X, player.Y + BoxDropHeight, 0f), Quaternion.Identity);
        }
        Camera cam = Camera.main;
        cam?.GetComponent<Animator>()?.SetTrigger("Shake");
        levelManager.groundHitSound.Play();
    }

    /// <summary>One hit on the head. A hit that finds the health already at 0 is the death.</summary>
    public void Damage()
    {
        if (levelManager.boss1health <= 0)
        {
            levelManager.boss1HealthSlider.gameObject.SetActive(false);
            levelManager.boss1Death.Play();
            ObjectPooler.Current?.ShowEnemyDeathParticles(transform);
            levelManager.levelMusic.volume = 1f;
            hitHead.SetActive(false);
            StartCoroutine("DyingAnimation");
        }
        else
        {
            levelManager.boss1health--;
            levelManager.UpdateFirstBossHealthSlider();
            hitBox.SetActive(false);
            hitHead.SetActive(false);
        }
        Debug.Log("Message Received");
        levelManager.boss1roar.Play();
    }

    private IEnumerator DyingAnimation()
    {
        Instantiate(dyingBossObj, transform.position, Quaternion.Identity);
        yield return dyingWait;
        gameObject.SetActive(false);
    }
}
