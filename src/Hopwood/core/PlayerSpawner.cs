using Hopwood.Progress;

namespace Hopwood.Core;

/// <summary>
/// Creates the chosen playable character at its own place when the level starts. It starts before everything else
/// in the scene, because the level manager and the camera look the player up in their own start.
/// </summary>
[ExecutionOrder(-100)]
public class PlayerSpawner : Component
{
    public CharactersData characterData;
    public bool alreadySpawn;

    /// <summary>
    /// Gives a character without a player template the one registered for its id. The catalogues are plain data
    /// made before any template exists, so the prefab set installs this when it registers.
    /// </summary>
    public static Func<int, GameObject> characterPrefabFor;

    protected override void Start()
    {
        // A level made in the map editor can't point at the run's catalogue; it is the one the save manager holds.
        characterData ??= SaveLoad.instance.IsAlive() && SaveLoad.instance.characterData != null
            ? SaveLoad.instance.characterData
            : GameCatalogues.charactersData;
        Character character = characterData.GetCharacter(GameMangaer.instance.selectedPlayer);
        if (character == null)
            return;
        if (character.characterPrefab == null && characterPrefabFor != null)
            character.characterPrefab = characterPrefabFor(character.id);
        if (character.characterPrefab == null)
        {
            Debug.Log($"Character {character.id} ({character.name}) has no player template; nobody is spawned");
            return;
        }
        Instantiate(character.characterPrefab, transform.position, transform.rotation);
    }
}
