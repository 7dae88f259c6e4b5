using Hopwood.Engine;

namespace Hopwood;

/// <summary>What the host needs to start the game: the scenes it knows and the one it starts in.</summary>
public static class Boot
{
    /// <summary>The scene a normal start opens.</summary>
    public static string firstScene = "Splash";

    /// <summary>Registers every scene of the game with the runtime's scene registry. Each subsystem adds its own
    /// scenes in <see cref="GameScenes"/>.</summary>
    public static void RegisterScenes(GameRuntime rt) => GameScenes.Register(rt);
}
