using Hopwood.Engine;

namespace Hopwood.Progress;

/// <summary>A trigger in a level that opens an act when the player walks into it while it is enabled, and saves.</summary>
public class ActUnlocker : Component
{
    public ActData actData;
    public string actToUnlock;
    /// <summary>Set in the scene; while false the trigger does nothing.</summary>
    public bool canUnlockAct;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (canUnlockAct && other.CompareTag("Player"))
            UnlockLevel();
    }

    void UnlockLevel()
    {
        Act act = actData.GetActData(actToUnlock);
        if (act == null)
            return;
        act.unlock = true;
        // A level played on its own, without the run's save manager, still opens the act for this run.
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }
}
