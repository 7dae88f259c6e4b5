using Hopwood.Engine;

namespace Hopwood;

/// <summary>The game's scenes, by name. Levels are Tiled maps; menus are built in code.</summary>
public static class GameScenes
{
    public static void Register(GameRuntime rt)
    {
        Content.MenuScenes.Register(rt);
        Content.LevelScenes.Register(rt);
        rt.scenes.sceneLoaded += Content.GameSounds.PrepareSceneSounds;
    }
}
