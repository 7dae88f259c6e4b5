using Hopwood.Enemies;

namespace Hopwood.Player;

/// <summary>
/// The physics layer of what the player throws. An apple appears at the throwing point, inside its thrower's capsule;
/// meeting the thrower it would hit it on the first step, spend a bounce and fly off course (over the walker it was
/// thrown at). So thrown things meet neither the player's body nor its stomp and head boxes.
/// </summary>
public static class ThrownLayers
{
    public const string Name = "Thrown";
    public const int thrown = 13;

    /// <summary>Names the layer and keeps it apart from the player in the running game's physics; repeating it is harmless.</summary>
    public static void Setup()
    {
        // Every pooled apple asks at its creation; setting the pair again would re-check every collider of the world.
        if (LayerMask.NameToLayer(Name) == thrown && Physics2D.GetIgnoreLayerCollision(thrown, PhysicsLayers.Player)
            && Physics2D.GetIgnoreLayerCollision(thrown, EnemyLayers.hitBox))
            return;
        EnemyLayers.Setup();
        if (LayerMask.NameToLayer(Name) != thrown)
            LayerMask.Define(thrown, Name);
        Physics2D.IgnoreLayerCollision(thrown, PhysicsLayers.Player);
        Physics2D.IgnoreLayerCollision(thrown, EnemyLayers.hitBox);
    }
}
