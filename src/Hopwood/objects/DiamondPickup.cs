using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Objects;

/// <summary>A gem: the player's touch adds its value and saves at once; a gem that falls into a kill plane is gone.</summary>
public class DiamondPickup : Component
{
    public int gemValue;
    public LevelManager theLevelManager;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
        {
            GameMangaer.instance.gemsCount = Counters.Add(GameMangaer.instance.gemsCount, gemValue);
            theLevelManager.UpdateGemMeter();
            theLevelManager.healthPick.Play();
            // Gems are worth keeping through a crash: every one is written at once.
            if (SaveLoad.instance.IsAlive())
                SaveLoad.instance.Save();
            Destroy(gameObject);
        }
        if (other.CompareTag("KillPlane"))
            Destroy(gameObject);
    }
}
