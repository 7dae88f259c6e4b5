using System.Collections;
using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>
/// One pooled spit shot: flies level at 5 units a second for <see cref="activeTime"/>, then plays its vanishing
/// animation (harmless, its collider off) for <see cref="vanishTime"/> and goes back to the pool. Touching the player
/// hurts once and pools it at once.
/// </summary>
public class SpitFire : Component
{
    const float FlyingSpeed = 5f;

    private Rigidbody2D rb;
    public float speed;
    public int damageToGive;
    public float activeTime;
    public float vanishTime;
    public bool movingLeft;
    public Animator anim;
    private LevelManager levelManager;
    public BoxCollider2D hurtCollider;
    private float startSpeed;

    private WaitForSeconds activeWait, vanishWait;
    private float activeWaitFor = float.NaN, vanishWaitFor = float.NaN;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"SpitFire \"{name}\" needs a rigid body");
        anim = GetComponentInChildren<Animator>();
        hurtCollider = GetComponent<BoxCollider2D>();
        levelManager = FindObjectOfType<LevelManager>();
        // The flying speed is the game's, whatever the scene holds.
        speed = FlyingSpeed;
        startSpeed = FlyingSpeed;
    }

    protected override void OnEnable()
    {
        speed = startSpeed;
        StartCoroutine(DestroyVanish());
    }

    protected override void FixedUpdate()
    {
        rb.velocity = new Vector2(movingLeft ? -speed : speed, rb.velocity.Y);
    }

    private IEnumerator DestroyVanish()
    {
        yield return Wait(ref activeWait, ref activeWaitFor, activeTime);
        if (hurtCollider != null)
            hurtCollider.enabled = false;
        anim?.SetTrigger("Vanish");
        speed = 0f;
        yield return Wait(ref vanishWait, ref vanishWaitFor, vanishTime);
        gameObject.SetActive(false);
        if (hurtCollider != null)
            hurtCollider.enabled = true;
    }

    private static WaitForSeconds Wait(ref WaitForSeconds wait, ref float waitFor, float seconds)
    {
        if (waitFor != seconds)
        {
            waitFor = seconds;
            wait = new WaitForSeconds(seconds);
        }
        return wait;
    }

    public void SetDirection() => movingLeft = false;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        levelManager?.HurtPlayer(damageToGive);
        gameObject.SetActive(false);
    }
}
