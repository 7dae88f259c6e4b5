using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Objects;
using static Hopwood.Content.TemplateParts;

namespace Hopwood.Content;

/// <summary>
/// Templates of the enemies, traps and their effects, named as the map editor's object classes name them. Each
/// killable enemy is one object tagged "Enemy" on the enemy layer: its body, the collider the stomp box lands on,
/// <see cref="Enemy"/> and its movement; a child "HurtBox" (untagged, so a stomp never counts it) hurts the player and
/// sits lower than the top of the body, so landing on an enemy stomps it before the body can be hurt. Turning points
/// come as children the enemy lets go of when the level starts; a map may point the fields at TurnPoint objects
/// instead. Every level with enemies also needs one "ObjectPooler". Map overrides: see README.md next to this file.
/// </summary>
[PrefabSet]
public static class EnemyPrefabs
{
    // ---- drawing ----
    const int EnemyOrder = 15;
    const int WormOrder = 14;
    const int PipeOrder = 16;
    const int ShotOrder = 18;
    const int BurstOrder = 30;
    static readonly Color HitColor = new(1f, 0.35f, 0.35f, 1f);

    // ---- walker (PatrolEnemy) ----
    const float WalkerSpeed = 2f;
    const float WalkerRay = 0.5f;
    const float WalkerGravity = 3f;
    static readonly Vector3 WalkerRayPoint = new(0.45f, -0.3f, 0f);

    // ---- skeleton, frog, runner, bat ----
    const float SkeletonSpeed = 2.5f;
    const float PatrolHalfRange = 3f;
    const float FrogHalfRange = 2.5f;
    const float RunnerSpeed = 5f;
    const float BatSpeed = 3f;

    // ---- ogre ----
    const int OgreHealth = 3;
    const float OgreReach = 2.5f;
    const float OgreSwingDelay = 0.6f;

    // ---- spitter and its shot ----
    const int SpitterHealth = 2;
    const float SpitRepeat = 1.8f;
    const float SpitActiveTime = 2.5f;
    const float SpitVanishTime = 0.35f;

    // ---- spider ----
    const float SpiderSpeed = 1.5f;
    const float SpiderDrop = 3f;

    // ---- worm ----
    const float WormSpeed = 1.5f;
    const float WormRise = 1.05f;

    // ---- fireballs (heights are world heights, for a level whose floor is about y = 3) ----
    const float FireBallRise = 8f;
    const float FireBallFallGravity = 12f;
    const float FireBallTop = 9f;
    const float FireBallBottom = -1f;
    const float FireBallRepeat = 1.5f;
    static readonly Vector2 ShooterZone = new(7f, 9f);

    // ---- pools ----
    const int FireBallPool = 8;
    const int SpitPool = 6;
    const int BurstPool = 6;
    const float BurstLife = 0.7f;

    public static void Register()
    {
        Prefabs.Register("PatrolEnemy", BuildWalker);
        Prefabs.Register("SkeletonPatrol", BuildSkeleton);
        Prefabs.Register("PatrolFrog", BuildFrog);
        Prefabs.Register("SkeletonRunner", BuildRunner);
        Prefabs.Register("Bat", BuildBat);
        Prefabs.Register("OgreEnemy", BuildOgre);
        Prefabs.Register("SpitMonster", BuildSpitter);
        Prefabs.Register("SpiderTrap", BuildSpider);
        Prefabs.Register("WormPipe", () => BuildWormPipe("WormPipe"));
        // The worm's own tile in the map editor places the same pipe and worm.
        Prefabs.Register("WormMovement", () => BuildWormPipe("WormMovement"));
        Prefabs.Register("FireBallShooter", BuildShooter);
        Prefabs.Register("ObjectPooler", BuildPooler);
        Prefabs.Register("FireBall", () => FireBallInto(GameObject.CreateTemplate("FireBall")));
        Prefabs.Register("SpitFire", () => SpitFireInto(GameObject.CreateTemplate("SpitFire")));
        Prefabs.Register("EnemyDeathParticles", () => BurstInto(GameObject.CreateTemplate("EnemyDeathParticles")));
        Prefabs.Register("EnemyActivater", BuildActivater);
        Prefabs.Register("Run", BuildRun);
        Prefabs.Register("HurtPlayer", BuildHurtZone);
        Prefabs.Register("HurtAndDestroy", BuildHurtAndDestroy);
        Prefabs.Register("TurnPoint", () => GameObject.CreateTemplate("TurnPoint"));
        Prefabs.Register("RewardCoin", BuildRewardCoin);
    }

