/*
 * Tests which sprites the camera sees: the visible and invisible calls made as things enter and
 * leave the view, and the culled, sorted draw list. Each test places sprites with Thing, moves the
 * camera or switches objects off and on, and runs a frame so that visibility is worked out again.
 * A Watcher on the same object journals the calls in order, and the tests compare the whole
 * journal, so an extra or repeated call fails them too.
 */
using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.Rendering;

public class VisibilityTests
{
    private const float Dt = 1f / 60f;
    private readonly GameRuntime rt;
    private readonly GameObject cam;
    /// <summary>
    /// The 16 pixel square covers one world unit, so a thing at x spans x - 0.5 to x + 0.5.
    /// </summary>
    private static readonly Sprite tile = new() { name = "tile", rect = new RectInt(0, 0, 16, 16) };

    /// <summary>Journals the visibility calls it hears.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// Runs inside the visibility pass, which lets a test change the scene while renderers are
        /// still being gone through.
        /// </summary>
        public Action onVisible;
        /// <summary>
        /// The call is journalled before the hook runs, so it is on record whatever the hook does
        /// to the scene.
        /// </summary>
        protected internal override void OnBecameVisible() { heard.Add("visible"); onVisible?.Invoke(); }
        protected internal override void OnBecameInvisible() => heard.Add("invisible");
    }

    public VisibilityTests()
    {
        rt = new GameRuntime(seed: 2);
        rt.log.echoToConsole = false;
        cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();   // view 20 × 11.25 around the camera
    }

    /// <summary>
    /// The watcher in the result is null when watch is false.
    /// </summary>
    private static (SpriteRenderer sr, Watcher w) Thing(string name, float x, float y = 0f, int order = 0, bool watch = true)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = tile;
        sr.sortingOrder = order;
        return (sr, watch ? go.AddComponent<Watcher>() : null);
    }

    [Fact]
    public void BecomesVisibleAndInvisibleAsTheCameraMoves()
    {
        var (_, w) = Thing("coin", 15f);             // spans 14.5..15.5
        rt.Frame(Dt);                                 // view -10..10
        Assert.Empty(w.heard);
        // Each row holds the full journal so far, not just the new call. The rows build on one
        // another, so their order matters.
        var steps = new (float camX, string[] heard)[]
        {
            (5.1f, new[] { "visible" }),              // right edge 15.1 reaches the coin
            (4.0f, new[] { "visible", "invisible" }), // right edge 14 falls short
            (6f, new[] { "visible", "invisible", "visible" }),
            (20f, new[] { "visible", "invisible", "visible" }),  // still in view: no call
            (30f, new[] { "visible", "invisible", "visible", "invisible" }),
        };
        foreach (var (camX, heard) in steps)
        {
            cam.transform.position = new Vector3(camX, 0, -10);
            rt.Frame(Dt);
            Assert.Equal(heard, w.heard);
        }
    }

    [Fact]
    public void PuttingAVisibleObjectAwayMakesItInvisibleAndBringingItBackVisibleAgain()
    {
        var (_, w) = Thing("shot", 0f);
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible" }, w.heard);
        w.gameObject.SetActive(false);
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible", "invisible" }, w.heard);
        w.gameObject.SetActive(true);
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, w.heard);
        // away and back within one frame: both calls, in order
        w.gameObject.SetActive(false);
        // No frame runs between the two switches, so comparing only the state at each frame's end
        // would miss the change. The journal must still gain both calls.
        w.gameObject.SetActive(true);
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible" }, w.heard);
    }

    [Fact]
    public void RenderersAddedOrRemovedByTheCallsThemselvesAreSafe()
    {
        var (_, a) = Thing("a", 0f);
        var (srB, b) = Thing("b", 1f);
        SpriteRenderer spawned = null;
        // The hook relies on a being handled before b, which was created after it.
        a.onVisible = () =>
        {
            srB.gameObject.SetActive(false);          // removes a renderer later in the pass
            spawned = Thing("spawned", 2f).sr;        // adds one during the pass
        };
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible" }, a.heard);
        Assert.Empty(b.heard);                        // removed before its turn: never seen
        // The spawned object may be handled in this frame or the one before; either way it must be
        // told exactly once.
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible" }, spawned.GetComponent<Watcher>().heard);
        Assert.Empty(rt.log.errors);
    }

    [Fact]
    public void DrawListIsCulledAndSortedByOrderThenByEnableOrder()
    {
        // The far sprite at x 100 lies outside the view of -10 to 10 and must be missing from the
        // list. The others are created out of sorting order, so creation order alone can't pass.
        Thing("back", 0f, order: -10);
        var first = Thing("first", 1f, order: 0).sr;
        Thing("far", 100f, order: 0);
        Thing("top", 2f, order: 5);
        Thing("second", 3f, order: 0);
        var names = new List<string>();
        foreach (var r in rt.rendering.BuildDrawList()) names.Add(r.gameObject.name);
        Assert.Equal(new[] { "back", "first", "second", "top" }, names);
        // Switching the renderer off and on moves it behind "second", which shares its order of 0,
        // but not past "top" with order 5.
        first.enabled = false;                        // re-enabled: now the latest of its order
        first.enabled = true;
        names.Clear();
        foreach (var r in rt.rendering.BuildDrawList()) names.Add(r.gameObject.name);
        Assert.Equal(new[] { "back", "second", "first", "top" }, names);
    }

    [Fact]
    public void TiledBackgroundIsCulledByItsSize()
    {
        var (sr, w) = Thing("sky", 40f);
        sr.drawMode = SpriteDrawMode.Tiled;
        // Half of 70 on either side of x 40 gives 5 to 75, which overlaps the view's right edge at
        // 10. By the sprite's own size it would span 39.5 to 40.5 and be culled.
        sr.size = new Vector2(70f, 12f);              // reaches from 5 to 75
        rt.Frame(Dt);
        Assert.Equal(new[] { "visible" }, w.heard);
    }

    [Fact]
    public void DrawListAllocatesNothing()
    {
        // The x positions run from -15 to 14, so some tiles are outside the view and others cross
        // its edge as the camera moves. There are no watchers, since their journals would allocate
        // while memory is being counted.
        for (int i = 0; i < 300; i++) Thing("t" + i, i % 30 - 15, 0, i % 7, watch: false);
        // These frames and the first BuildDrawList let buffers grow to size before the count
        // starts.
        rt.Run(3);
        rt.rendering.BuildDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 100; i++)
        {
            cam.transform.position = new Vector3(i % 10, 0, -10);
            // The sum proves that the lists weren't empty, as building empty ones without
            // allocating would show nothing.
            total += rt.rendering.BuildDrawList().Length;
            rt.rendering.UpdateVisibility();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(total > 0);
    }
}
