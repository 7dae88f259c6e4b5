using Hopwood.Core;

namespace Hopwood.Objects;

/// <summary>A coin: the player's touch adds its value to the coin count and puts it away.</summary>
public class Coin : Component
{
    public LevelManager theLevelManager;
    public int coinValue;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        theLevelManager.Addcoins(coinValue);
        gameObject.SetActive(false);
    }
}
