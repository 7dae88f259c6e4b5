using System.Numerics;

namespace Hopwood.Engine;

/// <summary>A 2D rigid body. Its object's transform follows the body after each physics step.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool freezeRotation;
    /// <summary>Continuous collision detection, for fast small bodies (projectiles).</summary>
    public bool continuous;
    public bool startAwake = true;

    [NonSerialized] internal object body; // the physics engine's body, owned by PhysicsWorld
    [NonSerialized] internal Vector2 pendingForce;
    [NonSerialized] internal Vector2 storedVelocity;

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public Vector2 velocity { get => storedVelocity; set => storedVelocity = value; }
    public float angularVelocity { get; set; }
    public Vector2 position => new(transform.position.X, transform.position.Y);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) { }
    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
    public void MovePosition(Vector2 p) { }
}
