using System.Text.Json;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;

namespace Hopwood.Desktop.Tests;

/// <summary>The real game window on a virtual X display: what it draws, and that it closes cleanly.</summary>
[Collection(InProcessCollection.Name)]
public class WindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    private const uint HeroColour = 0xE0803AFF;

    private (RunResult run, Texture shot) RunWindow(string scene, int frames, string script = null, params string[] extra)
    {
        string dir = GameProcess.NewTempDir();
        string shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--frames", frames.ToString(), "--screenshot", shot, "--mute" };
        if (scene != null) args.AddRange(new[] { "--scene", scene });
        if (script != null) args.AddRange(new[] { "--input", GameProcess.WriteFile(dir, "input.txt", script) });
        args.AddRange(extra);
        var r = GameProcess.Run(x.display, args.ToArray());
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + r);
        var tex = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (tex.width, tex.height));
        return (r, tex);
    }

    private static int DistinctColours(Texture t)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < t.height; y += 2)
            for (int x = 0; x < t.width; x += 2) set.Add(t.GetPixel(x, y));
        return set.Count;
    }

    /// <summary>Mean x of the pixels of one colour, or NaN when there are none.</summary>
    private static double MeanX(Texture t, uint rgba)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.GetPixel(x, y) == rgba) { sum += x; n++; }
        return n == 0 ? double.NaN : sum / (double)n;
    }

    [WindowFact]
    public void Holding_right_for_a_second_moves_the_drawn_hero()
    {
        var (_, still) = RunWindow("HostTest", 1);
        string dump = Path.Combine(GameProcess.NewTempDir(), "state.json");
        var (run, moved) = RunWindow("HostTest", 61, "0 down right\n", "--dump-state", dump);

        Assert.True(DistinctColours(still) >= 6, "the first frame looks blank");
        double x0 = MeanX(still, HeroColour), x1 = MeanX(moved, HeroColour);
        Assert.False(double.IsNaN(x0) || double.IsNaN(x1), "the hero is not on screen");
        // 3 units a second, 32 virtual pixels a unit: one more second of walking is about 96 pixels.
        Assert.InRange(x1 - x0, 90, 102);
        Assert.Contains("First frame drawn", run.stdout);
        Assert.Contains("Window icon set (64x64)", run.stdout); // the game's own icon, not the default one
        var player = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("player");
        Assert.True(player.GetProperty("x").GetSingle() > -3.1f);
    }

    [WindowFact]
    public void The_game_starts_draws_and_quits_cleanly()
    {
        var rt = new GameRuntime();
        Hopwood.Boot.RegisterScenes(rt);
        var (run, first) = RunWindow(null, 30);
        Assert.Contains("Screenshot written", run.stdout);
        if (!rt.scenes.Contains("Level1")) return;

        // With the first level in the game, a second of walking right changes what is drawn.
        var (_, still) = RunWindow("Level1", 1);
        var (_, walked) = RunWindow("Level1", 61, "0 down right\n");
        Assert.True(DistinctColours(still) >= 6, "Level1's first frame looks blank");
        Assert.NotEqual(still.pixels, walked.pixels);
    }

    [WindowFact]
    public void Frame_times_are_written_for_every_drawn_frame_and_show_the_switch_from_the_title()
    {
        string dir = GameProcess.NewTempDir();
        string times = Path.Combine(dir, "frames.tsv");
        var run = GameProcess.Run(x.display, "--frames", "200", "--mute", "--frame-times", times);
        Assert.True(run.exitCode == 0, run.ToString());
        var lines = File.ReadAllLines(times);
        Assert.Equal(Hopwood.Desktop.FrameTimes.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(i => i.ToString()), rows.Select(r => r[0]));
        // Every update is counted in the frame drawn after it (the 200 of the run and the one that ends it); the
        // last ones may come after the last present.
        int updates = rows.Sum(r => int.Parse(r[1]));
        Assert.InRange(updates, 190, 201);
        Assert.All(rows, r => Assert.True(float.Parse(r[2]) >= 0 && float.Parse(r[3]) > 0 && float.Parse(r[4]) >= 0, string.Join(' ', r)));
        // The title, then the main menu it leads to: one switch, and the load count goes up with it.
        var scenes = rows.Select(r => (r[5], r[6])).Distinct().ToList();
        Assert.Equal(new[] { ("Splash", "1"), ("MainMenu", "2") }, scenes);
    }

    [WindowFact]
    public void Faults_in_components_and_broken_textures_keep_the_window_open()
    {
        var (run, shot) = RunWindow("HostTestFaults", 20);
        Assert.Contains("host test fault", run.output);
        Assert.Contains("Texture \"broken\" can't be drawn", run.output);
        Assert.True(DistinctColours(shot) >= 6, "the rest of the scene was not drawn");
    }

    [WindowFact]
    public void F11_goes_fullscreen_and_back_while_the_game_keeps_drawing()
    {
        var (run, shot) = RunWindow("HostTest", 30, "3 down key:F11\n4 up key:F11\n10 down key:F11\n11 up key:F11\n");
        int on = run.stdout.IndexOf("Fullscreen on", StringComparison.Ordinal), off = run.stdout.IndexOf("Fullscreen off", StringComparison.Ordinal);
        Assert.True(on >= 0 && off > on, run.ToString());
        Assert.True(DistinctColours(shot) >= 6, "nothing drawn after the toggles");
    }

    // The usual window shows the game's 640×360 picture at twice its size, each virtual pixel a 2×2 square of one
    // colour: however the enlargement is drawn, nothing in the window may differ from the picture itself.
    [WindowFact]
    public void The_window_shows_the_picture_enlarged_pixel_for_pixel()
    {
        string windowShot = Path.Combine(GameProcess.NewTempDir(), "window.png");
        var (_, picture) = RunWindow("Level1", 40, "0 down right\n20 down jump\n", "--ads", "error", "--window-screenshot", windowShot);
        var window = Png.Decode(File.ReadAllBytes(windowShot));
        Assert.Equal((1280, 720), (window.width, window.height));
        Assert.True(DistinctColours(picture) >= 6, "Level1 looks blank");
        int wrong = 0;
        string first = null;
        for (int y = 0; y < window.height; y++)
            for (int x = 0; x < window.width; x++)
            {
                uint want = picture.GetPixel(x / 2, y / 2), got = window.GetPixel(x, y);
                if (got != want && wrong++ == 0) first = $"({x}, {y}) is {got:X8}, the picture's ({x / 2}, {y / 2}) {want:X8}";
            }
        Assert.True(wrong == 0, $"{wrong} window pixels differ from the picture, the first {first}");
    }

    // The window is drawn by quicker routes than the plain one: backgrounds left out where opaque ones in front cover
    // them (with the clear under them), and under the software renderer an untinted copy from blue-first storage.
    // They must draw the very same pixels as the plain way: also where the art is enlarged by 2.5 (the title's sky)
    // and pixel centres fall on texel edges, and where the castle's and the mine's backgrounds cover the whole screen.
    [WindowTheory]
    [InlineData(null, 90)]
    [InlineData("Act1", 30)]
    [InlineData("Level1", 60)]
    [InlineData("Level8", 60)]
    [InlineData("Level5", 60)]
    public void The_quick_drawing_draws_the_same_pictures_as_the_plain_way(string scene, int frames)
    {
        (Texture picture, Texture window) Draw(bool plain)
        {
            string windowShot = Path.Combine(GameProcess.NewTempDir(), "window.png");
            var extra = new List<string> { "--ads", "error", "--seed", "5", "--window-screenshot", windowShot };
            if (plain) extra.Add("--plain-drawing");
            var (_, picture) = RunWindow(scene, frames, "0 down right\n", extra.ToArray());
            return (picture, Png.Decode(File.ReadAllBytes(windowShot)));
        }
        var quick = Draw(plain: false);
        var plain = Draw(plain: true);
        Assert.True(quick.picture.pixels.AsSpan().SequenceEqual(plain.picture.pixels), "the game's picture differs");
        Assert.True(quick.window.pixels.AsSpan().SequenceEqual(plain.window.pixels), "the window's picture differs");
    }

    [WindowFact]
    public void Mirrored_tiled_sliced_and_filled_pictures_land_where_they_belong()
    {
        var (_, t) = RunWindow("HostTestShapes", 2);
        const uint red = 0xFF0000FF, blue = 0x0000FFFF, green = 0x00FF00FF, black = 0x000000FF, white = 0xFFFFFFFF, magenta = 0xFF00FFFF;
        var sky = t.GetPixel(2, 2);
        // (x, y, colour, what): 32 virtual pixels a unit, world (0, 0) at the screen's centre.
        var expected = new (int x, int y, uint rgba, string what)[]
        {
            (52, 84, blue, "mirrored sprite: its right half shows on the left"),
            (76, 84, red, "mirrored sprite: its left half shows on the right"),
            (257, 165, red, "tiled strip: first repeat's corner"), (289, 165, red, "second repeat"), (353, 165, red, "fourth repeat"),
            (273, 165, green, "tiled strip between corners"), (386, 165, sky, "tiled strip ends after four repeats"),
            (254, 165, sky, "tiled strip starts at its left edge"),
            (401, 60, black, "sliced: left border"), (403, 60, black, "sliced: border stays 4 pixels"), (405, 60, white, "sliced: stretched middle"),
            (450, 41, black, "sliced: top border"), (450, 45, white, "sliced: below the top border"), (498, 78, black, "sliced: bottom-right corner"),
            (310, 94, red, "radial quarter: from the bottom, clockwise, so the lower left"),
            (354, 50, sky, "radial quarter: not the upper right"), (354, 94, sky, "not the lower right"), (310, 50, sky, "not the upper left"),
            (530, 70, magenta, "vertical half fill: the bottom half"), (530, 50, sky, "vertical half fill: not the top half"),
        };
        var wrong = expected.Where(e => t.GetPixel(e.x, e.y) != e.rgba)
            .Select(e => $"{e.what} at ({e.x}, {e.y}): {t.GetPixel(e.x, e.y):X8}, expected {e.rgba:X8}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}

/// <summary>Keyboard focus shows on buttons whose picture doesn't change with it: a gold ring round the focused one.</summary>
public class FocusRingWindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    private const uint RingColour = 0xFFDB4CFF;

    [WindowFact]
    public void The_focused_level_tile_has_a_ring_and_the_others_none()
    {
        string dir = GameProcess.NewTempDir();
        string shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(x.display, "--scene", "Act1", "--frames", "30", "--screenshot", shot, "--mute", "--ads", "error");
        Assert.True(r.exitCode == 0, r.ToString());
        var tex = Png.Decode(File.ReadAllBytes(shot));
        // The three tiles are 64 pixels wide, 84 apart, centred on the screen at y 190; the first has the focus.
        int Ring(int tile)
        {
            int left = 320 + (tile - 1) * 84 - 32, n = 0;
            for (int y = 160; y < 220; y++)
                for (int px = left - 3; px < left; px++)
                    if (tex.GetPixel(px, y) == RingColour) n++;
            return n;
        }
        Assert.True(Ring(0) > 60, "no ring round the focused tile");
        Assert.Equal(0, Ring(1));
        Assert.Equal(0, Ring(2));
    }
}

/// <summary>The real level scrolling in the window while the hero runs: every drawn frame moves the world.</summary>
public class ScrollingWindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    // How far the picture moved sideways between two frames: the shift that best lines up the bottom rows (the ground
    // the hero runs on), in whole virtual pixels.
    private static int WorldShift(Texture before, Texture after)
    {
        int best = -1;
        long bestMiss = long.MaxValue;
        for (int s = 0; s <= 12; s++)
        {
            long miss = 0;
            for (int y = 330; y < 360; y++)
                for (int px = 0; px < 500; px++)
                    if (before.GetPixel(px + s, y) != after.GetPixel(px, y)) miss++;
            if (miss < bestMiss) { bestMiss = miss; best = s; }
        }
        return best;
    }

    [WindowFact]
    public void A_steady_run_in_the_first_level_moves_the_world_on_every_frame()
    {
        // No consent question and no advert: nothing in front of the level.
        // One run for each frame, all at once, each in a window of its own.
        var runs = Enumerable.Range(120, 7).Select(frames => Task.Run(() =>
        {
            string dir = GameProcess.NewTempDir();
            string shot = Path.Combine(dir, "shot.png");
            var r = GameProcess.RunWindowed("--scene", "Level1", "--frames", frames.ToString(), "--screenshot", shot, "--mute",
                "--ads", "error", "--input", GameProcess.WriteFile(dir, "input.txt", "0 down right\n"));
            Assert.True(r.exitCode == 0, r.ToString());
            return Png.Decode(File.ReadAllBytes(shot));
        })).ToList();
        var shots = runs.Select(t => t.GetAwaiter().GetResult()).ToList();
        var shifts = new List<int>();
        for (int i = 1; i < shots.Count; i++) shifts.Add(WorldShift(shots[i - 1], shots[i]));
        string seen = string.Join(",", shifts);
        Assert.All(shifts, s => Assert.True(s > 0, "a frame in which the world stood still: " + seen));
        Assert.True(shifts.Max() - shifts.Min() <= 1, "uneven scrolling: " + seen);
    }

    public static TheoryData<string, string, string, string> DriverFaults => new()
    {
        // what, variable, value, what the message says
        { "an OpenGL too old", "MESA_GL_VERSION_OVERRIDE", "1.4", "OpenGL 1.4 is too old" },
        { "a missing driver", "LIBGL_DRIVERS_PATH", "/nonexistent", "the OpenGL driver is missing or broken" },
    };

    [WindowTheory]
    [MemberData(nameof(DriverFaults))]
    public void A_driver_fault_gives_one_clear_message_and_exit_1(string what, string variable, string value, string says)
    {
        var r = GameProcess.RunWith(x.display, new Dictionary<string, string> { [variable] = value }, "--frames", "600", "--mute");

        Assert.True(r.exitCode == 1, $"{what}: {r}");
        Assert.Contains(says, r.stderr);
        Assert.Contains("--headless", r.stderr);
        Assert.DoesNotContain("X Error of failed request", r.stderr);
        Assert.Single(r.stderr.Split('\n'), l => l.StartsWith("The game window can't be opened"));
        Assert.DoesNotContain("First frame drawn", r.stdout);
    }

    public static TheoryData<string, string[], string> BadSetUps => new()
    {
        // what, the command line's fault, what the message says
        { "an unknown scene", new[] { "--scene", "Nowhere" }, "Unknown scene \"Nowhere\"" },
        { "a data directory that is a file", new[] { "--data-dir", "@file" }, "can't be used" },
    };

    // The game sets itself up while the window opens: a set-up that fails is still said as a bad command line, and
    // the window it was opening never shows a frame.
    [WindowTheory]
    [MemberData(nameof(BadSetUps))]
    public void A_set_up_that_fails_while_the_window_opens_exits_2_with_its_message(string what, string[] args, string says)
    {
        string dir = GameProcess.NewTempDir();
        string file = GameProcess.WriteFile(dir, "not-a-folder", "x");
        args = args.Select(a => a == "@file" ? file : a).Concat(new[] { "--frames", "600", "--mute" }).ToArray();
        var r = GameProcess.Run(x.display, args);

        Assert.True(r.exitCode == 2, $"{what}: {r}");
        Assert.Contains(says, r.stderr);
        Assert.DoesNotContain("The game window can't be opened", r.stderr);
        Assert.DoesNotContain("First frame drawn", r.stdout);
    }

    // The art is read on the load's thread while this one opens the window: a sheet that can't be read ends the start
    // with what is wrong with it, said once, and not as a window that can't be opened.
    [WindowFact]
    public void Art_that_cannot_be_read_while_the_window_opens_exits_1_saying_once_which_file()
    {
        string game = GameProcess.CopyOfTheGame();
        string sheet = Path.Combine(game, "content", "textures", "items.png");
        var bytes = File.ReadAllBytes(sheet);
        File.WriteAllBytes(sheet, bytes[..(bytes.Length / 2)]);
        var r = GameProcess.RunCopy(game, x.display, "--frames", "600", "--mute");

        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Single(r.stderr.Split('\n'), l => l.StartsWith("Art couldn't be loaded") && l.Contains("items.png"));
        Assert.DoesNotContain("The game window can't be opened", r.stderr);
        Assert.DoesNotContain("First frame drawn", r.stdout);
    }

    [WindowFact]
    public void A_logout_closes_the_window_with_the_quit_save()
    {
        var r = SignalTests.RunUntilSignal(x.display, 15, "--scene", "Level1", "--mute");

        SignalTests.AssertQuitAsThePlayerWould(r, "SIGTERM");
    }
}
