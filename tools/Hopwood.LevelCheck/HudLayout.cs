using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Screens;

namespace Hopwood.LevelCheck;

/// <summary>A part of the HUD drawn over the level, on the virtual screen (pixels, y down from the top-left).</summary>
readonly record struct HudBox(string name, float left, float top, float right, float bottom);

/// <summary>
/// Where the HUD draws over a level, read from the game's own templates of the level manager's HUD and the level's
/// screens: every element a level shows from its first frame (hearts, counters, the level's name and lives, the
/// pause button). Texts the level fills in (its name, the lives) are laid out with what it shows; the counters keep
/// their whole boxes, which their numbers grow into. The boss bar and the panels come and go, so they don't count.
/// </summary>
static class HudLayout
{
    public static List<HudBox> Boxes(string levelName)
    {
        var lm = Prefabs.Get("LevelManager").GetComponent<LevelManager>();
        var shown = new Dictionary<Text, string>
        {
            [lm.levelText] = levelName,
            [lm.liveText] = GameTexts.Format("hud.lives", lm.startingLives),
        };
        var screens = Prefabs.Get("LevelScreens");
        var pause = screens.GetComponent<PauseScreen>();
        // Hidden as the level starts: shown for a boss fight, a pause or a scene change.
        var hidden = new HashSet<GameObject> { lm.boss1HealthSlider.gameObject, pause.pauseScreen, pause.loadingScreen };
        var boxes = new List<HudBox>();
        Collect(lm.transform.Find("HUD"), shown, hidden, boxes);
        Collect(screens.transform, shown, hidden, boxes);
        return boxes;
    }

    static void Collect(Transform t, Dictionary<Text, string> shown, HashSet<GameObject> hidden, List<HudBox> into)
    {
        if (!t.gameObject.activeSelf || hidden.Contains(t.gameObject)) return;
        foreach (var g in t.gameObject.GetComponents<Graphic>())
        {
            if (g.color.a <= 0f) continue;
            var r = g.rectTransform.screenRect;
            if (g is Text text && shown.TryGetValue(text, out var s))
                r = Letters(text, s);
            into.Add(new HudBox(t.gameObject.name, r.x, r.y, r.xMax, r.yMax));
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), shown, hidden, into);
    }

    /// <summary>The rectangle the letters of <paramref name="s"/> take in the text's box.</summary>
    static RectF Letters(Text text, string s)
    {
        string was = text.text;
        text.text = s;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in text.Layout())
        {
            x0 = MathF.Min(x0, g.position.X);
            y0 = MathF.Min(y0, g.position.Y);
            x1 = MathF.Max(x1, g.position.X + g.glyph.rect.width * g.scale);
            y1 = MathF.Max(y1, g.position.Y + g.glyph.rect.height * g.scale);
        }
        text.text = was;
        return x0 > x1 ? default : new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>The game's view of a level where its map says nothing else: the camera's half height and sideways limits,
/// the virtual screen, and the HUD over it (its level-name line differs from level to level); and how far a spider
/// drops on its thread.</summary>
sealed class GameView(float orthoSize, float cameraMinX, float cameraMaxX, float screenWidth, float screenHeight, float spiderDrop,
    Func<string, List<HudBox>> hudOf)
{
    public readonly float orthoSize = orthoSize, cameraMinX = cameraMinX, cameraMaxX = cameraMaxX;
    public readonly float screenWidth = screenWidth, screenHeight = screenHeight, spiderDrop = spiderDrop;
    public float pixelsPerTile => screenHeight / (2f * orthoSize);
    public List<HudBox> hud { get; private init; } = new();

    public GameView For(string levelName) =>
        new(orthoSize, cameraMinX, cameraMaxX, screenWidth, screenHeight, spiderDrop, hudOf) { hud = hudOf(levelName) };
}
