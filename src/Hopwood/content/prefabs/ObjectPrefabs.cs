using Hopwood.Core;
using Hopwood.Objects;

namespace Hopwood.Content;

/// <summary>
/// Templates of the level furniture: falling platforms, pop tiles and the coins they throw, crushing boxes, check
/// zones and the blocks they open, jump pads, moving platforms and the points they travel between, fans, the hidden
/// tile's activator and gusts of dust. What the player stands on (platforms, pop tiles, boxes) lies on the "Ground"
/// layer so the player's ground test sees it. A map overrides any field per object (see README.md next to this file).
/// </summary>
[PrefabSet]
public static class ObjectPrefabs
{
    const float Pixel = 1f / 16f;

    // ---- falling platform: the slab is the top 7 art pixels of its tile ----
    const float FallTime = 0.6f;
    const float ReappearTime = 3f;
    const float SlabHeight = 7 * Pixel;

    // ---- pop tile ----
    const int PopRewards = 3;

    // ---- jump pad: about seven tiles up ----
    const float PadJumpForce = 24f;

    // ---- moving platform: three tiles wide, the slab is the top 6 art pixels ----
    const float MoverSpeed = 2f;
    const float MoverTravel = 4f;
    const int MoverTiles = 3;
    const float MoverSlabHeight = 6 * Pixel;

    // ---- fan ----
    const float FanSpeed = 3f;

    // ---- dust gust: wisps start just past the right edge of the view ----
    const float GustLife = 2.5f;
    static readonly Vector2[] GustWisps =
    {
        new(11f, 0.5f), new(12.5f, 2f), new(11.5f, 3.5f), new(13.5f, 1f), new(14f, 4.5f), new(12f, 5.5f),
    };

    const int FurnitureSortingOrder = 2;

    public static void Register()
    {
        Prefabs.Register("FallingPlatform", BuildFallingPlatform);
        Prefabs.Register("PopTile", BuildPopTile);
        Prefabs.Register("PopCoin", BuildPopCoin);
        Prefabs.Register("Box", BuildBox);
        Prefabs.Register("CheckBlock", BuildCheckBlock);
        Prefabs.Register("BlockPlan", BuildBlockPlan);
        Prefabs.Register("JumpingPad", BuildJumpingPad);
        Prefabs.Register("MovingPlatform", BuildMovingPlatform);
        Prefabs.Register("PathPoint", () => GameObject.CreateTemplate("PathPoint"));
        Prefabs.Register("Fan", BuildFan);
        Prefabs.Register("TileActivator", BuildTileActivator);
        Prefabs.Register("Dust", BuildDust);
        Prefabs.Register("DustGust", BuildDustGust);
    }

    static GameObject BuildFallingPlatform()
    {
        var go = GameObject.CreateTemplate("FallingPlatform");
        go.layer = GameLayers.ground;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.freezeRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, SlabHeight);
        box.offset = new Vector2(0f, 0.5f - SlabHeight / 2f);
        var sr = Sprite(go, "falling_platform");

        // Shaking: the slab jitters sideways by an art pixel while "Shake" is on.
        var c = new AnimatorController { name = "FallingPlatform" };
        c.parameters["Shake"] = AnimatorParameterType.Bool;
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Still" };
        layer.states.Add(new AnimatorState { name = "Still", clip = new AnimationClip("Still", 1f, true, sr.sprite) });
        layer.states.Add(new AnimatorState
        {
            name = "Shake",
            clip = new AnimationClip("Shake", 24f, true, sr.sprite)
            {
                offsets = new[] { new Vector2(Pixel, 0f), Vector2.Zero, new Vector2(-Pixel, 0f), Vector2.Zero },
            },
        });
        layer.transitions.Add(new AnimatorTransition("Still", "Shake", new AnimatorCondition("Shake", AnimatorConditionMode.If)));
        layer.transitions.Add(new AnimatorTransition("Shake", "Still", new AnimatorCondition("Shake", AnimatorConditionMode.IfNot)));
        c.layers.Add(layer);
        go.AddComponent<Animator>().runtimeAnimatorController = c;

