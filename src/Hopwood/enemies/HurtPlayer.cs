using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>A trigger that takes health from the player each time the player's body enters it.</summary>
public class HurtPlayer : Component
{
    private LevelManager theLevelManager;
    public int damageToGive;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && theLevelManager != null)
            theLevelManager.HurtPlayer(damageToGive);
    }
}
