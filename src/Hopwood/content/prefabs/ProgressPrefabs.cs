using System.Numerics;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Content;

/// <summary>
/// Templates of the progress subsystem: the two unlock triggers, pointing at the run's shared catalogues so an unlock
/// made in any level is seen everywhere. (The save manager rides on the game-state object.)
/// </summary>
[PrefabSet]
public static class ProgressPrefabs
{
    // A trigger a little taller than the player, so walking or jumping through it both count.
    static readonly Vector2 TriggerSize = new Vector2(1f, 3f);

    public static void Register()
    {
        Prefabs.Register("LevelUnlocker", () =>
        {
            var go = Trigger("LevelUnlocker");
            go.AddComponent<LevelUnlocker>().gameData = GameCatalogues.gameData;
            return go;
        });
        Prefabs.Register("ActUnlocker", () =>
        {
            var go = Trigger("ActUnlocker");
            go.AddComponent<ActUnlocker>().actData = GameCatalogues.actData;
            return go;
        });
    }

    static GameObject Trigger(string name)
    {
        var go = GameObject.CreateTemplate(name);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = TriggerSize;
        return go;
    }
}
