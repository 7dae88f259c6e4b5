/*
 * Registers a builder under a name for each template a level is made from, and builds those
 * templates in code. Register is the entry point: it hands the builders to Prefabs and gives
 * PlayerSpawner the function that turns a character id into a template. Player templates are put
 * together in steps (body, sounds, parts, controller, shared tuning), and ShopPrefabs calls the
 * same internal helpers for the character on the second controller. The level manager's template
 * also carries the HUD and two sets of touch controls, which its component reaches through
 * references set here. Art and sounds come through SpineArt, so a missing name leaves an empty
 * slot instead of stopping the build.
 */
using Hopwood.Core;
using Hopwood.Objects;
using Hopwood.Player;
using Hopwood.Progress;

namespace Hopwood.Content;

/// <summary>
/// Templates of the level's backbone: the game state, the level manager with its HUD and controls, the camera and
/// background layers, the player characters, checkpoints, hazards and pickups. The values here are the game's
/// tuning; a map overrides any of them per object (see README.md next to this file).
/// </summary>
[PrefabSet]
public static class SpinePrefabs
{
    // ---- player feel (1 unit = 1 tile) ----
    // Pip's: held jump ≈ 3.3 tiles, tapped ≈ 2.2, a second jump adds ≈ 2.2; runs ≈ 7 tiles/s (up to speed in 0.2 s),
    // ≈ 9.5 with apples and Fire1. The levels and their replays are made with these.
    const float PlayerGravityScale = 1.4f;
    /// <summary>
    /// SetCharacterTuning gives this and the second jump speed to every character it is called for;
    /// a template that wants other values sets them after that call.
    /// </summary>
    const float JumpSpeed = 14f;
    const float SecondJumpSpeed = 14f;
    const float JumpTime = 0.55f;
    const int NumOfJumps = 2;
    /// <summary>
    /// This pair does two jobs: the forces go to the controller as they are, and their ratio also
    /// gives the speed with apples, 7 × 69 / 51 ≈ 9.5. Changing one of them alone moves that top
    /// speed too.
    /// </summary>
    const float DefaultForce = 51f;
    const float FastForce = 69f;
    const float MaxForce = 40f;
    const float OverSpeedDamping = 0.85f;
    const float DragCoef = 0.6f;
    const float MoveSpeed = 7f;
    // Juniper, the knight: slower to get going (keeps more speed a frame, pushed less), then the fastest runner
    // (≈ 8 tiles/s), with a stronger second leap; the first jump is Pip's.
    const float KnightForce = 39.3f;
    /// <summary>
    /// The ratio to KnightForce, 53 / 39.3 ≈ 1.35, is close to the 69 / 51 ≈ 1.35 of the default
    /// forces, so the fast run gains about the same share of speed for both.
    /// </summary>
    const float KnightFastForce = 53f;
    const float KnightMaxForce = 30f;
    const float KnightDamping = 0.9f;
    const float KnightMoveSpeed = 8f;
    const float KnightSecondJumpSpeed = 15.5f;
    const float KnightJumpBoost = 9f;
    const float KnockbackForce = 5f;
    const float KnockbackLength = 0.2f;
    const float InvincibilityLength = 1.5f;
    const float ShootTime = 0.3f;
    const int SparklePool = 6;
    const int ThrowPool = 3;
    const float StompBounce = 12f;
    static readonly Vector2 GroundRayDirection = Vector2.Normalize(new Vector2(0.5f, -1f));

    // ---- level ----
    const int FullHealth = 3;
    const int StartingLives = 3;
    /// <summary>
    /// Used for the boss's current and greatest health alike, so the fight starts with the two
    /// equal.
    /// </summary>
    const int BossHealth = 10;
    const float CameraZ = -10f;

    // ---- HUD layout, virtual pixels (640×360, y down) ----
    const int Margin = 8;
    /// <summary>
    /// The pad and the keys are placed from the bottom corners of the screen while the HUD hangs
    /// from the top, so these sizes don't push one another about.
    /// </summary>
    const float PadSize = 84f;
    const int HeartSize = 32;
    const int IconSize = 32;
    const int FontScale = 2;

    /// <summary>
    /// The index is the character's catalogue id and the text is the prefix of its art names, as in
    /// "player0_idle". The shop forms the same names from the id for its portraits, so an entry
    /// can't be renamed or moved here alone. Entry 1 keeps its place although Register skips it,
    /// since removing it would shift the ids after it.
    /// </summary>
    static readonly string[] CharacterArt = { "player0", "player1", "player2", "player3" };
    /// <summary>The catalogue id of Juniper, the knight with the boomerang.</summary>
    const int KnightCharacter = 2;

