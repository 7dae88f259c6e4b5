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
        // Last: a map of the player's never takes a name the game's own scenes have.
        Content.UserLevels.Register(rt);
        // After the level screens: a reload puts the pause panel back up if it was.
        Content.LiveReload.Attach(rt);
        rt.scenes.sceneLoaded += Content.GameSounds.PrepareSceneSounds;
    }
}
