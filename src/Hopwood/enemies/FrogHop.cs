namespace Hopwood.Enemies;

/// <summary>What moves a frog: a hop the way it faces (its x scale) every <see cref="hopInterval"/> seconds while it
/// sits on the ground. <see cref="PatrolFrog"/> turns it between its points.</summary>
public class FrogHop : Component
{
    public float hopInterval = 1.2f;
    public Vector2 hopSpeed = new(2.5f, 7f);
    public int whatIsGround;
    public float groundRay = 0.6f;

    private Rigidbody2D body;
    private float nextHop;

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"FrogHop \"{name}\" needs a rigid body");
        nextHop = Time.time + hopInterval;
    }

    protected override void FixedUpdate()
    {
        var p = transform.position;
        bool grounded = Physics2D.Raycast(new Vector2(p.X, p.Y), new Vector2(0f, -1f), groundRay, whatIsGround);
        if (!grounded)
            return;
        if (Time.time < nextHop)
        {
            // Sitting: no sliding on from the last hop.
            body.velocity = new Vector2(0f, body.velocity.Y);
            return;
        }
        float dir = transform.localScale.X < 0f ? -1f : 1f;
        body.velocity = new Vector2(hopSpeed.X * dir, hopSpeed.Y);
        nextHop = Time.time + hopInterval;
    }
}
