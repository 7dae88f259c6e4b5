/*
 * Runs the physics layer through whole engine frames and checks what game code sees: trigger and
 * contact calls, body movement, rays, overlaps and tiled terrain. Box, Body and Floor build small
 * scenes, Steps advances them by exact fixed steps, and ContactProbe keeps the calls in order for
 * comparison. Most expected numbers follow from a step of 0.02 s and from edges at half a box's
 * size from its centre. Objects have to be placed and given their velocity before the steps that
 * are to show the effect.
 */
using System.Numerics;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger call it receives, as "enter:other" / "exit:other" (trigger) or
/// "hit:other" / "part:other" (solid contact).</summary>
public class ContactProbe : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test that compares the whole list also catches doubled and
    /// missing calls.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Filled together with normals, once per "hit" call: the same index in both lists belongs to
    /// the same impact.
    /// </summary>
    public readonly List<Vector2> relativeVelocities = new();
    public readonly List<Vector2> normals = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => calls.Add("enter:" + other.name);
    protected internal override void OnTriggerExit2D(Collider2D other) => calls.Add("exit:" + other.name);
    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        calls.Add("hit:" + c.collider.name);
        relativeVelocities.Add(c.relativeVelocity);
        normals.Add(c.normal);
    }
    /// <summary>
    /// Adds only to calls; the exit leaves the velocities and normals of the impacts as they were.
    /// </summary>
    protected internal override void OnCollisionExit2D(Collision2D c) => calls.Add("part:" + c.collider.name);
}

public class PhysicsTests
{
    private readonly GameRuntime rt;
    private const float Step = GameClock.FixedStep;

    /// <summary>
    /// Runs anew for each test case, since xUnit makes an instance per case: no bodies or ignored
    /// layers carry over in rt.
    /// </summary>
    public PhysicsTests()
    {
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    private void Steps(int n) { for (int i = 0; i < n; i++) rt.Frame(Step); }

    /// <summary>
    /// Builds a box without a Rigidbody2D, which makes it static; give it to Body to let it move.
    /// The position is the box's centre, so a box of height 1 at y = -0.5 has its top at 0.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Adds the body after any collider the object already has, and sets gravity and type before
    /// the first step runs.
    /// </summary>
    private static Rigidbody2D Body(GameObject go, float gravityScale = 1f, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.bodyType = type;
        return rb;
    }

    /// <summary>
    /// A trigger reaching from -0.5 to 0.5 and a mover of half width 0.25 at x = -3, without
    /// gravity. They overlap while the mover's centre is within 0.75 of the origin.
    /// </summary>
    private static (GameObject zone, ContactProbe zoneProbe, GameObject mover, Rigidbody2D rb, ContactProbe moverProbe) ZoneAndMover()
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var mover = Box("mover", new Vector2(-3, 0), new Vector2(0.5f, 0.5f));
        var rb = Body(mover, gravityScale: 0f);
        var moverProbe = mover.AddComponent<ContactProbe>();
        return (zone, zoneProbe, mover, rb, moverProbe);
    }

    // ---- triggers -----------------------------------------------------------------------------

    [Fact]
    public void TriggerEntersOncePerEntryAndExitsOnLeaving_OnBothSides()
    {
        var (_, zoneProbe, _, rb, moverProbe) = ZoneAndMover();
        rb.velocity = new Vector2(10f, 0f); // set before the first step: the body takes it over
        // At 10 units/s a step covers 0.2, so 40 steps take the mover from -3 to 5, well clear of
        // the zone, and the next 40 bring it back.
        Steps(40);                           // through the zone and out of it
        rb.velocity = new Vector2(-10f, 0f);
        Steps(40);                           // and back through it

        Assert.Equal(new[] { "enter:mover", "exit:mover", "enter:mover", "exit:mover" }, zoneProbe.calls);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone", "exit:zone" }, moverProbe.calls);
    }

    [Fact]
    public void ChildTriggerReportsToItsOwnObjectAndToTheBodysObject()
    {
        // the player's stomp box: a trigger on a child object, part of the player's body
        var player = new GameObject("player");
        player.transform.position = new Vector3(-3f, 0f, 0f);
        var rb = Body(player, 0f);
        player.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var bodyProbe = player.AddComponent<ContactProbe>();
        var stomp = player.CreateChild("stomp");
        stomp.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        var stompBox = stomp.AddComponent<BoxCollider2D>();
        stompBox.size = new Vector2(0.4f, 0.2f);
        // Both this box and the enemy are triggers, so the test also needs two triggers to report
        // each other when one belongs to a moving body.
        stompBox.isTrigger = true;
        var stompProbe = stomp.AddComponent<ContactProbe>();
        var enemy = Box("enemy", new Vector2(0f, -0.5f), new Vector2(0.3f, 0.3f), trigger: true);

        // The child has no body of its own; its collider belongs to the nearest one above it.
        Assert.Same(rb, stompBox.attachedRigidbody);
        rb.velocity = new Vector2(10f, 0f);
        // The player's box reaches down to y = -0.25 and the enemy's top is at -0.35, so the call
        // that reaches the body's probe can only come from the stomp box.
        Steps(15); // x = 0: the stomp box overlaps the enemy, the player's own box passes above it
        Assert.True(stompBox.IsTouching(enemy.GetComponent<BoxCollider2D>()));
        Assert.True(stompBox.IsTouchingLayers());
        // Ten more steps put the player at x = 2, past the enemy, so the overlap must be gone and
        // its exit sent.
        Steps(10);

        Assert.Equal(new[] { "enter:enemy", "exit:enemy" }, stompProbe.calls);
        Assert.Equal(new[] { "enter:enemy", "exit:enemy" }, bodyProbe.calls);
        Assert.False(stompBox.IsTouching(enemy.GetComponent<BoxCollider2D>()));
    }

