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

    // DestroyVanish runs as a timeline that the shot's own frame update advances, the same steps at the same frames
    // as a timed sequence begun at each shot, without the allocation each such start costs.
    private enum Stage { Idle, Flying, Vanishing }
    private Stage stage;
    private float stageEnds;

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
        // Begin DestroyVanish: wait activeTime.
        stage = Stage.Flying;
        stageEnds = Time.time + activeTime;
    }

    // A sequence ends with its object's deactivation.
    protected override void OnDisable() => stage = Stage.Idle;

    protected override void FixedUpdate()
    {
        rb.velocity = new Vector2(movingLeft ? -speed : speed, rb.velocity.Y);
    }

    protected override void Update() => DestroyVanish();

    private void DestroyVanish()
    {
        if (stage == Stage.Idle || Time.time < stageEnds)
            return;
        if (stage == Stage.Flying)
        {
            // Harmless while it vanishes.
            if (hurtCollider != null)
                hurtCollider.enabled = false;
            anim?.SetTrigger("Vanish");
            speed = 0f;
            stage = Stage.Vanishing;
            stageEnds = Time.time + vanishTime;
            return;
        }
        gameObject.SetActive(false); // back to the pool
        if (hurtCollider != null)
            hurtCollider.enabled = true;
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
