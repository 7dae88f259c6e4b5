namespace Hopwood.Core;

/// <summary>
/// The physics layers the game names. Terrain sits on "Ground", which the player's ground test casts against.
/// The layer is found by its name; the engine names it when its physics starts, and this only gives it a number
/// when no physics world has done so yet (tools that build prefabs without a running game).
/// </summary>
public static class GameLayers
{
    public const string Ground = "Ground";
    const int GroundLayer = 8;

    public static int ground
    {
        get
        {
            int l = LayerMask.NameToLayer(Ground);
            return l >= 0 ? l : LayerMask.Define(GroundLayer, Ground);
        }
    }

    /// <summary>A mask holding only the ground layer.</summary>
    public static int groundMask => 1 << ground;
}
