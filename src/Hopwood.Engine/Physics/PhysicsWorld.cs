using System.Numerics;

namespace Hopwood.Engine;

/// <summary>The physics of the running game, on Aether.Physics2D. (Being written: steps and events.)</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime rt;
    public Vector2 gravity = new(0f, -9.81f * 3f);

    internal PhysicsWorld(GameRuntime runtime) { rt = runtime; }

    internal void Step(float dt) { }
    internal void DispatchEvents() { }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) => default;
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) { }
    public bool GetIgnoreLayerCollision(int a, int b) => false;
}

public static class Physics2D
{
    public static Vector2 gravity { get => GameRuntime.current.physics.gravity; set => GameRuntime.current.physics.gravity = value; }
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
        => GameRuntime.current.physics.Raycast(origin, direction, distance, layerMask);
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => GameRuntime.current.physics.IgnoreLayerCollision(a, b, ignore);
}
