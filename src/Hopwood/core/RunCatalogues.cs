using Hopwood.Progress;

namespace Hopwood.Core;

/// <summary>
/// Hands the save manager on the same object the run's catalogues when the scene didn't set them, so a game-state
/// object placed from a map saves and loads the same data the rest of the game reads.
/// </summary>
public class RunCatalogues : Component
{
    protected override void Awake()
    {
        SaveLoad save = GetComponent<SaveLoad>();
        if (save == null)
            return;
        save.levelsData ??= GameCatalogues.gameData;
        save.actData ??= GameCatalogues.actData;
        save.characterData ??= GameCatalogues.charactersData;
    }
}
