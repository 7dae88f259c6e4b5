/*
 * Sets up small scenes, advances them by whole physics steps and compares recorded calls,
 * positions and speeds with values worked out from the geometry. Box makes still or kinematic
 * boxes, Runner makes the dynamic bodies for the sweep tests, and ContactProbe, shared with
 * PhysicsTests, writes down the calls each side hears. xUnit creates the class anew for each test
 * case, so each one has its own runtime. Objects are made without a reference to the runtime
 * although its frames move them, so the runtime has to be constructed first.
 */
using System.Numerics;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Physics;

/// <summary>Trigger calls for pairs without a dynamic body (the physics engine makes no contacts for them), and the
/// sweep of continuous bodies.</summary>
public class KinematicAndContinuousTests
{
    private readonly GameRuntime rt;
    /// <summary>
    /// 0.02 seconds. The step counts and distances in the tests below are worked out from it, so
    /// another step length would shift them.
    /// </summary>
    private const float Step = GameClock.FixedStep;

    public KinematicAndContinuousTests()
    {
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
    }

    /// <summary>
    /// Passing exactly one fixed step as the frame time makes one frame one physics step.
    /// </summary>
    private void Steps(int n) { for (int i = 0; i < n; i++) rt.Frame(Step); }

    /// <summary>
    /// With body left null the object gets no Rigidbody2D and its collider is static. Gravity is
    /// off for those with a body, so they move by their velocity alone.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, RigidbodyType2D? body = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        if (body is { } type)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.gravityScale = 0f;
        }
        return go;
    }

    // ---- triggers without a dynamic body ---------------------------------------------------

    [Theory]
    [InlineData(true, "static", false)]     // the head box into a block
    [InlineData(true, "static", true)]      // a kinematic trigger through a static trigger
    [InlineData(true, "kinematic", false)]  // kinematic trigger, kinematic body
    [InlineData(true, "kinematic", true)]
    [InlineData(false, "static", true)]     // kinematic body through a static trigger
    [InlineData(false, "kinematic", true)]
    public void AKinematicMoverEntersAndLeavesOnceOnBothSides(bool moverIsTrigger, string zoneKind, bool zoneIsTrigger)
    {
        var zone = Box("zone", Vector2.Zero, Vector2.One, zoneIsTrigger, zoneKind == "kinematic" ? RigidbodyType2D.Kinematic : null);
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var mover = Box("mover", new Vector2(-3f, 0f), new Vector2(0.5f, 0.5f), moverIsTrigger, RigidbodyType2D.Kinematic);
        var moverProbe = mover.AddComponent<ContactProbe>();
        var rb = mover.GetComponent<Rigidbody2D>();
        // 10 units/s is 0.2 a step: 15 steps lead from -3 to 0, 25 more to 5, and the 40 steps
        // back end at -3. The boxes overlap while |x| is below 0.5 + 0.25 = 0.75.
        rb.velocity = new Vector2(10f, 0f);

        Steps(15); // x = 0: inside
        Assert.True(mover.GetComponent<Collider2D>().IsTouching(zone.GetComponent<Collider2D>()));
        Steps(25); // out the other side
        rb.velocity = new Vector2(-10f, 0f);
        Steps(40); // and back through

        // The whole list is compared, so a repeated enter during the overlap or an exit out of
        // order fails too.
        Assert.Equal(new[] { "enter:mover", "exit:mover", "enter:mover", "exit:mover" }, zoneProbe.calls);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone", "exit:zone" }, moverProbe.calls);
        Assert.False(mover.GetComponent<Collider2D>().IsTouching(zone.GetComponent<Collider2D>()));
    }

    [Fact]
    public void TwoSolidNonDynamicBodiesStaySilent()
    {
        var zone = Box("zone", Vector2.Zero, Vector2.One);
        var probe = zone.AddComponent<ContactProbe>();
        // Centred 0.2 from the zone's middle, the mover overlaps it from the first step. Neither
        // collider is a trigger and neither body is dynamic, so no call may come.
        var mover = Box("mover", new Vector2(0.2f, 0f), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Kinematic);
        Steps(5);
        Assert.Empty(probe.calls);
        Assert.Empty(mover.GetComponent<ContactProbe>()?.calls ?? new List<string>());
    }

    [Fact]
    public void AChildHeadBoxOnAKinematicBodyHitsAStaticBlockFromBelow()
    {
        // the player's head box: its own kinematic body under the jumping player
        Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        // The block's underside is at y = 3.
        var block = Box("block", new Vector2(0f, 3.5f), Vector2.One);
        var blockProbe = block.AddComponent<ContactProbe>();
        var player = new GameObject("player");
        player.transform.position = new Vector3(0f, 0.5f, 0f);
        var rb = player.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        player.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.8f);
        var head = player.CreateChild("head");
        head.transform.localPosition = new Vector3(0f, 0.5f, 0f); // just clear of the player's own box
        // With a Rigidbody2D of its own the head box doesn't count as part of the player's body.
        // The pair of head and block then has no dynamic side, which is the case under test.
        var headBody = head.AddComponent<Rigidbody2D>();
        headBody.bodyType = RigidbodyType2D.Kinematic;
        var headBox = head.AddComponent<BoxCollider2D>();
        headBox.size = new Vector2(0.4f, 0.15f);
        headBox.isTrigger = true;
        var headProbe = head.AddComponent<ContactProbe>();
        Steps(5);

        // The head box's top is 0.575 above the player's centre and the player's own top 0.4. On
        // the way up the head therefore reaches the block first, at centre height 2.425 against
        // 2.6, and on the way down it leaves last. That gives the order of calls expected below.
        rb.velocity = new Vector2(0f, 12f);
        Steps(60);

        // the player's own box bumps the block too: the block hears both
        Assert.Equal(new[] { "enter:head", "hit:player", "part:player", "exit:head" }, blockProbe.calls);
        Assert.Equal(new[] { "enter:block", "exit:block" }, headProbe.calls);
    }

    [Theory]
    [InlineData("mover")]
    [InlineData("zone")]
    public void DeactivatingEitherSideMidOverlapRaisesOneExitAndReactivatingEntersAgain(string which)
    {
        var zone = Box("zone", Vector2.Zero, Vector2.One);
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var mover = Box("mover", Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: true, body: RigidbodyType2D.Kinematic);
        var moverProbe = mover.AddComponent<ContactProbe>();
        Steps(3);
        // Sorts the two objects by role, the one switched off and the one that stays, so the
        // checks below serve both cases.
        var (off, offProbe, stays, staysProbe) = which == "mover" ? (mover, moverProbe, zone, zoneProbe) : (zone, zoneProbe, mover, moverProbe);
        string seen = "enter:" + off.name;
        Assert.Equal(new[] { seen }, staysProbe.calls);

        off.SetActive(false);
        Steps(3);
        Assert.Equal(new[] { seen, "exit:" + off.name }, staysProbe.calls);
        Assert.Equal(new[] { "enter:" + stays.name }, offProbe.calls); // its own components are off when the exit goes out

        off.SetActive(true);
        Steps(3);
        // Coming back while still overlapping counts as a new entry, so the same enter is heard a
        // second time.
        Assert.Equal(new[] { seen, "exit:" + off.name, seen }, staysProbe.calls);
    }

    [Fact]
    public void SwitchingBetweenKinematicAndDynamicInsideATriggerRaisesNothingNew()
    {
        // the overlap test hands the pair over to the physics engine's contacts and back without a second enter
        var zone = Box("zone", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var probe = zone.AddComponent<ContactProbe>();
        var mover = Box("mover", Vector2.Zero, new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Kinematic);
        var rb = mover.GetComponent<Rigidbody2D>();
        Steps(2);
        // Box has turned gravity off, so the body stays where it is when it becomes dynamic.
        rb.bodyType = RigidbodyType2D.Dynamic;
        Steps(2);
        rb.bodyType = RigidbodyType2D.Kinematic;
        Steps(2);
        Assert.Equal(new[] { "enter:mover" }, probe.calls);

        // The exit after this jump shows that the touch was still being tracked after both
        // switches; a forgotten pair would stay silent.
        mover.transform.position = new Vector3(5f, 0f, 0f);
        Steps(2);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, probe.calls);
    }

    // ---- continuous bodies ------------------------------------------------------------------

    private static Rigidbody2D Runner(string shape, Vector2 at, bool continuous = true)
    {
        var go = new GameObject("runner");
        go.transform.position = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        rb.continuous = continuous;
        // A name other than "box" or "circle" gives a capsule. All three shapes are 0.6 wide, so
        // the distance to a wall at rest is 0.3 for each.
        Collider2D col = shape switch
        {
            "box" => go.AddComponent<BoxCollider2D>(),
            "circle" => go.AddComponent<CircleCollider2D>(),
            _ => go.AddComponent<CapsuleCollider2D>(),
        };
        if (col is BoxCollider2D box) box.size = new Vector2(0.6f, 0.9f);
        if (col is CircleCollider2D circle) circle.radius = 0.3f;
        if (col is CapsuleCollider2D capsule) capsule.size = new Vector2(0.6f, 0.9f);
        // No friction, so that contact with floor or wall doesn't change the speed along it and
        // the tests can expect exact values.
        col.friction = 0f;
        return rb;
    }

    /// <summary>
    /// Must match the sizes set in Runner: radius 0.3 for the circle, half of 0.9 for the others.
    /// </summary>
    private static float HalfHeight(string shape) => shape == "circle" ? 0.3f : 0.45f;

    [Theory]
    [InlineData("capsule", 30f)]
    [InlineData("capsule", 60f)]
    [InlineData("circle", 60f)]
    [InlineData("box", 90f)]
    public void AFastContinuousFallStopsOnAThinPlatform(string shape, float speed)
    {
        // The platform's top is at y = 0 and it is 0.1 thick.
        Box("platform", new Vector2(0f, -0.05f), new Vector2(4f, 0.1f));
        var rb = Runner(shape, new Vector2(0.2f, 6f));
        // At 60 units/s the body covers 1.2 a step, twelve times the platform's thickness, so
        // looking for overlaps at the end of each step could miss it.
        rb.velocity = new Vector2(0f, -speed);
        Steps(60);
        Assert.Equal(HalfHeight(shape), rb.transform.position.Y, 0.03f);
        Assert.Equal(0f, rb.velocity.Y, 0.5f);
    }

    /// <summary>
    /// A bouncy continuous body that hits a wall and is clear of it again within the same step never overlaps it at a
    /// step's end; both sides still hear the hit (an apple bouncing off a walker must hurt it), once, with its speed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void ABounceWithinOneStepIsStillAHitOnBothSides(RigidbodyType2D? wallBody)
    {
        var wall = Box("wall", new Vector2(1.5f, 0f), new Vector2(0.8f, 2f), body: wallBody);
        var wallProbe = wall.AddComponent<ContactProbe>();
        var rb = Runner("circle", new Vector2(0f, 0f));
        rb.gravityScale = 0f;
        rb.GetComponent<Collider2D>().bounciness = 0.6f;
        var probe = rb.gameObject.AddComponent<ContactProbe>();
        // The wall's face is at 1.5 - 0.4 = 1.1, so the circle touches it with its centre at 0.8.
        // At 0.22 a step that happens inside the fourth step, between 0.66 and 0.88.
        rb.velocity = new Vector2(11f, 0f);

        Steps(20);

        Assert.True(rb.velocity.X < 0f, "bounced back");
        Assert.Equal(new[] { "hit:wall", "part:wall" }, probe.calls);
        Assert.Equal(new[] { "hit:runner", "part:runner" }, wallProbe.calls);
        // The relative velocity is the other's minus the receiver's own, measured before the
        // bounce: 0 - 11 = -11.
        Assert.Equal(-11f, probe.relativeVelocities[0].X, 0.5f);
    }

    [Fact]
    public void AContinuousBodyStopsOnABlockInTheStepItReachesIt()
    {
        // a jump into a block from below: stopped and without upward speed in that very step (a block that moves
        // away when hit must not let the jump carry on)
        var block = Box("block", new Vector2(0f, 3f), Vector2.One);
        var rb = Runner("capsule", new Vector2(0f, 0f));
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(0f, 12f);
        const float top = 0.45f, blockBottom = 2.5f;
        int steps = 0;
        // Ends at the first step that leaves the top within 0.03 of the block. At 0.24 a step the
        // 2.05 to the block take nine steps; the limit of 60 keeps a miss from looping for ever.
        while (rb.transform.position.Y + top < blockBottom - 0.03f && steps < 60)
        {
            Steps(1);
            steps++;
        }
        Assert.True(steps < 60, "never reached the block");
        Assert.Equal(blockBottom - top, rb.transform.position.Y, 0.03f);
        Assert.True(rb.velocity.Y <= 0f, $"still rising at {rb.velocity.Y}");
        // With the block gone nothing holds the body back, so upward speed left over from the jump
        // would show as movement in the next five steps.
        GameObject.Destroy(block);
        Steps(5);
        Assert.Equal(blockBottom - top, rb.transform.position.Y, 0.03f);
    }

    [Theory]
    [InlineData("capsule")]
    [InlineData("box")]
    public void LandingWhileRunningKeepsTheRunningSpeedAndAWallStopsIt(string shape)
    {
        var ground = new GameObject("terrain");
        var terrain = ground.AddComponent<TerrainCollider2D>();
        // The rects are filled in while the collider is off, so it has the complete list when it
        // is switched on.
        terrain.enabled = false;
        for (int x = 0; x < 20; x++) terrain.rects.Add(new RectF(x, -1, 1, 1));
        for (int y = 0; y < 4; y++) terrain.rects.Add(new RectF(12, y, 1, 1)); // a wall at x = 12
        terrain.enabled = true;
        terrain.friction = 0f;
        var rb = Runner(shape, new Vector2(1f, 3f));
        rb.velocity = new Vector2(6f, -20f);

        float x0 = rb.transform.position.X;
        Steps(30); // lands on the way
        Assert.Equal(HalfHeight(shape), rb.transform.position.Y, 0.03f);
        Assert.Equal(6f, rb.velocity.X, 0.01f);
        // 30 steps at 6 units/s are 3.6 units, from x = 1 to 4.6. Speed lost on landing or at a
        // seam between tiles would leave the body short of that.
        Assert.Equal(x0 + 6f * 30 * Step, rb.transform.position.X, 0.02f);

        Steps(120);
        // The wall's face is at 12 and the body is 0.3 wide to each side, so it rests at 11.7. The
        // 7.1 units to get there take about 60 of the 120 steps.
        Assert.Equal(12f - 0.3f, rb.transform.position.X, 0.03f);
        Assert.Equal(0f, rb.velocity.X, 0.01f);
    }

    [Fact]
    public void HoppingAlongTheTerrainAndPassingTriggersAllocatesNothing()
    {
        var ground = new GameObject("terrain");
        var terrain = ground.AddComponent<TerrainCollider2D>();
        terrain.enabled = false;
        for (int x = 0; x < 40; x++) terrain.rects.Add(new RectF(x, -1, 1, 1));
        for (int y = 0; y < 3; y++) { terrain.rects.Add(new RectF(0, y, 1, 1)); terrain.rects.Add(new RectF(39, y, 1, 1)); }
        terrain.enabled = true;
        // The zones stand at x = 4, 9, 14 and so on to 29, in the runner's way.
        for (int i = 0; i < 6; i++) Box("zone" + i, new Vector2(4f + i * 5f, 0.5f), Vector2.One, trigger: true);
        var rb = Runner("capsule", new Vector2(2f, 1f));
        var head = rb.gameObject.CreateChild("head");
        head.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        // The kinematic head and the dynamic runner pass through the same zones, so both ways of
        // finding trigger pairs are in the measurement: the engine's own overlap test and the
        // contacts of the physics engine.
        head.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var headBox = head.AddComponent<BoxCollider2D>();
        headBox.size = new Vector2(0.4f, 0.15f);
        headBox.isTrigger = true;

        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var v = rb.velocity;
                // Turns back beyond x = 36 and before x = 3. In between it keeps its direction,
                // and a body standing still sets off to the right.
                float vx = rb.transform.position.X > 36f ? -6f : rb.transform.position.X < 3f ? 6f : (v.X == 0f ? 6f : MathF.Sign(v.X) * 6f);
                rb.velocity = new Vector2(vx, i % 40 == 0 ? 12f : v.Y); // hop, land, hit the end walls
                rt.Frame(Step);
            }
        }
        Run(600); // every path warmed up, lists at their size
        // The counter covers the current thread only, so work done on other threads would not show
        // in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
