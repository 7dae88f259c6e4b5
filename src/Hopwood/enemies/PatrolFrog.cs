namespace Hopwood.Enemies;

/// <summary>Turns to face its way between two points. It moves nothing itself: the frog's hops (<see cref="FrogHop"/>)
/// carry it.</summary>
public class PatrolFrog : Component
{
    static readonly Vector3 FacingRight = new(1f, 1f, 1f);
    static readonly Vector3 FacingLeft = new(-1f, 1f, 1f);

    public Transform rightPoint;
    public Transform leftPoint;
    public float moveSpeed;
    private Rigidbody2D myRigidbody;
    public bool movingRight;

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody2D>();
        if (leftPoint == null || rightPoint == null)
            throw new InvalidOperationException($"PatrolFrog \"{name}\" needs both a leftPoint and a rightPoint");
    }

    protected override void Update()
    {
        movingRight = PatrolTurn.Next(transform, movingRight, leftPoint, rightPoint);
        transform.localScale = movingRight ? FacingRight : FacingLeft;
    }
}
