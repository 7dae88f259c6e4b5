namespace Hopwood.Enemies;

/// <summary>
/// Walks along the ground and, when patrolling, turns back at a ledge (the ground ray finds nothing) or a wall (the
/// wall ray, half as long, meets one). A walker that doesn't patrol waits until it is first seen, then walks straight
/// on for good.
/// </summary>
public class PatrolEnemy : Component
{
    const float WallRayShare = 0.5f;

    private bool canMove;
    public bool facingRight;
    public bool canPatrol;
    public float speed;
    public Transform rayCastDir;
    public float distance;
    private Rigidbody2D rb;
    public int whatIsGround;
    public Vector2 frontRayDirection;
    private Vector3 defualtSize;
    private Vector2 frontRayDirectionStore;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"PatrolEnemy \"{name}\" needs a rigid body");
        if (rayCastDir == null)
            throw new InvalidOperationException($"PatrolEnemy \"{name}\" has no rayCastDir to cast its rays from");
        defualtSize = transform.localScale;
        canMove = canPatrol;
        frontRayDirectionStore = frontRayDirection;
    }

    protected override void OnBecameVisible() => canMove = true;

    protected override void FixedUpdate()
    {
        if (!canMove)
            return;
        // Vertical speed is held at 0: a walker only sinks by one step's gravity at a time.
        rb.velocity = new Vector2(facingRight ? speed : -speed, 0f);
        GetFaceDirection();
        // The wall ray is only cast when there is ground; a missing floor and a wall at once turn it once.
        if (canPatrol && (!HaveGround() || WallOnFront()))
            GetTurnDirection();
    }

    public void GetFaceDirection()
    {
        if (facingRight)
        {
            transform.localScale = defualtSize;
            frontRayDirection = frontRayDirectionStore;
        }
        else
        {
            transform.localScale = new Vector3(-defualtSize.X, defualtSize.Y, defualtSize.Z);
            frontRayDirection = new Vector2(-frontRayDirectionStore.X, frontRayDirectionStore.Y);
        }
    }

    public bool HaveGround()
    {
        var from = rayCastDir.position;
        return Physics2D.Raycast(new Vector2(from.X, from.Y), new Vector2(0f, -1f), distance, whatIsGround);
    }

    public bool WallOnFront()
    {
        var from = rayCastDir.position;
        return Physics2D.Raycast(new Vector2(from.X, from.Y), frontRayDirection, distance * WallRayShare, whatIsGround);
    }

    public void GetTurnDirection() => facingRight = !facingRight;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("KillPlane"))
            gameObject.SetActive(false);
    }
}
