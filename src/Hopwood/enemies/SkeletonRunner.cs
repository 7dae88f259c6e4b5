namespace Hopwood.Enemies;

/// <summary>Runs one way for ever (left when its speed is negative), until it dies or falls into a kill plane.</summary>
public class SkeletonRunner : Component
{
    public float moveSpeed;
    private bool canMove = true;
    private Rigidbody2D myRigidBody;

    protected override void Start()
    {
        canMove = true;
        myRigidBody = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"SkeletonRunner \"{name}\" needs a rigid body");
    }

    protected override void Update()
    {
        if (!canMove)
            return;
        myRigidBody.velocity = new Vector2(moveSpeed, myRigidBody.velocity.Y);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("KillPlane"))
            gameObject.SetActive(false);
    }
}
