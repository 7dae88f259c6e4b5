using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Objects;
using Hopwood.Player;
using Hopwood.Screens;
using static Hopwood.Content.TemplateParts;

namespace Hopwood.Content;

/// <summary>
/// The two boss fights. "BossArena" is the first boss's arena trigger (it creates "Boss1" beside itself);
/// "SecondBossArena" brings the whole second fight: its trigger, the hydra (hidden until its intro), the intro
/// timeline, the boss's health and bar. Both come with the reset that arms the arena again after a death. An arena
/// also needs a "RightBlock" wall to its right and the level manager's back block to its left (place the
/// LevelManager where the back block should stand). Floors are expected at y = 4, where every level has them: the
/// corpses sink to below y = 3.
/// </summary>
[PrefabSet]
public static class BossPrefabs
{
    // ---- drawing ----
    const int BossOrder = 15;
    const int EffectOrder = 18;
    // Behind the ground tiles, so the corpse sinks into the ground.
    const int CorpseOrder = -1;
    static readonly Color FinalLoopColor = new(1f, 0.62f, 0.3f, 1f);

    // ---- arena ----
    // The trigger spans the camera's whole height; the player walks into it at its left edge.
    static readonly Vector2 ArenaTriggerSize = new(1f, 12f);
    static readonly Vector2 WallSize = new(1f, 12f);
    const int ArenaApples = 5;
    const int HintOrder = 12;
    // Below the boss bar at the top of the screen.
    const int HintTop = 80;

    // ---- first boss ----
    const float Boss1JumpSpeed = 16f;
    const float Boss1Mass = 60f;
    const float Boss1Gravity = 1.2f;

    // ---- second boss ----
    const float HydraSpeed = 2.2f;
    const int HydraHealth = 7;
    const float HeadRegrowTime = 4f;
    // The hydra walks between these offsets from the trigger, and stands at HydraStand when the intro is over.
    const float HydraLeft = 1.5f;
    const float HydraRight = 7.5f;
    static readonly Vector3 HydraStand = new(5.5f, -3f, 0f);
    const float IntroWalkIn = 6f;
    const float IntroLength = 1.8f;
    // When, into the intro, the hydra laughs.
    const double IntroLaughAt = 0.3;

    // ---- effects ----
    const float DustLife = 0.8f;
    const float BoxLife = 3.2f;
    // How deep the corpses sink: below y = 3, a tile into a floor at y = 4.
    const float CorpseDig = -3f;

    public static void Register()
    {
        Prefabs.Register("BossArena", BuildBossArena);
        Prefabs.Register("SecondBossArena", BuildSecondBossArena);
        Prefabs.Register("Boss1", BuildBoss1);
        Prefabs.Register("BossEnemy", () => BuildHydra(GameObject.CreateTemplate("BossEnemy"), null, null));
        Prefabs.Register("DyingBossScript", () => BuildCorpse("DyingBossScript", "boss1_dead"));
        Prefabs.Register("SecondBossCorpse", () => BuildCorpse("SecondBossCorpse", "boss2_dead", "boss2_hit"));
        Prefabs.Register("RightBlock", BuildRightBlock);
        Prefabs.Register("BossDust", BuildDust);
        Prefabs.Register("FallingBox", BuildFallingBox);
        Prefabs.Register("PowerUpSpawner", BuildPowerUpSpawner);
        // In the game's words, with the player's own key; the arrow over the head is what the player looks for.
        Prefabs.Register("ArenaHint", () => BuildArenaHint(GameTexts.Get("boss.first_hint")));
    }

    // ---- arenas ----------------------------------------------------------------------------------

    static GameObject BuildBossArena()
    {
        var go = GameObject.CreateTemplate("BossArena");
        var trigger = ArenaTrigger(go, bossNumber: 1);
        trigger.finalBossGO = Prefabs.Get("Boss1");
        go.AddComponent<BossArenaReset>().arenaTrigger = trigger;
        FightMusic(go);
        return go;
    }

