using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// A power-up lying in the level. Every kind marks the player as powered up; only the apple kind also hands over
/// apples and the apple power, which is what lets the main character throw.
/// </summary>
public class PowerUp : Component
{
    /// <summary>The kinds a power-up comes in (not the same numbering as the player's <see cref="PowerType"/>).</summary>
    public enum ThisPower
    {
        apple = 0,
        fire = 1,
        boomRnage = 2,
        Swing = 3,
    }

    public ThisPower thisPowerType;
    public int amount;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        GameMangaer game = GameMangaer.instance;
        game.isPoweredUp = true;
        if (thisPowerType == ThisPower.apple)
        {
            LevelManager levelManager = FindObjectOfType<LevelManager>();
            game.powerType = PowerType.apple;
            game.appleCount += amount;
            levelManager.healthPick.Play();
            levelManager.UpdateAppleMeter();
        }
        gameObject.SetActive(false);
    }
}
