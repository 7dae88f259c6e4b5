/*
 * Update settles the direction in movingRight from the boss's x, then derives both speed and
 * facing from it, using the body and points that Start insists on. Touches go separately to the
 * level manager.
 */
using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>The second boss's walk: back and forth between its two points, hurting the player on every new touch.
/// Its art faces left at positive scale.</summary>
public class BossEnemy : Component
{
    static readonly Vector3 FacingRight = new(-1f, 1f, 1f);
    static readonly Vector3 FacingLeft = new(1f, 1f, 1f);

    private LevelManager theLevelManager;
    public Transform leftPoint;
    public Transform rightPoint;
    public float moveSpeed;
    private Rigidbody2D myRigidbody;
    public bool movingRight;
    public int enemyHealth = 2;
    public int damageToGive;

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"BossEnemy \"{name}\" needs a rigid body");
        if (leftPoint == null || rightPoint == null)
            throw new InvalidOperationException($"BossEnemy \"{name}\" needs both a leftPoint and a rightPoint");
        // Unlike the body and points, this may be missing: the boss still walks, but its touch
        // does nothing.
        theLevelManager = FindObjectOfType<LevelManager>();
    }

    protected override void Update()
    {
        float x = transform.position.X;
        // leftPoint must lie left of rightPoint: with left at 5 and right at 2, a boss at 3 moving
        // right turns twice in one pass and walks on.
        if (movingRight && x > rightPoint.position.X)
            movingRight = false;
        if (!movingRight && x < leftPoint.position.X)
            movingRight = true;
        var v = myRigidbody.velocity;
        // Keeps the vertical speed, so falling goes on.
        myRigidbody.velocity = new Vector2(movingRight ? moveSpeed : -moveSpeed, v.Y);
        // Overwrites any other scale set on the object.
        transform.localScale = movingRight ? FacingRight : FacingLeft;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && theLevelManager != null)
            theLevelManager.HurtPlayer(damageToGive);
    }
}
