/*
 * Registers builders for three pickups and two thrown objects under the names Prefabs knows them
 * by. Register hands over functions, not objects; each builder creates a template, adds its
 * components and fills their fields from the constants at the top. The pickups share BuildPowerUp
 * and differ in name, picture, kind and amount. The apple is a solid body that falls and bounces,
 * the boomerang a weightless trigger, so each has its own builder.
 */
using Hopwood.Player;

namespace Hopwood.Content;

/// <summary>
/// Templates of the powers: the power-ups lying in the levels and the two things the player throws, the apple and
/// the boomerang, which the characters' projectile pools are filled with. A map overrides any field per object.
/// </summary>
[PrefabSet]
public static class PowerPrefabs
{
    // ---- power-ups ----
    const int ApplesFromPowerUp = 5;
    const float PowerUpRadius = 0.45f;
    // The pickups bob by one art pixel.
    const float Pixel = 1f / 16f;

    // ---- thrown apple: flung at ≈ 11 units/s up and forward, survives two bounces ----
    const float AppleMass = 0.25f;
    /// <summary>
    /// Impulse divided by mass gives the speed: 2.75 / 0.25 = 11 units a second. Changing AppleMass
    /// alone therefore changes how fast the apple flies.
    /// </summary>
    const float AppleImpulse = 2.75f;
    const float AppleRadius = 0.22f;
    const float AppleBounciness = 0.55f;
    const int AppleBounces = 3;

    // ---- boomerang: ≈ 12 units/s out for 0.45 s (about five tiles), then back ----
    const float BoomerangPush = 600f;
    /// <summary>
    /// At about 12 units a second this gives 12 × 0.45 = 5.4 units of reach, so check the reach
    /// after changing either the push or the time.
    /// </summary>
    const float BoomerangOutTime = 0.45f;
    const float BoomerangRadius = 0.4f;

    /// <summary>
    /// Higher than the pickups' 10, so a thrown thing is drawn in front of them.
    /// </summary>
    const int ThrownSortingOrder = 25;

    public static void Register()
    {
        Prefabs.Register("PowerUpApple", () => BuildPowerUp("PowerUpApple", "power_apple", PowerUp.ThisPower.apple));
        Prefabs.Register("PowerUpFire", () => BuildPowerUp("PowerUpFire", "power_fire", PowerUp.ThisPower.fire));
        Prefabs.Register("PowerUpBoomerang", () => BuildPowerUp("PowerUpBoomerang", "power_boomerang", PowerUp.ThisPower.boomRnage));
        Prefabs.Register("Projectile", BuildProjectile);
        Prefabs.Register("BoomRange", BuildBoomRange);
    }

    static GameObject BuildPowerUp(string name, string art, PowerUp.ThisPower kind)
    {
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = 10;
        var anim = go.AddComponent<Animator>();
        var clip = SpineArt.Clip("Bob", art);
        // Heights of 0, 1, 2 and 1 pixels: the loop back to 0 is again a step of one pixel, so the
        // bob has no jump. At 4 frames a second the four steps take one second.
        clip.offsets = new[] { Vector2.Zero, new Vector2(0f, Pixel), new Vector2(0f, 2 * Pixel), new Vector2(0f, Pixel) };
        clip.fps = 4f;
        clip.loop = true;
        anim.runtimeAnimatorController = OneState(name, "Bob", clip);
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = PowerUpRadius;
        col.isTrigger = true;
        var power = go.AddComponent<PowerUp>();
        power.thisPowerType = kind;
        // The amount counts apples, so the fire and boomerang pickups carry 0.
        power.amount = kind == PowerUp.ThisPower.apple ? ApplesFromPowerUp : 0;
        return go;
    }

    static GameObject BuildProjectile()
    {
        var go = GameObject.CreateTemplate("Projectile");
        go.tag = "Projectile";
        go.layer = ThrownLayers.thrown;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = AppleMass;
        // The apple is small and fast; continuous collision keeps it from passing through thin
        // ground between two physics steps.
        rb.continuous = true;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = AppleRadius;
        col.bounciness = AppleBounciness;
        col.friction = 0.2f;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("apple_thrown", "apple");
        sr.sortingOrder = ThrownSortingOrder;
        var p = go.AddComponent<Projectile>();
        p.speed = AppleImpulse;
        p.bounceCount = AppleBounces;
        return go;
    }

    static GameObject BuildBoomRange()
    {
        var go = GameObject.CreateTemplate("BoomRange");
        go.tag = "Projectile";
        go.layer = ThrownLayers.thrown;
        var rb = go.AddComponent<Rigidbody2D>();
        // Without gravity the flight stays level, and the trigger collider below reports what it
        // touches without being stopped by it.
        rb.gravityScale = 0f;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = BoomerangRadius;
        col.isTrigger = true;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("boomerang");
        sr.sortingOrder = ThrownSortingOrder;
        var b = go.AddComponent<BoomRange>();
        b.speed = BoomerangPush;
        b.forwardTime = BoomerangOutTime;
        return go;
    }

    /// <summary>
    /// Makes a controller whose one layer starts in its one state and has no transitions, so the
    /// clip keeps playing. The default state and the state's name come from the same argument,
    /// because the layer finds its state by name.
    /// </summary>
    internal static AnimatorController OneState(string name, string state, AnimationClip clip)
    {
        var c = new AnimatorController { name = name };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = state };
        layer.states.Add(new AnimatorState { name = state, clip = clip });
        c.layers.Add(layer);
        return c;
    }
}
