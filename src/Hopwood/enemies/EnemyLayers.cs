namespace Hopwood.Enemies;

/// <summary>
/// The physics layer of the worm pipes' triggers. The trigger must notice the player standing on the pipe but not
/// the worm passing through it (the worm would hold itself down), so the layer doesn't meet the enemy layer.
/// </summary>
public static class EnemyLayers
{
    public const string PipeSensorName = "PipeSensor";
    public const int pipeSensor = 11;

    /// <summary>Names the layer and keeps it apart from enemies in the running game's physics; repeating it is harmless.</summary>
    public static void Setup()
    {
        if (LayerMask.NameToLayer(PipeSensorName) != pipeSensor)
            LayerMask.Define(pipeSensor, PipeSensorName);
        Physics2D.IgnoreLayerCollision(pipeSensor, PhysicsLayers.Enemy);
    }
}
