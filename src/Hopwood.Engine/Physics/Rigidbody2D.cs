using System.Numerics;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Hopwood.Engine;

/// <summary>A 2D rigid body. Its object's transform follows the body after each physics step; a transform moved by
/// code (or carried by its parent) between steps moves the body there before the next one.
/// The public fields may be changed at any time: the physics world picks the changes up before its next step, so a
/// switch of body type made from a contact call is simply applied at the next step.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    /// <summary>Linear damping: the speed lost per second, in proportion to the speed.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool freezeRotation;
    /// <summary>Continuous collision detection, for fast small bodies (projectiles) and the player: the way the body
    /// goes in each step is swept, so it stops on what it meets in the step it gets there.</summary>
    public bool continuous;
    public bool startAwake = true;

    // ---- state owned by PhysicsWorld (never copied to a clone) ----
    [NonSerialized] internal AeBody body;
    [NonSerialized] internal List<Collider2D> colliders;
    [NonSerialized] internal bool live;            // body enabled in the world
    [NonSerialized] internal int liveIndex = -1;   // slot in PhysicsWorld.bodies
    [NonSerialized] internal Vector2 pendingForce;
    [NonSerialized] internal Vector2 storedVelocity;
    [NonSerialized] internal float storedAngularVelocity;
    [NonSerialized] internal bool sleepRequested;
    [NonSerialized] internal bool hasMove;
    [NonSerialized] internal Vector2 moveTarget;
    [NonSerialized] internal bool moveActive;
    [NonSerialized] internal nkast.Aether.Physics2D.Common.Vector2 moveRestore;
    [NonSerialized] internal bool awakeBeforeStep;
    [NonSerialized] internal nkast.Aether.Physics2D.Common.Vector2 stepStart; // a continuous body's place before the step
    [NonSerialized] internal float syncedAngle;
    // where the body was when the last step began, and which step that was: drawing blends from there
    [NonSerialized] internal nkast.Aether.Physics2D.Common.Vector2 drawFrom;
    [NonSerialized] internal int drawFromStep = -1;
    // what was last pushed to the physics engine, so field edits are noticed before a step
    [NonSerialized] internal RigidbodyType2D appliedType;
    [NonSerialized] internal float appliedMass, appliedDrag, appliedAngularDrag, appliedGravityScale;
    [NonSerialized] internal bool appliedFreeze, appliedContinuous;
    // where the transform was left after the last step; anything else means code moved it
    [NonSerialized] internal Vector3 syncedPosition;
    [NonSerialized] internal Quaternion syncedRotation;
    [NonSerialized] internal Vector3 syncedScale;

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>World velocity in units per second. Works before the body exists and while it is inactive.</summary>
    public Vector2 velocity
    {
        get => body != null ? PhysicsWorld.ToNum(body.LinearVelocity) : storedVelocity;
        set
        {
            if (body != null) body.LinearVelocity = PhysicsWorld.ToAe(value);
            else storedVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * (180f / MathF.PI) : storedAngularVelocity;
        set
        {
            if (body != null) body.AngularVelocity = value * (MathF.PI / 180f);
            else storedAngularVelocity = value;
        }
    }

    public Vector2 position => new(transform.position.X, transform.position.Y);

    /// <summary>Force: pushes during the next physics step only. Impulse: changes the velocity at once.
    /// Only dynamic bodies are moved by forces.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) { pendingForce += force; return; }
        velocity += force / EffectiveMass;
    }

    /// <summary>Stops the body where it is until something wakes it.</summary>
    public void Sleep()
    {
        if (body != null && live) body.Awake = false;
        else sleepRequested = true;
    }

    public void WakeUp()
    {
        sleepRequested = false;
        if (body != null && live) body.Awake = true;
    }

    public bool IsSleeping() => body != null && live ? !body.Awake : sleepRequested || !startAwake;

    /// <summary>Moves the body to <paramref name="p"/> during the next physics step, sweeping through what lies between
    /// (for kinematic movers).</summary>
    public void MovePosition(Vector2 p)
    {
        hasMove = true;
        moveTarget = p;
    }

    internal float EffectiveMass => mass > 0f ? mass : 1f;

    protected internal override void OnEnable() => GameRuntime.current.physics.EnableBody(this);
    protected internal override void OnDisable() => GameRuntime.current.physics.DisableBody(this);
    protected internal override void OnDestroy() => GameRuntime.current.physics.DestroyBody(this);

    protected internal override void OnCloned()
    {
        live = false;
        liveIndex = -1;
        pendingForce = default;
        sleepRequested = false;
        hasMove = false;
        moveActive = false;
        // Made with the copy rather than when it wakes: a copy prepared ahead of play brings it along.
        colliders = new List<Collider2D>(4);
    }
}