    static GameObject BuildSecondBossArena()
    {
        var go = GameObject.CreateTemplate("SecondBossArena");
        var trigger = ArenaTrigger(go, bossNumber: 2);

        var left = go.CreateChild("LeftPoint");
        left.transform.localPosition = new Vector3(HydraLeft, HydraStand.Y, 0f);
        var right = go.CreateChild("RightPoint");
        right.transform.localPosition = new Vector3(HydraRight, HydraStand.Y, 0f);

        // The hydra is its own root once the level starts (its death hides its whole hierarchy, not the arena).
        var hydra = BuildHydra(go.CreateChild("Hydra"), left.transform, right.transform);
        hydra.transform.localPosition = HydraStand;
        hydra.SetActive(false);
        go.AddComponent<StayInPlace>().points = new[] { hydra.transform };

        var intro = go.CreateChild("Intro");
        var roar = Source(intro, SpineArt.Sound(() => GameSounds.bossRoar, "boss_roar"));
        var laugh = Source(intro, SpineArt.Sound(() => GameSounds.bossLaugh, "boss_laugh"));
        var director = intro.AddComponent<PlayableDirector>();
        director.playableAsset = SecondBossIntro;
        director.bindings = new object[] { hydra, hydra.transform, hydra.GetComponent<Animator>(), roar, laugh };
        trigger.playableDirector = director;
        trigger.secondBoss = hydra;

        // On the hydra, so its bar goes with it when it dies (and is not shown again while the corpse sinks).
        var manager = hydra.AddComponent<BossManager>();
        manager.secondBossMaxHealth = HydraHealth;
        manager.secondBossHealth = HydraHealth;
        manager.secondBossHealthSlider = BossBar(hydra);

        var reset = go.AddComponent<BossArenaReset>();
        reset.arenaTrigger = trigger;
        reset.secondBossRoot = hydra;
        reset.bossManager = manager;
        FightMusic(go);
        return go;
    }

    /// <summary>The intro: the hydra walks in from the right, laughing, stops on its spot and roars.</summary>
    static readonly TimelineAsset SecondBossIntro = new TimelineAsset("SecondBossIntro")
        .Add(new ActivationTrack { name = "Hydra appears", binding = 0, start = 0 })
        .Add(new MoveTrack { name = "Hydra walks in", binding = 1, relative = true }
            .At(0, new Vector3(IntroWalkIn, 0f, 0f))
            .At(IntroLength, Vector3.Zero))
        .Add(new AnimationTrack { name = "Hydra rears up", binding = 2 }
            .PlayState(0, "Walk")
            .PlayState(IntroLength, "Roar"))
        .Add(new AudioTrack { name = "Laugh", binding = 4 }.At(IntroLaughAt))
        .Add(new AudioTrack { name = "Roar", binding = 3 }.At(IntroLength));

    static void FightMusic(GameObject arena) =>
        arena.AddComponent<BossFightMusic>().bossMusic = SpineArt.Sound(() => GameSounds.bossMusic, "music_boss");

    static CameraFareeze ArenaTrigger(GameObject arena, int bossNumber)
    {
        var t = arena.CreateChild("Trigger");
        var box = t.AddComponent<BoxCollider2D>();
        box.size = ArenaTriggerSize;
        box.isTrigger = true;
        var c = t.AddComponent<CameraFareeze>();
        c.bossNumber = bossNumber;
        return c;
    }

