namespace Hopwood.Enemies;

/// <summary>
/// One pooled fireball: rises (kinematic) at its speed to <see cref="maxHeight"/>, turns upside down and falls under
/// <see cref="fallGravity"/>, and goes back to the pool once below <see cref="invisiblePoint"/>. Both heights are
/// world heights, shared by every fireball of the level.
/// </summary>
public class FireBall : Component
{
    private Rigidbody2D Rb;
    public float speed;
    private float startSpeed;
    public float fallGravity;
    public float maxHeight;
    public float invisiblePoint;
    private Vector3 localScale;

    protected override void Start()
    {
        startSpeed = speed;
        Rb = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"FireBall \"{name}\" needs a rigid body");
        localScale = transform.localScale;
    }

    protected override void FixedUpdate()
    {
        // Falling, speed is 0: the vertical speed starts from 0 each step and gravity moves the ball within it.
        Rb.velocity = new Vector2(Rb.velocity.X, speed);
        float y = transform.position.Y;
        if (y >= maxHeight)
        {
            transform.localScale = new Vector3(localScale.X, -localScale.Y, localScale.Z);
            Rb.bodyType = RigidbodyType2D.Dynamic;
            Rb.gravityScale = fallGravity;
            speed = 0f;
        }
        if (y < invisiblePoint)
        {
            Rb.bodyType = RigidbodyType2D.Kinematic;
            speed = startSpeed;
            transform.localScale = localScale;
            gameObject.SetActive(false);
        }
    }

    // A kill plane is recognised but changes nothing: the ball goes back to its pool by height alone.
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("KillPlane"))
            return;
    }
}
