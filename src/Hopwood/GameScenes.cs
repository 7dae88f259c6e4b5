using Hopwood.Engine;

namespace Hopwood;

/// <summary>The game's scenes, by name. Levels are Tiled maps; menus are built in code.</summary>
public static class GameScenes
{
    public static void Register(GameRuntime rt)
    {
        // Until the menus exist the game opens on a plain splash.
        rt.scenes.Add("Splash", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
        });
        Content.LevelScenes.Register(rt);
    }
}
