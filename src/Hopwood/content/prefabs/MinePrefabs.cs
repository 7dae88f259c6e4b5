using Hopwood.Engine;

namespace Hopwood.Content;

/// <summary>
/// The mine world's moving decoration: water dripping from the ceiling and lanterns whose flames flicker. Tile layers
/// draw a tile's first frame only, so what moves is placed as an object playing its art's frames.
/// </summary>
[PrefabSet]
public static class MinePrefabs
{
    // In front of the cave's decoration tiles, behind flags and pickups.
    const int DecorSortingOrder = 2;

    public static void Register()
    {
        Prefabs.Register("MineDrip", () => Looping("MineDrip", "mine_drip"));
        Prefabs.Register("MineLantern", () => Looping("MineLantern", "mine_lantern"));
    }

    static GameObject Looping(string name, string art)
    {
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = DecorSortingOrder;
        go.AddComponent<Animator>().runtimeAnimatorController = PowerPrefabs.OneState(name, "Play", SpineArt.Clip("Play", art));
        return go;
    }
}
