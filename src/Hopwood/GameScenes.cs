using Hopwood.Engine;

namespace Hopwood;

/// <summary>The game's scenes, by name. Levels and films are Tiled maps; menus and the final screen are built in code.</summary>
public static class GameScenes
{
    public static void Register(GameRuntime rt)
    {
        Content.MenuScenes.Register(rt);
        Content.LevelScenes.Register(rt);
        Content.EndScene.Register(rt);
        rt.scenes.sceneLoaded += Content.GameSounds.PrepareSceneSounds;
    }
}