    /// <summary>
    /// Builders are passed as delegates and look up the templates they need by name when they run.
    /// A player therefore needs "PickupSparkle" and its thrown object registered by the time it is
    /// built, not by the time its own line here is reached.
    /// </summary>
    public static void Register()
    {
        for (int i = 0; i < CharacterArt.Length; i++)
        {
            // The lambda needs a copy of its own: a for loop has one variable for all its rounds,
            // so builders that captured i would all see 4 after the loop and index past the end of
            // CharacterArt.
            int id = i;
            // That character runs on the second controller; its template comes with the shop's prefabs.
            if (id == ShopPrefabs.SecondControllerCharacter)
                continue;
            Prefabs.Register("Player" + id, () => BuildPlayer(id));
        }
        // The spawner asks by id through this function and gets null for an id with no template.
        // Ids 0, 2 and 3 come from the loop above and id 1 from ShopPrefabs, all under the same
        // "Player" + id naming, which has to stay the same in both places.
        PlayerSpawner.characterPrefabFor = id => Prefabs.Has("Player" + id) ? Prefabs.Get("Player" + id) : null;

        Prefabs.Register("PlayerHolder", BuildPlayerHolder);
        Prefabs.Register("PlayerSpawner", BuildPlayerSpawner);
        Prefabs.Register("Coin", BuildCoin);
        Prefabs.Register("Gem", () => BuildGem("Gem", falls: false));
        // Same look and value as "Gem", but with a body that falls. HiddenReward asks for this one
        // by name.
        Prefabs.Register("RewardGem", () => BuildGem("RewardGem", falls: true));
        Prefabs.Register("Heart", BuildHeart);
        Prefabs.Register("ExtraLife", BuildExtraLife);
        Prefabs.Register("Apple", BuildApple);
        Prefabs.Register("AppleSpawner", BuildAppleSpawner);
        Prefabs.Register("HiddenReward", BuildHiddenReward);
        Prefabs.Register("CheckPoint", BuildCheckPoint);
        Prefabs.Register("KillPlane", () => BuildZone("KillPlane", "KillPlane", new Vector2(40f, 1f)));
        Prefabs.Register("Water", () => BuildZone("Water", "Water", new Vector2(4f, 1f)));
        Prefabs.Register("Ceiling", BuildCeiling);
        Prefabs.Register("LevelManager", BuildLevelManager);
        Prefabs.Register("LevelCamera", BuildLevelCamera);
        Prefabs.Register("ParallaxLayer", BuildParallaxLayer);
        Prefabs.Register("GameState", BuildGameState);
        Prefabs.Register("PickupSparkle", BuildPickupSparkle);
        Prefabs.Register("PlayerDeathEffect", BuildPlayerDeathEffect);
    }

    // The top of the view, made solid: the camera's height is fixed, so a level lays this along the view's top edge
    // and the character is never out of sight above it. Invisible; sized by the map's rectangle.
    static GameObject BuildCeiling()
    {
        // Without a renderer there is nothing to draw, and without isTrigger the box blocks
        // instead of only reporting touches. The ground layer makes it count as level geometry.
        var go = GameObject.CreateTemplate("Ceiling");
        go.layer = GameLayers.ground;
        go.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
        return go;
    }

    // ---- player ----------------------------------------------------------------------------

    static GameObject BuildPlayer(int id)
    {
        // The id must be an index of CharacterArt. Only the knight's id gets different numbers;
        // ids 0 and 3 differ from each other in nothing but their art.
        string art = CharacterArt[id];
        var go = CharacterBody("Player" + id, art);
        var sounds = AddCharacterSounds(go);
        var parts = AddCharacterParts(go);

        var pc = go.AddComponent<PlayerController>();
        bool knight = id == KnightCharacter;
        float force = knight ? KnightForce : DefaultForce, fast = knight ? KnightFastForce : FastForce;
        pc.marioSpeed = force;
        pc.marioFastSpeed = fast;
        // Starts equal to marioSpeed, so both hold the character's normal force when the template
        // is copied.
        pc.marioDefaultSpeed = force;
        pc.marioMaxSpeed = knight ? KnightMaxForce : MaxForce;
        pc.overSpeedDamping = knight ? KnightDamping : OverSpeedDamping;
        pc.dragCoef = DragCoef;
        pc.moveSpeed = knight ? KnightMoveSpeed : MoveSpeed;
        // The fast run is derived, not tuned by itself: it grows by the same factor as the force.
        // Default: 7 × 69 / 51 ≈ 9.5; knight: 8 × 53 / 39.3 ≈ 10.8. It reads pc.moveSpeed, so it
        // must come after the line that sets it.
        pc.fastMoveSpeed = pc.moveSpeed * fast / force;
        SetCharacterTuning(pc, parts, sounds);
        // These have to follow SetCharacterTuning, which writes the shared jump speeds and would
        // otherwise overwrite the knight's own.
        if (knight)
        {
            pc.secondJumpSpeed = KnightSecondJumpSpeed;
            pc.jumpSpeed = KnightJumpBoost;
        }
        // Thrown objects (PowerPrefabs): apples, except the third character, who throws a boomerang.
        pc.projectilePrefab = Prefabs.Get(knight ? "BoomRange" : "Projectile");
        return go;
    }

    /// <summary>
    /// Carries the sources from AddCharacterSounds to SetCharacterTuning. The four members have one
    /// type, so the compiler won't notice if two are swapped; keep the order when building one.
    /// </summary>
    internal readonly record struct CharacterSounds(AudioSource jump, AudioSource superJump, AudioSource hurt, AudioSource shoot);
    /// <summary>
    /// Carries the child objects from AddCharacterParts to the tuning step, so neither controller
    /// has to find them by name.
    /// </summary>
    internal readonly record struct CharacterParts(Transform groundCheck, GameObject stomp, GameObject head, Transform shootingPoint);