    // ---- walking and flying enemies ------------------------------------------------------------

    static GameObject BuildWalker()
    {
        var go = EnemyBody("PatrolEnemy", "walker_walk", health: 1, solid: true, gravity: WalkerGravity);
        var ray = go.CreateChild("RayCastDir");
        ray.transform.localPosition = WalkerRayPoint;
        var p = go.AddComponent<PatrolEnemy>();
        p.facingRight = false;
        p.canPatrol = true;
        p.speed = WalkerSpeed;
        p.rayCastDir = ray.transform;
        p.distance = WalkerRay;
        p.whatIsGround = PhysicsLayers.GroundMask;
        p.frontRayDirection = new Vector2(1f, 0f);
        return go;
    }

    static GameObject BuildSkeleton()
    {
        var go = EnemyBody("SkeletonPatrol", "skeleton_walk", health: 2, solid: true);
        var (left, right) = Points(go, "LeftPoint", new Vector3(-PatrolHalfRange, 0f, 0f), "RightPoint", new Vector3(PatrolHalfRange, 0f, 0f));
        var s = go.AddComponent<SkeletonPatrol>();
        s.leftPoint = left;
        s.rightPoint = right;
        s.moveSpeed = SkeletonSpeed;
        s.movingRight = true;
        return go;
    }

    static GameObject BuildFrog()
    {
        var go = EnemyBody("PatrolFrog", "frog_idle", health: 1, solid: true);
        var (left, right) = Points(go, "LeftPoint", new Vector3(-FrogHalfRange, 0f, 0f), "RightPoint", new Vector3(FrogHalfRange, 0f, 0f));
        var f = go.AddComponent<PatrolFrog>();
        f.rightPoint = right;
        f.leftPoint = left;
        f.movingRight = false;
        go.AddComponent<FrogHop>().whatIsGround = PhysicsLayers.GroundMask;
        return go;
    }

    static GameObject BuildRunner()
    {
        var go = EnemyBody("SkeletonRunner", "runner_run", health: 1, solid: true);
        go.AddComponent<SkeletonRunner>().moveSpeed = RunnerSpeed;
        go.AddComponent<FlipToVelocity>();
        return go;
    }

    static GameObject BuildBat()
    {
        // A flyer goes through walls: its body collider is a trigger too, and gravity leaves it alone.
        var go = EnemyBody("Bat", "bat_fly", health: 1, solid: false, gravity: 0f);
        var b = go.AddComponent<Bat>();
        b.speed = BatSpeed;
        b.flyLeft = true;
        go.AddComponent<FlipToVelocity>();
        return go;
    }

    // ---- ranged enemies and traps --------------------------------------------------------------

    static GameObject BuildOgre()
    {
        var go = EnemyBody("OgreEnemy", "ogre_walk", health: OgreHealth, solid: true,
            solidSize: new Vector2(1f, 1.3f), solidOffset: new Vector2(0f, -0.1f),
            hurtSize: new Vector2(1.1f, 0.8f), hurtOffset: new Vector2(0f, -0.3f));
        go.GetComponent<Enemy>().rewardedItems = new[] { Prefabs.Get("RewardGem") };
        var anim = go.GetComponent<Animator>();
        var c = Looping("OgreEnemy", "Walk", "ogre_walk");
        c.parameters["Attacking"] = AnimatorParameterType.Trigger;
        var swing = SpineArt.Clip("Attack", "ogre_attack");
        swing.loop = false;
        AddTriggered(c, "Attack", swing, "Attacking", back: "Walk");
        anim.runtimeAnimatorController = c;

        var club = go.CreateChild("Club");
        club.layer = PhysicsLayers.Enemy;
        club.transform.localPosition = new Vector3(0.9f, -0.1f, 0f);
        var clubBox = club.AddComponent<BoxCollider2D>();
        clubBox.size = new Vector2(1f, 1f);
        clubBox.isTrigger = true;
        club.AddComponent<HurtPlayer>().damageToGive = 1;

        var o = go.AddComponent<OgreEnemy>();
        o.attackDistance = OgreReach;
        o.attackRepeatTime = OgreSwingDelay;
        o.hitCollider = go.GetComponent<BoxCollider2D>();
        o.hurtCollider = club;
        go.AddComponent<OgreSwing>();
        return go;
    }

