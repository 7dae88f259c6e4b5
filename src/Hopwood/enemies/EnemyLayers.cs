namespace Hopwood.Enemies;

/// <summary>
/// The physics layer of the worm pipes' triggers. The trigger must notice the player standing on the pipe but
/// neither the worm passing through it (the worm would hold itself down) nor the player's stomp and head boxes,
/// whose comings and goings around the body (on at every fall, off at landing) would let the worm out from under a
/// player who stands there. So it meets neither the enemy layer nor the hit boxes' own layer.
/// </summary>
public static class EnemyLayers
{
    public const string PipeSensorName = "PipeSensor";
    public const int pipeSensor = 11;
    public const string HitBoxName = "HitBox";
    public const int hitBox = 12;

    /// <summary>Names the layer and keeps it apart from enemies in the running game's physics; repeating it is harmless.</summary>
    public static void Setup()
    {
        if (LayerMask.NameToLayer(PipeSensorName) != pipeSensor)
            LayerMask.Define(pipeSensor, PipeSensorName);
        if (LayerMask.NameToLayer(HitBoxName) != hitBox)
            LayerMask.Define(hitBox, HitBoxName);
        Physics2D.IgnoreLayerCollision(pipeSensor, PhysicsLayers.Enemy);
        Physics2D.IgnoreLayerCollision(pipeSensor, hitBox);
    }
}
