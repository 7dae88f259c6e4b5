/*
 * Tests the engine's user interface: widgets are built with UiBuilder, key and pointer state is
 * fed to a GameRuntime, and the resulting rectangles, clicks, focus, tints, draw order and glyph
 * positions are checked. xUnit makes a new instance per test, so the constructor gives each one a
 * fresh runtime and a 640×360 canvas. Input is state that the next update reads, so a test has to
 * run a frame between a press and its release. Grid and MonoFont give fixed layouts whose results
 * can be worked out by hand.
 */
using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.UI;

public class UiTests
{
    private const float Dt = 1f / 60f;
    private readonly GameRuntime rt;
    private readonly Canvas canvas;

    public UiTests()
    {
        rt = new GameRuntime(seed: 4);
        rt.log.echoToConsole = false;
        canvas = UiBuilder.Canvas("Menu");
    }

    /// <summary>A monospaced font: every glyph 4 px wide, lines 8 px apart, glyphs 7 px high.</summary>
    internal static PixelFont MonoFont()
    {
        var glyphs = new Dictionary<char, PixelFont.Glyph>();
        // Glyphs start 4 px apart in the texture: 'Z' begins at 58 * 4 = 232, so its 3 px still
        // fit in the width of 256. Lower-case letters get no glyph, so test texts keep to
        // capitals.
        for (char c = ' '; c <= 'Z'; c++) glyphs[c] = new PixelFont.Glyph { rect = new RectInt((c - ' ') * 4, 0, 3, 7), advance = 4 };
        return new PixelFont("mono", new Texture("font", 256, 8), 8, 7, glyphs);
    }

    private void Key(KeyCode k, bool down) => rt.input.SetKey(k, down);

    /// <summary>
    /// The key is up for a frame before the method returns, so tapping the same key again counts as
    /// a new press and not as holding it.
    /// </summary>
    private void Tap(KeyCode k)
    {
        Key(k, true); rt.Frame(Dt);
        Key(k, false); rt.Frame(Dt);
    }

    /// <summary>
    /// Press and release each get their own frame. A releaseAt moves the pointer before the button
    /// goes up, which makes a drag; null releases at the point of the press.
    /// </summary>
    private void Click(Vector2 at, Vector2? releaseAt = null)
    {
        rt.input.SetPointer(at);
        rt.input.SetPointerDown(true);
        rt.Frame(Dt);
        rt.input.SetPointer(releaseAt ?? at);
        rt.input.SetPointerDown(false);
        rt.Frame(Dt);
    }

    [Fact]
    public void PlacementsLandWhereTheyRead()
    {
        // Centred and pushed 20 down, the panel spans 220 to 420 across and 150 to 250 down; the
        // last two cases are worked out from those edges.
        var panel = UiBuilder.Panel(canvas, "Panel", UiRect.Center(0, 20, 200, 100));
        // y grows downwards, so right and bottom anchors need negative offsets to move inwards:
        // TopRight(-8, ...) starts at 640 - 8 - 40 = 592. Fill takes insets for left, top, right
        // and bottom: in the panel, Fill(5, 0, 15, 20) is 200 - 20 = 180 wide and 100 - 20 = 80
        // high.
        var cases = new (UiRect rect, Component parent, RectF expected)[]
        {
            (UiRect.TopLeft(8, 4, 40, 20), canvas, new RectF(8, 4, 40, 20)),
            (UiRect.TopRight(-8, 4, 40, 20), canvas, new RectF(640 - 48, 4, 40, 20)),
            (UiRect.BottomRight(-8, -4, 40, 20), canvas, new RectF(592, 360 - 24, 40, 20)),
            (UiRect.Center(0, 0, 100, 50), canvas, new RectF(270, 155, 100, 50)),
            (UiRect.Fill(10), canvas, new RectF(10, 10, 620, 340)),
            (UiRect.Fill(5, 0, 15, 20), panel, new RectF(225, 150, 180, 80)),
            (UiRect.Top(0, 10, 50, 10).Offset(0, 30), panel, new RectF(295, 190, 50, 10)),
        };
        foreach (var (rect, parent, expected) in cases)
        {
            var r = UiBuilder.Group(parent, "g", rect).screenRect;
            Assert.Equal(expected, r);
        }
    }

