using System.Numerics;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Physics;

/// <summary>A hit box switched off and on as its owner turns round (the player's stomp box) keeps its fixtures for
/// both facings: no new shapes at each turn, and the box is where the facing puts it.</summary>
public class ColliderToggleTests
{
    private sealed class Enters : Component
    {
        public int count;
        protected internal override void OnTriggerEnter2D(Collider2D other) => count++;
    }

    [Fact]
    public void A_box_turned_round_while_off_comes_back_on_the_right_side_without_allocating()
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var owner = new GameObject("owner");
        var rb = owner.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        owner.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        var box = owner.CreateChild("stomp");
        box.transform.localPosition = new Vector3(0.6f, 0f, 0f);
        var boxCollider = box.AddComponent<BoxCollider2D>();
        boxCollider.size = new Vector2(0.3f, 0.3f);
        boxCollider.isTrigger = true;
        // Only the box turned to the left reaches the zone.
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(-0.6f, 0f, 0f);
        zone.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.3f);
        var enters = box.AddComponent<Enters>();

        void Turn(float facing)
        {
            box.SetActive(false);
            owner.transform.localScale = new Vector3(facing, 1f, 1f);
            rt.Run(3, GameClock.FixedStep);
            box.SetActive(true);
            rt.Run(3, GameClock.FixedStep);
        }

        Turn(-1f);
        Turn(1f);
        Assert.Equal(1, enters.count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { Turn(-1f); Turn(1f); }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(11, enters.count);
        Assert.Equal(0, spent);
    }
}
