using System.Collections;

namespace Hopwood.Objects;

/// <summary>
/// A platform that shakes when the player lands on it, drops through everything after <see cref="fallTime"/>, parks
/// below the level and comes back to where it started <see cref="reappearTime"/> later. In the level its body is
/// kinematic and its box solid, which is the state it comes back to.
/// </summary>
public class FallingPlatform : Component
{
    // Below this height the fallen platform is parked until it comes back.
    const float ParkBelowY = -10f;

    public float fallTime;
    public float reappearTime;
    public Rigidbody2D rb;
    public Animator anim;
    public Vector2 defaultPos;

    [NonSerialized] private BoxCollider2D box;
    // One comeback per fall: while it is pending the parked platform starts no other, so a comeback that is already
    // over can't pull a platform that has since been stood on again back up mid-fall.
    [NonSerialized] private bool respawning;

    internal bool isRespawning => respawning;

    // The waits, made again only when the level changes the times: every landing starts a shake.
    [NonSerialized] private WaitForSeconds fallWait, reappearWait;

    static WaitForSeconds Wait(ref WaitForSeconds held, float seconds) =>
        held != null && held.seconds == seconds ? held : held = new WaitForSeconds(seconds);

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
        box = GetComponent<BoxCollider2D>();
        Vector3 p = transform.position;
        defaultPos = new Vector2(p.X, p.Y);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag("Player"))
            StartCoroutine("MakeItFall");
    }

    IEnumerator MakeItFall()
    {
        anim?.SetBool("Shake", true);
        yield return Wait(ref fallWait, fallTime);
        rb.isKinematic = false;
        box.isTrigger = true;
        anim?.SetBool("Shake", false);
    }

    protected override void FixedUpdate()
    {
        if (transform.position.Y < ParkBelowY && !respawning)
        {
            rb.Sleep();
            respawning = true;
            StartCoroutine("Respawn");
        }
    }

    IEnumerator Respawn()
    {
        yield return Wait(ref reappearWait, reappearTime);
        transform.position = new Vector3(defaultPos.X, defaultPos.Y, 0f);
        rb.isKinematic = true;
        rb.WakeUp();
        box.isTrigger = false;
        respawning = false;
    }

    // Put away mid-fall (a respawn reset), it comes back whole when shown again.
    protected override void OnDisable() => respawning = false;
}
