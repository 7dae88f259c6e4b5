using Hopwood.Core;

namespace Hopwood.Films;

/// <summary>
/// An actor of a film: runs left or right at <see cref="activeMoveSpeed"/> by itself and feeds the same animation
/// parameters as the playable characters, so it looks like one. While it may not move its velocity is left alone
/// (it keeps drifting with whatever it had) and only its facing is applied.
/// </summary>
public class CutScenePlayer : Component
{
    const float GroundProbeLength = 0.6f;

    public Rigidbody2D myRigidbody;
    public Animator myAnim;
    public bool isJumping;
    public float speed;
    public float activeMoveSpeed;
    public Transform groundCheckRay;
    public Vector2 direction;
    public float directionX;
    public float directionY;
    public bool runRight;
    public bool facingRight;
    public bool canMove;

    protected override void Awake() => FilmLayers.Setup();

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody2D>();
        myAnim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (myRigidbody == null)
            return;

        // Run or hold: a driven actor gets its running speed every frame, a held one keeps its velocity.
        if (canMove)
        {
            float vx = runRight ? activeMoveSpeed : -activeMoveSpeed;
            myRigidbody.velocity = new Vector2(vx, myRigidbody.velocity.Y);
            facingRight = runRight;
        }

        // Facing.
        transform.localScale = new Vector3(facingRight ? 1f : -1f, 1f, 1f);

        // Animation, as the playable characters feed it.
        if (myAnim != null)
        {
            myAnim.SetFloat("Speed", MathF.Abs(myRigidbody.velocity.X));
            myAnim.SetBool("Grounded", IsGrounded());
        }
    }

    /// <summary>The ground probe: false mid-jump, else a 0.6-unit ray from the probe point along
    /// <see cref="direction"/> against the ground layer.</summary>
    public bool IsGrounded()
    {
        if (isJumping)
            return false;
        Vector3 p = groundCheckRay != null ? groundCheckRay.position : transform.position;
        return Physics2D.Raycast(new Vector2(p.X, p.Y), direction, GroundProbeLength, GameLayers.groundMask);
    }
}
