using Hopwood.Core;

namespace Hopwood.Objects;

/// <summary>A heart: gives back health up to the level's full health; it is taken even at full health.</summary>
public class HealthPickup : Component
{
    public int healthToGive;
    public LevelManager theLevelManager;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        theLevelManager.healthCount = Math.Min(theLevelManager.maxHealth, theLevelManager.healthCount + healthToGive);
        theLevelManager.UpdateHeartMeter();
        theLevelManager.healthPick.Play();
        gameObject.SetActive(false);
    }
}