    static GameObject BuildSpitter()
    {
        var go = EnemyBody("SpitMonster", "spitter_idle", health: SpitterHealth, solid: true);
        // It faces left, the way the level's spit flies; its mouth mirrors with it.
        go.transform.localScale = new Vector3(-1f, 1f, 1f);
        var c = Looping("SpitMonster", "Idle", "spitter_idle");
        c.parameters["Spit"] = AnimatorParameterType.Trigger;
        var spit = SpineArt.Clip("Spit", "spitter_spit");
        spit.loop = false;
        spit.fps = 4f;
        AddTriggered(c, "Spit", spit, "Spit", back: "Idle");
        go.GetComponent<Animator>().runtimeAnimatorController = c;

        var mouth = go.CreateChild("SpitSpawnPos");
        mouth.transform.localPosition = new Vector3(0.6f, 0.05f, 0f);
        var s = go.AddComponent<SpitMonster>();
        s.repeatTime = SpitRepeat;
        s.spitSpawnPos = mouth.transform;
        s.fireSound = Source(go, SpineArt.Sound(() => GameSounds.fire, "fire"));
        s.facingRight = false;
        s.sr = go.GetComponent<SpriteRenderer>();
        s.hitColor = HitColor;
        return go;
    }

    static GameObject BuildSpider()
    {
        var go = EnemyBody("SpiderTrap", "spider", health: 1, solid: false, gravity: 0f);
        var (up, down) = Points(go, "UpPoint", Vector3.Zero, "DownPoint", new Vector3(0f, -SpiderDrop, 0f));
        var s = go.AddComponent<SpiderTrap>();
        s.speed = SpiderSpeed;
        s.movingDown = true;
        s.upPoint = up;
        s.downPoint = down;

        // The silk hangs from above the spider's highest point; it stays with the points when the spider lets go.
        var anchor = go.CreateChild("Thread");
        anchor.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var silk = anchor.CreateChild("Silk");
        var sr = silk.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("spider_thread");
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.sortingOrder = EnemyOrder - 1;
        anchor.AddComponent<SpiderThread>().spider = go.transform;
        go.GetComponent<StayInPlace>().points = new[] { up, down, anchor.transform };
        return go;
    }

    /// <summary>A pipe the player can stand on, with its worm inside and the sensor above its mouth.</summary>
    static GameObject BuildWormPipe(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.layer = PhysicsLayers.Ground;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("worm_pipe");
        sr.sortingOrder = PipeOrder;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);

        var up = go.CreateChild("UpPoint");
        up.transform.localPosition = new Vector3(0f, WormRise, 0f);
        var down = go.CreateChild("DownPoint");

