namespace Hopwood.Engine;

/// <summary>The game's named physics layers, in one place. The physics world defines them when it starts, so
/// <see cref="LayerMask.GetMask"/> and <see cref="LayerMask.NameToLayer"/> know them from the first frame.</summary>
public static class PhysicsLayers
{
    /// <summary>What the player's ground test and the walkers' rays look for.</summary>
    public const int Ground = 8;
    public const int Player = 9;
    public const int Enemy = 10;

    public static int GroundMask => 1 << Ground;

    public static void Define()
    {
        LayerMask.Define(Ground, "Ground");
        LayerMask.Define(Player, "Player");
        LayerMask.Define(Enemy, "Enemy");
    }
}