    [Fact]
    public void DeactivatingATriggersObjectRaisesOneExitAndReactivatingEntersAgain()
    {
        var (zone, zoneProbe, mover, rb, moverProbe) = ZoneAndMover();
        // Moved through the transform, with no velocity: an overlap that begins by placement has
        // to raise an enter as well.
        mover.transform.position = Vector3.Zero; // parked inside the zone
        Steps(3);
        Assert.Equal(new[] { "enter:zone" }, moverProbe.calls);

        zone.SetActive(false);
        Steps(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, moverProbe.calls);
        Assert.Equal(new[] { "enter:mover" }, zoneProbe.calls); // its own components are off when the exit goes out

        // The mover has not moved, so this second enter comes purely from the zone coming back.
        zone.SetActive(true);
        Steps(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone" }, moverProbe.calls);
    }

    [Fact]
    public void DestroyingAMoverInsideATriggerRaisesItsExit()
    {
        var (_, zoneProbe, mover, _, _) = ZoneAndMover();
        mover.transform.position = Vector3.Zero;
        Steps(2);
        // The exit still has to name the mover although its object is being destroyed, which is
        // why the zone's list ends in "exit:mover".
        GameObject.Destroy(mover);
        Steps(2);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, zoneProbe.calls);
    }

    [Fact]
    public void StaticCollidersNeverMeetEachOther()
    {
        // None of the three boxes has a body. They overlap and two are triggers, yet without a
        // body on either side no pair is reported.
        var a = Box("a", Vector2.Zero, Vector2.One, trigger: true);
        var probe = a.AddComponent<ContactProbe>();
        Box("b", new Vector2(0.2f, 0f), Vector2.One);
        Box("c", new Vector2(-0.2f, 0f), Vector2.One, trigger: true);
        Steps(5);
        Assert.Empty(probe.calls);
    }

    private class Thrower : Component
    {
        /// <summary>
        /// Stands for a faulty script: the exception must not leave the physics step or stop the
        /// calls to other components.
        /// </summary>
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheOthersStillHearTheCall()
    {
        var (zone, zoneProbe, mover, _, moverProbe) = ZoneAndMover();
        // Added after the probe on the same object. The mover's probe is the receiver on the other
        // object that must also be reached.
        zone.AddComponent<Thrower>();
        mover.transform.position = Vector3.Zero;
        Steps(2);
        Assert.Equal(new[] { "enter:mover" }, zoneProbe.calls);
        Assert.Equal(new[] { "enter:zone" }, moverProbe.calls);
        // The log entry has to name the object, the call and the message, enough to find the
        // component at fault.
        Assert.Contains(rt.log.errors, l => l.Contains("zone") && l.Contains("OnTriggerEnter2D") && l.Contains("boom"));
    }

    // ---- solid contacts ----------------------------------------------------------------------

    [Fact]
    public void ContactCarriesTheRelativeVelocityAtImpact_SeenFromEachSide()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var floorProbe = floor.AddComponent<ContactProbe>();
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 2f, 0f);
        // Without gravity the ball arrives with exactly the velocity it was given, so the impact
        // numbers are known beforehand.
        var rb = Body(ball, gravityScale: 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.25f;
        var ballProbe = ball.AddComponent<ContactProbe>();
        rb.velocity = new Vector2(1f, -8f);

        // The ball has 1.75 units to fall before its edge meets the floor, at 0.16 a step: about
        // 11 steps, so 30 leave plenty.
        Steps(30);

        // Only "hit" calls are counted, so a bounce that also ends the contact doesn't disturb the
        // check.
        Assert.Equal("hit:floor", Assert.Single(ballProbe.calls, c => c.StartsWith("hit")));
        Assert.Equal("hit:ball", Assert.Single(floorProbe.calls, c => c.StartsWith("hit")));
        // other minus own: the floor rushes up at the ball; the ball comes down on the floor
        Assert.Equal(-1f, ballProbe.relativeVelocities[0].X, 2);
        // Own velocity is (1, -8) and the floor's is zero, so the ball sees (-1, 8) and the floor
        // the opposite. These are the speeds before the collision is solved; afterwards the 8
        // would be gone.
        Assert.Equal(8f, ballProbe.relativeVelocities[0].Y, 2);
        Assert.Equal(1f, floorProbe.relativeVelocities[0].X, 2);
        Assert.Equal(-8f, floorProbe.relativeVelocities[0].Y, 2);
        // the normal points from the other collider towards the receiver
        Assert.True(ballProbe.normals[0].Y > 0.99f, $"ball normal {ballProbe.normals[0]}");
        Assert.True(floorProbe.normals[0].Y < -0.99f, $"floor normal {floorProbe.normals[0]}");
    }

