namespace Hopwood.Enemies;

/// <summary>Walks back and forth between two points, turning once it has passed beyond one.</summary>
public class SkeletonPatrol : Component
{
    static readonly Vector3 FacingRight = new(1f, 1f, 1f);
    static readonly Vector3 FacingLeft = new(-1f, 1f, 1f);

    public Transform leftPoint;
    public Transform rightPoint;
    public float moveSpeed;
    private Rigidbody2D myRigidbody;
    public bool movingRight;

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"SkeletonPatrol \"{name}\" needs a rigid body");
        if (leftPoint == null || rightPoint == null)
            throw new InvalidOperationException($"SkeletonPatrol \"{name}\" needs both a leftPoint and a rightPoint");
    }

    protected override void Update()
    {
        movingRight = PatrolTurn.Next(transform, movingRight, leftPoint, rightPoint);
        var v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(movingRight ? moveSpeed : -moveSpeed, v.Y);
        // Absolute scales: whatever size the scene gave it, it shows as 1 or −1.
        transform.localScale = movingRight ? FacingRight : FacingLeft;
    }
}

/// <summary>The turning rule the skeleton and the frog share: turn left once past the right point; turn right once
/// past the left point (which also resets the scale).</summary>
static class PatrolTurn
{
    public static bool Next(Transform self, bool movingRight, Transform leftPoint, Transform rightPoint)
    {
        float x = self.position.X;
        if (movingRight)
        {
            if (x > rightPoint.position.X)
                movingRight = false;
            else
                return true;
        }
        if (x < leftPoint.position.X)
        {
            movingRight = true;
            self.localScale = new Vector3(1f, 1f, 1f);
        }
        return movingRight;
    }
}
