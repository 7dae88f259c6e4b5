namespace Hopwood.Enemies;

/// <summary>Waits until it comes into view, then flies straight; it is removed once the camera has left it more than
/// 12 units behind.</summary>
public class Bat : Component
{
    const float BehindCamera = 12f;

    public float speed;
    public bool flyLeft;
    public bool canMove;
    private Rigidbody2D rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"Bat \"{name}\" needs a rigid body");
    }

    protected override void OnEnable()
    {
        canMove = false;
        // A body keeps its speed while its object is away; a bat brought back must wait, not drift on.
        if (rb != null)
            rb.velocity = Vector2.Zero;
    }

    protected override void OnBecameVisible() => canMove = true;

    protected override void FixedUpdate()
    {
        if (!canMove)
            return;
        rb.velocity = new Vector2(flyLeft ? -speed : speed, rb.velocity.Y);
        var cam = Camera.main;
        if (cam != null && transform.position.X < cam.transform.position.X - BehindCamera)
            Destroy(gameObject);
    }
}
