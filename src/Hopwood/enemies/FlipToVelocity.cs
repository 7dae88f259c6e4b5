namespace Hopwood.Enemies;

/// <summary>Mirrors the sprite to the way the body moves, for enemies whose movement leaves their scale alone (the
/// runner, the bat): the art faces right.</summary>
public class FlipToVelocity : Component
{
    private SpriteRenderer sr;
    private Rigidbody2D body;

    protected override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
        body = GetComponent<Rigidbody2D>();
    }

    protected override void LateUpdate()
    {
        if (sr == null || body == null)
            return;
        float vx = body.velocity.X;
        if (vx < -0.01f)
            sr.flipX = true;
        else if (vx > 0.01f)
            sr.flipX = false;
    }
}
