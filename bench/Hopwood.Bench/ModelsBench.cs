/*
 * Steps a synthetic scene, which Run builds once in a single GameRuntime, through one loop of
 * warm-up and measured frames. Each pass sets the animators, sounds and camera, runs the runtime's
 * frame, then builds the scene and UI draw lists, and the stopwatch spans all of that. Font
 * supplies the static default font, set ahead of the UI that needs text. Times are sorted only
 * after the loop, so the median and p99 are read by position.
 */
using System.Diagnostics;
using System.Numerics;
using Hopwood.Engine;
using Hopwood.Engine.Audio;
using Hopwood.Engine.Graphics;

/// <summary>Cost of the drawing, UI and sound models per frame: 500 animated sprites, a tile layer, 20 looping
/// particle systems, a 40-element UI and 16 sounds, with the camera scrolling; plus building both draw lists as the
/// host does. Prints the median frame time and bytes allocated per frame after warm-up.</summary>
public static class ModelsBench
{
    /// <summary>
    /// The loop runs 5,300 passes; passes 0 to 299 do the same work, but neither their time nor
    /// their allocations are counted.
    /// </summary>
    const int Frames = 5000, Warmup = 300;
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();

        var tex = new Texture("atlas", 64, 64);
        var frames = new Sprite[4];
        // Four 16-pixel cells at x = 0, 16, 32 and 48 fill the 64-pixel width of the texture
        // exactly.
        for (int i = 0; i < 4; i++) frames[i] = new Sprite("f" + i, tex, new RectInt(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var ctrl = new AnimatorController("walker").AddParameter("Speed", AnimatorParameterType.Float).AddParameter("Hurt", AnimatorParameterType.Trigger);
        var baseLayer = ctrl.AddLayer("Base");
        baseLayer.states.Add(new AnimatorState("Idle", new AnimationClip("idle", 8, true, frames[0], frames[1])));
        baseLayer.states.Add(new AnimatorState("Walk", new AnimationClip("walk", 12, true, frames)));
        // Speed is only ever set to 0 or 1 below, so the shared 0.1 threshold separates the two
        // states cleanly.
        baseLayer.transitions.Add(new AnimatorTransition("Idle", "Walk", new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.1f)));
        baseLayer.transitions.Add(new AnimatorTransition("Walk", "Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.1f)));
        var hurt = ctrl.AddLayer("Hurt", 1f);
        hurt.states.Add(new AnimatorState("None", null));
        hurt.states.Add(new AnimatorState("Flash", new AnimationClip { name = "flash", fps = 20, loop = false, tints = new[] { Color.red, Color.white, Color.red } }));
        hurt.transitions.Add(new AnimatorTransition(null, "Flash", new AnimatorCondition("Hurt", AnimatorConditionMode.If)));
        hurt.transitions.Add(new AnimatorTransition("Flash", "None") { hasExitTime = true });

        var animators = new Animator[500];
        for (int i = 0; i < animators.Length; i++)
        {
            var go = new GameObject("walker" + i);
            // Walkers spread from x = 0 to 399.2 in ten rows, y = -5 to 4, along the path the
            // camera scrolls.
            go.transform.position = new Vector3(i * 0.8f, (i % 10) - 5, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingOrder = i % 5;
            animators[i] = go.AddComponent<Animator>();
            animators[i].runtimeAnimatorController = ctrl;
        }
        var layer = new GameObject("Terrain").AddComponent<TileLayer>();
        layer.width = 400; layer.height = 12; layer.tiles = new int[400 * 12]; layer.tileset = frames;
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("sparks" + i);
            go.transform.position = new Vector3(i * 20f, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.loop = true; ps.emitRate = 30f; ps.lifetime = 1f;
        }

        Text.defaultFont = Font(tex);
        var canvas = UiBuilder.Canvas("Hud");
        for (int i = 0; i < 10; i++) UiBuilder.Image(canvas, "heart" + i, UiRect.TopLeft(4 + i * 18, 4, 16, 16), frames[0]);
        var score = UiBuilder.Text(canvas, "Score", UiRect.TopRight(-4, 4, 120, 10), "COINS 000", 1, TextAnchor.UpperRight);
        var menu = UiBuilder.Panel(canvas, "Menu", UiRect.Center(200, 200));
        for (int i = 0; i < 8; i++) UiBuilder.Button(menu, "b" + i, UiRect.Top(0, 8 + i * 22, 160, 18), "BUTTON " + i);
        UiBuilder.Slider(canvas, "Boss", UiRect.Bottom(0, -8, 200, 8), 0, 10, 10);

        // Integer division gives 5,512 samples, about a quarter of a second at 22,050 per second,
        // or 15 frames.
        var clip = new AudioClip("tone", 22050, new float[22050 / 4]);
        var sources = new AudioSource[16];
        for (int i = 0; i < sources.Length; i++) { sources[i] = new GameObject("snd" + i).AddComponent<AudioSource>(); sources[i].clip = clip; sources[i].loop = i < 2; }

        var times = new double[Frames];
        long allocStart = 0;
        int drawn = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < Frames + Warmup; f++)
        {
            // Read before the stopwatch restarts, so the precise count, which covers the whole
            // process, is not charged to a frame.
            if (f == Warmup) allocStart = GC.GetTotalAllocatedBytes(precise: true);
            sw.Restart();
            for (int i = 0; i < animators.Length; i++)
            {
                // Integer division makes this 0 or 1, flipping every 60 frames and staggered by
                // index: at f = 0, walkers 0–59 get 0, 60–119 get 1 and 120–179 get 0. Some 8 or 9
                // walkers therefore cross the threshold on each frame, rather than all 500
                // together.
                animators[i].SetFloat("Speed", ((f + i) / 60) % 2);
                // Each walker is triggered once in 97 frames, which comes to 5 or 6 of the 500 per
                // frame.
                if ((f + i) % 97 == 0) animators[i].SetTrigger("Hurt");
            }
            // Every 20 frames the next of sources 2 to 15 plays, skipping the two looping ones; f
            // = 280 comes back to source 2.
            if (f % 20 == 0) sources[2 + f / 20 % 14].Play();
            if (f % 45 == 0) sources[0].PlayOneShot(clip);
            // The camera moves 0.05 a frame and ends near x = 265, so the wrap at 380 matters only
            // if the run passes 7,600 frames.
            cam.transform.position = new Vector3((f * 0.05f) % 380f, 0, -10);
            rt.Frame(Dt);
            // The total is printed at the end, so the lists and glyph layouts are really consumed;
            // it includes the warm-up passes, and each glyph adds its scale.
            drawn += rt.rendering.BuildDrawList().Length;
            foreach (var g in rt.ui.BuildDrawList())
                if (g is Text t) foreach (var glyph in t.Layout()) drawn += glyph.scale;
            sw.Stop();
            if (f >= Warmup) times[f - Warmup] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - allocStart;
        Array.Sort(times);
        Console.WriteLine($"models: {Frames} frames, 500 animated sprites, 20 particle systems, UI of {rt.ui.BuildDrawList().Length} graphics, {sources.Length} sources");
        Console.WriteLine($"median frame {times[Frames / 2]:0.000} ms, p99 {times[Frames * 99 / 100]:0.000} ms");
        Console.WriteLine($"allocated {alloc / (double)Frames:0.0} bytes/frame after warm-up (drawn items {drawn})");
        _ = score;
    }

    /// <summary>
    /// Covers the 59 characters from space to Z, enough for the capitals, digits and spaces in the
    /// labels above. They share one 3 by 5 cell, since only the layout work matters here, not the
    /// look.
    /// </summary>
    static PixelFont Font(Texture tex)
    {
        var glyphs = new Dictionary<char, PixelFont.Glyph>();
        for (char c = ' '; c <= 'Z'; c++) glyphs[c] = new PixelFont.Glyph { rect = new RectInt(0, 0, 3, 5), advance = 4 };
        return new PixelFont("bench", tex, 7, 5, glyphs);
    }
}
