/*
 * Patrols by setting the rigid body's vertical velocity every frame from one direction flag, which
 * flips only once the object has passed the point it is heading for.
 */
namespace Hopwood.Enemies;

/// <summary>Goes up and down between two points, starting downwards whatever the scene says.</summary>
public class SpiderTrap : Component
{
    public float speed;
    public bool movingDown;
    public Transform upPoint;
    public Transform downPoint;
    public Rigidbody2D spiderRB;

    protected override void Start()
    {
        spiderRB = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"SpiderTrap \"{name}\" needs a rigid body");
        if (upPoint == null || downPoint == null)
            throw new InvalidOperationException($"SpiderTrap \"{name}\" needs both an upPoint and a downPoint");
        movingDown = true;
    }

    protected override void Update()
    {
        float y = transform.position.Y;
        // With downPoint at height 2, y = 2 still descends and 1.9 turns it; while rising, only
        // upPoint is tested, so the overshoot can't flip it back.
        if (movingDown && y < downPoint.position.Y)
            movingDown = false;
        else if (!movingDown && y > upPoint.position.Y)
            movingDown = true;
        // Sideways velocity is kept; a negative speed would drive it away from the point being
        // tested.
        spiderRB.velocity = new Vector2(spiderRB.velocity.X, movingDown ? -speed : speed);
    }
}
