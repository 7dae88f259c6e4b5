using Hopwood.Content;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hopwood.Desktop;

/// <summary>
/// A small scene of the host's own for its window tests and the draw benchmark: a ground of tiles, a hero that walks
/// with "Horizontal", a particle fountain and a label. It is registered only when HOPWOOD_TEST_SCENES=1, so it never
/// shows up in the game, and it makes its own textures, so art changes don't move the tests.
/// </summary>
public static class HostTestScenes
{
    public const string SceneName = "HostTest";
    /// <summary>The same scene with a component that throws every frame and a sprite whose texture is broken.</summary>
    public const string FaultsSceneName = "HostTestFaults";

    /// <summary>One of each drawing case at known places: a mirrored sprite, a tiled sprite, sliced and filled images.</summary>
    public const string ShapesSceneName = "HostTestShapes";

    /// <summary>The fortune wheel's panel open on its own, with the game state, so its spins and draws can be tried
    /// without going through the main menu's layout.</summary>
    public const string WheelSceneName = "HostTestWheel";

    public static void Register(GameRuntime rt)
    {
        rt.scenes.Add(SceneName, Build);
        rt.scenes.Add(FaultsSceneName, BuildWithFaults);
        rt.scenes.Add(ShapesSceneName, BuildShapes);
        rt.scenes.Add(WheelSceneName, BuildWheel);
    }

    private static void BuildWheel()
    {
        if (!Hopwood.Core.GameMangaer.instance.IsAlive()) GameObject.Instantiate(Prefabs.Get("GameState"));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        ShopPrefabs.BuildWheelPanel(UiBuilder.Canvas("Canvas"), () => { }).SetActive(true);
    }

    private static void BuildShapes()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var centre = new Vector2(0.5f, 0.5f);

        // Left half red, right half blue, mirrored by a negative scale.
        var halves = new Texture("host-test-halves", 16, 16);
        // Colours are written as red, green, blue, alpha, one byte each. Columns 0 to 7 are red
        // and 8 to 15 blue, so the negative x scale below should show blue on the left.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) halves.SetPixel(x, y, x < 8 ? 0xFF0000FF : 0x0000FFFF);
        var mirrored = new GameObject("Mirrored");
        mirrored.transform.position = new Vector3(-8, 3, 0);
        mirrored.transform.localScale = new Vector3(-1, 1, 1);
        mirrored.AddComponent<SpriteRenderer>().sprite = new Sprite("halves", halves, new RectInt(0, 0, 16, 16), centre);

        // Green with a red top-left pixel, repeated four times along x.
        var marked = Solid("host-test-marked", 16, 16, 0x00FF00FF, 0x00FF00FF);
        marked.SetPixel(0, 0, 0xFF0000FF);
        var strip = new GameObject("Strip");
        strip.transform.position = new Vector3(0, 0, 0);
        var tiled = strip.AddComponent<SpriteRenderer>();
        tiled.sprite = new Sprite("marked", marked, new RectInt(0, 0, 16, 16), centre);
        tiled.drawMode = SpriteDrawMode.Tiled;
        tiled.size = new Vector2(4, 1);

