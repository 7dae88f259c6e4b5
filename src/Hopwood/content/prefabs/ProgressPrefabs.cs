using System.Numerics;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Content;

/// <summary>
/// Templates of the progress subsystem: the run's save manager and the two unlock triggers. All of them point at the
/// run's shared catalogues, so an unlock made anywhere is seen everywhere.
/// </summary>
[PrefabSet]
public static class ProgressPrefabs
{
    // A trigger a little taller than the player, so walking or jumping through it both count.
    static readonly Vector2 TriggerSize = new Vector2(1f, 3f);

    public static void Register()
    {
        Prefabs.Register("SaveLoad", () =>
        {
            var go = GameObject.CreateTemplate("SaveLoad");
            var save = go.AddComponent<SaveLoad>();
            save.levelsData = GameCatalogues.gameData;
            save.actData = GameCatalogues.actData;
            save.characterData = GameCatalogues.charactersData;
            return go;
        });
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
