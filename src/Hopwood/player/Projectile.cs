using System.Reflection;
using Hopwood.Core;
using Hopwood.Enemies;

namespace Hopwood.Player;

/// <summary>
/// The thrown apple. Each time it comes into view (each throw) it is flung diagonally upwards the way the player
/// faces; it spins, survives <see cref="bounceCount"/> contacts, hits enemies with the run's projectile damage and
/// boss heads through the boss's own <c>Damage</c>, and goes back to the player's pool when done.
/// </summary>
public class Projectile : Component
{
    // Seconds in view before the apple is put away, however it is doing.
    const float LifeInView = 2f;
    // An apple this far (in x) from the camera is lost to the player: put it away.
    const float MaxCameraDistance = 20f;
    // Spin per physics step, degrees.
    const float SpinPerStep = 10f;

    public float speed;
    private int health = 2;
    public int bounceCount;
    private Rigidbody2D rb;
    public GameObject enemyHitParticles;
    private bool moveRight;
    public IPlayerCharacter player;

    // Read by tests and tools.
    internal int bouncesLeft => health;
    internal bool thrownRight => moveRight;

    // A pooled apple is first seen in the frame of its first throw, before its first Start: the body is taken at
    // creation and the player looked up when first needed.
    protected override void Awake()
    {
        ThrownLayers.Setup();
        rb = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        health = bounceCount;
        rb = GetComponent<Rigidbody2D>();
        player = FindObjectOfType<IPlayerCharacter>();
    }

    protected override void OnBecameVisible()
    {
        if (player == null)
            player = FindObjectOfType<IPlayerCharacter>();
        health = bounceCount;
        moveRight = player != null && player.facingRight;
        rb.AddForce(moveRight ? new Vector2(speed, speed) : new Vector2(-speed, speed), ForceMode2D.Impulse);
        Invoke("HideSelf", LifeInView);
    }

    protected override void OnBecameInvisible()
    {
        health = bounceCount;
        CancelInvoke("HideSelf");
    }

    // A pooled body keeps its speed while put away; each throw starts from rest so only the throw's own impulse counts.
    protected override void OnDisable()
    {
        if (rb == null)
            return;
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
    }

    protected override void FixedUpdate()
    {
        Camera cam = Camera.main;
        if (cam != null && MathF.Abs(transform.position.X - cam.transform.position.X) > MaxCameraDistance)
            HideSelf();
        transform.Rotate(0f, 0f, SpinPerStep);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        GameObject other = collision.gameObject;
        if (other.CompareTag("Boss"))
        {
            HideSelf();
        }
        else if (other.CompareTag("Enemy"))
        {
            other.SendMessage("GotHit", HitDamage(), SendMessageOptions.RequireReceiver);
            gameObject.SetActive(false);
        }
        health--;
        if (health <= 0)
            HideSelf();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("BossHead"))
        {
            ObjectPooler.Current?.ShowEnemyDeathParticles(transform);
            Component nearest = NearestGameComponent(other.gameObject);
            string bossName = nearest?.gameObject.name;
            Debug.Log(bossName ?? "");
            if (bossName == "FirstBoss")
            {
                other.gameObject.GetComponentInParent<Boss1>()?.Damage();
                gameObject.SetActive(false);
            }
            else if (bossName == "SecondBoss")
            {
                other.gameObject.GetComponentInParent<Boss2>()?.Damage();
                other.gameObject.SetActive(false);
                gameObject.SetActive(false);
            }
        }
        if (other.CompareTag("Enemy"))
        {
            other.gameObject.SendMessage("GotHit", HitDamage(), SendMessageOptions.RequireReceiver);
            gameObject.SetActive(false);
        }
    }

    public void HideSelf() => gameObject.SetActive(false);

    // ---- boss heads ----------------------------------------------------------------------------

    static readonly Assembly engineAssembly = typeof(Component).Assembly;

    /// <summary>The first of the game's own components (not the engine's colliders, bodies and sprites) on the object
    /// or, failing that, on the nearest parent that has one.</summary>
    // The hit message carries the damage boxed; boxed again only when the damage changes.
    static object boxedDamage;

    static object HitDamage()
    {
        int damage = GameMangaer.instance.projectileDamage;
        if (boxedDamage is not int held || held != damage) boxedDamage = damage;
        return boxedDamage;
    }

    // Looked up at every hit on a boss head: one list, filled again each time.
    static readonly List<Component> componentsScratch = new(8);

    internal static Component NearestGameComponent(GameObject from)
    {
        for (Transform t = from.transform; t != null; t = t.parent)
        {
            t.gameObject.GetComponents(componentsScratch);
            foreach (Component c in componentsScratch)
                if (c.GetType().Assembly != engineAssembly)
                {
                    componentsScratch.Clear();
                    return c;
                }
        }
        componentsScratch.Clear();
        return null;
    }
}
