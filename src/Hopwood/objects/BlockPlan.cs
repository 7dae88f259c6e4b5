namespace Hopwood.Objects;

/// <summary>A block in the player's way that gives way to enemies: one that walks into it removes the block.</summary>
public class BlockPlan : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        GameObject other = collision.gameObject;
        if (other.CompareTag("Player"))
            Debug.Log("PlayerCollide");
        if (other.CompareTag("Enemy"))
            gameObject.SetActive(false);
    }
}
