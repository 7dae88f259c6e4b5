namespace Hopwood.Enemies;

/// <summary>Tells the first boss's animation when it is in the air, so it shows its jump and landing poses.</summary>
public class Boss1Look : Component
{
    // Slower than this, up or down, counts as standing.
    const float AirSpeed = 0.5f;

    private Rigidbody2D rb;
    private Animator anim;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
    }

    protected override void Update() => anim.SetBool("Airborne", MathF.Abs(rb.velocity.Y) > AirSpeed);
}
