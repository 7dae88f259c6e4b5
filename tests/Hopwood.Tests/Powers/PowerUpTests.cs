/*
 * Checks what the player gains from power-ups and apple pickups, and how an apple is then thrown.
 * The saved state is set in beforeLoad, so that the level starts from known counts, and the
 * pickups are placed in the extra callback while it loads. Touches are made by calling the trigger
 * handler with a tagged collider, after which the state, the apple text and the pickup itself are
 * compared. The last test presses the fire key and looks at the pool of projectiles.
 */
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

public class PowerUpTests
{
    static readonly Vector3 Aside = new(50f, 30f, 0f);

    /// <summary>
    /// The amount is 4 in each row, but only the apple uses it: 2 + 4 = 6. The other kinds leave
    /// the count at 2 and the power at none, and still set isPoweredUp.
    /// </summary>
    [Theory]
    [InlineData(PowerUp.ThisPower.apple, 4, PowerType.apple, 6)]
    [InlineData(PowerUp.ThisPower.fire, 4, PowerType.none, 2)]
    [InlineData(PowerUp.ThisPower.boomRnage, 4, PowerType.none, 2)]
    [InlineData(PowerUp.ThisPower.Swing, 4, PowerType.none, 2)]
    public void Every_kind_powers_up_and_only_the_apple_gives_apples_and_the_apple_power(
        PowerUp.ThisPower kind, int amount, PowerType powerAfter, int applesAfter)
    {
        PowerUp power = null;
        using var w = new SpineWorld(extra: _ => power = SpineWorld.Place("PowerUpApple", Aside).GetComponent<PowerUp>(),
            beforeLoad: s => { s.appleCount = 2; s.powerType = PowerType.none; s.isPoweredUp = false; });
        // One prefab serves for all four kinds. The kind and amount are changed after loading, so
        // they have to be read at the touch.
        power.thisPowerType = kind;
        power.amount = amount;

        UnityLike.TriggerEnter(power, PowerWorld.Tagged("Player"));

        Assert.True(w.state.isPoweredUp);
        Assert.Equal(powerAfter, w.state.powerType);
        Assert.Equal(applesAfter, w.state.appleCount);
        Assert.False(power.gameObject.activeSelf);
        bool apple = kind == PowerUp.ThisPower.apple;
        if (apple)
            Assert.Equal("x6", w.level.appleText.text);
        // The pickup sound, like the text, belongs to the apple alone; the other kinds must leave
        // it silent.
        Assert.Equal(apple, w.level.healthPick.isPlaying);
    }

    [Fact]
    public void Two_apple_power_ups_add_up_and_other_touches_are_ignored()
    {
        var powers = new List<PowerUp>();
        using var w = new SpineWorld(extra: _ =>
        {
            powers.Add(SpineWorld.Place("PowerUpApple", Aside).GetComponent<PowerUp>());
            powers.Add(SpineWorld.Place("PowerUpApple", Aside).GetComponent<PowerUp>());
        }, beforeLoad: s => s.appleCount = 0);
        powers[0].amount = 3;
        powers[1].amount = 2;

        // The ignored tags come first, while the power-up is still there to be taken, so a wrong
        // reaction would show in the checks below.
        foreach (string tag in new[] { "Stomp", "HeadStomp", "Enemy", "Projectile" })
            UnityLike.TriggerEnter(powers[0], PowerWorld.Tagged(tag));
        Assert.True(powers[0].gameObject.activeSelf);
        Assert.False(w.state.isPoweredUp);

        UnityLike.TriggerEnter(powers[0], PowerWorld.Tagged("Player"));
        UnityLike.TriggerEnter(powers[1], PowerWorld.Tagged("Player"));

        // Starting from 0, 3 + 2 = 5: the second pickup adds to the count and does not replace it.
        Assert.Equal(5, w.state.appleCount);
        Assert.Equal("x5", w.level.appleText.text);
    }

    [Fact]
    public void An_apple_pickup_adds_apples_without_the_power()
    {
        PickableProjectile apple = null;
        using var w = new SpineWorld(extra: _ => apple = SpineWorld.Place("Apple", Aside).GetComponent<PickableProjectile>(),
            beforeLoad: s => { s.appleCount = 1; s.powerType = PowerType.none; s.isPoweredUp = false; });
        // Added to the one apple already held, which makes 4. The power type and isPoweredUp must
        // stay as they were, unlike with an apple power-up.
        apple.amountOfAppleToGive = 3;

        UnityLike.TriggerEnter(apple, PowerWorld.Tagged("Player"));

        Assert.Equal(4, w.state.appleCount);
        Assert.Equal(PowerType.none, w.state.powerType);
        Assert.False(w.state.isPoweredUp);
        Assert.False(apple.gameObject.activeSelf);
    }

    [Fact]
    public void With_the_apple_power_a_release_of_fire_throws_a_pooled_apple_from_the_shooting_point()
    {
        using var w = new SpineWorld(beforeLoad: s => { s.appleCount = 2; s.powerType = PowerType.apple; s.isPoweredUp = true; });
        w.Settle();
        var pool = w.player.projectilesList;
        Assert.NotEmpty(pool);
        Assert.All(pool, a => Assert.NotNull(a.GetComponent<Projectile>()));

        // The press and the release each get a frame of their own, so that both are seen; the
        // throw comes with the release.
        w.Key(KeyCode.X, true);
        w.Run(1);
        w.Key(KeyCode.X, false);
        w.Run(1);

        // The pool is made of inactive apples, and throwing one activates it. Exactly one active
        // apple, and a count down from 2 to 1, means one throw for one press and release.
        var thrown = pool.Where(a => a.activeSelf).ToList();
        var apple = Assert.Single(thrown);
        Assert.Equal(1, w.state.appleCount);
        var v = apple.GetComponent<Rigidbody2D>().velocity;
        Assert.True(v.X > 5f && v.Y > 5f, $"flung up and forward, got {v}");
    }
}
