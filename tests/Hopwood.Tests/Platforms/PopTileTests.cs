/*
 * Checks the tile that throws out a reward when the player's head hits it, until its count runs
 * out. Most tests place a tile far from the player, call its trigger handler with the player's
 * head box, and read the tile, the rewards and the player's speed. The reward is a bare weightless
 * body, so that the launch force can be worked back from its speed after one physics step. The
 * last test makes the player really jump into a tile.
 */
using Hopwood.Objects;
using Hopwood.Tests.Powers;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Platforms;

public class PopTileTests
{
    static readonly Vector3 Home = new(30f, 5f, 0f);

    /// <summary>A reward that only floats, so its first step shows the launch force alone.</summary>
    static GameObject FloatingReward()
    {
        var t = GameObject.CreateTemplate("Reward");
        t.AddComponent<Rigidbody2D>().gravityScale = 0f;
        return t;
    }

    /// <summary>
    /// The count and the reward are set before the tile's first frame. A count of 0 gives a tile
    /// that is empty from the start.
    /// </summary>
    static PopTile Place(SpineWorld w, int count, GameObject reward)
    {
        var tile = SpineWorld.Place("PopTile", Home).GetComponent<PopTile>();
        tile.count = count;
        tile.reward = reward;
        w.Run(1);
        return tile;
    }

    static Collider2D Head(SpineWorld w) => w.player.headStomp.GetComponent<Collider2D>();

    /// <summary>
    /// Counts live objects by exact name, so a thrown copy has to keep the template's name. The
    /// template itself is not among them, or one hit would give two.
    /// </summary>
    static int Rewards(SpineWorld w) => w.rt.allObjects.Count(o => o.isAlive && o.name == "Reward");

    [Fact]
    public void Each_head_hit_pops_the_tile_up_for_a_moment_and_throws_one_reward_until_it_is_empty()
    {
        using var w = new SpineWorld();
        var tile = Place(w, 2, FloatingReward());
        var full = tile.sr.sprite;

        // Two hits use up the count and the third meets an empty tile, which neither moves nor
        // throws.
        for (int hit = 1; hit <= 3; hit++)
        {
            // Each hit switches the head box off, so it is put back before the next.
            w.player.headStomp.SetActive(true);
            UnityLike.TriggerEnter(tile, Head(w));
            Assert.False(w.player.headStomp.activeSelf, "the head box is stopped");
            bool pops = hit <= 2;
            Assert.Equal(pops ? Home.Y + 0.8f : Home.Y, tile.transform.position.Y, 4);
            Assert.Equal(pops ? 1.2f : 1f, tile.transform.localScale.X, 4);
            Assert.Equal(Math.Min(hit, 2), Rewards(w));

            w.Run(2);
            Assert.Equal(Home.Y, tile.transform.position.Y, 4);
            Assert.Equal(new Vector3(1f, 1f, 0f), tile.transform.localScale);
            Assert.Equal(Math.Max(2 - hit, 0), tile.count);
            // The sprite changes with the hit that takes the last reward, not with the first hit
            // that finds none.
            Assert.Same(hit >= 2 ? tile.emptySprite : full, tile.sr.sprite);
        }
    }

    [Fact]
    public void A_reward_is_launched_up_by_500_and_sideways_by_a_whole_number_from_minus_200_to_199()
    {
        using var w = new SpineWorld();
        // One reward for each of the 40 hits, so the tile never runs out inside the loop.
        var tile = Place(w, 40, FloatingReward());
        var sideways = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            UnityLike.TriggerEnter(tile, Head(w));
            var reward = w.rt.allObjects.Last(o => o.isAlive && o.name == "Reward");
            var rb = reward.GetComponent<Rigidbody2D>();
            Assert.Equal(tile.spawnPoint.position, reward.transform.position);
            // One physics step of 0.02 s turns the force into speed.
            w.rt.Frame(0.02f);
            // Speed gained is force × time / mass, turned round here to give the force. With a
            // mass of 1, an upward speed of 10 means 500.
            Vector2 force = rb.velocity * rb.mass / 0.02f;
            Assert.Equal(500f, force.Y, 2);
            int side = (int)MathF.Round(force.X);
            Assert.Equal(side, force.X, 2);
            Assert.InRange(side, -200, 199);
            sideways.Add(side);
            GameObject.Destroy(reward);
            w.Run(2);
        }
        Assert.True(sideways.Count > 20, "the sideways force is drawn afresh for each reward");
    }

    [Fact]
    public void The_head_hit_pushes_the_player_down_even_when_the_tile_is_empty()
    {
        using var w = new SpineWorld();
        var tile = Place(w, 0, FloatingReward());
        var rb = w.player.myRigidbody;
        // Without gravity the hit's push is the only thing that changes the upward speed: −250 for
        // 0.02 s, which at a mass of 1 is −5.
        rb.gravityScale = 0f;
        w.player.transform.position = new Vector3(0f, 6f, 0f);
        rb.velocity = Vector2.Zero;
        w.rt.Frame(0.02f);

        UnityLike.TriggerEnter(tile, Head(w));
        w.rt.Frame(0.02f);

        Assert.Equal(-250f * 0.02f / rb.mass, rb.velocity.Y, 3);
        Assert.Equal(0, Rewards(w));
    }

    [Fact]
    public void Other_touches_are_ignored()
    {
        using var w = new SpineWorld();
        var tile = Place(w, 2, FloatingReward());
        foreach (string tag in new[] { "Player", "Stomp", "Enemy", "Projectile" })
            UnityLike.TriggerEnter(tile, PowerWorld.Tagged(tag));
        w.Run(3);
        Assert.Equal(2, tile.count);
        Assert.Equal(0, Rewards(w));
    }

    [Fact]
    public void A_real_jump_into_the_tile_pops_it_once_and_stops_the_jump()
    {
        PopTile tile = null;
        using var w = new SpineWorld(extra: _ => tile = SpineWorld.Place("PopTile", new Vector3(0f, 3f, 0f)).GetComponent<PopTile>());
        w.Settle();
        w.Key(KeyCode.Space, true);
        w.RunSeconds(0.5f);
        w.Key(KeyCode.Space, false);
        w.RunSeconds(2f);
        // The count is the prefab's own here. One pop takes one from it, so a second pop during
        // the same jump would leave 1.
        Assert.Equal(2, tile.count);
        Assert.Equal(new Vector3(0f, 3f, 0f), tile.transform.position);
        Assert.True(w.player.transform.position.Y < 2.5f, "the tile stops the jump");
    }
}