    [Fact]
    public void PointerClickFiresOnReleaseOverTheSameButton()
    {
        int clicks = 0;
        var b = UiBuilder.Button(canvas, "Play", UiRect.Center(100, 30), "PLAY", () => clicks++);
        var inside = new Vector2(320, 180);
        rt.input.SetPointer(inside);
        rt.input.SetPointerDown(true);
        rt.Frame(Dt);
        Assert.Equal(0, clicks);
        Assert.True(b.isPressed);
        rt.input.SetPointerDown(false);
        rt.Frame(Dt);
        Assert.Equal(1, clicks);

        Click(inside, releaseAt: new Vector2(10, 10));   // dragged off before release
        Click(new Vector2(10, 10));                       // missed
        Assert.Equal(1, clicks);

        // A tap that went down and up between two frames (a touchpad tap, seen by the host only as an event) is
        // still a click, and only one.
        rt.input.SetPointer(inside);
        rt.input.LatchPress(KeyCode.Mouse0);
        // One frame would do for the press; the others leave room for the release and for a second
        // click to show up if the latch were counted twice.
        rt.Frame(Dt);
        rt.Frame(Dt);
        rt.Frame(Dt);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void NonInteractableButtonsAndBlockingPanelsStopClicks()
    {
        int clicks = 0;
        var b = UiBuilder.Button(canvas, "Play", UiRect.Center(100, 30), "PLAY", () => clicks++);
        b.interactable = false;
        Click(new Vector2(320, 180));
        Assert.Equal(0, clicks);

        b.interactable = true;
        // The overlay sorts above the menu canvas and its panel covers the button, so the click
        // stops at the panel although that has no handler.
        var overlay = UiBuilder.Canvas("Overlay", sortingOrder: 5);
        var panel = UiBuilder.Panel(overlay, "Dialog", UiRect.Center(300, 200));
        Click(new Vector2(320, 180));
        Assert.Equal(0, clicks);
        panel.gameObject.SetActive(false);
        Click(new Vector2(320, 180));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    ///   A  B  C
    ///   D     E
    /// </summary>
    private Dictionary<string, Button> Grid(List<string> pressed)
    {
        var grid = new Dictionary<string, Button>();
        // Buttons are made in the order A to E, which is also the order Tab follows and in which
        // focus looks for a first button.
        void Make(string n, float x, float y) => grid[n] = UiBuilder.Button(canvas, n, UiRect.TopLeft(x, y, 60, 20), n, () => pressed.Add(n));
        Make("A", 100, 100); Make("B", 200, 100); Make("C", 300, 100);
        Make("D", 100, 160); Make("E", 300, 160);
        return grid;
    }

    /// <summary>
    /// Each row holds the button focused at the start, the keys tapped in turn and the button
    /// focused at the end. From B, both D and E are 100 px to the side and 60 down; D wins the tie.
    /// </summary>
    public static TheoryData<string, KeyCode[], string> Navigation => new()
    {
        { "A", new[] { KeyCode.RightArrow }, "B" },
        { "A", new[] { KeyCode.RightArrow, KeyCode.RightArrow }, "C" },
        { "C", new[] { KeyCode.RightArrow }, "C" },                 // nothing further: stays
        { "A", new[] { KeyCode.DownArrow }, "D" },
        { "B", new[] { KeyCode.DownArrow }, "D" },                  // nearest below, left or right
        { "C", new[] { KeyCode.DownArrow, KeyCode.LeftArrow }, "D" },
        { "E", new[] { KeyCode.UpArrow }, "C" },
        { "A", new[] { KeyCode.S }, "D" },                          // the raw "Vertical" axis
        { "A", new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab }, "D" },
        { "E", new[] { KeyCode.Tab }, "A" },                        // wraps around
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void ArrowsTabAndAxesMoveFocusToTheNearestButton(string start, KeyCode[] keys, string expected)
    {
        var grid = Grid(new List<string>());
        // Focus is set directly, because with nothing focused the first arrow would only land on A
        // instead of moving on from it.
        grid[start].Select();
        foreach (var k in keys) Tap(k);
        Assert.Same(grid[expected], rt.ui.focused);
    }

    [Fact]
    public void EnterPressesTheFocusedButtonAndHiddenFocusMovesToTheFirstShown()
    {
        var pressed = new List<string>();
        var grid = Grid(pressed);
        Tap(KeyCode.DownArrow);                       // nothing focused yet: focus lands on the first
        Assert.Same(grid["A"], rt.ui.focused);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Return);
        Assert.Equal(new[] { "B" }, pressed);

        grid["B"].gameObject.SetActive(false);
        rt.Frame(Dt);
        Assert.Same(grid["A"], rt.ui.focused);
        // B is still hidden, so with A gone too the search has to pass both.
        grid["A"].interactable = false;
        grid["A"].gameObject.SetActive(false);
        rt.Frame(Dt);
        Assert.Same(grid["C"], rt.ui.focused);        // the first that can take focus
    }

    [Fact]
    public void HeldDirectionRepeatsAfterADelay()
    {
        var grid = Grid(new List<string>());
        var row = UiBuilder.Button(canvas, "F", UiRect.TopLeft(400, 100, 60, 20), "F");
        grid["A"].Select();
        Key(KeyCode.RightArrow, true);
        // The press moves focus at once and the delay counts from here. 30 frames later 0.5 s have
        // passed, enough for one repeat; after 40 it is 0.67 s, past the second repeat at 0.6 s
        // but short of a third at 0.75 s.
        rt.Frame(Dt);
        Assert.Same(grid["B"], rt.ui.focused);
        rt.Run(20);                                    // 0.33 s: not yet
        Assert.Same(grid["B"], rt.ui.focused);
        rt.Run(10);                                    // past 0.45 s
        Assert.Same(grid["C"], rt.ui.focused);
        rt.Run(10);                                    // then every 0.15 s
        Assert.Same(row, rt.ui.focused);
    }

    [Fact]
    public void HotkeysPressTheTopmostShownButtonOnly()
    {
        var pressed = new List<string>();
        var pause = UiBuilder.Button(canvas, "Pause", UiRect.TopRight(-4, 4, 20, 20), "II", () => pressed.Add("pause"), KeyCode.Escape);
        pause.navigable = false;
        Tap(KeyCode.Escape);
        Assert.Equal(new[] { "pause" }, pressed);

        // Both buttons now listen for Escape, and only the one on the higher-sorted canvas may
        // answer.
        var overlay = UiBuilder.Canvas("PauseMenu", 10);
        var resume = UiBuilder.Button(overlay, "Resume", UiRect.Center(100, 20), "RESUME", () => pressed.Add("resume"), KeyCode.Escape);
        Tap(KeyCode.Escape);
        Assert.Equal(new[] { "pause", "resume" }, pressed);

        // With one button hidden and the other disabled, the third Escape finds no taker.
        overlay.gameObject.SetActive(false);
        pause.interactable = false;
        Tap(KeyCode.Escape);
        Assert.Equal(new[] { "pause", "resume" }, pressed);
        Assert.Null(rt.ui.focused);                   // non-navigable buttons never take focus
        _ = resume;
    }

    [Fact]
    public void ButtonsTintTheirGraphicByState()
    {
        var b = UiBuilder.Button(canvas, "B", UiRect.Center(100, 30), "B");
        var img = b.graphic;
        // The drawn colour is this colour times the tint, so a red of 0.5 must come out as half
        // the tint's red.
        img.color = new Color(0.5f, 1f, 1f, 1f);
        rt.Frame(Dt);
        Assert.Equal(b.normalColor, img.tintColor);
        b.Select();
        rt.Frame(Dt);
        Assert.Equal(b.focusedColor, img.tintColor);
        Assert.Equal(0.5f * b.focusedColor.r, img.drawColor.r, 4);
        b.interactable = false;
        rt.Frame(Dt);
        Assert.Equal(b.disabledColor, img.tintColor);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), img.color);  // its own colour is kept
    }

    [Fact]
    public void SliderShowsItsValueAndFollowsADrag()
    {
        var changes = new List<float>();
        var s = UiBuilder.Slider(canvas, "Volume", UiRect.TopLeft(100, 100, 200, 10), 0, 10, 4, interactable: true);
        s.wholeNumbers = true;
        s.onValueChanged.AddListener(changes.Add);
        Assert.Equal(0.4f, s.fillImage.fillAmount, 4);
        s.value = 12;
        Assert.Equal(10, s.value);
        Assert.Equal(1f, s.fillImage.fillAmount);
        // The track is 200 px wide from x = 100, so 150 means 50 / 200 * 10 = 2.5, which becomes
        // 2, and 251 means 7.55, which becomes 8. The leading 10 in the list is the clamped 12
        // from above; the release reports nothing.
        rt.input.SetPointer(new Vector2(150, 105));
        rt.input.SetPointerDown(true);
        rt.Frame(Dt);
        rt.input.SetPointer(new Vector2(251, 105));
        rt.Frame(Dt);
        rt.input.SetPointerDown(false);
        rt.Frame(Dt);
        Assert.Equal(new[] { 10f, 2f, 8f }, changes);
    }

    [Fact]
    public void DrawListIsBackToFrontAndSkipsHiddenParts()
    {
        // Made after the menu canvas but sorted below it, so the heart comes first only if
        // sortingOrder decides and not creation.
        var hud = UiBuilder.Canvas("Hud", sortingOrder: -1);
        UiBuilder.Image(hud, "Heart", UiRect.TopLeft(0, 0, 16, 16), null);
        var panel = UiBuilder.Panel(canvas, "Panel", UiRect.Center(200, 100));
        UiBuilder.Text(panel, "Title", UiRect.Top(0, 4, 100, 10), "HI");
        var hidden = UiBuilder.Image(panel, "Hidden", UiRect.Center(10, 10), null);
        hidden.gameObject.SetActive(false);
        var jump = UiBuilder.TouchButton(canvas, "JumpButton", UiRect.BottomRight(-4, -4, 40, 40), "Jump", null);
        jump.isVisible = false;
        var names = new List<string>();
        foreach (var g in rt.ui.BuildDrawList()) names.Add(g.gameObject.name);
        Assert.Equal(new[] { "Heart", "Panel", "Title" }, names);
    }

    /// <summary>
    /// Each row holds an alignment and the first glyph's position. Centred is 10 + (100 - 20) / 2 =
    /// 50 across and 20 + (30 - 7) / 2 = 31.5 down, cut to the whole pixel 31. Lower right is 110 -
    /// 20 = 90 and 50 - 7 = 43.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // "AB CD" is 20 px wide, 7 high, in a 100×30 rect at (10, 20)
        { TextAnchor.UpperLeft, 10, 20 },
        { TextAnchor.MiddleCenter, 50, 31 },
        { TextAnchor.LowerRight, 90, 43 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void TextIsAlignedInItsRectangle(TextAnchor align, float x, float y)
    {
        Text.defaultFont = MonoFont();
        var t = UiBuilder.Text(canvas, "T", UiRect.TopLeft(10, 20, 100, 30), "AB CD", 1, align);
        var glyphs = new List<GlyphPlacement>();
        foreach (var g in t.Layout()) glyphs.Add(g);
        Assert.Equal("ABCD", string.Concat(glyphs.Select(g => g.character)));
        Assert.Equal(new Vector2(x, y), glyphs[0].position);
        // The space yields no placement but still takes its 4 px, so D, fourth in the list, stands
        // 4 * 4 = 16 px after A.
        Assert.Equal(new Vector2(x + 16, y), glyphs[3].position);
        Assert.Equal(20, t.preferredWidth);
    }

    [Fact]
    public void LongTextWrapsAtSpacesAndBreaksLines()
    {
        Text.defaultFont = MonoFont();
        // A width of 24 px holds six glyphs. JUMP OVER needs 36 px and THE GAP 28, so both wrap at
        // their space, and the newline breaks between them.
        var t = UiBuilder.Text(canvas, "T", UiRect.TopLeft(0, 0, 24, 40), "JUMP OVER\nTHE GAP", 1, TextAnchor.UpperLeft);
        var lines = new SortedDictionary<float, string>();
        foreach (var g in t.Layout()) lines[g.position.Y] = (lines.TryGetValue(g.position.Y, out var s) ? s : "") + g.character;
        Assert.Equal(new[] { "JUMP", "OVER", "THE", "GAP" }, lines.Values);
        Assert.Equal(new float[] { 0, 8, 16, 24 }, lines.Keys);
        Assert.Equal(4, t.Layout().lineCount);
    }

    [Fact]
    public void FrameOfUiAllocatesNothing()
    {
        Text.defaultFont = MonoFont();
        var grid = Grid(new List<string>());
        UiBuilder.Slider(canvas, "S", UiRect.Bottom(0, -10, 100, 8));
        UiBuilder.Text(canvas, "Label", UiRect.Top(0, 4, 200, 10), "SCORE 100");
        grid["A"].Select();
        // These frames and one draw list let one-time allocations happen before the measuring
        // starts.
        rt.Run(5);
        rt.ui.BuildDrawList();
        // No widget lies under (5, 5), so the presses in the loop set off no handler, whose list
        // could grow and allocate.
        rt.input.SetPointer(new Vector2(5, 5));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int glyphs = 0;
        for (int i = 0; i < 60; i++)
        {
            rt.input.SetKey(KeyCode.RightArrow, i % 10 == 0);
            rt.input.SetPointerDown(i % 4 == 0);
            rt.ui.Update();
            foreach (var g in rt.ui.BuildDrawList())
                if (g is Text text) foreach (var _ in text.Layout()) glyphs++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Had no glyph been laid out, the zero above would say nothing about text.
        Assert.True(glyphs > 0);
    }
}
