using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Services;

/// <summary>
/// Makes sure the run-wide objects exist — the game state and save manager, the music player, the advert manager,
/// the analytics reporter and the frame-time read-out — creating only those the run does not have yet, then goes.
/// Every scene that can be the first one holds it.
/// </summary>
[ExecutionOrder(-1000)]
public class RunServices : Component
{
    protected override void Awake()
    {
        if (!GameMangaer.instance.IsAlive())
            Bring(Prefabs.Has("GameState") ? "GameState" : null);
        if (!SaveLoad.instance.IsAlive())
            Bring("SaveLoad");
        if (!MusicManager.instance.IsAlive())
            Bring("MusicManager");
        if (!AdsManager.instance.IsAlive())
            Bring("AdsManager");
        if (!MyAnalytics.instance.IsAlive())
            Bring("MyAnalytics");
        if (!FPSDisplay.instance.IsAlive())
            Bring("FPSDisplay");
        Destroy(gameObject);
    }

    static void Bring(string prefab)
    {
        if (prefab == null)
        {
            // No game-state template yet: the bare state, with the defaults its class gives.
            new GameObject("GameMangaer").AddComponent<GameMangaer>();
            return;
        }
        Instantiate(Prefabs.Get(prefab));
    }
}
