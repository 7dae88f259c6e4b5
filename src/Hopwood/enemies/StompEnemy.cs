namespace Hopwood.Enemies;

/// <summary>
/// The player's stomp box (a trigger under the feet, on while falling): every enemy it lands on is hit once and the
/// player bounces up. Bounce pads reach the player through it too.
/// </summary>
public class StompEnemy : Component
{
    // Boxed once: the hit message carries the same 1 every time.
    static readonly object stompDamage = 1;

    public float bounceForce = 3f;
    private Rigidbody2D playerRigidbody;

    protected override void Start()
    {
        playerRigidbody = transform.parent?.gameObject.GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"StompEnemy on \"{name}\" must sit on a child of the player's rigid body");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Enemy"))
            return;
        var v = playerRigidbody.velocity;
        playerRigidbody.velocity = new Vector2(v.X, bounceForce);
        // The burst shows at every stomp, whether or not the enemy dies of it.
        ObjectPooler.Current?.ShowEnemyDeathParticles(other.transform);
        other.gameObject.SendMessage("GotHit", stompDamage, SendMessageOptions.DontRequireReceiver);
    }

    public void JumpByBouncingObject(float BounceForce)
    {
        var v = playerRigidbody.velocity;
        playerRigidbody.velocity = new Vector2(v.X, BounceForce);
    }
}