        var fp = go.AddComponent<FallingPlatform>();
        fp.fallTime = FallTime;
        fp.reappearTime = ReappearTime;
        return go;
    }

    static GameObject BuildPopTile()
    {
        var go = GameObject.CreateTemplate("PopTile");
        go.layer = GameLayers.ground;
        var sr = Sprite(go, "pop_tile");
        go.AddComponent<BoxCollider2D>().size = Vector2.One;
        var spawn = go.CreateChild("SpawnPoint");
        spawn.transform.localPosition = new Vector3(0f, 1f, 0f);
        var pop = go.AddComponent<PopTile>();
        pop.count = PopRewards;
        pop.defualtSprite = sr.sprite;
        pop.emptySprite = SpineArt.Still("pop_tile_empty");
        pop.reward = Prefabs.Get("PopCoin");
        pop.spawnPoint = spawn.transform;
        pop.popSound = Source(go, SpineArt.Sound(() => GameSounds.pop, "pop"));
        return go;
    }

    /// <summary>A coin thrown out of a pop tile: it falls and lands, and is taken like any coin.</summary>
    static GameObject BuildPopCoin()
    {
        var go = GameObject.CreateTemplate("PopCoin");
        go.tag = "Coin";
        Sprite(go, "coin", sortingOrder: 10);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = PowerPrefabs.OneState("PopCoin", "Spin", SpineArt.Clip("Spin", "coin"));
        var rb = go.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        var take = go.AddComponent<CircleCollider2D>();
        take.radius = 0.4f;
        take.isTrigger = true;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        go.AddComponent<Coin>().coinValue = 1;
        go.AddComponent<PickableItems>();
        return go;
    }

    /// <summary>A pushable crate. The thin trigger under it is where it crushes: a player caught there dies.</summary>
    static GameObject BuildBox()
    {
        var go = GameObject.CreateTemplate("Box");
        go.tag = "Box";
        go.layer = GameLayers.ground;
        Sprite(go, "box");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        rb.mass = 1f;
        var solid = go.AddComponent<BoxCollider2D>();
        solid.size = new Vector2(0.98f, 0.98f);
        solid.friction = 0.5f;
        var crush = go.CreateChild("CrushZone");
        crush.transform.localPosition = new Vector3(0f, -0.55f, 0f);
        var zone = crush.AddComponent<BoxCollider2D>();
        zone.size = new Vector2(0.8f, 0.15f);
        zone.isTrigger = true;
        go.AddComponent<Box>();
        return go;
    }

    static GameObject BuildCheckBlock()
    {
        var go = GameObject.CreateTemplate("CheckBlock");
        var zone = go.AddComponent<BoxCollider2D>();
        zone.size = new Vector2(2f, 2f);
        zone.isTrigger = true;
        go.AddComponent<CheckBlock>();
        return go;
    }

    /// <summary>A block in the player's way; a map rectangle sizes it (its sprite repeats). It stays off the ground
    /// layer, so walkers don't take it for a wall and turn: they walk into it, and it gives way.</summary>
    static GameObject BuildBlockPlan()
    {
        var go = GameObject.CreateTemplate("BlockPlan");
        var sr = Sprite(go, "check_block");
        sr.drawMode = SpriteDrawMode.Tiled;
        sr.size = Vector2.One;
        go.AddComponent<BoxCollider2D>().size = Vector2.One;
        go.AddComponent<BlockPlan>();
        return go;
    }

    static GameObject BuildJumpingPad()
    {
        var go = GameObject.CreateTemplate("JumpingPad");
        var frames = SpineArt.Frames("jump_pad");
        var sr = Sprite(go, "jump_pad");
        var c = new AnimatorController { name = "JumpingPad" };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Idle" };
        layer.states.Add(new AnimatorState { name = "Idle", clip = new AnimationClip("Idle", 1f, true, sr.sprite) });
        // Squashed, sprung, and back to rest.
        var push = new List<Sprite>();
        if (frames.Length > 1) push.AddRange(new[] { frames[1], frames[0], frames[1], frames[0] });
        layer.states.Add(new AnimatorState { name = "PushAnimation", clip = new AnimationClip("PushAnimation", 12f, false, push.ToArray()) });
        layer.transitions.Add(new AnimatorTransition { from = "PushAnimation", to = "Idle", hasExitTime = true, exitTime = 1f });
        c.layers.Add(layer);
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        var zone = go.AddComponent<BoxCollider2D>();
        zone.size = new Vector2(0.8f, 0.4f);
        zone.offset = new Vector2(0f, -0.2f);
        zone.isTrigger = true;
        var pad = go.AddComponent<JumpingPad>();
        pad.jumpForce = PadJumpForce;
        pad.jumpAudio = Source(go, SpineArt.Sound(() => GameSounds.spring, "spring"));
        return go;
    }

    /// <summary>A three-tile platform travelling between its Start and End points (by default four tiles to the
    /// right; a map points <c>MovingObject.startPoint</c>/<c>endPoint</c> at PathPoint objects instead).</summary>
    static GameObject BuildMovingPlatform()
    {
        var go = GameObject.CreateTemplate("MovingPlatform");
        var platform = go.CreateChild("Platform");
        platform.tag = "MovingPlatform";
        platform.layer = GameLayers.ground;
        var rb = platform.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.freezeRotation = true;
        var slab = platform.AddComponent<BoxCollider2D>();
        slab.size = new Vector2(MoverTiles, MoverSlabHeight);
        slab.offset = new Vector2(0f, 0.5f - MoverSlabHeight / 2f);
        string[] art = { "mover_l", "mover_m", "mover_r" };
        for (int i = 0; i < MoverTiles; i++)
        {
            var piece = platform.CreateChild("Piece" + i);
            piece.transform.localPosition = new Vector3(i - (MoverTiles - 1) / 2f, 0f, 0f);
            Sprite(piece, art[i == 0 ? 0 : i == MoverTiles - 1 ? 2 : 1]);
        }
        var start = go.CreateChild("Start");
        var end = go.CreateChild("End");
        end.transform.localPosition = new Vector3(MoverTravel, 0f, 0f);
        var mover = go.AddComponent<MovingObject>();
        mover.objectToMove = platform;
        mover.startPoint = start.transform;
        mover.endPoint = end.transform;
        mover.moveSpeed = MoverSpeed;
        return go;
    }

    static GameObject BuildFan()
    {
        var go = GameObject.CreateTemplate("Fan");
        Sprite(go, "fan", sortingOrder: -5);
        go.AddComponent<FanRotator>().RotateSpeed = FanSpeed;
        return go;
    }

    /// <summary>An invisible trigger; the map points <c>TileActivator.tileForActivate</c> at the hidden tile.</summary>
    static GameObject BuildTileActivator()
    {
        var go = GameObject.CreateTemplate("TileActivator");
        var zone = go.AddComponent<BoxCollider2D>();
        zone.size = Vector2.One;
        zone.isTrigger = true;
        go.AddComponent<TileActivator>();
        return go;
    }

    static GameObject BuildDust()
    {
        var go = GameObject.CreateTemplate("Dust");
        Sprite(go, "dust", sortingOrder: 28);
        var clip = SpineArt.Clip("Drift", "dust");
        clip.loop = true;
        go.AddComponent<Animator>().runtimeAnimatorController = PowerPrefabs.OneState("Dust", "Drift", clip);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<Dust>();
        return go;
    }

    /// <summary>A gust: walking into the trigger sends a handful of dust wisps streaking across the view from the
    /// right; the gust hides itself a moment later.</summary>
    static GameObject BuildDustGust()
    {
        var go = GameObject.CreateTemplate("DustGust");
        var zone = go.AddComponent<BoxCollider2D>();
        zone.size = new Vector2(1f, 6f);
        zone.offset = new Vector2(0f, 2.5f);
        zone.isTrigger = true;
        var gust = go.CreateChild("Gust");
        gust.AddComponent<HideSelf>().hideTime = GustLife;
        var dust = Prefabs.Get("Dust");
        for (int i = 0; i < GustWisps.Length; i++)
        {
            var wisp = gust.CreateChild("Dust" + i);
            wisp.transform.localPosition = new Vector3(GustWisps[i].X, GustWisps[i].Y, 0f);
            Sprite(wisp, "dust", sortingOrder: 28);
            wisp.AddComponent<Animator>().runtimeAnimatorController = dust.GetComponent<Animator>().runtimeAnimatorController;
            var rb = wisp.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            wisp.AddComponent<Dust>();
        }
        go.AddComponent<TileActivator>().tileForActivate = gust;
        return go;
    }

    // ---- helpers -------------------------------------------------------------------------------

    static SpriteRenderer Sprite(GameObject go, string art, int sortingOrder = FurnitureSortingOrder)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still(art);
        sr.sortingOrder = sortingOrder;
        return sr;
    }

    static AudioSource Source(GameObject on, AudioClip clip)
    {
        var s = on.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }
}