    [Fact]
    public void ContactEndsWithOneExitWhenTheBodyLeaves()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var probe = floor.AddComponent<ContactProbe>();
        // The half height of 0.25 puts the box's underside exactly on the floor's top at y = 0, so
        // it touches from the start.
        var box = Box("box", new Vector2(0, 0.25f), new Vector2(0.5f, 0.5f));
        var rb = Body(box);
        Steps(10);
        // Resting for ten steps must not repeat the hit. This upward speed then lifts the box
        // clear, which ends the contact once.
        rb.velocity = new Vector2(0f, 20f);
        Steps(10);
        Assert.Equal(new[] { "hit:box", "part:box" }, probe.calls);
    }

    // ---- bodies ------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        var go = new GameObject("faller");
        go.transform.position = new Vector3(0f, 100f, 0f);
        var rb = Body(go, gravityScale: scale);
        go.AddComponent<CircleCollider2D>();
        Steps(25); // half a second

        float expected = 0.5f * rt.physics.gravity.Y * scale * 0.25f; // ½·g·s·t²
        // The tolerance covers the stepping. If each step changes the speed before the position,
        // 25 steps add up to 0.13·g·s instead of 0.125·g·s; at scale 2 that is off by 0.01·g,
        // inside the 0.0125·g allowed here.
        Assert.Equal(expected, go.transform.position.Y - 100f, 0.05f * MathF.Abs(rt.physics.gravity.Y) * 0.25f);
        // The speed has no such error: 25 equal additions give g·s·0.5 s. A scale of 0 leaves it
        // at zero and -1 turns it upwards.
        Assert.Equal(rt.physics.gravity.Y * scale * 0.5f, rb.velocity.Y, 2);
    }

    [Fact]
    public void ForceActsForOneStepWhileImpulseChangesTheVelocityAtOnce()
    {
        var pushed = new GameObject("pushed");
        var rbForce = Body(pushed, 0f);
        // A mass other than 1, so that a missing division by the mass would show in both results.
        rbForce.mass = 2f;
        pushed.AddComponent<CircleCollider2D>();
        var kicked = new GameObject("kicked");
        kicked.transform.position = new Vector3(5f, 0f, 0f);
        var rbImpulse = Body(kicked, 0f);
        rbImpulse.mass = 2f;
        kicked.AddComponent<CircleCollider2D>();
        // One step with nothing pushing, so that the forces below meet bodies that have already
        // been simulated.
        Steps(1);

        rbForce.AddForce(new Vector2(100f, 0f));
        rbImpulse.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        // A force is only stored until the next step, so the velocity still reads zero here.
        Assert.Equal(0f, rbForce.velocity.X);
        Assert.Equal(50f, rbImpulse.velocity.X, 3);     // F/m, before any step

        Steps(1);
        // 100 / 2 · 0.02 = 1 unit/s. The same figure after five more steps shows that the stored
        // force was cleared once used.
        Assert.Equal(100f / 2f * Step, rbForce.velocity.X, 3); // F/m·dt, for one step
        Steps(5);
        Assert.Equal(100f / 2f * Step, rbForce.velocity.X, 3); // and no more
        Assert.Equal(50f, rbImpulse.velocity.X, 3);
    }

    [Fact]
    public void KinematicAndDynamicSwitchAtRunTime()
    {
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0f, 10f, 0f);
        // Kinematic from before the first step, so gravity gets no step in which to act on it.
        var rb = Body(go, type: RigidbodyType2D.Kinematic);
        go.AddComponent<CircleCollider2D>();
        Steps(20);
        Assert.Equal(10f, go.transform.position.Y); // kinematic: gravity doesn't move it

        rb.isKinematic = false;
        Steps(20);
        Assert.True(go.transform.position.Y < 9f, $"dynamic again, it falls: y = {go.transform.position.Y}");
        Assert.True(rb.velocity.Y < 0f);

        rb.isKinematic = true;
        // The fall left a downward speed, and a kinematic body goes on moving by its velocity:
        // without this line it would keep sinking.
        rb.velocity = Vector2.Zero;
        float y = go.transform.position.Y;
        Steps(20);
        Assert.Equal(y, go.transform.position.Y);

        rb.velocity = new Vector2(0f, 3f); // kinematic bodies still move by their velocity
        Steps(10);
        // 3 units/s for 10 steps of 0.02 s is 0.6 units.
        Assert.Equal(y + 3f * 10 * Step, go.transform.position.Y, 3);
    }

    private class MakeKinematicOnHit : Component
    {
        public Rigidbody2D rb;
        /// <summary>
        /// Changes the body from inside a contact call, while a step is under way. The velocity is
        /// cleared too, since a kinematic body would carry on with it.
        /// </summary>
        protected internal override void OnCollisionEnter2D(Collision2D c) { rb.isKinematic = true; rb.velocity = Vector2.Zero; }
    }

    [Fact]
    public void BodyTypeSwitchedFromAContactCallIsAppliedAtTheNextStep()
    {
        Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var box = Box("box", new Vector2(0, 1f), new Vector2(0.5f, 0.5f));
        var rb = Body(box);
        box.AddComponent<MakeKinematicOnHit>().rb = rb;
        // Long enough to fall the 0.75 units to the floor and to run steps after the change.
        Steps(60);
        Assert.True(rb.isKinematic);
        // Exceptions from contact calls end up in the log, so an empty error list shows that the
        // switch was accepted during the step.
        Assert.Empty(rt.log.errors);
        float y = box.transform.position.Y;
        Steps(20);
        // Compared exactly: once kinematic and without velocity, neither gravity nor the floor's
        // push may shift the box.
        Assert.Equal(y, box.transform.position.Y); // it stays where it landed
    }

    [Fact]
    public void RebuildingABodyKeepsItsTouchesWithoutExtraCalls()
    {
        // a dynamic trigger (gravity off) with a mover parked inside; switching the mover's type or size
        // re-creates its contacts inside Aether, but nothing left or entered
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        // Gives the zone a body, so that the pair is still reported when the mover turns
        // kinematic.
        Body(zone, 0f);
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var mover = Box("mover", Vector2.Zero, new Vector2(0.5f, 0.5f));
        var rb = Body(mover, 0f);
        Steps(2);

        // The first of four changes, each followed by steps of its own so that a false exit or
        // enter from any of them would be recorded: type, size, mirrored scale, and type again.
        rb.isKinematic = true;
        Steps(2);
        mover.GetComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        Steps(2);
        mover.transform.localScale = new Vector3(-1f, 1f, 1f); // a flip
        Steps(2);
        rb.isKinematic = false;
        Steps(2);
        // Still the one enter from the start: the mover stayed inside throughout.
        Assert.Equal(new[] { "enter:mover" }, zoneProbe.calls);

        // Size and position change before the same step. Keeping touches through a rebuild must
        // not hide a real departure.
        mover.GetComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.1f);
        mover.transform.position = new Vector3(5f, 0f, 0f); // rebuilt and out: the exit follows
        Steps(2);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, zoneProbe.calls);
    }

    /// <summary>
    /// Measures that a level in play allocates nothing while crates land. A first runtime plays the
    /// same scene to use up one-time costs, then a second one is built and measured after its load
    /// and first frame.
    /// </summary>
    [Fact]
    public void BodiesLandingInPlayBeginTheirContactsWithoutMakingAny()
    {
        // what the load prepares is reached by name inside Aether: a later Aether may name it otherwise
        Assert.Null(PhysicsWorld.MissingInternals());
        // sixty crates, each landing a little later than the one before on a floor of its own: their contacts
        // begin one or two at a time, and many bodies move at once
        List<GameObject> Drop(GameRuntime on)
        {
            var crates = new List<GameObject>();
            on.scenes.Add("Drop", () =>
            {
                for (int i = 0; i < 60; i++)
                {
                    // Floors are 1 wide and 2 apart, so a crate meets only its own floor. The
                    // crates start from 0.5 up to 6.4, each 0.1 higher than the last, which
                    // spreads the landings over time.
                    Box("floor" + i, new Vector2(i * 2f - 60f, -1), new Vector2(1, 1));
                    var crate = Box("crate" + i, new Vector2(i * 2f - 60f, 0.5f + i * 0.1f), new Vector2(0.5f, 0.5f));
                    Body(crate);
                    crates.Add(crate);
                }
            });
            on.scenes.LoadImmediately("Drop");
            on.Frame(Step);
            return crates;
        }

        // what the process makes once, at its first contact, is made by a level played before
        var earlier = new GameRuntime(seed: 1);
        earlier.log.echoToConsole = false;
        Drop(earlier);
        // 150 steps are 3 s: enough for the highest crate to land, as the second run confirms.
        earlier.Run(150, Step);
        var fresh = new GameRuntime(seed: 1);
        fresh.log.echoToConsole = false;
        var crates = Drop(fresh);
        // Counts this thread's allocations only. Nothing but the run stands between the two
        // readings, as an assertion there could allocate and spoil the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Run(150, Step);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // The floor's top is at -0.5 and a crate's half height is 0.25, so each must rest at
        // -0.25. Otherwise zero allocation could just mean that nothing landed.
        Assert.All(crates, c => Assert.Equal(-0.25f, c.transform.position.Y, 1));
        Assert.Equal(0, spent);
    }

    [Fact]
    public void SleepingStopsABodyUntilItIsWoken()
    {
        var go = new GameObject("platform");
        go.transform.position = new Vector3(0f, 5f, 0f);
        var rb = Body(go);
        go.AddComponent<BoxCollider2D>();
        // Lets the body fall first, so that Sleep has to stop a moving one.
        Steps(5);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        float y = go.transform.position.Y;
        Steps(20);
        // Exact equality: asleep, the body takes no part in the steps at all, gravity included.
        Assert.Equal(y, go.transform.position.Y);

        rb.WakeUp();
        Steps(5);
        Assert.False(rb.IsSleeping());
        Assert.True(go.transform.position.Y < y);
    }

    [Fact]
    public void SettingsChangedWhileAsleepApplyWhenTheBodyWakes()
    {
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0f, 5f, 0f);
        var rb = Body(go);
        go.AddComponent<BoxCollider2D>();
        Steps(2);
        // The settings below are changed while the body sleeps; they must neither be lost nor wait
        // for a change made after waking.
        rb.Sleep();
        rb.gravityScale = 0f;
        rb.drag = 5f;
        Steps(5);
        rb.WakeUp();
        rb.velocity = new Vector2(2f, 0f);
        float y = go.transform.position.Y;
        // Over these 0.2 s a drag of 5 brings the speed from 2 to under 1, so the limit of 1.5
        // leaves room for how the damping is stepped.
        Steps(10);
        Assert.Equal(y, go.transform.position.Y, 4);        // no gravity
        Assert.True(rb.velocity.X < 1.5f, $"no drag: {rb.velocity.X}");
    }

    [Fact]
    public void TransformMovedByCodeOrByItsParentMovesTheBody()
    {
        var platform = new GameObject("platform");
        // The body sits on the child while the parent has none, so moving the parent changes the
        // child's world position without touching its own transform.
        var player = platform.CreateChild("player");
        var rb = Body(player, 0f);
        player.AddComponent<BoxCollider2D>();
        Steps(1);

        platform.transform.position = new Vector3(3f, 1f, 0f); // the holder moves: the child's body goes along
        Steps(1);
        // rb.body may be null; the default (0, 0) then fails the comparison instead of throwing.
        Assert.Equal(new Vector2(3f, 1f), rb.body is null ? default : PhysicsWorld.ToNum(rb.body.Position));
        Assert.Equal(new Vector3(3f, 1f, 0f), player.transform.position);

        player.transform.position = new Vector3(-7f, 2f, 0f); // a respawn
        // The step must not write the body's old place back over the transform: a position set by
        // code wins.
        Steps(1);
        Assert.Equal(new Vector3(-7f, 2f, 0f), player.transform.position);
        // The world position was set to -7 under a parent at 3, so the local one is -10.
        Assert.Equal(-10f, player.transform.localPosition.X, 4);
    }

    [Fact]
    public void ColliderAddedBeforeItsBodyJoinsTheBody()
    {
        var go = new GameObject("late");
        go.transform.position = new Vector3(0f, 5f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        // Checked before any step: the existing collider has to join as soon as the body is added.
        Assert.Same(rb, box.attachedRigidbody);
        Steps(10);
        // Falling confirms that the object moves as a dynamic body and was not left behind as the
        // static collider it began as.
        Assert.True(go.transform.position.Y < 5f);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        // The pair has no order: it is set as player and enemy and read back the other way round.
        rt.physics.IgnoreLayerCollision(PhysicsLayers.Player, PhysicsLayers.Enemy);
        Assert.True(rt.physics.GetIgnoreLayerCollision(PhysicsLayers.Enemy, PhysicsLayers.Player));
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1), layer: PhysicsLayers.Enemy);
        var box = Box("box", new Vector2(0, 1f), new Vector2(0.5f, 0.5f), layer: PhysicsLayers.Player);
        Body(box);
        Steps(50);
        // The floor's underside is at -1, so a box below -2 has gone right through and is not
        // merely sunk in.
        Assert.True(box.transform.position.Y < -2f, $"fell through: y = {box.transform.position.Y}");
        // A layer is one bit of a 32-bit mask, so 31 is the highest and 32 must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.physics.IgnoreLayerCollision(32, 0));
    }

    // ---- rays and overlaps -------------------------------------------------------------------

    [Fact]
    public void RayFindsTheNearestSolidColliderOnTheMaskedLayers()
    {
        // A mask has the bit of each wanted layer set; ~0 further down sets them all.
        int ground = 1 << PhysicsLayers.Ground;
        // The farther box is made before the nearer one, so an answer in order of creation would
        // fail.
        Box("far", new Vector2(6, 0), Vector2.One, layer: PhysicsLayers.Ground);
        Box("near", new Vector2(3, 0), Vector2.One, layer: PhysicsLayers.Ground);
        Box("sensor", new Vector2(1.5f, 0), Vector2.One, trigger: true, layer: PhysicsLayers.Ground);
        Box("enemy", new Vector2(2, 0), new Vector2(0.5f, 0.5f), layer: PhysicsLayers.Enemy);
        // A step before the queries, so that they run on a world that already holds the colliders.
        Steps(1);

        // Distances run to the face, not the centre: the near box at 3 begins at 2.5, the enemy at
        // 2 begins at 1.75, and from x = 10 the far box's right face at 6.5 is 3.5 away.
        var cases = new (Vector2 origin, Vector2 dir, float dist, int mask, string expected, float distance)[]
        {
            (Vector2.Zero, Vector2.UnitX, 10f, ground, "near", 2.5f),            // skips the trigger and the other layer
            (Vector2.Zero, Vector2.UnitX * 4f, 10f, ground, "near", 2.5f),       // direction needn't be a unit vector
            (Vector2.Zero, Vector2.UnitX, 10f, ~0, "enemy", 1.75f),              // every layer: the enemy is nearest
            (Vector2.Zero, Vector2.UnitX, 2f, ground, null, 0f),                 // too short
            (new Vector2(10, 0), -Vector2.UnitX, 10f, ground, "far", 3.5f),      // from the other side
            (new Vector2(3, 0), Vector2.UnitY, 1f, ground, "near", 0f),          // starts inside: hit at once
            (Vector2.Zero, Vector2.UnitY, float.PositiveInfinity, ~0, null, 0f), // nothing above
            (Vector2.Zero, Vector2.Zero, 10f, ~0, null, 0f),                     // no direction
        };
        foreach (var (origin, dir, dist, mask, expected, distance) in cases)
        {
            // The distance is in world units whatever the direction's length, so a direction of
            // length 4 neither stretches the reach nor shrinks the result.
            var hit = Physics2D.Raycast(origin, dir, dist, mask);
            // A miss is a result that converts to false, and only a hit has a collider to ask for
            // its name.
            Assert.Equal(expected, hit ? hit.collider.name : null);
            if (expected != null) Assert.Equal(distance, hit.distance, 3);
        }
        var h = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, ground);
        Assert.Equal(new Vector2(2.5f, 0f), h.point);
        // The normal of the struck face points back towards the ray's origin.
        Assert.Equal(-Vector2.UnitX, h.normal);
        Assert.Equal(LayerMask.GetMask("Ground"), ground);
    }

    [Fact]
    public void OverlapQueriesAnswerTheFirstSolidColliderOnTheMask()
    {
        Box("wall", new Vector2(3, 0), Vector2.One, layer: PhysicsLayers.Ground);
        Box("zone", new Vector2(-3, 0), Vector2.One, trigger: true, layer: PhysicsLayers.Ground);
        int ground = 1 << PhysicsLayers.Ground;
        Steps(1);
        // The wall's left face is at x = 2.5, half a unit from the circle's centre: a radius of
        // 0.6 reaches it and 0.4 doesn't.
        Assert.Equal("wall", Physics2D.OverlapCircle(new Vector2(2f, 0f), 0.6f, ground)?.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2f, 0f), 0.4f, ground));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(-3f, 0f), 1f, ground)); // triggers don't count
        Assert.Null(Physics2D.OverlapCircle(new Vector2(3f, 0f), 0.1f, 1 << PhysicsLayers.Enemy));
        // With half sides of 0.6 the box reaches x = 2.6 and y = 0.4, just over the wall's corner
        // at (2.5, 0.5). With 0.4 it ends at x = 2.4 and misses.
        Assert.Equal("wall", Physics2D.OverlapBox(new Vector2(2f, 1f), new Vector2(1.2f, 1.2f), 0f, ground)?.name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(2f, 1f), new Vector2(0.8f, 0.8f), 0f, ground));
        Assert.Null(Physics2D.OverlapBox(new Vector2(2f, 0.3f), new Vector2(0.8f, 0.8f), 0f, ground));
        // Turned by 45 degrees, the half diagonal of 0.4 · 1.414 = 0.57 points at the wall and
        // reaches x = 2.57, where the upright box ended at 2.4.
        Assert.Equal("wall", Physics2D.OverlapBox(new Vector2(2f, 0.3f), new Vector2(0.8f, 0.8f), 45f, ground)?.name); // a corner reaches in
        Assert.Equal("wall", Physics2D.OverlapPoint(new Vector2(3.4f, 0.4f), ground)?.name);

        // Added after the last step, and no step follows: the queries have to find a collider that
        // was only just made.
        var ball = new GameObject("ball") { layer = PhysicsLayers.Ground };
        ball.transform.position = new Vector3(0f, 5f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        // The ball's radius is 0.5. Two circles meet below a distance of 1.0, hence 0.9 and 1.1.
        // The missing box has its corner at (0.4, 5.4), 0.57 from the centre, though it would
        // overlap the ball's bounding square.
        var cases = new (string query, Vector2 at, float size, string expected)[]
        {
            ("circle", new Vector2(0.9f, 5f), 0.5f, "ball"),
            ("circle", new Vector2(1.1f, 5f), 0.5f, null),
            ("box", new Vector2(0.9f, 5f), 1f, "ball"),
            ("box", new Vector2(0.9f, 5.9f), 1f, null),      // the box's corner misses the round edge
            ("point", new Vector2(0.3f, 5.3f), 0f, "ball"),
        };
        foreach (var (query, at, size, expected) in cases)
        {
            // The size means a radius for the circle and a full side for the box; a point doesn't
            // use it.
            var hit = query switch
            {
                "circle" => Physics2D.OverlapCircle(at, size, ground),
                "box" => Physics2D.OverlapBox(at, new Vector2(size, size), 0f, ground),
                _ => Physics2D.OverlapPoint(at, ground),
            };
            Assert.True(expected == hit?.name, $"{query} at {at}: {hit?.name}");
        }
    }

    // ---- terrain -----------------------------------------------------------------------------

    private static TerrainCollider2D Floor(int tiles, int layer = PhysicsLayers.Ground)
    {
        // Builds a floor from x = 0 to the number of tiles, with its top at y = 0 and its
        // underside at -1.
        var go = new GameObject("terrain") { layer = layer };
        var terrain = go.AddComponent<TerrainCollider2D>();
        // Off while the list is filled and on again afterwards, so the collider comes on with the
        // full set of tiles.
        terrain.enabled = false;
        for (int i = 0; i < tiles; i++) terrain.rects.Add(new RectF(i, -1, 1, 1)); // one rect a tile: the worst case
        terrain.enabled = true;
        return terrain;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    [InlineData("capsule")]
    public void ABodyRunningAlongATiledFloorKeepsItsSpeed(string shape)
    {
        // on thirty separate tile boxes a round body landing at 4 units/s loses a quarter of its speed on the seams
        var terrain = Floor(30);
        // Without friction on either side, any loss of speed must come from the seams between
        // tiles.
        terrain.friction = 0f;
        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(1f, 0.8f, 0f);
        var rb = Body(runner);
        // Rotation is locked so that a round shape slides instead of rolling and a box can't tip,
        // which would change the height measured below.
        rb.freezeRotation = true;
        Collider2D col = shape switch
        {
            "box" => runner.AddComponent<BoxCollider2D>(),
            "circle" => runner.AddComponent<CircleCollider2D>(),
            _ => runner.AddComponent<CapsuleCollider2D>(),
        };
        col.friction = 0f;
        rb.velocity = new Vector2(4f, 0f);
        // The landing is left out of the measurements: the lowest speed and the heights are taken
        // from here on.
        Steps(20); // lands on the floor while running

        float minX = float.MaxValue, maxY = float.MinValue, minY = float.MaxValue;
        // At 4 units/s a step covers 0.08, so the way from x = 1 to 28 takes about 338 steps in
        // all. The limit of 400 ends the loop if the runner gets stuck, and 28 stays short of the
        // floor's end at 30.
        for (int i = 0; i < 400 && runner.transform.position.X < 28f; i++)
        {
            Steps(1);
            minX = MathF.Min(minX, rb.velocity.X);
            maxY = MathF.Max(maxY, runner.transform.position.Y);
            minY = MathF.Min(minY, runner.transform.position.Y);
        }
        Assert.True(runner.transform.position.X >= 28f, $"reached x = {runner.transform.position.X}");
        // The slowest moment counts, not the final speed, so a brief catch on one seam is enough
        // to fail.
        Assert.True(minX > 3.99f, $"slowest {minX}");
        Assert.True(maxY - minY < 0.002f, $"bumped {maxY - minY}");
    }

    [Theory]
    [InlineData("box", 20f)]
    [InlineData("box", 45f)]
    [InlineData("box", 60f)]
    [InlineData("circle", 45f)]
    [InlineData("circle", 60f)]
    [InlineData("capsule", 30f)] // its lower round end sinks behind the outline while its centre stays above
    [InlineData("capsule", 60f)]
    public void AFastFallStopsOnAOneTileFloor(string shape, float speed)
    {
        // the outline alone is a line a fast body could cross within one step
        Floor(30);
        var faller = new GameObject("faller");
        // A little off a seam, and high enough that the body is in free flight for several steps
        // at each of the speeds.
        faller.transform.position = new Vector3(10.3f, 6f, 0f);
        var rb = Body(faller);
        rb.freezeRotation = true;
        // The three shapes differ in outline but all reach 0.4 below their centre, so one resting
        // height fits them all.
        if (shape == "box") faller.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        else if (shape == "capsule") faller.AddComponent<CapsuleCollider2D>().size = new Vector2(0.5f, 0.8f);
        else faller.AddComponent<CircleCollider2D>().radius = 0.4f;
        // At 60 units/s a step covers 1.2 units, more than the tile's thickness of 1: looking only
        // at the positions between steps could miss the floor altogether.
        rb.velocity = new Vector2(0f, -speed);
        Steps(60);
        // Resting on the top at y = 0 puts the centre at 0.4. A body that got through or stayed
        // stuck inside would be lower.
        Assert.Equal(0.4f, faller.transform.position.Y, 0.05f);
    }

    [Fact]
    public void RaysAndPointsSeeTheInsideOfTerrain()
    {
        Floor(30);
        Steps(1);
        int ground = LayerMask.GetMask("Ground");
        // From 0.1 above the top, the ray meets the surface after 0.1 of its 0.2 units.
        var down = Physics2D.Raycast(new Vector2(5.5f, 0.1f), -Vector2.UnitY, 0.2f, ground);
        Assert.Equal(0.1f, down.distance, 3);
        // This one starts 0.05 below the surface and ends at -0.25, so it crosses no edge: the hit
        // at distance 0 depends on the inside counting as solid.
        var fromInside = Physics2D.Raycast(new Vector2(5.5f, -0.05f), -Vector2.UnitY, 0.2f, ground);
        Assert.True(fromInside);
        Assert.Equal(0f, fromInside.distance);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(12.3f, -0.5f), ground));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12.3f, 0.5f), ground));
        // The circle's lowest point is at 0.15 - 0.2 = -0.05, just in the floor; raised by 0.1 it
        // ends at 0.05 and misses.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(12.3f, 0.15f), 0.2f, ground));  // a ground check at the feet
        Assert.Null(Physics2D.OverlapCircle(new Vector2(12.3f, 0.25f), 0.2f, ground));
        // The floor ends at x = 30. A half width of 0.3 reaches back to 29.9 from 30.2, but only
        // to 30.1 from 30.4.
        Assert.NotNull(Physics2D.OverlapBox(new Vector2(30.2f, -0.5f), new Vector2(0.6f, 0.2f), 0f, ground)); // the floor's end
        Assert.Null(Physics2D.OverlapBox(new Vector2(30.4f, -0.5f), new Vector2(0.6f, 0.2f), 0f, ground));
        // A second terrain of three tiles, whose bounds must span all its rects: from x = 0, 3
        // wide.
        var bounds = Floor(3).bounds;
        Assert.Equal(0f, bounds.x, 1);
        Assert.Equal(3f, bounds.width, 1);
    }

    [Theory]
    [InlineData(false, -1.2f, -1.6f)] // solid ground: the body rising into it from below is stopped under it
    [InlineData(true, 1f, 0.4f)]      // a plank: the body rises through it and lands on top
    public void APlankLetsABodyUpThroughFromBelowAndHoldsItFromAbove(bool oneWay, float highest, float rests)
    {
        // a plank one tile thick, its top at y = 0, its underside just over a body resting on a floor below
        var plank = new GameObject("plank") { layer = PhysicsLayers.Ground };
        var t = plank.AddComponent<TerrainCollider2D>();
        // One rect from x = 0 to 10 and y = -1 to 0. The solid and the one-way case differ only in
        // the oneWay flag set next.
        t.rects.Add(new RectF(0, -1, 10, 1));
        t.oneWay = oneWay;
        var floor = Floor(30);
        // Lowers the floor so that its top is at -2, through the transform alone; the rects stay
        // as they were.
        floor.transform.position = new Vector3(0f, -2f, 0f);
        var jumper = new GameObject("jumper");
        // The half height of 0.4 puts the feet at -2, on the floor, and the head at -1.2, which is
        // 0.2 under the plank.
        jumper.transform.position = new Vector3(5f, -1.6f, 0f);
        var rb = Body(jumper);
        rb.freezeRotation = true;
        jumper.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        Steps(10);
        // Enough to clear the plank when it lets the body through. When it is solid, the head
        // stops at -1 and the centre near -1.4, under the limit of -1.2.
        rb.velocity = new Vector2(0f, 15f);
        float top = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            Steps(1);
            // The peak is recorded during the flight, because the resting place alone wouldn't
            // tell how high the body rose.
            top = MathF.Max(top, jumper.transform.position.Y);
        }
        Assert.True(oneWay ? top > highest : top < highest, $"highest {top}");
        // After 2.4 s the body is back at rest: on the plank's top with its centre at 0.4, or on
        // the lower floor at -1.6.
        Assert.Equal(rests, jumper.transform.position.Y, 0.05f);

        int ground = LayerMask.GetMask("Ground");
        // rays going up pass a plank; going down they meet its top, but not from inside it
        Assert.Equal(oneWay, !Physics2D.Raycast(new Vector2(5.5f, -1.5f), Vector2.UnitY, 3f, ground));
        // From above there is no difference: solid or one-way, the top at y = 0 is met after 0.5
        // units.
        Assert.Equal(0.5f, Physics2D.Raycast(new Vector2(2.5f, 0.5f), -Vector2.UnitY, 1f, ground).distance, 3);
        // Starting at y = -0.5, in the middle of the tile, the ray hits solid ground at once but
        // finds nothing in a plank.
        Assert.Equal(oneWay, Physics2D.Raycast(new Vector2(2.5f, -0.5f), -Vector2.UnitY, 0.3f, ground).collider == null);
    }
}
