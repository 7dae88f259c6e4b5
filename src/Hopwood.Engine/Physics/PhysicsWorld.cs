using System.Reflection;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AeVec = nkast.Aether.Physics2D.Common.Vector2;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hopwood.Engine;

/// <summary>
/// The physics of the running game, on Aether.Physics2D (engine units are Aether metres, y up).
///
/// One step: queued changes → each body takes over its component's fields (type, mass, damping...), follows a
/// transform moved by code, gets its gravity-scale and one-step forces, and (if awake) its colliders take over edits
/// of their shape, trigger flag and layer → the same for colliders without a body → the Aether step, during which
/// contacts are counted per collider pair → transforms take the bodies' positions. The enter and exit calls gathered
/// meanwhile go out in <see cref="DispatchEvents"/>, after the step, so game code never runs while the Aether world
/// is locked.
///
/// After the Aether step, continuous bodies are swept (PhysicsWorld.Sweeps.cs) and trigger pairs without a dynamic
/// body are tested for overlap (PhysicsWorld.Overlaps.cs), both counted like contacts.
///
/// Steady play allocates nothing: triggers are ordinary fixtures whose contacts are kept out of the solver (Aether's
/// sensors allocate in every overlap test), Aether's time of impact is off (it allocates in each check; continuous
/// bodies are swept here instead), overlap queries are tested here, and the contact calls reuse two
/// <see cref="Collision2D"/> objects — a receiver must not keep the one it is given.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes thinner than this are widened to it: Aether rejects degenerate polygons.</summary>
    internal const float MinHalfExtent = 0.005f;
    /// <summary>A ray "without end" is cast this far.</summary>
    private const float RayMaxDistance = 10000f;
    /// <summary>Handlers that keep raising contact calls are cut off after this many in one dispatch.</summary>
    private const int MaxEventsPerDispatch = 100000;

    private readonly GameRuntime rt;
    public Vector2 gravity = new(0f, -9.81f * 3f);

    internal World world;
    private readonly uint[] layerCollisions = new uint[32];
    internal readonly List<Rigidbody2D> bodies = new(128);
    internal readonly List<Collider2D> colliders = new(256);
    private readonly List<TerrainCollider2D> terrains = new(4);
    /// <summary>Live colliders on their own static body (no rigid body above them).</summary>
    private readonly List<Collider2D> standalone = new(256);
    private readonly List<Collider2D> changedColliders = new(16);
    private readonly List<PhysicsEvent> events = new(64);
    private readonly List<Collider2D> silentColliders = new(16);
    private readonly List<Shape> shapeScratch = new(4);
    private readonly List<(Component who, bool enable)> lockedQueue = new(8);
    private readonly Collision2D collisionA = new(), collisionB = new();
    private bool suppressEnd;

    // cached delegates and their state: queries must not allocate
    private readonly RayCastReportFixtureDelegate rayCallback;
    private bool rayUpward;
    private readonly QueryReportFixtureDelegate overlapCallback;
    private int queryMask;
    private Collider2D rayHit;
    private float rayFraction;
    private AeVec rayPoint, rayNormal;
    private Collider2D overlapHit;
    private readonly AeVec[] queryCorners = new AeVec[4];
    private int queryCornerCount;
    private float queryRadius;
    private AeVec queryCentre;
    private bool queryIsPoint;
    private AABB queryBounds;

    /// <summary>Time spent in <see cref="Step"/> and <see cref="DispatchEvents"/> (Stopwatch ticks), and of the step's
    /// share the part inside Aether's own World.Step, for the benchmark.</summary>
    internal long stepTicks, dispatchTicks, aetherTicks;
    internal int stepCount;

    /// <summary>Shapes made so far. A shape is made once for each form a collider takes (a box turned round has two);
    /// steady play makes none, so the tests can tell a first-time build from garbage.</summary>
    public int shapesBuilt { get; private set; }
    /// <summary>The contacts the physics engine holds now. It keeps ended ones for reuse: only a count above any
    /// reached before in this world makes new ones.</summary>
    public int contactCount => world.ContactManager.ContactCount;
    /// <summary>Times a collider's list of touches had to grow: a collider touching more at once than ever before in
    /// this world. Growth, not garbage, as with <see cref="shapesBuilt"/>.</summary>
    public int touchListsGrown { get; private set; }

    /// <summary>The physics engine's own working buffers (the world's, its island's, its contact manager's, its
    /// broadphase's and tree's arrays, stacks and lists, and the contacts it has made), summed: they grow the first time
    /// a world needs more (more pairs or contacts at once, a deeper tree query than ever before). Read through
    /// reflection, for the tests to tell that growth from garbage; the game never reads it.</summary>
    public long engineBuffers
    {
        get
        {
            object bp = world.ContactManager.BroadPhase;
            object tree = bp.GetType().GetField("_tree", AnyField)?.GetValue(bp);
            long sum = BufferSizes(world) + BufferSizes(world.Island) + BufferSizes(world.ContactManager) + BufferSizes(bp) + BufferSizes(tree);
            // Contacts made so far: the ones held and the ended ones pooled for reuse (a ring from the pool's head).
            var cm = world.ContactManager;
            sum += cm.ContactCount;
            if (typeof(ContactManager).GetField("_contactPoolList", AnyField)?.GetValue(cm) is nkast.Aether.Physics2D.Dynamics.Contacts.Contact head)
                for (var c = head.Next; c != null && c != head; c = c.Next) sum++;
            return sum;
        }
    }

    const BindingFlags AnyField = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The lengths of an object's array fields and the capacities of its stacks and lists.</summary>
    static long BufferSizes(object o)
    {
        if (o == null) return 0;
        long sum = 0;
        foreach (var f in o.GetType().GetFields(AnyField))
        {
            object v = f.GetValue(o);
            if (v is Array a) sum += a.Length;
            else if (v != null && v.GetType().IsGenericType && v.GetType().Namespace == "System.Collections.Generic")
            {
                if (v.GetType().GetProperty("Capacity")?.GetValue(v) is int cap) sum += cap;
                else if (v.GetType().GetField("_array", AnyField)?.GetValue(v) is Array inner) sum += inner.Length;
            }
        }
        return sum;
    }

    private void AddTouch(Collider2D c, ContactTouch touch)
    {
        if (c.touches.Count == c.touches.Capacity) touchListsGrown++;
        c.touches.Add(touch);
    }

    internal PhysicsWorld(GameRuntime runtime)
    {
        rt = runtime;
        PhysicsLayers.Define();
        Array.Fill(layerCollisions, ~0u);
        world = NewWorld();
        rayCallback = OnRayHit;
        overlapCallback = OnOverlapCandidate;
    }

    private World NewWorld()
    {
        var w = new World(ToAe(gravity));
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        w.ContactManager.ContactFilter = LayersCollide;
        w.ContactManager.PreSolve = BeforeSolve;
        return w;
    }

    private static bool solverWarmed;

    /// <summary>Steps a small world of its own for half a second (a box and a ball dropped on a floor outline, a ray
    /// and a query) and drops it, once a run. Aether's broad phase, contacts and solver over its own value types are
    /// compiled at their first call even in a precompiled build: a loading frame pays for that instead of the frame
    /// that builds the first level. Aether keeps scratch state in statics, so this runs on the game's own thread; the
    /// game's world is not touched.</summary>
    public static void WarmUpSolver()
    {
        if (solverWarmed) return;
        solverWarmed = true;
        var w = new World(new AeVec(0f, -30f));
        var floor = w.CreateBody(AeVec.Zero, 0f, BodyType.Static);
        floor.Add(new Fixture(new ChainShape(new nkast.Aether.Physics2D.Common.Vertices { new(-6f, 0f), new(-6f, -1f), new(6f, -1f), new(6f, 0f) }, createLoop: true)));
        var box = w.CreateBody(new AeVec(-1f, 0.6f), 0f, BodyType.Dynamic);
        box.Add(new Fixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(0.5f, 0.5f), 1f)));
        var ball = w.CreateBody(new AeVec(1f, 2f), 0f, BodyType.Dynamic);
        ball.Add(new Fixture(new CircleShape(0.5f, 1f)));
        for (int i = 0; i < 30; i++) w.Step(1f / 60f);
        w.RayCast((_, _, _, fraction) => fraction, new AeVec(-5f, 3f), new AeVec(5f, -0.5f));
        var bounds = new AABB(new AeVec(-2f, -1f), new AeVec(2f, 3f));
        w.QueryAABB(_ => true, ref bounds);
    }

    /// <summary>
    /// A new scene gets an empty world of its own when nothing physical outlived the old one. Aether's contact order
    /// follows its proxy ids, which come from the whole history of the world; a fresh world makes a level play the same
    /// whichever way it was reached, and its replay hold after the menus as it does on its own.
    /// </summary>
    internal void StartAfresh()
    {
        if (world.IsLocked || world.BodyList.Count > 0 || bodies.Count > 0 || colliders.Count > 0)
            return;
        world = NewWorld();
        // the sweeps and overlap passes keep the old world's broad phase otherwise
        broadPhase = null;
    }

    public int bodyCount => bodies.Count;
    public int colliderCount => colliders.Count;

    // Contacts a level holds at once, with room to spare: the solver's working arrays are made this big at the load.
    private const int ContactsPrepared = 128;

    /// <summary>
    /// Makes the solver's working arrays at the end of a scene's build, big enough for every body the scene has and
    /// <see cref="ContactsPrepared"/> contacts, so that the first steps of play don't make them (Aether makes them on
    /// demand, at the first step and whenever more bodies or contacts take part than ever before).
    /// </summary>
    internal void PrepareForPlay()
    {
        if (world.IsLocked) return;
        ReportMissingInternals();
        world.Island.Reset(world.BodyList.Count + 32, ContactsPrepared, world.JointList.Count + 8, world.ContactManager);
        world.Island.Clear();
        PrepareContactSolver(world.Island);
        // The world's search through touching bodies for islands keeps a stack of them as well.
        if (stackField?.GetValue(world) is Body[] stack && stack.Length < world.BodyList.Count + 32)
            stackField.SetValue(world, new Body[world.BodyList.Count + 32]);
        FillContactPool(world.ContactManager, ContactsPrepared);
        if (world.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> broadPhase) WidenBroadPhaseBuffers(broadPhase);
    }

    // The broad phase lists the proxies that moved in a step and the pairs it finds among them, in arrays that it
    // doubles whenever a step has more than ever before (many bodies falling at once). They are made this big at the
    // load instead, the moves listed so far kept in their order; should a later Aether name them otherwise, they grow
    // in play again.
    private const int BroadPhaseBuffer = 256;
    private static readonly FieldInfo moveBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_moveBuffer", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo moveCapacityField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_moveCapacity", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo moveCountField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_moveCount", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo pairBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairBuffer", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo pairCapacityField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairCapacity", BindingFlags.Instance | BindingFlags.NonPublic);

    private static void WidenBroadPhaseBuffers(DynamicTreeBroadPhase<FixtureProxy> broadPhase)
    {
        if (moveBufferField?.GetValue(broadPhase) is int[] moves && moves.Length < BroadPhaseBuffer
            && moveCapacityField?.GetValue(broadPhase) is int moveCapacity && moveCapacity == moves.Length
            && moveCountField?.GetValue(broadPhase) is int moveCount)
        {
            var wider = new int[BroadPhaseBuffer];
            Array.Copy(moves, wider, moveCount);
            moveBufferField.SetValue(broadPhase, wider);
            moveCapacityField.SetValue(broadPhase, BroadPhaseBuffer);
        }
        if (pairBufferField?.GetValue(broadPhase) is Array pairs && pairs.Length < BroadPhaseBuffer
            && pairCapacityField?.GetValue(broadPhase) is int pairCapacity && pairCapacity == pairs.Length)
        {
            // the pairs are found afresh in every step: nothing to keep
            pairBufferField.SetValue(broadPhase, Array.CreateInstance(pairs.GetType().GetElementType(), BroadPhaseBuffer));
            pairCapacityField.SetValue(broadPhase, BroadPhaseBuffer);
        }
    }

    // Aether puts every contact that ends into a pool and takes each new one from it, making one only when the pool
    // is empty: so a level makes a contact in play whenever more pairs touch than ever before. The pool is filled
    // with the level instead, with contacts made as Aether makes them (the constructor it calls, then pushed as its
    // own Destroy pushes them); a pooled contact is reset before it is used, so it plays as a new one would. Should a
    // later Aether keep its pool otherwise, nothing is filled and the contacts are made in play again.
    private static readonly FieldInfo contactPoolField = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly PropertyInfo contactNextProperty = typeof(Contact).GetProperty("Next", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly ConstructorInfo contactConstructor = typeof(Contact).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors, typeof(Contact))]
    private static void FillContactPool(ContactManager manager, int count)
    {
        if (contactPoolField == null || contactNextProperty?.SetMethod == null || contactConstructor == null) return;
        if (contactPoolField.GetValue(manager) is not Contact head) return;
        int pooled = 0;
        // the pool is a chain from its head back round to the head
        for (var c = contactNextProperty.GetValue(head) as Contact; c != null && c != head && pooled < count; c = contactNextProperty.GetValue(c) as Contact)
            pooled++;
        object[] none = [null, 0, null, 0];
        for (; pooled < count; pooled++)
        {
            var contact = (Contact)contactConstructor.Invoke(none);
            contactNextProperty.SetValue(contact, contactNextProperty.GetValue(head));
            contactNextProperty.SetValue(head, contact);
        }
    }

    private static readonly FieldInfo stackField = typeof(World).GetField("_stack", BindingFlags.Instance | BindingFlags.NonPublic);

    // A build without one of the parts of Aether prepared above by name (a later Aether, a release whose trimming
    // dropped it) plays the same, only making those things in play: the log says so, once a run, since the
    // garbage per frame then grows with no other sign of why.
    private static int missingReported;

    private void ReportMissingInternals()
    {
        if (Interlocked.Exchange(ref missingReported, 1) != 0) return;
        string missing = MissingInternals();
        if (missing != null)
            rt.log.Write($"Physics: Aether's {missing} not found: made in play instead of at the load", false);
    }

    /// <summary>The parts of Aether the load prepares by name that this build doesn't have, or null.</summary>
    internal static string MissingInternals()
    {
        var missing = new List<string>();
        if (stackField == null) missing.Add("island stack");
        if (solverField == null || velocityConstraintsField == null || positionConstraintsField == null) missing.Add("contact solver's constraints");
        if (contactPoolField == null || contactNextProperty?.SetMethod == null || contactConstructor == null) missing.Add("contact pool");
        if (moveBufferField == null || moveCapacityField == null || moveCountField == null || pairBufferField == null || pairCapacityField == null)
            missing.Add("broad phase's buffers");
        return missing.Count == 0 ? null : string.Join(", ", missing);
    }

    // Aether keeps the contact solver's constraints to itself and makes them at the first step that solves a
    // contact; they are plain objects, made here in the same way. Should a later Aether name them otherwise, they
    // are simply made at that first step again.
    private static readonly FieldInfo solverField = typeof(Island).GetField("_contactSolver", BindingFlags.Instance | BindingFlags.NonPublic);

    private static void PrepareContactSolver(Island island)
    {
        var solver = solverField?.GetValue(island);
        if (solver == null) return;
        Prepare(solver, velocityConstraintsField);
        Prepare(solver, positionConstraintsField);
    }

    // Named on the solver's own type, so a trimmed build keeps these fields; the constructors of their element types
    // (Aether's constraint classes, made through the field's type) are kept by the attributes on Prepare.
    private static readonly FieldInfo velocityConstraintsField =
        typeof(ContactSolver).GetField("_velocityConstraints", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo positionConstraintsField =
        typeof(ContactSolver).GetField("_positionConstraints", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors, typeof(ContactVelocityConstraint))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors, typeof(ContactPositionConstraint))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The constraint classes' constructors are kept by the DynamicDependency attributes above.")]
    private static void Prepare(object solver, FieldInfo field)
    {
        var type = field?.FieldType.GetElementType();
        if (type == null || field.GetValue(solver) is Array { Length: >= ContactsPrepared }) return;
        var items = Array.CreateInstance(type, ContactsPrepared);
        for (int i = 0; i < items.Length; i++) items.SetValue(Activator.CreateInstance(type, nonPublic: true), i);
        field.SetValue(solver, items);
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        ApplyLockedQueue();
        world.Gravity = ToAe(gravity);

        var list = bodies;
        for (int i = 0; i < list.Count; i++) BodyBeforeStep(list[i], dt);
        var solo = standalone;
        for (int i = 0; i < solo.Count; i++) StandaloneBeforeStep(solo[i]);
        if (changedColliders.Count > 0) ApplyColliderChanges();
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            rb.drawFrom = rb.body.Position;
            rb.drawFromStep = stepCount + 1;
        }

        long a0 = Stopwatch.GetTimestamp();
        world.Step(dt);
        aetherTicks += Stopwatch.GetTimestamp() - a0;

        if (sweptBodies.Count > 0) SweepContinuousBodies(dt);
        if (kinematicBodies.Count > 0) FindKinematicOverlaps();
        sweptBodies.Clear();
        kinematicBodies.Clear();
        if (silentColliders.Count > 0) SweepSilentTouches();
        for (int i = 0; i < list.Count; i++)
        {
            // resting bodies that stayed at rest have nothing to hand back
            var rb = list[i];
            if (rb.moveActive || rb.awakeBeforeStep || rb.body.Awake) BodyAfterStep(rb);
        }
        stepTicks += Stopwatch.GetTimestamp() - t0;
        stepCount++;
    }

    /// <summary>
    /// Where moving bodies are drawn this frame. The simulation moves in fixed steps of 0.02 s while frames come
    /// every 1/60 s, so some frames see no step and others two: drawn at their stepped places, bodies (and the camera
    /// that follows them) would stand still one frame in six. Each body is drawn between where it was when the last
    /// step began and where that step left it, <paramref name="alpha"/> (the part of a step of time not yet
    /// simulated) of the way; the lag is under one step. Only the drawing moves: the bodies and their transforms
    /// keep their simulated places, so the game and its replays are exactly as before. A body moved by code since
    /// the step (a respawn, a teleport) is drawn where it is.
    /// </summary>
    internal void UpdateDrawOffsets(float alpha)
    {
        float back = 1f - alpha;
        int step = stepCount;
        var list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.drawFromStep != step) continue;
            var b = rb.body;
            if (b.BodyType == BodyType.Static) continue;
            var t = rb.ownTransform;
            // carried hit boxes follow their parent's drawing
            if (b.BodyType == BodyType.Kinematic && t.parent != null) continue;
            if (t.position != rb.syncedPosition) continue;
            var now = b.Position;
            float dx = (rb.drawFrom.X - now.X) * back, dy = (rb.drawFrom.Y - now.Y) * back;
            if (dx == 0f && dy == 0f) continue;
            t.SetDrawOffset(new Vector3(dx, dy, 0f));
        }
    }

    /// <summary>Forgets the forces waiting for the next step. While the game is held (time scale 0) forces pile up
    /// frame after frame with no step to spend them; the held game must not be flung when it goes on.</summary>
    internal void ClearPendingForces()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].pendingForce = Vector2.Zero;
    }

    private void BodyBeforeStep(Rigidbody2D rb, float dt)
    {
        var b = rb.body;
        if (rb.bodyType != rb.appliedType) ChangeBodyType(rb);

        // moved by code, by its parent, or by a respawn: the body goes there
        var t = rb.ownTransform;
        var p = t.position;
        var q = t.rotation;
        if (p != rb.syncedPosition || q != rb.syncedRotation)
        {
            float angle = AngleOf(q);
            var at = new AeVec(p.X, p.Y);
            b.SetTransformIgnoreContacts(ref at, angle);
            b.Awake = true;
            rb.syncedPosition = p;
            rb.syncedRotation = q;
            rb.syncedAngle = angle;
        }

        // A resting body with nothing to do costs these reads only. Its other settings (mass, drag, gravity scale...)
        // wait until it is awake at the start of a step; forces and moves wake bodies, so look again after them.
        bool awake = b.Awake;
        if (awake && SettingsChanged(rb)) ApplySettings(rb);
        var type = b.BodyType;
        if (type == BodyType.Dynamic)
        {
            float gs = rb.gravityScale;
            // Aether has no per-body gravity scale: make up the difference with a force
            if (awake && gs != 1f && gs != 0f) b.ApplyForce(ToAe(gravity * ((gs - 1f) * b.Mass)));
            if (rb.continuous)
            {
                rb.stepStart = b.Position;
                sweptBodies.Add(rb);
            }
        }
        else if (type == BodyType.Kinematic) kinematicBodies.Add(rb);
        if (rb.pendingForce != Vector2.Zero)
        {
            if (type == BodyType.Dynamic) b.ApplyForce(ToAe(rb.pendingForce));
            rb.pendingForce = Vector2.Zero;
            awake = b.Awake;
        }

        if (rb.hasMove)
        {
            rb.hasMove = false;
            if (type != BodyType.Static)
            {
                rb.moveActive = true;
                rb.moveRestore = b.LinearVelocity;
                var target = ToAe(rb.moveTarget);
                b.LinearVelocity = (target - b.Position) * (1f / dt);
                awake = b.Awake;
            }
        }
        rb.awakeBeforeStep = awake;
        // a resting body's colliders are looked at when it wakes: until then nothing touches them anew
        if (awake)
        {
            var cols = rb.colliders;
            for (int i = 0; i < cols.Count; i++) CheckCollider(cols[i]);
        }
    }

    private static bool SettingsChanged(Rigidbody2D rb) =>
        rb.mass != rb.appliedMass || rb.drag != rb.appliedDrag || rb.angularDrag != rb.appliedAngularDrag
        || rb.gravityScale != rb.appliedGravityScale || rb.freezeRotation != rb.appliedFreeze || rb.continuous != rb.appliedContinuous;

    private void BodyAfterStep(Rigidbody2D rb)
    {
        var b = rb.body;
        if (rb.moveActive)
        {
            rb.moveActive = false;
            b.LinearVelocity = rb.moveRestore;
        }
        if (b.BodyType == BodyType.Static || !(rb.awakeBeforeStep || b.Awake)) return;
        var t = rb.ownTransform;
        var bp = b.Position;
        var old = t.position;
        if (b.BodyType == BodyType.Kinematic && t.parent != null)
        {
            // A kinematic body under a parent (the player's hit boxes) is carried by it: only its own motion in the
            // step moves the transform. Pulling it back to the body's place would undo the parent's move made in
            // this same step; the next step picks the body up where the parent took it.
            var start = rb.syncedPosition;
            float dx = bp.X - start.X, dy = bp.Y - start.Y;
            if (dx != 0f || dy != 0f) t.position = new Vector3(old.X + dx, old.Y + dy, old.Z);
            rb.syncedPosition = new Vector3(bp.X, bp.Y, t.position.Z);
            rb.syncedRotation = t.rotation;
            return;
        }
        if (bp.X != old.X || bp.Y != old.Y) t.position = new Vector3(bp.X, bp.Y, old.Z);
        float angle = b.Rotation;
        if (angle != rb.syncedAngle && !rb.freezeRotation)
        {
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            rb.syncedAngle = angle;
        }
        // read back: a parented transform stores a local value, and the next comparison must see the same bits
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
    }

    /// <summary>Notices edits of a collider's fields and transform. Changes that rebuild fixtures wait for
    /// <see cref="ApplyColliderChanges"/>, so that the lists being walked stay as they are.</summary>
    private void CheckCollider(Collider2D c)
    {
        if (!c.fixturesAttached) return;
        if (c.isTrigger != c.appliedTrigger || c.InputsChanged())
        {
            changedColliders.Add(c);
            return;
        }
        if (c.friction != c.appliedFriction || c.bounciness != c.appliedBounciness) ApplySurface(c);
        int layer = c.owner.layer;
        if (layer != c.appliedLayer)
        {
            c.appliedLayer = layer;
            var fx = c.fixtures;
            for (int i = 0; i < fx.Count; i++) Refilter(fx[i]);
        }
    }

    /// <summary>A collider without a body: its own static body follows its transform.</summary>
    private void StandaloneBeforeStep(Collider2D c)
    {
        CheckCollider(c);
        var t = c.hostTransform;
        var p = t.position;
        var q = t.rotation;
        if (p != c.syncedPosition || q != c.syncedRotation)
        {
            var at = new AeVec(p.X, p.Y);
            c.staticBody.SetTransformIgnoreContacts(ref at, AngleOf(q));
            c.syncedPosition = p;
            c.syncedRotation = q;
        }
    }

    private void ApplyColliderChanges()
    {
        for (int i = 0; i < changedColliders.Count; i++)
        {
            var c = changedColliders[i];
            if (!c.live || !c.fixturesAttached) continue;
            if (c.isTrigger != c.appliedTrigger)
            {
                // solid ↔ trigger: the old contacts end, the new kind begins afresh
                Detach(c, raiseExits: true);
                c.appliedTrigger = c.isTrigger;
                Attach(c);
                continue;
            }
            var bodyTransform = c.hostTransform;
            c.appliedInputs = c.ReadInputs(bodyTransform);
            var key = c.ComputeKey(new ShapePlacement(c.transform, bodyTransform));
            if (key.Equals(c.appliedKey)) continue;
            // same contacts, new shape: no exits and enters for pairs that still touch after the step
            MarkSilent(c);
            Detach(c, raiseExits: false);
            Attach(c);
            if (c.host != null && c.host.live) c.host.body.Awake = true;
        }
        changedColliders.Clear();
    }

    // ---- bodies ------------------------------------------------------------------------------

    internal void EnableBody(Rigidbody2D rb)
    {
        if (world.IsLocked) { lockedQueue.Add((rb, true)); return; }
        if (rb.live || rb.destroyed) return;
        rb.colliders ??= new List<Collider2D>(4);
        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        float angle = AngleOf(q);
        if (rb.body == null)
        {
            var b = world.CreateBody(new AeVec(p.X, p.Y), angle, ToAe(rb.bodyType));
            b.Tag = rb;
            rb.body = b;
            rb.appliedType = rb.bodyType;
            ApplySettings(rb);
            b.LinearVelocity = ToAe(rb.storedVelocity);
            b.AngularVelocity = rb.storedAngularVelocity * (MathF.PI / 180f);
            b.Awake = rb.startAwake && !rb.sleepRequested;
        }
        else
        {
            rb.body.Enabled = true;
            var at = new AeVec(p.X, p.Y);
            rb.body.SetTransformIgnoreContacts(ref at, angle);
            if (rb.sleepRequested) rb.body.Awake = false;
        }
        rb.sleepRequested = false;
        rb.drawFromStep = -1; // nothing to blend from until it has been through a step here
        rb.syncedPosition = p;
        rb.syncedRotation = q;
        rb.syncedAngle = angle;
        rb.live = true;
        rb.liveIndex = bodies.Count;
        bodies.Add(rb);
        AdoptColliders(rb, rb.owner);
    }

    internal void DisableBody(Rigidbody2D rb)
    {
        if (world.IsLocked) { lockedQueue.Add((rb, false)); return; }
        if (!rb.live) return;
        var cols = rb.colliders;
        for (int i = 0; i < cols.Count; i++) EndTouches(cols[i]);
        suppressEnd = true;
        rb.body.Enabled = false;
        suppressEnd = false;
        rb.pendingForce = Vector2.Zero;
        rb.hasMove = false;
        rb.live = false;
        RemoveAt(bodies, rb.liveIndex);
        rb.liveIndex = -1;
    }

    internal void DestroyBody(Rigidbody2D rb)
    {
        if (rb.body == null) return;
        DisableBody(rb);
        // colliders that outlive their body (only the body component was destroyed) stand still from now on
        var cols = rb.colliders;
        while (cols.Count > 0)
        {
            var c = cols[cols.Count - 1];
            Detach(c, raiseExits: true);
            if (cols.Count > 0 && cols[cols.Count - 1] == c) cols.RemoveAt(cols.Count - 1);
            if (c.live) Attach(c);
        }
        rb.storedVelocity = ToNum(rb.body.LinearVelocity);
        world.Remove(rb.body);
        rb.body = null;
    }

    /// <summary>Gives a body that just became live the colliders that belong to it: those that waited for it and
    /// those that stood alone before the body was added.</summary>
    private void AdoptColliders(Rigidbody2D rb, GameObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || !c.live) continue;
            if (c.host == rb)
            {
                if (!c.fixturesAttached) Attach(c);
            }
            else if (c.FindBody() == rb)
            {
                Detach(c, raiseExits: true);
                Attach(c);
            }
        }
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeInHierarchy) AdoptColliders(rb, child);
        }
    }

    private void ApplySettings(Rigidbody2D rb)
    {
        var b = rb.body;
        b.LinearDamping = MathF.Max(0f, rb.drag);
        b.AngularDamping = MathF.Max(0f, rb.angularDrag);
        // No time of impact from Aether (it allocates in every check): continuous bodies are swept after the step
        // (PhysicsWorld.Sweeps.cs), and the terrain's solid cores keep ordinary bodies from tunnelling through floors.
        b.IsBullet = false;
        b.IgnoreCCD = true;
        b.IgnoreGravity = rb.gravityScale == 0f;
        b.FixedRotation = rb.freezeRotation; // resets the mass: set before it
        ApplyMass(rb);
        rb.appliedMass = rb.mass;
        rb.appliedDrag = rb.drag;
        rb.appliedAngularDrag = rb.angularDrag;
        rb.appliedGravityScale = rb.gravityScale;
        rb.appliedFreeze = rb.freezeRotation;
        rb.appliedContinuous = rb.continuous;
    }

    /// <summary>Aether derives mass from the shapes' area; the game sets it directly. The turning inertia is scaled
    /// to match, so a heavier body is also harder to spin.</summary>
    private static void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia, m = rb.EffectiveMass;
        b.Mass = m;
        if (!rb.freezeRotation && i0 > 0f && m0 > 0f) b.Inertia = i0 * (m / m0);
    }

    private void ChangeBodyType(Rigidbody2D rb)
    {
        var cols = rb.colliders;
        for (int i = 0; i < cols.Count; i++) MarkSilent(cols[i]);
        suppressEnd = true;
        rb.body.BodyType = ToAe(rb.bodyType);
        suppressEnd = false;
        rb.appliedType = rb.bodyType;
        ApplySettings(rb);
        // finds the contacts of the new type now, so that they are counted within this step
        var b = rb.body;
        var p = b.Position;
        b.SetTransform(ref p, b.Rotation);
    }

    // ---- colliders ---------------------------------------------------------------------------

    internal void EnableCollider(Collider2D c)
    {
        if (world.IsLocked) { lockedQueue.Add((c, true)); return; }
        if (c.live || c.destroyed) return;
        c.touches ??= new List<ContactTouch>(4);
        c.fixtures ??= new List<Fixture>(2);
        c.live = true;
        c.liveIndex = colliders.Count;
        colliders.Add(c);
        c.appliedLayer = c.owner.layer;
        c.appliedTrigger = c.isTrigger;
        if (c is TerrainCollider2D terrain) terrains.Add(terrain);
        Attach(c);
    }

    internal void DisableCollider(Collider2D c)
    {
        if (world.IsLocked) { lockedQueue.Add((c, false)); return; }
        if (!c.live) return;
        Detach(c, raiseExits: true);
        if (c.staticBody != null) c.staticBody.Enabled = false;
        if (c is TerrainCollider2D terrain) terrains.Remove(terrain);
        c.live = false;
        RemoveAt(colliders, c.liveIndex);
        c.liveIndex = -1;
    }

    internal void DestroyCollider(Collider2D c)
    {
        DisableCollider(c);
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.fixtures = null;
        c.spareFixtures = null;
        c.spareBody = null;
    }

    /// <summary>Puts the collider's fixtures on its body (or its own static body). A collider whose body is not live
    /// yet waits for it.</summary>
    private void Attach(Collider2D c)
    {
        var rb = c.FindBody();
        c.host = rb;
        Body body;
        Transform bodyTransform;
        if (rb != null)
        {
            // the collider may wake before its body (a collider listed first on its object)
            rb.colliders ??= new List<Collider2D>(2);
            if (!rb.colliders.Contains(c)) rb.colliders.Add(c);
            if (!rb.live) return;
            body = rb.body;
            bodyTransform = rb.transform;
        }
        else
        {
            var t = c.transform;
            var p = t.position;
            var q = t.rotation;
            var at = new AeVec(p.X, p.Y);
            if (c.staticBody == null)
            {
                c.staticBody = world.CreateBody(at, AngleOf(q), BodyType.Static);
                c.staticBody.Tag = c;
                c.staticBody.IgnoreCCD = true;
            }
            else
            {
                c.staticBody.Enabled = true;
                c.staticBody.SetTransformIgnoreContacts(ref at, AngleOf(q));
            }
            c.syncedPosition = p;
            c.syncedRotation = q;
            body = c.staticBody;
            bodyTransform = t;
            if (c.standaloneIndex < 0)
            {
                c.standaloneIndex = standalone.Count;
                standalone.Add(c);
            }
        }

        var place = new ShapePlacement(c.transform, bodyTransform);
        var key = c.ComputeKey(place);
        var fx = c.fixtures;
        if (c.fixtureBody == body && key.Equals(c.appliedKey) && fx.Count > 0)
        {
            // pooled objects come back with the fixtures they had
            for (int i = 0; i < fx.Count; i++) { SetFixtureProperties(c, fx[i]); body.Add(fx[i]); }
        }
        else if (c.spareBody == body && key.Equals(c.spareKey) && c.spareFixtures is { Count: > 0 } spare && Detached(fx))
        {
            // back to the shape before the last one (the owner turned round again): its fixtures were kept
            c.spareFixtures = fx;
            c.spareBody = c.fixtureBody;
            c.spareKey = c.appliedKey;
            fx = c.fixtures = spare;
            for (int i = 0; i < fx.Count; i++) { SetFixtureProperties(c, fx[i]); body.Add(fx[i]); }
        }
        else
        {
            fx = KeepAsSpare(c, fx);
            shapeScratch.Clear();
            c.BuildShapes(place, shapeScratch);
            for (int i = 0; i < shapeScratch.Count; i++)
            {
                var f = new Fixture(shapeScratch[i]);
                shapesBuilt++;
                SetFixtureProperties(c, f);
                body.Add(f);
                fx.Add(f);
            }
            shapeScratch.Clear();
        }
        c.fixtureBody = body;
        c.appliedKey = key;
        c.appliedInputs = c.ReadInputs(bodyTransform);
        c.hostTransform = bodyTransform;
        c.fixturesAttached = true;
        if (rb != null) ApplyMass(rb);
    }

    /// <summary>Sets the collider's fixtures aside as its spare shape and gives back the list to build the new
    /// shape into (the old spare's, emptied). Fixtures still on a body are dropped instead.</summary>
    private static List<Fixture> KeepAsSpare(Collider2D c, List<Fixture> fx)
    {
        if (fx.Count == 0 || c.fixtureBody == null || !Detached(fx))
        {
            fx.Clear();
            return fx;
        }
        var build = c.spareFixtures ?? new List<Fixture>(fx.Count);
        build.Clear();
        c.spareFixtures = fx;
        c.spareBody = c.fixtureBody;
        c.spareKey = c.appliedKey;
        c.fixtures = build;
        return build;
    }

    private static bool Detached(List<Fixture> fx)
    {
        for (int i = 0; i < fx.Count; i++) if (fx[i].Body != null) return false;
        return true;
    }

    private static void SetFixtureProperties(Collider2D c, Fixture f)
    {
        f.Tag = c;
        f.Friction = MathF.Max(0f, c.friction);
        f.Restitution = MathF.Max(0f, c.bounciness);
        c.appliedFriction = c.friction;
        c.appliedBounciness = c.bounciness;
    }

    /// <summary>Friction or bounciness edited on a live collider: Aether mixes them into each contact when it
    /// begins, so the running contacts are mixed again too.</summary>
    private static void ApplySurface(Collider2D c)
    {
        var fx = c.fixtures;
        for (int i = 0; i < fx.Count; i++) SetFixtureProperties(c, fx[i]);
        var body = c.fixtureBody;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA.Tag != c && contact.FixtureB.Tag != c) continue;
            contact.ResetFriction();
            contact.ResetRestitution();
        }
    }

    private void Detach(Collider2D c, bool raiseExits)
    {
        if (raiseExits) EndTouches(c);
        if (c.fixturesAttached)
        {
            suppressEnd = true;
            var fx = c.fixtures;
            for (int i = 0; i < fx.Count; i++) fx[i].Body?.Remove(fx[i]);
            suppressEnd = false;
            c.fixturesAttached = false;
        }
        if (c.host != null)
        {
            c.host.colliders.Remove(c);
            if (c.host.live) ApplyMass(c.host);
            c.host = null;
        }
        if (c.standaloneIndex >= 0)
        {
            RemoveAt(standalone, c.standaloneIndex);
            c.standaloneIndex = -1;
        }
    }

    /// <summary>Ends every contact of the collider at once (it is going away): exits for all of them.</summary>
    private void EndTouches(Collider2D c)
    {
        var list = c.touches;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            RemoveTouch(t.other, c);
            QueueEvent(c, t.other, enter: false, t.trigger, null);
        }
        list.Clear();
        c.hasSilentTouches = false;
    }

    private static void RemoveTouch(Collider2D owner, Collider2D other)
    {
        var list = owner.touches;
        if (list == null) return;
        int i = owner.FindTouch(other);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>The collider's contacts are about to be rebuilt: keep the pairs but let the next step decide whether
    /// they still touch, without a second enter.</summary>
    private void MarkSilent(Collider2D c)
    {
        var list = c.touches;
        if (list == null || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t.count = 0;
            t.silent = true;
            t.overlapCounted = false;
            list[i] = t;
            var other = t.other;
            int j = other.FindTouch(c);
            if (j >= 0)
            {
                var m = other.touches[j];
                m.count = 0;
                m.silent = true;
                m.overlapCounted = false;
                other.touches[j] = m;
            }
            // a resting partner must take part in the next step for its contact to be found again
            var ob = other.fixtureBody;
            if (ob != null && ob.BodyType != BodyType.Static && ob.Enabled) ob.Awake = true;
        }
        if (!c.hasSilentTouches)
        {
            c.hasSilentTouches = true;
            silentColliders.Add(c);
        }
    }

    private void SweepSilentTouches()
    {
        for (int k = 0; k < silentColliders.Count; k++)
        {
            var c = silentColliders[k];
            if (!c.hasSilentTouches) continue;
            c.hasSilentTouches = false;
            var list = c.touches;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var t = list[i];
                if (!t.silent) continue;
                int j = t.other.FindTouch(c);
                if (t.count == 0)
                {
                    list.RemoveAt(i);
                    if (j >= 0) t.other.touches.RemoveAt(j);
                    QueueEvent(c, t.other, enter: false, t.trigger, null);
                }
                else
                {
                    t.silent = false;
                    list[i] = t;
                    if (j >= 0) { var m = t.other.touches[j]; m.silent = false; t.other.touches[j] = m; }
                }
            }
        }
        silentColliders.Clear();
    }

    private void ApplyLockedQueue()
    {
        if (lockedQueue.Count == 0) return;
        for (int i = 0; i < lockedQueue.Count; i++)
        {
            var (who, enable) = lockedQueue[i];
            switch (who)
            {
                case Rigidbody2D rb when enable: if (rb.isActiveAndEnabled) EnableBody(rb); break;
                case Rigidbody2D rb: DisableBody(rb); break;
                case Collider2D c when enable: if (c.isActiveAndEnabled) EnableCollider(c); break;
                case Collider2D c: DisableCollider(c); break;
            }
        }
        lockedQueue.Clear();
    }

    private void RemoveAt<T>(List<T> list, int index) where T : Component
    {
        // swap with the last: the lists are unordered and this keeps removal O(1)
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            if (moved is Rigidbody2D rb) rb.liveIndex = index;
            else if (moved is Collider2D c)
            {
                if (ReferenceEquals(list, standalone)) c.standaloneIndex = index;
                else c.liveIndex = index;
            }
        }
        list.RemoveAt(last);
    }

    // ---- contacts ----------------------------------------------------------------------------

    private bool LayersCollide(Fixture a, Fixture b)
    {
        var ca = (Collider2D)a.Tag;
        var cb = (Collider2D)b.Tag;
        return (layerCollisions[ca.appliedLayer & 31] & (1u << (cb.appliedLayer & 31))) != 0;
    }

    /// <summary>Triggers are ordinary fixtures whose contacts never reach the solver (Aether's own sensors test
    /// their overlap through a distance query that allocates every step).</summary>
    private static void BeforeSolve(Contact contact, ref Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (Unsafe.As<Collider2D>(fa.Tag).appliedTrigger || Unsafe.As<Collider2D>(fb.Tag).appliedTrigger)
            contact.Enabled = false;
        else if (fa.Shape.ShapeType == ShapeType.Chain) KeepOutlineOneSided(contact, Unsafe.As<ChainShape>(fa.Shape), contact.ChildIndexA, fa.Body, fb.Body, outlineIsA: true);
        else if (fb.Shape.ShapeType == ShapeType.Chain) KeepOutlineOneSided(contact, Unsafe.As<ChainShape>(fb.Shape), contact.ChildIndexB, fb.Body, fa.Body, outlineIsA: false);
    }

    /// <summary>A terrain outline only ever pushes outwards. A body whose centre has already passed through it is let
    /// go, and so is a part of a body that sank behind the line while the centre stayed in front (the lower round
    /// end of a capsule landing fast): pushed inwards, that part would be held down against the solid core's push
    /// out, and the body would rest sunk in the floor. The core below pushes it back out.</summary>
    private static void KeepOutlineOneSided(Contact contact, ChainShape chain, int edge, Body terrain, Body other, bool outlineIsA)
    {
        var verts = chain.Vertices;
        var xf = terrain.GetTransform();
        var v1 = AeTransform.Multiply(verts[edge], ref xf);
        var v2 = AeTransform.Multiply(verts[edge + 1 < verts.Count ? edge + 1 : 0], ref xf);
        var e = v2 - v1;
        var c = other.WorldCenter - v1;
        // the solid lies on the left of each edge: the outside is on the right
        if (e.Y * c.X - e.X * c.Y < 0f)
        {
            contact.Enabled = false;
            return;
        }
        contact.GetWorldManifold(out var normal, out _);
        // the manifold's normal runs from fixture A to fixture B: turned round, the push the outline gives
        if (!outlineIsA) normal = -normal;
        if (normal.X * e.Y - normal.Y * e.X < -1e-3f) contact.Enabled = false;
    }

    private bool OnBeginContact(Contact contact)
    {
        var a = (Collider2D)contact.FixtureA.Tag;
        var b = (Collider2D)contact.FixtureB.Tag;
        int i = a.FindTouch(b);
        if (i >= 0)
        {
            var t = a.touches[i];
            t.count++;
            a.touches[i] = t;
            int j = b.FindTouch(a);
            if (j >= 0) { var m = b.touches[j]; m.count++; b.touches[j] = m; }
            return true;
        }
        bool trigger = a.appliedTrigger || b.appliedTrigger;
        AddTouch(a, new ContactTouch { other = b, count = 1, trigger = trigger });
        AddTouch(b, new ContactTouch { other = a, count = 1, trigger = trigger });
        QueueEvent(a, b, enter: true, trigger, contact);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (suppressEnd) return;
        var a = (Collider2D)contact.FixtureA.Tag;
        var b = (Collider2D)contact.FixtureB.Tag;
        int i = a.FindTouch(b);
        if (i < 0) return;
        var t = a.touches[i];
        if (t.count > 0) t.count--;
        int j = b.FindTouch(a);
        if (t.count == 0 && !t.silent)
        {
            a.touches.RemoveAt(i);
            if (j >= 0) b.touches.RemoveAt(j);
            QueueEvent(a, b, enter: false, t.trigger, null);
            return;
        }
        a.touches[i] = t;
        if (j >= 0) { var m = b.touches[j]; m.count = t.count; b.touches[j] = m; }
    }

    private void QueueEvent(Collider2D a, Collider2D b, bool enter, bool trigger, Contact contact)
    {
        var e = new PhysicsEvent { a = a, b = b, bodyA = a.host, bodyB = b.host, enter = enter, trigger = trigger };
        var va = a.fixtureBody != null && a.fixturesAttached ? a.fixtureBody.LinearVelocity : default;
        var vb = b.fixtureBody != null && b.fixturesAttached ? b.fixtureBody.LinearVelocity : default;
        e.relativeVelocity = ToNum(vb - va);
        if (contact != null && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var normal, out var points);
            // the contact may have its fixtures the other way round
            if (contact.FixtureA.Tag != a) normal = -normal;
            e.normal = ToNum(normal);
            e.point = ToNum(points[0]);
        }
        events.Add(e);
    }

    /// <summary>Sends the contact and trigger calls gathered since the last dispatch, to every enabled component of
    /// each collider's object and of its body's object. Calls raised by the handlers go out in the same pass.</summary>
    internal void DispatchEvents()
    {
        if (events.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        int i = 0;
        for (; i < events.Count && i < MaxEventsPerDispatch; i++)
        {
            var e = events[i];
            Deliver(e.a, e.bodyA, e.b, e.bodyB, in e, sideA: true);
            Deliver(e.b, e.bodyB, e.a, e.bodyA, in e, sideA: false);
        }
        if (i < events.Count) rt.log.Write($"Physics: contact calls keep raising contact calls; {events.Count - i} dropped", true);
        events.Clear();
        dispatchTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void Deliver(Collider2D own, Rigidbody2D ownBody, Collider2D other, Rigidbody2D otherBody, in PhysicsEvent e, bool sideA)
    {
        var go = own.owner;
        if (go == null) return;
        Collision2D col = null;
        if (!e.trigger)
        {
            col = sideA ? collisionA : collisionB;
            col.collider = other;
            col.otherCollider = own;
            col.rigidbody = otherBody;
            col.otherRigidbody = ownBody;
            col.relativeVelocity = sideA ? e.relativeVelocity : -e.relativeVelocity;
            col.point = e.point;
            // the normal points from the other collider towards this one
            col.normal = sideA ? -e.normal : e.normal;
        }
        DeliverTo(go, other, col, in e);
        var bodyObject = ownBody?.owner;
        if (bodyObject != null && bodyObject != go) DeliverTo(bodyObject, other, col, in e);
    }

    private void DeliverTo(GameObject go, Collider2D other, Collision2D col, in PhysicsEvent e)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (e.trigger)
                {
                    if (e.enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other);
                }
                else
                {
                    if (e.enter) c.OnCollisionEnter2D(col); else c.OnCollisionExit2D(col);
                }
            }
            catch (Exception ex)
            {
                rt.LogException(c, e.trigger ? (e.enter ? "OnTriggerEnter2D" : "OnTriggerExit2D") : (e.enter ? "OnCollisionEnter2D" : "OnCollisionExit2D"), ex);
            }
        }
    }

    // ---- layers ------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        // existing contacts between the two layers are checked again (and end) at the next step
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.fixturesAttached || (c.appliedLayer != a && c.appliedLayer != b)) continue;
            for (int k = 0; k < c.fixtures.Count; k++) Refilter(c.fixtures[k]);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerCollisions[a] & (1u << b)) == 0;
    }

    /// <summary>Makes Aether ask <see cref="LayersCollide"/> again about the fixture's contacts. Its own refilter is
    /// not public; changing the collision mask runs it, and the mask itself is left as it was.</summary>
    private static void Refilter(Fixture f)
    {
        var mask = f.CollidesWith;
        f.CollidesWith = mask == Category.None ? Category.All : Category.None;
        f.CollidesWith = mask;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>The nearest solid (non-trigger) collider on the layers of <paramref name="layerMask"/> along the ray.
    /// A ray that starts inside such a collider hits it at distance 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return default;
        var dir = direction / len;
        if (distance > RayMaxDistance) distance = RayMaxDistance;

        var inside = OverlapPoint(origin, layerMask);
        if (inside != null)
            return new RaycastHit2D { collider = inside, point = origin, normal = -dir, distance = 0f, fraction = 0f };
        if (distance == 0f) return default;

        queryMask = layerMask;
        rayHit = null;
        rayFraction = 1f;
        rayUpward = dir.Y >= 0f;
        var p1 = ToAe(origin);
        var p2 = ToAe(origin + dir * distance);
        if (p1 == p2) return default;
        world.RayCast(rayCallback, p1, p2);
        var hit = rayHit;
        rayHit = null;
        if (hit == null) return default;
        return new RaycastHit2D { collider = hit, point = ToNum(rayPoint), normal = ToNum(rayNormal), distance = rayFraction * distance, fraction = rayFraction };
    }

    private float OnRayHit(Fixture f, AeVec point, AeVec normal, float fraction)
    {
        var c = (Collider2D)f.Tag;
        // hits come unordered and include triggers: skip those, and clip the ray to the nearest solid one
        if (c.appliedTrigger || !InMask(c, queryMask)) return -1f;
        // planks are met only from above: a ray going up (or along them) passes
        if (rayUpward && c is TerrainCollider2D { oneWay: true }) return -1f;
        if (fraction < rayFraction || rayHit == null)
        {
            rayHit = c;
            rayFraction = fraction;
            rayPoint = point;
            rayNormal = normal;
        }
        return fraction;
    }

    /// <summary>A solid collider on the mask's layers that contains the point, or null.</summary>
    public Collider2D OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        queryCornerCount = 0;
        queryRadius = 0f;
        return Overlap(ToAe(point), new AeVec(1e-4f, 1e-4f), isPoint: true, layerMask);
    }

    /// <summary>The first solid collider on the mask's layers that overlaps the circle, or null.</summary>
    public Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = ~0)
    {
        queryCornerCount = 0;
        queryRadius = MathF.Max(radius, MinHalfExtent);
        return Overlap(ToAe(point), new AeVec(queryRadius, queryRadius), isPoint: false, layerMask);
    }

    /// <summary>The first solid collider on the mask's layers that overlaps the box (size, turned by angle degrees), or null.</summary>
    public Collider2D OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = ~0)
    {
        float hx = MathF.Max(MathF.Abs(size.X) * 0.5f, MinHalfExtent), hy = MathF.Max(MathF.Abs(size.Y) * 0.5f, MinHalfExtent);
        float a = angle * (MathF.PI / 180f), cos = MathF.Cos(a), sin = MathF.Sin(a);
        var centre = ToAe(point);
        var ax = new AeVec(cos * hx, sin * hx);
        var ay = new AeVec(-sin * hy, cos * hy);
        // counter-clockwise from the lower left corner
        queryCorners[0] = centre - ax - ay;
        queryCorners[1] = centre + ax - ay;
        queryCorners[2] = centre + ax + ay;
        queryCorners[3] = centre - ax + ay;
        queryCornerCount = 4;
        queryRadius = 0f;
        var extent = new AeVec(MathF.Abs(ax.X) + MathF.Abs(ay.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y));
        return Overlap(centre, extent, isPoint: false, layerMask);
    }

    private Collider2D Overlap(AeVec at, AeVec extent, bool isPoint, int layerMask)
    {
        queryMask = layerMask;
        queryCentre = at;
        queryIsPoint = isPoint;
        queryBounds = new AABB(at - extent, at + extent);
        overlapHit = null;
        // terrain outlines have no inside for Aether's queries: a point within the rectangles is tested directly
        for (int i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if (!t.isTrigger && !t.oneWay && t.fixturesAttached && InMask(t, layerMask) && TerrainContains(t, at)) return t;
        }
        world.QueryAABB(overlapCallback, ref queryBounds);
        var hit = overlapHit;
        overlapHit = null;
        return hit;
    }

    private bool OnOverlapCandidate(Fixture f)
    {
        var c = (Collider2D)f.Tag;
        if (c.appliedTrigger || !InMask(c, queryMask)) return true;
        var shape = f.Shape;
        bool hit = false;
        if (queryIsPoint)
        {
            // an outline has no inside (the terrain's rectangles were asked already)
            if (shape.ShapeType != ShapeType.Chain)
            {
                var p = queryCentre;
                hit = f.TestPoint(ref p);
            }
        }
        else
        {
            var xf = f.Body.GetTransform();
            ReadOnlySpan<AeVec> corners = queryCorners.AsSpan(0, queryCornerCount);
            for (int child = 0; child < shape.ChildCount && !hit; child++)
            {
                if (shape.ChildCount > 1)
                {
                    // long outlines: only the edges near the query
                    shape.ComputeAABB(out var edgeBox, ref xf, child);
                    if (!AABB.TestOverlap(ref edgeBox, ref queryBounds)) continue;
                }
                hit = OverlapTests.Overlaps(shape, child, ref xf, corners, queryCentre, queryRadius);
            }
        }
        if (!hit) return true;
        overlapHit = c;
        return false;
    }

    /// <summary>Terrain outlines have no inside for the physics engine; its rectangles do.</summary>
    private static bool TerrainContains(TerrainCollider2D terrain, AeVec world)
    {
        var local = terrain.transform.InverseTransformPoint(new Vector3(world.X, world.Y, 0f));
        var p = new Vector2(local.X, local.Y) - terrain.offset;
        var rects = terrain.rects;
        for (int i = 0; i < rects.Count; i++) if (rects[i].Contains(p)) return true;
        return false;
    }

    private static bool InMask(Collider2D c, int mask) => c.owner != null && (mask & (1 << (c.owner.layer & 31))) != 0;

    // ---- conversions -------------------------------------------------------------------------

    internal static AeVec ToAe(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AeVec v) => new(v.X, v.Y);
    internal static BodyType ToAe(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>The turn about z of a 2D rotation, in radians.</summary>
    internal static float AngleOf(Quaternion q) => q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);
}