    /// <summary>The hint card over the fight, top middle of the screen where the level's other hints show.</summary>
    static GameObject BuildArenaHint(string text)
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("ArenaHint");
        var canvas = go.CreateChild("Hint");
        canvas.AddComponent<Canvas>().sortingOrder = HintOrder;
        UiRect.Fill().ApplyTo(canvas.AddComponent<RectTransform>());
        var card = MenuLook.Card(canvas, "Card", UiRect.Top(0, HintTop, 470, 26));
        var label = UiBuilder.Text(card, "Text", UiRect.Fill(6), text, 1);
        label.gameObject.AddComponent<KeyPrompt>().template = text;
        go.AddComponent<ArenaHint>().card = canvas;
        return go;
    }

    static GameObject BuildRightBlock()
    {
        var go = GameObject.CreateTemplate("RightBlock");
        go.tag = "RightBlock";
        go.layer = GameLayers.ground;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("boss_gate", "brick");
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.size = WallSize;
        sr.sortingOrder = 4;
        go.AddComponent<BoxCollider2D>().size = WallSize;
        return go;
    }

    /// <summary>An apple power-up on offer again two seconds after the player's last apple is thrown: the main
    /// character throws only with the apple power, which a plain apple pick-up does not give back.</summary>
    static GameObject BuildPowerUpSpawner()
    {
        var go = GameObject.CreateTemplate("PowerUpSpawner");
        var spawner = go.AddComponent<AppleSpawner>();
        var power = go.CreateChild("PowerUpApple");
        var sr = power.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("power_apple");
        sr.sortingOrder = 10;
        var col = power.AddComponent<CircleCollider2D>();
        col.radius = 0.4f;
        col.isTrigger = true;
        var p = power.AddComponent<PowerUp>();
        p.thisPowerType = PowerUp.ThisPower.apple;
        p.amount = ArenaApples;
        spawner.applePickable = power;
        return go;
    }

    // ---- first boss --------------------------------------------------------------------------------

    static GameObject BuildBoss1()
    {
        var go = GameObject.CreateTemplate("Boss1");
        go.tag = "Boss";
        go.layer = PhysicsLayers.Enemy;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("boss1_idle");
        sr.sortingOrder = BossOrder;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Boss1Animations();
        var body = go.AddComponent<Rigidbody2D>();
        body.freezeRotation = true;
        body.mass = Boss1Mass;
        body.gravityScale = Boss1Gravity;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1.7f, 1.6f);
        box.offset = new Vector2(0f, -0.2f);
        box.friction = 1f;
        go.AddComponent<Boss1Look>();

        // Touching the boss hurts, stunned or not.
        HurtBox(go, new Vector2(1.9f, 1.5f), new Vector2(0f, -0.25f)).layer = PhysicsLayers.Enemy;

        // The head, out only while stunned: what apples and boomerangs must hit.
        var head = go.CreateChild("HitHead");
        head.tag = "BossHead";
        head.layer = PhysicsLayers.Enemy;
        // Wider than the body and over its top, so an apple reaches the head before it bounces off the body.
        head.transform.localPosition = new Vector3(0f, 0.75f, 0f);
        var headBox = head.AddComponent<BoxCollider2D>();
        headBox.size = new Vector2(2.6f, 1f);
        headBox.isTrigger = true;
        // The arrow over the stars: on the head, so it shows exactly while the head can be hit. The stunned pose
        // has stars of its own for the whole stun, before the head is out and after a hit has hidden it.
        Effect(head, "Target", new Vector3(0f, 1.35f, 0f), "boss1_target", "sparkle");
        head.SetActive(false);

        // The dizzy stars over a stunned boss.
        var stars = Effect(go, "HitBox", new Vector3(0f, 1.15f, 0f), "boss1_stars", "sparkle");
        stars.SetActive(false);
        // Its breath of fire, put out by the first stun.
        var fire = Effect(go, "Fire", new Vector3(0.95f, -0.2f, 0f), "boss1_fire", "fireball");
        // Flames around it in the final loop.
        // Behind it, so they frame the boss and leave its head in view.
        var dyingFire = go.CreateChild("DyingFire");
        Effect(dyingFire, "Left", new Vector3(-1f, -0.45f, 0f), "boss1_fire", "fireball").GetComponent<SpriteRenderer>().sortingOrder = BossOrder - 1;
        Effect(dyingFire, "Right", new Vector3(1f, -0.45f, 0f), "boss1_fire", "fireball").GetComponent<SpriteRenderer>().sortingOrder = BossOrder - 1;
        Effect(dyingFire, "Back", new Vector3(0.35f, 0.35f, 0f), "boss1_fire", "fireball").GetComponent<SpriteRenderer>().sortingOrder = BossOrder - 1;
        dyingFire.SetActive(false);
        var dust = go.CreateChild("DustSpawnPoint");
        dust.transform.localPosition = new Vector3(0f, -1f, 0f);

        var b = go.AddComponent<Boss1>();
        b.anim = anim;
        b.jumpForce = Boss1JumpSpeed;
        b.fire = fire;
        b.hitBox = stars;
        b.hitHead = head;
        b.dyingFire = dyingFire;
        b.dustSpawnPoint = dust.transform;
        b.moveChangeColor = FinalLoopColor;
        b.fallingBox = Prefabs.Get("FallingBox");
        b.dustFire = Prefabs.Get("BossDust");
        b.dyingBossObj = Prefabs.Get("DyingBossScript");
        return go;
    }

    /// <summary>Idle, in the air, and stunned (the "Stun" switch). The air pose is fed by <see cref="Boss1Look"/>.</summary>
    static AnimatorController Boss1Animations()
    {
        var c = new AnimatorController { name = "Boss1" };
        c.parameters["Stun"] = AnimatorParameterType.Bool;
        c.parameters["Airborne"] = AnimatorParameterType.Bool;
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Idle" };
        layer.states.Add(new AnimatorState { name = "Idle", clip = SpineArt.Clip("Idle", "boss1_idle") });
        layer.states.Add(new AnimatorState { name = "Jump", clip = SpineArt.Clip("Jump", "boss1_jump") });
        var land = SpineArt.Clip("Land", "boss1_land");
        land.fps = 6f;
        land.loop = false;
        layer.states.Add(new AnimatorState { name = "Land", clip = land });
        layer.states.Add(new AnimatorState { name = "Stunned", clip = SpineArt.Clip("Stunned", "boss1_stunned") });
        var stun = new AnimatorCondition("Stun", AnimatorConditionMode.If);
        var noStun = new AnimatorCondition("Stun", AnimatorConditionMode.IfNot);
        var up = new AnimatorCondition("Airborne", AnimatorConditionMode.If);
        var down = new AnimatorCondition("Airborne", AnimatorConditionMode.IfNot);
        layer.transitions.Add(new AnimatorTransition("Idle", "Stunned", stun));
        layer.transitions.Add(new AnimatorTransition("Land", "Stunned", stun));
        layer.transitions.Add(new AnimatorTransition("Stunned", "Idle", noStun));
        layer.transitions.Add(new AnimatorTransition("Idle", "Jump", up));
        layer.transitions.Add(new AnimatorTransition("Jump", "Land", down));
        layer.transitions.Add(new AnimatorTransition { from = "Land", to = "Idle", hasExitTime = true, exitTime = 1f });
        c.layers.Add(layer);
        return c;
    }

    // ---- second boss ------------------------------------------------------------------------------

    /// <summary>The hydra: its walking root (tagged "Boss", kinematic: it walks the flat arena floor and the intro
    /// moves it freely), and under it "SecondBoss" with the three heads tagged "BossHead".</summary>
    static GameObject BuildHydra(GameObject go, Transform left, Transform right)
    {
        go.tag = "Boss";
        go.layer = PhysicsLayers.Enemy;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("boss2_walk");
        sr.sortingOrder = BossOrder;
        var anim = go.AddComponent<Animator>();
        var c = new AnimatorController { name = "Hydra" };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Walk" };
        layer.states.Add(new AnimatorState { name = "Walk", clip = SpineArt.Clip("Walk", "boss2_walk") });
        var roar = SpineArt.Clip("Roar", "boss2_roar", "boss2_hit");
        roar.loop = false;
        layer.states.Add(new AnimatorState { name = "Roar", clip = roar });
        layer.transitions.Add(new AnimatorTransition { from = "Roar", to = "Walk", hasExitTime = true, exitTime = 1f });
        c.layers.Add(layer);
        anim.runtimeAnimatorController = c;

        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.freezeRotation = true;
        var solid = go.AddComponent<BoxCollider2D>();
        solid.size = new Vector2(1.8f, 1.3f);
        solid.offset = new Vector2(0f, -0.35f);
        // The touch that hurts: a little larger than the body.
        var hurt = go.AddComponent<BoxCollider2D>();
        hurt.size = new Vector2(2f, 1.5f);
        hurt.offset = new Vector2(0f, -0.3f);
        hurt.isTrigger = true;
        var walk = go.AddComponent<BossEnemy>();
        walk.leftPoint = left;
        walk.rightPoint = right;
        walk.moveSpeed = HydraSpeed;
        walk.movingRight = false;
        walk.damageToGive = 1;

        var upper = go.CreateChild("SecondBoss");
        var heads = new GameObject[3];
        Vector3[] at = { new(-0.75f, 1.05f, 0f), new(0.05f, 1.35f, 0f), new(0.8f, 1.05f, 0f) };
        for (int i = 0; i < heads.Length; i++)
        {
            var h = upper.CreateChild("Head" + (i + 1));
            h.tag = "BossHead";
            h.layer = PhysicsLayers.Enemy;
            h.transform.localPosition = at[i];
            var hsr = h.AddComponent<SpriteRenderer>();
            hsr.sprite = SpineArt.Still("boss2_head");
            hsr.sortingOrder = BossOrder + 1;
            h.AddComponent<Animator>().runtimeAnimatorController = Looping("Head", "Bob", "boss2_head");
            var hb = h.AddComponent<BoxCollider2D>();
            hb.size = new Vector2(0.8f, 0.8f);
            hb.isTrigger = true;
            heads[i] = h;
        }
        var boss = upper.AddComponent<Boss2>();
        boss.dyingPlayerObj = Prefabs.Get("SecondBossCorpse");
        var regrow = upper.AddComponent<BossHeads>();
        regrow.heads = heads;
        regrow.regrowTime = HeadRegrowTime;
        return go;
    }

    /// <summary>The second boss's bar, at the top of the screen like the first boss's.</summary>
    static Slider BossBar(GameObject on)
    {
        var hud = on.CreateChild("BossHud");
        hud.AddComponent<Canvas>().sortingOrder = 10;
        var rt = hud.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return BuildBar(hud, "SecondBossHealthSlider", "ui_bar_fill_green");
    }

    /// <summary>A boss bar: a framed fill with "BOSS" written beside it, top middle of the screen.</summary>
    internal static Slider BuildBar(GameObject hud, string name, string fillArt)
    {
        var bar = hud.CreateChild(name);
        var rt = bar.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(16f, 52f);
        rt.sizeDelta = new Vector2(192f, 24f);
        var back = bar.AddComponent<Image>();
        back.sprite = SpineArt.Still("ui_bar");
        back.type = ImageType.Sliced;
        back.sliceBorder = 2;

        var fillGo = bar.CreateChild("Fill");
        var frt = fillGo.AddComponent<RectTransform>();
        frt.anchorMin = Vector2.Zero;
        frt.anchorMax = Vector2.One;
        frt.sizeDelta = new Vector2(-8f, -8f);
        var fill = fillGo.AddComponent<Image>();
        fill.sprite = SpineArt.Still(fillArt, "ui_bar_fill_red");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;

        var label = bar.CreateChild("Label");
        var lrt = label.AddComponent<RectTransform>();
        lrt.anchorMin = lrt.anchorMax = new Vector2(0f, 0.5f);
        lrt.pivot = new Vector2(1f, 0.5f);
        lrt.anchoredPosition = new Vector2(-4f, 0f);
        lrt.sizeDelta = new Vector2(64f, 24f);
        var text = label.AddComponent<Text>();
        text.text = GameTexts.Get("boss.bar");
        if (SpineArt.Has("coin"))
            text.font = GameArt.font;
        text.fontSize = 2;
        text.alignment = TextAnchor.MiddleRight;
        text.color = new Color(1f, 0.86f, 0.3f, 1f);
        text.raycastTarget = false;

        var slider = bar.AddComponent<Slider>();
        slider.wholeNumbers = true;
        slider.fillImage = fill;
        return slider;
    }

    // ---- what the fights leave behind ---------------------------------------------------------------

    static GameObject BuildCorpse(string name, params string[] art)
    {
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = CorpseOrder;
        go.AddComponent<DyingBossScript>().yDigPosition = CorpseDig;
        return go;
    }

    static GameObject BuildDust()
    {
        var go = GameObject.CreateTemplate("BossDust");
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprites = SpineArt.Frames(SpineArt.Has("boss_dust") ? "boss_dust" : "dust");
        ps.burstCount = 14;
        ps.lifetime = 0.6f;
        ps.speedMin = 2f;
        ps.speedMax = 5f;
        ps.spread = 160f;
        ps.gravity = -3f;
        ps.radius = 0.6f;
        ps.startSize = 1f;
        ps.endSize = 0.4f;
        ps.maxParticles = 16;
        ps.sortingOrder = EffectOrder;
        go.AddComponent<ShortLived>().lifeTime = DustLife;
        return go;
    }

    /// <summary>A crate dropped over the player in the first boss's final loop: it hurts whoever it falls on, lands,
    /// and breaks up a moment later.</summary>
    static GameObject BuildFallingBox()
    {
        var go = GameObject.CreateTemplate("FallingBox");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("boss_box", "box");
        sr.sortingOrder = EffectOrder;
        var body = go.AddComponent<Rigidbody2D>();
        body.freezeRotation = true;
        body.continuous = true;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
        HurtBox(go, new Vector2(0.8f, 0.6f), new Vector2(0f, -0.25f));
        go.AddComponent<ShortLived>().lifeTime = BoxLife;
        return go;
    }

    // ---- helpers ------------------------------------------------------------------------------------

    static GameObject Effect(GameObject parent, string name, Vector3 at, params string[] art)
    {
        var go = parent.CreateChild(name);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = BossOrder + 1;
        string found = art[0];
        foreach (var a in art)
            if (SpineArt.Has(a)) { found = a; break; }
        go.AddComponent<Animator>().runtimeAnimatorController = Looping(name, "Play", found);
        return go;
    }
}