        var worm = go.CreateChild("Worm");
        worm.tag = "Enemy";
        worm.layer = PhysicsLayers.Enemy;
        var wsr = worm.AddComponent<SpriteRenderer>();
        wsr.sprite = SpineArt.Still("worm");
        wsr.sortingOrder = WormOrder;
        worm.AddComponent<Animator>().runtimeAnimatorController = Looping("Worm", "Wiggle", "worm");
        // Moved by its position; the body is only there so the player's stomp box can meet it.
        var body = worm.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.freezeRotation = true;
        // Smaller than the art and low on it, so a worm down in the pipe can't be reached over the rim: a player
        // landing on the pipe doesn't stomp it.
        var box = worm.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.4f, 0.5f);
        box.offset = new Vector2(0f, -0.1f);
        box.isTrigger = true;
        var capsule = worm.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(0.5f, 0.7f);
        capsule.offset = new Vector2(0f, -0.1f);
        capsule.isTrigger = true;
        worm.AddComponent<HurtPlayer>().damageToGive = 1;
        var w = worm.AddComponent<WormMovement>();
        w.upPoint = up.transform;
        w.downPoint = down.transform;
        w.movingUp = true;
        w.speed = WormSpeed;

        // Above the mouth, clear of a standing player's stomp box, so only the body holds the worm down.
        var sensor = go.CreateChild("Sensor");
        sensor.layer = EnemyLayers.pipeSensor;
        sensor.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var trigger = sensor.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(1.1f, 1f);
        trigger.isTrigger = true;
        sensor.AddComponent<WormPipe>().worm = worm;
        return go;
    }

    static GameObject BuildShooter()
    {
        var go = GameObject.CreateTemplate("FireBallShooter");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("fireball_shooter");
        sr.sortingOrder = EnemyOrder;
        go.AddComponent<Animator>().runtimeAnimatorController = Looping("FireBallShooter", "Glow", "fireball_shooter");
        // The zone in which the player sets it off: around and above the vent.
        var zone = go.AddComponent<BoxCollider2D>();
        zone.size = ShooterZone;
        zone.offset = new Vector2(0f, ShooterZone.Y * 0.5f - 1f);
        zone.isTrigger = true;
        var s = go.AddComponent<FireBallShooter>();
        s.repeatShoot = FireBallRepeat;
        return go;
    }

    // ---- the pools and what they hold -----------------------------------------------------------

    /// <summary>The level's effect pools. The three templates are inactive children, so a map can set their fields
    /// ("FireBall/FireBall.maxHeight", "SpitFire/SpitFire.movingLeft") for the whole level.</summary>
    static GameObject BuildPooler()
    {
        var go = GameObject.CreateTemplate("ObjectPooler");
        var fire = FireBallInto(go.CreateChild("FireBall"));
        var spit = SpitFireInto(go.CreateChild("SpitFire"));
        var burst = BurstInto(go.CreateChild("EnemyDeathParticles"));
        fire.SetActive(false);
        spit.SetActive(false);
        burst.SetActive(false);
        var p = go.AddComponent<ObjectPooler>();
        p.fireBallPrefab = fire;
        p.fireBallPoolAmount = FireBallPool;
        p.spitFire = spit;
        p.spitFirePoolAmount = SpitPool;
        p.enemyDeathParticles = burst;
        p.deathparticlesAmount = BurstPool;
        return go;
    }

    static GameObject FireBallInto(GameObject go)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("fireball");
        sr.sortingOrder = ShotOrder;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Looping("FireBall", "Burn", "fireball");
        // One looping state: nothing to start again at each show, and keeping it spares rebuilding it.
        anim.keepAnimatorStateOnDisable = true;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.freezeRotation = true;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.3f;
        col.isTrigger = true;
        go.AddComponent<HurtPlayer>().damageToGive = 1;
        var f = go.AddComponent<FireBall>();
        f.speed = FireBallRise;
        f.fallGravity = FireBallFallGravity;
        f.maxHeight = FireBallTop;
        f.invisiblePoint = FireBallBottom;
        Source(go, SpineArt.Sound(() => GameSounds.fire, "fire")).playOnAwake = true;
        return go;
    }

    static GameObject SpitFireInto(GameObject go)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("spit");
        sr.sortingOrder = ShotOrder;
        var c = Looping("SpitFire", "Fly", "spit");
        c.parameters["Vanish"] = AnimatorParameterType.Trigger;
        var puff = SpineArt.Clip("Vanish", "puff");
        puff.loop = false;
        AddTriggered(c, "Vanish", puff, "Vanish", back: null);
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        go.AddComponent<RestartAnimation>().state = "Fly";
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.freezeRotation = true;
        var col = go.AddComponent<BoxCollider2D>();
        col.size = new Vector2(0.5f, 0.3f);
        col.isTrigger = true;
        var s = go.AddComponent<SpitFire>();
        s.damageToGive = 1;
        s.activeTime = SpitActiveTime;
        s.vanishTime = SpitVanishTime;
        s.movingLeft = true;
        s.hurtCollider = col;
        return go;
    }

    /// <summary>The burst where an enemy is hit or dies: a puff of dust and its sound, put away after a moment.</summary>
    static GameObject BurstInto(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        var frames = new List<Sprite>(SpineArt.Frames("puff"));
        frames.AddRange(SpineArt.Frames("dust"));
        ps.sprites = frames.ToArray();
        ps.burstCount = 10;
        ps.lifetime = 0.5f;
        ps.speedMin = 1.5f;
        ps.speedMax = 4f;
        ps.gravity = -4f;
        ps.radius = 0.2f;
        ps.startSize = 0.8f;
        ps.endSize = 0.3f;
        ps.maxParticles = 16;
        ps.sortingOrder = BurstOrder;
        Source(go, SpineArt.Sound(() => GameSounds.enemyHit, "enemy_hit")).playOnAwake = true;
        go.AddComponent<DestroyOverTime>().lifeTime = BurstLife;
        return go;
    }

    // ---- triggers --------------------------------------------------------------------------------

    static GameObject BuildActivater()
    {
        var go = Trigger("EnemyActivater", new Vector2(2f, 8f));
        go.AddComponent<EnemyActivater>();
        return go;
    }

    static GameObject BuildRun()
    {
        var go = Trigger("Run", new Vector2(2f, 8f));
        var prompt = go.CreateChild("RunText");
        prompt.AddComponent<Canvas>().sortingOrder = 5;
        var label = prompt.CreateChild("Label");
        var rt = label.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.5f, 0.3f);
        rt.anchorMax = new Vector2(0.5f, 0.3f);
        rt.sizeDelta = new Vector2(240f, 40f);
        var text = label.AddComponent<Text>();
        text.text = GameTexts.Get("level.run");
        text.fontSize = 3;
        text.color = new Color(1f, 0.85f, 0.2f, 1f);
        text.raycastTarget = false;
        if (SpineArt.Has("coin"))
            text.font = GameArt.font;
        go.AddComponent<Run>().runText = prompt;
        return go;
    }

    static GameObject BuildHurtZone()
    {
        var go = Trigger("HurtPlayer", Vector2.One);
        go.AddComponent<HurtPlayer>().damageToGive = 1;
        return go;
    }

    static GameObject BuildHurtAndDestroy()
    {
        var go = GameObject.CreateTemplate("HurtAndDestroy");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("fireball");
        sr.sortingOrder = EnemyOrder;
        go.AddComponent<Animator>().runtimeAnimatorController = Looping("HurtAndDestroy", "Burn", "fireball");
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.35f;
        col.isTrigger = true;
        go.AddComponent<HurtAndDestroy>().damageToGive = 1;
        return go;
    }

    static GameObject BuildRewardCoin()
    {
        var go = GameObject.CreateTemplate("RewardCoin");
        go.tag = "Coin";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("coin");
        sr.sortingOrder = 10;
        go.AddComponent<Animator>().runtimeAnimatorController = Looping("RewardCoin", "Spin", "coin");
        var pick = go.AddComponent<CircleCollider2D>();
        pick.radius = 0.4f;
        pick.isTrigger = true;
        var body = go.AddComponent<Rigidbody2D>();
        body.freezeRotation = true;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        go.AddComponent<Coin>().coinValue = 1;
        // A coin knocked out of the level is cleared away.
        go.AddComponent<PickableItems>();
        return go;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>
    /// A one-tile enemy: tagged "Enemy" on the enemy layer, a body, the collider the stomp box lands on (solid for
    /// walkers, a trigger for flyers and hangers), the lower "HurtBox" child, a looping animation, and
    /// <see cref="Enemy"/> with its flash and a coin to drop.
    /// </summary>
    static GameObject EnemyBody(string name, string art, int health, bool solid, float gravity = 1f,
        Vector2? solidSize = null, Vector2? solidOffset = null, Vector2? hurtSize = null, Vector2? hurtOffset = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = "Enemy";
        go.layer = PhysicsLayers.Enemy;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = EnemyOrder;
        go.AddComponent<Animator>().runtimeAnimatorController = Looping(name, "Move", art);

        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = gravity;
        body.freezeRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = solidSize ?? new Vector2(0.8f, 0.85f);
        box.offset = solidOffset ?? new Vector2(0f, -0.075f);
        box.isTrigger = !solid;
        box.friction = 0f;

        var hurt = HurtBox(go, hurtSize ?? new Vector2(0.9f, 0.5f), hurtOffset ?? new Vector2(0f, -0.2f));
        hurt.layer = PhysicsLayers.Enemy;

        var e = go.AddComponent<Enemy>();
        e.health = health;
        e.sr = sr;
        e.hitColor = HitColor;
        e.rewardedItems = new[] { Prefabs.Get("RewardCoin") };
        return go;
    }

    /// <summary>Two turning points as children, let go of when the level starts.</summary>
    static (Transform, Transform) Points(GameObject go, string aName, Vector3 a, string bName, Vector3 b)
    {
        var pa = go.CreateChild(aName);
        pa.transform.localPosition = a;
        var pb = go.CreateChild(bName);
        pb.transform.localPosition = b;
        go.AddComponent<StayInPlace>().points = new[] { pa.transform, pb.transform };
        return (pa.transform, pb.transform);
    }

    static GameObject Trigger(string name, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        var col = go.AddComponent<BoxCollider2D>();
        col.size = size;
        col.isTrigger = true;
        return go;
    }

    /// <summary>A state entered from anywhere on a trigger, and (if <paramref name="back"/> is given) left for it
    /// when its clip ends.</summary>
    static void AddTriggered(AnimatorController c, string state, AnimationClip clip, string trigger, string back)
    {
        var layer = c.layers[0];
        layer.states.Add(new AnimatorState { name = state, clip = clip });
        layer.transitions.Add(new AnimatorTransition
        {
            from = null,
            to = state,
            conditions = new[] { new AnimatorCondition(trigger, AnimatorConditionMode.If) },
        });
        if (back != null)
            layer.transitions.Add(new AnimatorTransition { from = state, to = back, hasExitTime = true, exitTime = 1f });
    }
}
