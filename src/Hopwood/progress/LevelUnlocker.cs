using Hopwood.Engine;

namespace Hopwood.Progress;

/// <summary>A trigger in a level that opens another level when the player walks into it, and saves at once.</summary>
public class LevelUnlocker : Component
{
    public GameData gameData;
    public string levelToUnlock;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
            UnlockLevel();
    }

    /// <summary>Unlocks <see cref="levelToUnlock"/> and saves; an unknown name unlocks nothing and saves nothing.</summary>
    public void UnlockLevel()
    {
        Level level = gameData.GetLevel(levelToUnlock);
        if (level == null)
            return;
        level.unlock = true;
        // A level played on its own, without the run's save manager, still opens the level for this run.
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }
}
