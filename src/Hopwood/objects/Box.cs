using Hopwood.Core;

namespace Hopwood.Objects;

/// <summary>A crushing box: it puts away enemies it lands on, kills a player caught in its crush zone and is gone
/// once it falls into a kill plane.</summary>
public class Box : Component
{
    public LevelManager levelManager;

    protected override void Start() => levelManager = FindObjectOfType<LevelManager>();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag("Enemy"))
            collision.gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
            levelManager.PlayerDie();
        if (other.CompareTag("KillPlane"))
            Destroy(gameObject);
    }
}
