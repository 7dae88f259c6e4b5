using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>An apple lying in the level: the player's touch adds apples to throw, without giving the apple power.</summary>
public class PickableProjectile : Component
{
    public int amountOfAppleToGive;
    private LevelManager levelManager;

    protected override void Start() => levelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        GameMangaer.instance.appleCount += amountOfAppleToGive;
        levelManager.healthPick.Play();
        levelManager.UpdateAppleMeter();
        gameObject.SetActive(false);
    }
}