        // A 4-pixel black frame around white, for nine-slicing.
        var frame = new Texture("host-test-frame", 16, 16);
        // The white centre is columns and rows 4 to 11, 8 by 8 pixels. The frame's width of 4 must
        // match sliceBorder below, or the slices would cut through the wrong colour.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) frame.SetPixel(x, y, x < 4 || y < 4 || x >= 12 || y >= 12 ? 0x000000FF : 0xFFFFFFFF);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The three boxes share y = 40 and lie side by side without touching: Radial covers x 300
        // to 364, Sliced 400 to 500 and Vertical 520 to 540. A test that reads pixels depends on
        // these places.
        UiBox(canvas, "Sliced", 400, 40, 100, 40, img =>
        {
            img.sprite = new Sprite("frame", frame, new RectInt(0, 0, 16, 16), centre);
            img.type = ImageType.Sliced;
            img.sliceBorder = 4;
        });
        UiBox(canvas, "Radial", 300, 40, 64, 64, img =>
        {
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Radial360;
            img.fillAmount = 0.25f;
            img.color = new Color(1, 0, 0, 1);
        });
        UiBox(canvas, "Vertical", 520, 40, 20, 40, img =>
        {
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Vertical;
            // Half of the 40-pixel height, so 20 pixels are filled and 20 are left empty.
            img.fillAmount = 0.5f;
            img.color = new Color(1, 0, 1, 1);
        });
    }

    /// <summary>
    /// With both anchors and the pivot at zero, x and y place the box's own zero corner relative to
    /// the canvas's zero corner, and w and h are its full size. setUp runs at once, after the
    /// rectangle is set, and gets the new Image.
    /// </summary>
    private static void UiBox(GameObject canvas, string name, float x, float y, float w, float h, Action<Image> setUp)
    {
        var go = canvas.CreateChild(name);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        setUp(go.AddComponent<Image>());
    }

    /// <summary>
    /// Starts from the whole basic scene, so the hero, ground and label are there to show whether
    /// the rest keeps working beside the fault.
    /// </summary>
    private static void BuildWithFaults()
    {
        Build();
        var broken = new GameObject("Broken");
        broken.AddComponent<HostTestThrower>();
        var sr = broken.AddComponent<SpriteRenderer>();
        // The texture claims 16 by 16, so the sprite's rectangle fits it, but it is made without
        // the sized constructor and no pixel is ever set.
        sr.sprite = new Sprite("broken", new Texture { name = "broken", width = 16, height = 16 }, new RectInt(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        sr.sortingOrder = 1;
    }

    /// <summary>
    /// The border is one pixel wide and lies inside the given size, so a 16 by 16 texture has a 14
    /// by 14 middle.
    /// </summary>
    private static Texture Solid(string name, int w, int h, uint rgba, uint border)
    {
        var t = new Texture(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, x == 0 || y == 0 || x == w - 1 || y == h - 1 ? border : rgba);
        return t;
    }

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        // One texture holds two 16-pixel tiles side by side. The dark border runs round the whole
        // 32 by 16 area, not round each tile.
        var tileTex = Solid("host-test-tiles", 32, 16, 0x3F8F3FFF, 0x1F4F1FFF);
        // Repaints the right half brown but skips rows 0 and 15, so the dirt tile keeps its dark
        // top and bottom lines and loses the one at column 31.
        for (int x = 16; x < 32; x++) for (int y = 1; y < 15; y++) tileTex.SetPixel(x, y, 0x8F5F2FFF);
        var grass = new Sprite("grass", tileTex, new RectInt(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var dirt = new Sprite("dirt", tileTex, new RectInt(16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(-20, -3.625f, 0);
        var layer = ground.AddComponent<TileLayer>();
        layer.width = 40;
        layer.height = 2;
        layer.tileset = new[] { grass, dirt };
        // The length must stay width times height, 40 * 2 = 80. The first 40 entries, one full
        // row, hold 1 and the rest hold 2; these numbers are one above the sprites' indexes in
        // tileset.
        layer.tiles = new int[80];
        for (int i = 0; i < 80; i++) layer.tiles[i] = i < 40 ? 1 : 2;

        var heroTex = Solid("host-test-hero", 16, 16, 0xE0803AFF, 0x2A1A10FF);
        // Both dark pixels sit right of the middle, so the hero is not symmetric and a flipped
        // drawing can be told apart.
        heroTex.SetPixel(10, 5, 0x000000FF);
        heroTex.SetPixel(12, 5, 0x000000FF);
        var hero = new GameObject("Hero") { tag = "Player" };
        hero.transform.position = new Vector3(-6, -2.125f, 0);
        var sr = hero.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("hero", heroTex, new RectInt(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        sr.sortingOrder = 5;
        hero.AddComponent<HostTestWalker>();

        var fountain = new GameObject("Fountain");
        fountain.transform.position = new Vector3(4, -2.5f, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.startColor = new Color(1f, 1f, 0.4f, 1f);
        // The end alpha is 0, so particles fade out as they turn from yellow to red and shrink
        // from 3 to 1.
        ps.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        ps.startSize = 3f;
        ps.endSize = 1f;

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var labelGo = canvasGo.CreateChild("Label");
        var rect = labelGo.AddComponent<RectTransform>();
        // Anchor and pivot share the middle of the edge, so the 300-wide label reaches 150 to each
        // side of the canvas's centre line.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(0, 8);
        rect.sizeDelta = new Vector2(300, 20);
        var text = labelGo.AddComponent<Text>();
        text.text = "HOPWOOD HOST TEST";
        // Falls back to the game's own font when no default font has been set.
        text.font = Text.defaultFont ?? GameArt.font;
        text.fontSize = 2;
        var barGo = canvasGo.CreateChild("Bar");
        var barRect = barGo.AddComponent<RectTransform>();
        barRect.anchorMin = barRect.anchorMax = new Vector2(0f, 0f);
        barRect.pivot = new Vector2(0f, 0f);
        barRect.anchoredPosition = new Vector2(8, 40);
        barRect.sizeDelta = new Vector2(120, 10);
        var bar = barGo.AddComponent<Image>();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        // 0.6 of the 120-pixel width fills 72 pixels.
        bar.fillAmount = 0.6f;
        bar.color = new Color(0.9f, 0.2f, 0.2f, 1f);
    }
}

/// <summary>Walks its object left and right with the "Horizontal" axis.</summary>
public sealed class HostTestWalker : Component
{
    /// <summary>
    /// Units per second: at a full axis of 1 and a frame of 1/60 s, the object moves 3 / 60 = 0.05
    /// units.
    /// </summary>
    public float speed = 3f;

    protected internal override void Update()
    {
        transform.position += new Vector3(Input.horizontalRaw * speed * Time.deltaTime, 0, 0);
    }
}

/// <summary>Fails every frame, as a buggy component would.</summary>
public sealed class HostTestThrower : Component
{
    /// <summary>
    /// Keeps no state and has no condition, so each call fails in the same way with the same
    /// message.
    /// </summary>
    protected internal override void Update() => throw new InvalidOperationException("host test fault");
}
