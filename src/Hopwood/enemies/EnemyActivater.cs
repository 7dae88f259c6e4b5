namespace Hopwood.Enemies;

/// <summary>Keeps an enemy hidden until the player walks into this trigger; once shown it stays.</summary>
public class EnemyActivater : Component
{
    public GameObject enemyToBeActivate;

    protected override void Start()
    {
        if (enemyToBeActivate == null)
            throw new InvalidOperationException($"EnemyActivater \"{name}\" has no enemyToBeActivate");
        enemyToBeActivate.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && enemyToBeActivate != null)
            enemyToBeActivate.SetActive(true);
    }
}
