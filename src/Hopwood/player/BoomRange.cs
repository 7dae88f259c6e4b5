using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// The boomerang. Thrown, it is pushed straight out the way the player faces; after <see cref="forwardTime"/> seconds
/// (at once after hitting an enemy or the ground) it homes back onto the player, and 0.65 s later it tells the
/// player's controller it is back and returns to the pool.
/// </summary>
public class BoomRange : Component
{
    // Spin per frame, degrees (a fixed step per frame, not per second).
    const float SpinPerFrame = -25f;
    // How fast the way back closes in on the player, units per second.
    const float ReturnSpeed = 40f;
    // Seconds from the start of the way back until it is put away.
    const float ReturnLength = 0.65f;

    private Rigidbody2D rb;
    public float speed;
    public float forwardTime;
    public bool returnTime;
    public GameObject player;
    private PlayerController playerController;
    private float timer;
    private float timer2;

    internal float flown => timer;

    // A pooled boomerang is first seen in the frame of its first throw, before its first Start: the body is taken at
    // creation and the player looked up when first needed.
    protected override void Awake()
    {
        ThrownLayers.Setup();
        rb = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        FindPlayer();
    }

    void FindPlayer()
    {
        player = GameObject.FindWithTag("Player");
        playerController = player?.GetComponent<PlayerController>();
    }

    // Each throw is a new flight out. (Left as it was, a reused boomerang would find itself already on the way back,
    // never schedule its return and stay out for good.)
    protected override void OnEnable()
    {
        timer = 0f;
        returnTime = false;
    }

    // A pooled body keeps its speed while put away; the next throw must start from rest.
    protected override void OnDisable()
    {
        if (rb == null)
            return;
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
    }

    protected override void OnBecameVisible()
    {
        if (playerController == null)
            FindPlayer();
        rb.isKinematic = false;
        bool right = playerController != null && playerController.facingRight;
        rb.AddForce(right ? new Vector2(speed, 0f) : new Vector2(-speed, 0f));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Rotate(0f, 0f, SpinPerFrame);
        if (returnTime && player != null)
        {
            Vector3 target = player.transform.position;
            target.Z = 0f;
            Vector3 here = transform.position;
            here.Z = 0f;
            transform.position = MoveTowards(here, target, ReturnSpeed * dt);
            rb.isKinematic = true;
            // A kinematic body keeps the speed it had: left alone, the outward flight would carry on under the homing.
            rb.velocity = Vector2.Zero;
        }
        bool wasReturning = returnTime;
        timer += dt;
        if (!wasReturning && timer >= forwardTime)
        {
            returnTime = true;
            Invoke("DisableSelf", ReturnLength);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Enemy"))
        {
            other.gameObject.SendMessage("GotHit", 1, SendMessageOptions.DontRequireReceiver);
            timer = forwardTime;
        }
        else if (other.CompareTag("ground"))
        {
            timer = forwardTime;
        }
        else if (other.CompareTag("BossHead"))
        {
            other.gameObject.SendMessageUpwards("Damage", null, SendMessageOptions.DontRequireReceiver);
        }
    }

    public void DisableSelf()
    {
        playerController?.gameObject.SendMessage("BoomIsBack", null, SendMessageOptions.RequireReceiver);
        gameObject.SetActive(false);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float dist = d.Length();
        return dist <= maxStep || dist == 0f ? to : from + d / dist * maxStep;
    }
}