/// <summary>A contact or trigger begin/end waiting to be sent. Velocity and normal are seen from collider a.</summary>
internal struct PhysicsEvent
{
    public Collider2D a, b;
    public Rigidbody2D bodyA, bodyB;
    public bool enter, trigger;
    /// <summary>b's velocity minus a's.</summary>
    public Vector2 relativeVelocity;
    public Vector2 point;
    /// <summary>From a towards b.</summary>
    public Vector2 normal;
}

/// <summary>Static view of the running game's physics, as game code reads it.</summary>
public static class Physics2D
{
    public static Vector2 gravity { get => GameRuntime.current.physics.gravity; set => GameRuntime.current.physics.gravity = value; }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
        => GameRuntime.current.physics.Raycast(origin, direction, distance, layerMask);

    public static Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = ~0)
        => GameRuntime.current.physics.OverlapCircle(point, radius, layerMask);

    public static Collider2D OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = ~0)
        => GameRuntime.current.physics.OverlapBox(point, size, angle, layerMask);

    public static Collider2D OverlapPoint(Vector2 point, int layerMask = ~0)
        => GameRuntime.current.physics.OverlapPoint(point, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => GameRuntime.current.physics.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => GameRuntime.current.physics.GetIgnoreLayerCollision(a, b);
}
