using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>A one-use hazard: it hurts the player once, bursts and puts itself away.</summary>
public class HurtAndDestroy : Component
{
    public int damageToGive;
    private LevelManager levelManager;

    protected override void Start() => levelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        levelManager?.HurtPlayer(damageToGive);
        ObjectPooler.Current?.ShowEnemyDeathParticles(transform);
        gameObject.SetActive(false);
    }
}