    /// <summary>The tagged template with the body, collider, sprite and animator every character has.</summary>
    internal static GameObject CharacterBody(string name, string art)
    {
        // The shared start of BuildPlayer and of the second controller's builder in ShopPrefabs.
        // It adds no controller and no child objects; the caller does that, and whatever changes
        // here changes every character.
        var go = GameObject.CreateTemplate(name);
        go.tag = "Player";
        go.layer = PhysicsLayers.Player;

        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = PlayerGravityScale;
        // Keeps the capsule upright; collisions would otherwise tip the character over, and its
        // hit boxes with it.
        body.freezeRotation = true;
        body.continuous = true;

        var capsule = go.AddComponent<CapsuleCollider2D>();
        // With the offset below, the capsule reaches from 0.5 under the origin to 0.4 above it
        // (−0.05 ± 0.45). The heights of the ground check and of both hit boxes are chosen against
        // these two edges, so resizing the capsule means moving them as well.
        capsule.size = new Vector2(0.6f, 0.9f);
        capsule.offset = new Vector2(0f, -0.05f);
        // No friction against walls or floors: the controller does all the braking.
        capsule.friction = 0f;

        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art + "_idle");
        // In front of pickups (10) and checkpoint flags (5), behind the particle effects (30).
        sr.sortingOrder = 20;

        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = PlayerAnimator(art);
        return go;
    }

    internal static CharacterSounds AddCharacterSounds(GameObject go)
    {
        // Each getter is passed as a lambda so that it runs inside SpineArt.Sound, which catches a
        // missing sound and returns null. Reading GameSounds.jump directly here would throw before
        // anything could catch it. A null clip still gets its source, so the controller's sound
        // fields are filled either way.
        var jump = Source(go, SpineArt.Sound(() => GameSounds.jump, "jump"));
        var superJump = Source(go, SpineArt.Sound(() => GameSounds.secondJump, "jump2"));
        var hurt = Source(go, SpineArt.Sound(() => GameSounds.hurt, "hurt"));
        var shoot = Source(go, SpineArt.Sound(() => GameSounds.shoot, "throw"));
        return new CharacterSounds(jump, superJump, hurt, shoot);
    }

    /// <summary>The ground ray's start, the stomp and head boxes and the throwing point.</summary>
    internal static CharacterParts AddCharacterParts(GameObject go)
    {
        var groundCheck = go.CreateChild("GroundCheck");
        // The ray starts 0.1 above the capsule's lower edge at −0.5, so it begins inside the
        // character and not already in the floor.
        groundCheck.transform.localPosition = new Vector3(0f, -0.4f, 0f);

        // The hit boxes carry their own kinematic bodies so their trigger touches stay theirs and don't reach the
        // player's own handlers a second time.
        var stomp = go.CreateChild("StompBox");
        stomp.tag = "Stomp";
        // Centred on the feet: 0.2 high at −0.5, the box spans −0.6 to −0.4 and so reaches 0.1
        // below the capsule.
        stomp.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        HitBox(stomp, new Vector2(0.5f, 0.2f));
        // A stomp bounces the player about 1.75 tiles high.
        stomp.AddComponent<Hopwood.Enemies.StompEnemy>().bounceForce = StompBounce;
        // Both hit boxes start inactive and touch nothing until they are switched on through the
        // controller's stompBox and headStomp references.
        stomp.SetActive(false);

        var head = go.CreateChild("HeadStomp");
        head.tag = "HeadStomp";
        // Spans 0.375 to 0.525, so it sticks out about 0.125 above the capsule's top at 0.4.
        head.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        HitBox(head, new Vector2(0.4f, 0.15f));
        head.SetActive(false);

        var shootingPoint = go.CreateChild("ShootingPoint");
        // Half a tile to the right of the centre, which fits facingRight being set to true in the
        // shared tuning.
        shootingPoint.transform.localPosition = new Vector3(0.5f, 0.1f, 0f);
        return new CharacterParts(groundCheck.transform, stomp, head, shootingPoint.transform);
    }

    /// <summary>
    /// The tuning both controllers share: jumps, knockback, sounds, the sparkle pool and the pool size of thrown
    /// objects. Each template sets its own speeds and what it throws.
    /// </summary>
    internal static void SetCharacterTuning(PlayerCharacter c, CharacterParts parts, CharacterSounds sounds)
    {
        // Call this before setting a character's own jump speeds, because it writes both without
        // looking at what is there. It leaves run speeds and projectilePrefab alone, so those may
        // be set on either side of the call, as the two builders do.
        c.jumpSpeed = JumpSpeed;
        c.secondJumpSpeed = SecondJumpSpeed;
        c.groundCheckRay = parts.groundCheck;
        c.stompBox = parts.stomp;
        c.headStomp = parts.head;
        c.knockbackForce = KnockbackForce;
        c.knockbackLength = KnockbackLength;
        c.invincibilityLenght = InvincibilityLength;
        c.jumpSound = sounds.jump;
        c.superJump = sounds.superJump;
        c.hurtSound = sounds.hurt;
        c.shootSound = sounds.shoot;
        c.facingRight = true;
        c.onPlatfromSpeedModifier = 1f;
        c.pooledAmount = SparklePool;
        // The "PickupSparkle" template must be registered by now; it is taken without asking
        // Prefabs.Has first.
        c.coinParticlePrefab = Prefabs.Get("PickupSparkle");
        c.projectilePooledAmount = ThrowPool;
        c.shootingPoint = parts.shootingPoint;
        c.jumpTime = JumpTime;
        c.numOfJumps = NumOfJumps;
        // Points down and to the right at unit length, about (0.45, −0.89), so a distance measured
        // along the ray is in tiles.
        c.direction = GroundRayDirection;
        c.shootTime = ShootTime;
    }

    internal static void HitBox(GameObject box, Vector2 size)
    {
        // The box is centred on the child's own origin, so the caller places it through the
        // child's localPosition and gives only the size here.
        box.layer = Hopwood.Enemies.EnemyLayers.hitBox;
        var rb = box.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var col = box.AddComponent<BoxCollider2D>();
        col.size = size;
        col.isTrigger = true;
    }

    /// <summary>
    /// Base layer: idle, run, in the air (the jump frame, turning into the fall frame as the jump tops out) and the
    /// throw. Layer 1 blinks the character while it is invincible after a hit.
    /// </summary>
    internal static AnimatorController PlayerAnimator(string art)
    {
        var c = new AnimatorController { name = art };
        // These names are plain text shared with the conditions below and with the code that sets
        // them at run time. A misspelt one isn't caught by the compiler.
        c.parameters["Speed"] = AnimatorParameterType.Float;
        c.parameters["Grounded"] = AnimatorParameterType.Bool;
        c.parameters["Hurting"] = AnimatorParameterType.Bool;

        var jumpFrame = SpineArt.Frames(art + "_jump");
        var fallFrame = SpineArt.Frames(art + "_fall");
        var air = new List<Sprite>();
        // The jump frames go in three times to hold them longer before the fall. With one frame of
        // each art that makes four steps at 8 a second: jump for 0.375 s, then fall, which stays
        // because the clip doesn't loop. Missing art adds no frames and only shortens the clip.
        for (int i = 0; i < 3; i++) air.AddRange(jumpFrame);
        air.AddRange(fallFrame);

        var baseLayer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Idle" };
        baseLayer.states.Add(new AnimatorState { name = "Idle", clip = SpineArt.Clip("Idle", art + "_idle") });
        baseLayer.states.Add(new AnimatorState { name = "Run", clip = SpineArt.Clip("Run", art + "_run") });
        baseLayer.states.Add(new AnimatorState { name = "Air", clip = new AnimationClip { name = "Air", frames = air.ToArray(), fps = 8f, loop = false } });
        baseLayer.states.Add(new AnimatorState { name = "Hurt", clip = SpineArt.Clip("Hurt", art + "_hurt") });
        var throwClip = SpineArt.Clip("Throw", art + "_throw");
        // SpineArt.Clip returns a new clip on each call, so changing loop and fps here leaves the
        // art's own animation as it was. The clip must not loop, as the state is left when it has
        // played once.
        throwClip.loop = false;
        throwClip.fps = 10f;
        baseLayer.states.Add(new AnimatorState { name = "Throw", clip = throwClip });

        var grounded = new AnimatorCondition("Grounded", AnimatorConditionMode.If);
        var airborne = new AnimatorCondition("Grounded", AnimatorConditionMode.IfNot);
        // Run and idle split at a speed of 0.5. At exactly 0.5 neither condition holds, so an idle
        // character stays idle and a running one keeps running.
        var moving = new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.5f);
        var still = new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.5f);
        var hurting = new AnimatorCondition("Hurting", AnimatorConditionMode.If);
        // A null from means any state, so a hit breaks into idle, run, air and throw alike without
        // a transition from each.
        baseLayer.transitions.Add(new AnimatorTransition { from = null, to = "Hurt", conditions = new[] { hurting } });
        // A hit that ends in the air also passes through Idle, whose own transition then leads on
        // to Air because Grounded is false.
        baseLayer.transitions.Add(new AnimatorTransition { from = "Hurt", to = "Idle", conditions = new[] { new AnimatorCondition("Hurting", AnimatorConditionMode.IfNot) } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Idle", to = "Run", conditions = new[] { grounded, moving } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Run", to = "Idle", conditions = new[] { grounded, still } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Idle", to = "Air", conditions = new[] { airborne } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Run", to = "Air", conditions = new[] { airborne } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Air", to = "Idle", conditions = new[] { grounded, still } });
        baseLayer.transitions.Add(new AnimatorTransition { from = "Air", to = "Run", conditions = new[] { grounded, moving } });
        // No transition here leads into Throw, so it has to be started by its state name. Exit
        // time 1 is the end of the clip, and from Idle the usual conditions take over again.
        baseLayer.transitions.Add(new AnimatorTransition { from = "Throw", to = "Idle", hasExitTime = true, exitTime = 1f });
        c.layers.Add(baseLayer);

        // With no frames the clip changes only the tint and leaves the base layer's sprite
        // showing. Two tints at 12 a second make six blinks a second, or nine over the 1.5 s of
        // InvincibilityLength.
        var blink = new AnimationClip
        {
            name = "Blink",
            frames = Array.Empty<Sprite>(),
            tints = new[] { new Color(1f, 1f, 1f, 0.25f), Color.white },
            fps = 12f,
            loop = true,
        };
        // Weight 0 keeps the blink without effect until code raises it. This layer has to be added
        // second, since it is addressed as layer 1.
        var hurtLayer = new AnimatorLayer { name = "Invincible", defaultWeight = 0f, defaultState = "Blink" };
        hurtLayer.states.Add(new AnimatorState { name = "Blink", clip = blink });
        c.layers.Add(hurtLayer);
        return c;
    }

    static GameObject BuildPlayerHolder()
    {
        var go = GameObject.CreateTemplate("PlayerHolder");
        go.tag = "PlayerHolder";
        return go;
    }

    static GameObject BuildPlayerSpawner()
    {
        var go = GameObject.CreateTemplate("PlayerSpawner");
        go.AddComponent<PlayerSpawner>();
        return go;
    }

    // ---- pickups ---------------------------------------------------------------------------

    static GameObject Pickup(string name, string art, float radius, int sortingOrder = 10)
    {
        // The common base of coin, gem, heart, extra life and apple: a picture, its animation and
        // a round trigger. It gives no tag and no pickup behaviour; each builder adds its own.
        // Being a trigger, the circle reports the touch without stopping the player.
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = sortingOrder;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Looping(art);
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = radius;
        col.isTrigger = true;
        return go;
    }

    static GameObject BuildCoin()
    {
        var go = Pickup("Coin", "coin", 0.35f);
        go.tag = "Coin";
        go.AddComponent<Coin>().coinValue = 1;
        return go;
    }

    static GameObject BuildGem(string name, bool falls)
    {
        var go = Pickup(name, "gem", 0.4f);
        go.tag = "Gem";
        go.AddComponent<DiamondPickup>().gemValue = 1;
        if (falls)
        {
            // Paid-out gems drop and pile up where they land; the guard removes any that leave the level.
            var rb = go.AddComponent<Rigidbody2D>();
            rb.freezeRotation = true;
            // The pickup's circle is a trigger and would sink through the floor, so the falling
            // gem needs this solid box to land on. The box's corners lie about 0.35 from the
            // centre, inside the circle's 0.4, so the trigger still reaches past the box on all
            // sides.
            var solid = go.AddComponent<BoxCollider2D>();
            solid.size = new Vector2(0.5f, 0.5f);
            go.AddComponent<PickableItems>();
        }
        return go;
    }

    static GameObject BuildHeart()
    {
        var go = Pickup("Heart", "heart", 0.4f);
        go.AddComponent<HealthPickup>().healthToGive = 1;
        return go;
    }

    static GameObject BuildExtraLife()
    {
        var go = Pickup("ExtraLife", "extra_life", 0.4f);
        go.AddComponent<ExtraLife>().livesToGive = 1;
        return go;
    }

    static GameObject BuildApple()
    {
        var go = Pickup("Apple", "apple", 0.4f);
        // The spawner's apple repeats this amount and the 0.4 radius in its own builder; change
        // both to keep the two kinds of apple alike.
        go.AddComponent<PickableProjectile>().amountOfAppleToGive = 3;
        return go;
    }

    /// <summary>The spawner carries its own apple; a map may point <c>AppleSpawner.applePickable</c> at another.</summary>
    static GameObject BuildAppleSpawner()
    {
        var go = GameObject.CreateTemplate("AppleSpawner");
        var spawner = go.AddComponent<AppleSpawner>();
        // A child made by hand and not the "Apple" template: it shows a still picture with no
        // Animator, and it moves and is copied together with its spawner.
        var apple = go.CreateChild("Apple");
        var sr = apple.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("apple");
        sr.sortingOrder = 10;
        var col = apple.AddComponent<CircleCollider2D>();
        col.radius = 0.4f;
        col.isTrigger = true;
        apple.AddComponent<PickableProjectile>().amountOfAppleToGive = 3;
        spawner.applePickable = apple;
        return go;
    }

    /// <summary>An invisible spot (a secret) that pays out ten falling gems after three touches.</summary>
    static GameObject BuildHiddenReward()
    {
        var go = GameObject.CreateTemplate("HiddenReward");
        var col = go.AddComponent<BoxCollider2D>();
        col.size = Vector2.One;
        col.isTrigger = true;
        var reward = go.AddComponent<HiddenReward>();
        reward.hitCount = 3;
        // Must be the falling gem. "Gem" has no body and would hang in the air where it is paid
        // out.
        reward.gem = Prefabs.Get("RewardGem");
        return go;
    }

    // ---- checkpoints and hazards -----------------------------------------------------------

    static GameObject BuildCheckPoint()
    {
        var go = GameObject.CreateTemplate("CheckPoint");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 5;
        var red = SpineArt.Still("flag_red");
        // If the green flag's art is missing the red one stands in, and since a picture was found,
        // the log notes nothing. The GreenFlag clip below falls back the same way, so the sprite
        // and the animation agree.
        var green = SpineArt.Still("flag_green", "flag_red");
        sr.sprite = red;
        var anim = go.AddComponent<Animator>();
        var c = new AnimatorController { name = "CheckPoint" };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "RedFlag" };
        layer.states.Add(new AnimatorState { name = "RedFlag", clip = SpineArt.Clip("RedFlag", "flag_red") });
        // The two states have no transition between them, so the change from red to green is made
        // by state name and the flag doesn't turn back by itself.
        layer.states.Add(new AnimatorState { name = "GreenFlag", clip = SpineArt.Clip("GreenFlag", "flag_green", "flag_red") });
        c.layers.Add(layer);
        anim.runtimeAnimatorController = c;
        var col = go.AddComponent<BoxCollider2D>();
        // The flag is a pole two tiles high; a map rectangle resizes this box.
        col.size = new Vector2(1f, 2f);
        col.isTrigger = true;
        var cp = go.AddComponent<CheckPoint>();
        cp.redFlag = red;
        cp.greenFlag = green;
        cp.checkPointSound = Source(go, SpineArt.Sound(() => GameSounds.checkPoint, "checkpoint"));
        return go;
    }

    /// <summary>An invisible trigger area with a tag the player reacts to (kill plane, water).</summary>
    static GameObject BuildZone(string name, string tag, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = tag;
        var col = go.AddComponent<BoxCollider2D>();
        col.size = size;
        col.isTrigger = true;
        return go;
    }

    // ---- effects -----------------------------------------------------------------------------

    static GameObject BuildPickupSparkle()
    {
        var go = GameObject.CreateTemplate("PickupSparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprites = SpineArt.Frames("sparkle");
        ps.burstCount = 8;
        ps.lifetime = 0.4f;
        ps.speedMin = 1.5f;
        ps.speedMax = 3f;
        ps.gravity = 0f;
        ps.sortingOrder = 30;
        // Longer than the 0.4 s a sparkle lives, so the last ones fade before the object goes.
        // Raise both together. At 1.5 to 3 tiles a second, the sparkles travel 0.6 to 1.2 tiles.
        go.AddComponent<DestroyOverTime>().lifeTime = 0.6f;
        return go;
    }

    static GameObject BuildPlayerDeathEffect()
    {
        var go = GameObject.CreateTemplate("PlayerDeathEffect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprites = SpineArt.Frames("puff");
        ps.burstCount = 16;
        ps.lifetime = 0.8f;
        ps.speedMin = 2f;
        ps.speedMax = 5f;
        ps.gravity = -4f;
        ps.sortingOrder = 30;
        // Follows the same rule as the sparkle: 1.2 s outlasts the puffs' 0.8 s.
        go.AddComponent<DestroyOverTime>().lifeTime = 1.2f;
        return go;
    }

    // ---- level manager and HUD ---------------------------------------------------------------

    static GameObject BuildLevelManager()
    {
        var go = GameObject.CreateTemplate("LevelManager");
        var lm = go.AddComponent<LevelManager>();
        lm.healthCount = FullHealth;
        lm.startingLives = StartingLives;
        lm.boss1health = BossHealth;
        lm.boss1MaxHealth = BossHealth;
        // The heart sprites must be set before BuildHud runs, because it reads lm.heartFull for
        // the three heart images.
        lm.heartFull = SpineArt.Still("ui_heart_full");
        lm.heartHalf = SpineArt.Still("ui_heart_half");
        lm.heartEmpty = SpineArt.Still("ui_heart_empty");
        lm.pDeathSplosion = Prefabs.Get("PlayerDeathEffect");

        var sounds = go.CreateChild("Sounds");
        lm.coinSound = Source(sounds, SpineArt.Sound(() => GameSounds.coin, "coin"));
        lm.levelMusic = Source(sounds, SpineArt.Sound(() => GameSounds.levelMusic, "music_level"));
        lm.levelMusic.loop = true;
        lm.levelMusic.music = true;
        lm.gameoverMusic = Source(sounds, SpineArt.Sound(() => GameSounds.gameOver, "game_over"));
        lm.levelComplete = Source(sounds, SpineArt.Sound(() => GameSounds.levelComplete, "level_complete"));
        lm.healthPick = Source(sounds, SpineArt.Sound(() => GameSounds.healthPick, "health"));
        lm.dieSound = Source(sounds, SpineArt.Sound(() => GameSounds.die, "die"));
        lm.groundHitSound = Source(sounds, SpineArt.Sound(() => GameSounds.groundHit, "ground_hit"));
        lm.boss1Laugh = Source(sounds, SpineArt.Sound(() => GameSounds.bossLaugh, "boss_laugh"));
        lm.boss1roar = Source(sounds, SpineArt.Sound(() => GameSounds.bossRoar, "boss_roar"));
        lm.boss1Death = Source(sounds, SpineArt.Sound(() => GameSounds.bossDeath, "boss_death"));

        // A barrier behind the player for boss arenas, off until a scene event turns it on.
        var back = go.CreateChild("BackBlock");
        lm.backBlock = back.AddComponent<BoxCollider2D>();
        // Taller than the view, which is 11.25 tiles high, so centred on the view it closes the
        // whole height.
        lm.backBlock.size = new Vector2(1f, 12f);
        lm.backBlock.enabled = false;

        BuildHud(go, lm);
        // Both layouts are built into the template and start hidden; they differ only in how far
        // they stand in from the sides.
        lm.normalCanvas = BuildControls(go, "NormalControls", inset: 16);
        // Wide screens put the controls in from the rounded corners and the notch, but not so far that the pad
        // covers the character where the levels start it.
        lm.newCanvas = BuildControls(go, "WideControls", inset: 28);
        // The pad was just built at x = 28. This call moves it back to 16 and stores the other 12
        // as padding, so it needs the finished canvas, and its normalInset must equal the inset of
        // the normal controls. The two buttons keep their inset of 28.
        ShopPrefabs.PadOnWideScreens(lm.newCanvas.transform.Find(TouchControls.PadName).gameObject, normalInset: 16);
        return go;
    }

    static void BuildHud(GameObject root, LevelManager lm)
    {
        var hud = root.CreateChild("HUD");
        // Above the touch controls, whose canvases use 5, so the counters and the game-over panel
        // are drawn over them.
        hud.AddComponent<Canvas>().sortingOrder = 10;
        Stretch(hud.AddComponent<RectTransform>());

        lm.heart1 = TopLeftImage(hud, "Heart1", Margin, lm.heartFull, HeartSize);
        lm.heart2 = TopLeftImage(hud, "Heart2", Margin + (HeartSize + 2), lm.heartFull, HeartSize);
        lm.heart3 = TopLeftImage(hud, "Heart3", Margin + 2 * (HeartSize + 2), lm.heartFull, HeartSize);

        // Hearts stand at x = 8, 42 and 76, each 32 wide with a gap of 2, so the coin icon starts
        // at 8 + 102 + 12 = 122.
        int x = Margin + 3 * (HeartSize + 2) + 12;
        TopLeftImage(hud, "CoinIcon", x, SpineArt.Still("ui_coin", "coin"), IconSize);
        lm.coinText = TopLeftLabel(hud, "CoinText", x + IconSize + 2, 60, "0");
        // Steps over the icon, a gap of 2, the 60-wide label and another gap of 2: 122 + 96 = 218.
        // The gem step further down does the same for a 48-wide label, giving 302 for the apple.
        // Widening a label means raising its step by as much.
        x += IconSize + 64;
        TopLeftImage(hud, "GemIcon", x, SpineArt.Still("ui_gem", "gem"), IconSize);
        lm.gemText = TopLeftLabel(hud, "GemText", x + IconSize + 2, 48, "0");
        x += IconSize + 52;
        TopLeftImage(hud, "AppleIcon", x, SpineArt.Still("ui_apple", "apple"), IconSize);
        lm.appleText = TopLeftLabel(hud, "AppleText", x + IconSize + 2, 48, "x0");

        // The lines start at y = 12 and y = 32; each label is 18 high, which leaves 2 pixels
        // between them.
        lm.levelText = TopRightLabel(hud, "LevelText", Margin + 4, "");
        lm.liveText = TopRightLabel(hud, "LiveText", Margin + 24, GameTexts.Format("hud.lives", 0));

        lm.boss1HealthSlider = BossPrefabs.BuildBar(hud, "Boss1HealthSlider", "ui_bar_fill_red");
        lm.gameOverScreen = BuildGameOverPanel(hud);
    }

    /// <summary>The game-over panel; its buttons come with the in-level screens.</summary>
    static GameObject BuildGameOverPanel(GameObject hud)
    {
        var panel = hud.CreateChild("GameOverScreen");
        var rt = panel.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(288f, 160f);
        var img = panel.AddComponent<Image>();
        img.sprite = SpineArt.Still("ui_panel");
        img.type = ImageType.Sliced;
        img.sliceBorder = 8;

        var title = panel.CreateChild("Title");
        var trt = title.AddComponent<RectTransform>();
        // With y running down, an anchor of 0 is the panel's upper edge, so the title hangs 20
        // pixels below it, centred across.
        trt.anchorMin = trt.anchorMax = new Vector2(0.5f, 0f);
        trt.pivot = new Vector2(0.5f, 0f);
        trt.anchoredPosition = new Vector2(0f, 20f);
        trt.sizeDelta = new Vector2(260f, 32f);
        var t = title.AddComponent<Text>();
        t.text = GameTexts.Get("gameover.title");
        t.font = GameArtFont();
        t.fontSize = 3;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = new Color(1f, 0.86f, 0.3f);
        // Hidden from the start; the level manager keeps the reference returned here to show it.
        panel.SetActive(false);
        return panel;
    }

    static GameObject BuildControls(GameObject root, string name, int inset)
    {
        var canvas = root.CreateChild(name);
        canvas.AddComponent<Canvas>().sortingOrder = 5;
        Stretch(canvas.AddComponent<RectTransform>());

        var pad = canvas.CreateChild(TouchControls.PadName);
        var prt = pad.AddComponent<RectTransform>();
        // The lower left corner, as y runs down. The pivot is the pad's own lower left corner, so
        // the offset reads as inset pixels in and 16 up.
        prt.anchorMin = prt.anchorMax = new Vector2(0f, 1f);
        prt.pivot = new Vector2(0f, 1f);
        prt.anchoredPosition = new Vector2(inset, -16f);
        prt.sizeDelta = new Vector2(PadSize, PadSize);
        var pimg = pad.AddComponent<Image>();
        pimg.sprite = SpineArt.Still("touch_dpad");
        pimg.color = new Color(1f, 1f, 1f, 0.6f);
        pad.AddComponent<TouchDPad>().controllerName = TouchControls.PadName;

        TouchKey(canvas, TouchControls.ButtonName(InputAction.Jump), "touch_jump", inset, 0);
        // Fire stands to the left of jump: 76 is the 64-wide key plus a gap of 12. With inset 16,
        // jump covers 16 to 80 pixels from the right edge and fire 92 to 156.
        TouchKey(canvas, TouchControls.ButtonName(InputAction.Fire), "touch_fire", inset + 76, 0);
        // Has to come after TouchKey, since it finds the key by its object name and copies
        // buttonName from the TouchButton on it.
        ShopPrefabs.ShowWhilePowered(canvas.transform.Find(TouchControls.ButtonName(InputAction.Fire)).gameObject);
        // Shown by the level manager for the screen's shape.
        canvas.SetActive(false);
        return canvas;
    }

    static void TouchKey(GameObject canvas, string button, string art, int right, int up)
    {
        // The object and its TouchButton share one name, which lets BuildControls find the key
        // again. The distances right and up are positive, measured from the lower right corner,
        // and are negated below because both axes point the other way there.
        var key = canvas.CreateChild(button);
        var rt = key.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 1f);
        rt.anchoredPosition = new Vector2(-right, -16f - up);
        rt.sizeDelta = new Vector2(64f, 64f);
        var img = key.AddComponent<Image>();
        img.sprite = SpineArt.Still(art);
        img.color = new Color(1f, 1f, 1f, 0.6f);
        key.AddComponent<TouchButton>().buttonName = button;
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors on opposite corners and no extra size make the rectangle follow its parent at
        // any resolution.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }

    static Image TopLeftImage(GameObject parent, string name, int x, Sprite sprite, int size)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, Margin);
        rt.sizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        // The HUD lies above the touch controls, so a picture that took touches could keep them
        // from a key beneath it.
        img.raycastTarget = false;
        return img;
    }

    static Text TopLeftLabel(GameObject parent, string name, int x, int width, string text)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, Margin);
        // As tall as the icon beside it, so the middle-left alignment centres the text on the
        // icon.
        rt.sizeDelta = new Vector2(width, IconSize);
        return Label(go, text, TextAnchor.MiddleLeft);
    }

    static Text TopRightLabel(GameObject parent, string name, int y, string text)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        // Hung from the upper right corner and aligned right, so longer text grows to the left and
        // stays on the screen.
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(1f, 0f);
        rt.anchoredPosition = new Vector2(-Margin, y);
        rt.sizeDelta = new Vector2(220f, 18f);
        return Label(go, text, TextAnchor.MiddleRight);
    }

    static Text Label(GameObject go, string text, TextAnchor alignment)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.font = GameArtFont();
        t.fontSize = FontScale;
        t.alignment = alignment;
        t.raycastTarget = false;
        // Readable over white clouds as over dark trees.
        t.outline = true;
        t.shadowColor = new Color(0.08f, 0.06f, 0.12f, 0.85f);
        return t;
    }

    /// <summary>
    /// Looks up a piece of art first because SpineArt.Has turns a failure to load the art into
    /// false, while reading GameArt.font directly could let it through. Without "coin" the labels
    /// are still built, with no font.
    /// </summary>
    static PixelFont GameArtFont() => SpineArt.Has("coin") ? GameArt.font : null;

    // ---- camera, background, game state --------------------------------------------------------

    static GameObject BuildLevelCamera()
    {
        var go = GameObject.CreateTemplate("LevelCamera");
        go.tag = "MainCamera";
        go.transform.localPosition = new Vector3(0f, 0f, CameraZ);
        // Half the view's height in tiles: 11.25 high and, at 16:9, 20 wide. On the 640×360 screen
        // that is 32 pixels to a tile.
        go.AddComponent<Camera>().orthographicSize = 5.625f;
        var follow = go.AddComponent<CamerController>();
        // Half a 16:9 view from the left edge of a map that starts at x = 0; maps set their own right end.
        follow.min_X = 10f;
        // Only a far default, which leaves the camera free to the right until a map gives its own
        // end.
        follow.max_X = 1000f;
        go.AddComponent<CameraShake>();
        var anim = go.AddComponent<Animator>();
        var c = new AnimatorController { name = "LevelCamera" };
        c.parameters["Shake"] = AnimatorParameterType.Trigger;
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Still" };
        layer.states.Add(new AnimatorState { name = "Still", clip = new AnimationClip { name = "Still", fps = 1f, loop = true } });
        // The boss fights' shake: a few quick knocks, about a third of a second.
        var shake = new AnimationClip { name = "CameraShake", fps = 20f, loop = false };
        // Six steps at 20 a second last 0.3 s. The last one is zero, so the camera is back in its
        // place when the clip ends.
        shake.offsets = new[]
        {
            new Vector2(0.15f, 0.12f), new Vector2(-0.15f, -0.06f), new Vector2(0.1f, -0.12f),
            new Vector2(-0.08f, 0.1f), new Vector2(0.04f, -0.04f), Vector2.Zero,
        };
        layer.states.Add(new AnimatorState { name = "CameraShake", clip = shake });
        layer.transitions.Add(new AnimatorTransition { from = null, to = "CameraShake", conditions = new[] { new AnimatorCondition("Shake", AnimatorConditionMode.If) } });
        layer.transitions.Add(new AnimatorTransition { from = "CameraShake", to = "Still", hasExitTime = true, exitTime = 1f });
        c.layers.Add(layer);
        anim.runtimeAnimatorController = c;
        // Gives the follow script the animator that holds the "Shake" trigger; both sit on this
        // same object.
        follow.animator = anim;
        return go;
    }

    /// <summary>A wide repeating backdrop that rides with the camera and drifts by half its speed.</summary>
    static GameObject BuildParallaxLayer()
    {
        var go = GameObject.CreateTemplate("ParallaxLayer");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("bg_hills", "bg_far", "background");
        // The size below counts only when the sprite is tiled: the picture then repeats across 240
        // tiles instead of being stretched. The 12 tiles of height cover the 11.25 of the view.
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.size = new Vector2(240f, 12f);
        sr.sortingOrder = -100;
        go.AddComponent<ParallaxAnchor>();
        go.AddComponent<Paralex>().paralexNum = 2;
        return go;
    }

    static GameObject BuildGameState()
    {
        var go = GameObject.CreateTemplate("GameState");
        var gm = go.AddComponent<GameMangaer>();
        // The levels expect the camera to follow from the start.
        gm.cameraFollowTarget = true;
        gm.projectileDamage = 1;
        // On the desktop the game is played with a keyboard or a controller: the on-screen controls stay hidden
        // (the main menu's controller button brings them back for mouse players).
        gm.isControllerOrPc = true;
        // The fortune wheel's free spins of a new player; the spins kept from earlier runs replace them as the run starts.
        gm.numOfSpins = ShopPrefabs.FreeSpins;
        gm.shakeAmount = 0.1f;
        gm.decreaseFactor = 1f;
        go.AddComponent<RunCatalogues>();
        // The shop takes its catalogue from SaveLoad.instance while one is alive, and from
        // GameCatalogues otherwise.
        go.AddComponent<SaveLoad>();
        return go;
    }

    // ---- helpers -------------------------------------------------------------------------------

    static AudioSource Source(GameObject on, AudioClip clip)
    {
        // Adds a new source on each call, so one object can hold several sounds, each with its own
        // settings. The clip may be null, which leaves a silent source for the caller to keep.
        var s = on.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    static AnimatorController Looping(string art)
    {
        // One state and no transitions, so it plays from the start. Whether it repeats is decided
        // by the art's own loop flag, which SpineArt.Clip copies; only the empty clip for missing
        // art is set to loop outright.
        var c = new AnimatorController { name = art };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Play" };
        layer.states.Add(new AnimatorState { name = "Play", clip = SpineArt.Clip("Play", art) });
        c.layers.Add(layer);
        return c;
    }
}
