/*
 * Runs the screens that lead from one scene to the next (loading bar, level page, act page,
 * splash) and checks which scene is active afterwards. A test registers scenes as builder
 * callbacks, opens one with LoadImmediately and runs a frame so that its components start. It then
 * asks for a load, or waits for the splash timer, and runs further frames for the switch to
 * happen. Components are made inside the builders, so tests reach them through captured locals or
 * by type, and only after the scene is open. In the level and act tests the catalogue's unlock
 * flags decide between a load and a notice.
 */
using Hopwood.Engine.Graphics;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

public class SceneFlowTests
{
    /// <summary>
    /// Progress is divided by 0.9 and held within 0 to 1: 0.45 / 0.9 = 0.5, 1 / 0.9 = 1.11 becomes
    /// 1, and -0.2 becomes 0. The comparison is to five decimals because the division is not exact
    /// in floats.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void Loading_bar_shows_progress_over_nine_tenths(float progress, float bar)
    {
        Assert.Equal(bar, SceneLoading.BarValue(progress), 5);
    }

    [Fact]
    public void Background_load_fills_the_bar_frame_by_frame_and_switches_even_while_paused()
    {
        using var w = new ScreensWorld();
        w.Scenes("Next");
        // Stays null until LoadImmediately runs the builder below, so nothing may read it before
        // then.
        Slider slider = null;
        w.rt.scenes.Add("Start", () =>
        {
            var canvas = UiBuilder.Canvas("C");
            slider = UiBuilder.Slider(canvas, "Bar", UiRect.Center(100, 10));
            var host = new GameObject("Host").AddComponent<ActLoader>();
            host.actData = GameCatalogues.actData;
            host.loadingScreen = new GameObject("Loading");
            host.slider = slider;
        });
        // Twelve frames make the load slow enough to sample, yet short enough to end within the 20
        // frames the loop allows.
        w.rt.scenes.backgroundLoadFrames = 12;
        w.rt.scenes.LoadImmediately("Start");
        w.Run(1);
        Time.timeScale = 0f; // the pause screen loads while the game is paused
        var host = GameObject.FindObjectOfType<ActLoader>();
        host.StartCoroutine(SceneLoading.LoadWithAsync("Next", slider));
        var seen = new List<float>();
        // The scene is tested again after the frame so that no value is taken from a slider whose
        // scene has just closed. The limit of 20 ends the loop if the load stalls, and the scene
        // check that follows then fails.
        for (int i = 0; i < 20 && w.scene == "Start"; i++)
        {
            w.Run(1);
            if (w.scene == "Start") seen.Add(slider.value);
        }
        Assert.Equal("Next", w.scene);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        // A list equals its sorted copy only if the bar never moves backwards; equal neighbours
        // are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Contains(seen, v => Math.Abs(v - 0.5f) < 1e-4f); // 6 of 12 frames: 0.45 reported
    }

    /// <summary>
    /// Registers and opens a level page whose first button stands for the level at index minLoop.
    /// The fields are filled in right after AddComponent, and the one frame at the end lets the
    /// page set up its buttons from them before a test looks.
    /// </summary>
    static LoadLevel Page(ScreensWorld w, GameData data, int minLoop, int buttons)
    {
        LoadLevel page = null;
        w.rt.scenes.Add("Page", () =>
        {
            var canvas = UiBuilder.Canvas("C");
            page = canvas.gameObject.AddComponent<LoadLevel>();
            page.gamedata = data;
            page.minLoop = minLoop;
            page.loadingScreen = new GameObject("Loading");
            page.slider = UiBuilder.Slider(canvas, "Bar", UiRect.Center(100, 10));
            for (int i = 0; i < buttons; i++)
            {
                var b = UiBuilder.Button(canvas, "B" + i, UiRect.Center(20, 20), null);
                // The order of these two children matters: tests read the lock as child 0 and the
                // number as child 1.
                UiBuilder.Image(b, "Lock", UiRect.Fill(), null);
                UiBuilder.Text(b, "Number", UiRect.Fill(), "");
                page.levelButtons.Add(b);
            }
        });
        w.rt.scenes.LoadImmediately("Page");
        w.Run(1);
        return page;
    }

    /// <summary>
    /// The callback gets the index from zero while names and numbers count from one, so i =&gt; i
    /// == 0 opens just Level1. The two sprites are separate objects so that Assert.Same can tell
    /// them apart.
    /// </summary>
    static GameData Catalogue(int count, Func<int, bool> open)
    {
        var data = new GameData { lockSprite = new Sprite("locked", null, default, default, 16), unlockSprite = new Sprite("open", null, default, default, 16) };
        for (int i = 0; i < count; i++)
            data.levels.Add(new Level { _name = "Level" + (i + 1), levelNumber = i + 1, unlock = open(i) });
        return data;
    }

    [Fact]
    public void Second_page_shows_levels_eleven_to_twenty_with_locks_and_numbers()
    {
        using var w = new ScreensWorld();
        // Open indices are 0, 3, 6 and so on; on the second page these are 12, 15 and 18, which
        // are levels 13, 16 and 19 on buttons 2, 5 and 8.
        var data = Catalogue(20, i => i % 3 == 0);
        var page = Page(w, data, minLoop: 10, buttons: 10);
        for (int i = 0; i < 10; i++)
        {
            var b = page.levelButtons[i];
            var level = data.levels[10 + i];
            bool open = level.unlock;
            Assert.Same(open ? data.unlockSprite : data.lockSprite, b.GetComponent<Image>().sprite);
            // Lock and number exclude each other: a locked level shows the lock alone, an open one
            // the number alone.
            Assert.Equal(!open, b.transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal(open, b.transform.GetChild(1).gameObject.activeSelf);
            if (open)
                Assert.Equal(level.levelNumber.ToString(), b.transform.GetChild(1).GetComponent<Text>().text);
        }
        // The builder leaves the panel active, so this shows that the page itself hides it on
        // starting.
        Assert.False(page.loadingScreen.activeSelf);
    }

    [Fact]
    public void Locked_level_logs_and_stays_put_an_open_one_loads_behind_the_panel()
    {
        using var w = new ScreensWorld();
        w.Scenes("Level1", "Level2");
        var page = Page(w, Catalogue(2, i => i == 0), 0, 2);

        page.LoadCustomLevel("Level2");
        // Thirty frames give a load started by mistake the time to switch scenes, so the checks
        // below cannot pass merely by being early.
        w.Run(30);
        Assert.True(w.Logged("Level is locked try another one..."));
        Assert.Equal("Level 2 is locked: finish the level before it to open it", NoticeLine.instance?.showing);
        Assert.False(page.loadingScreen.activeSelf);
        Assert.Equal("Page", w.scene);

        page.LoadCustomLevel("Level1");
        // Checked before a frame runs: the panel has to be up as soon as the call returns.
        Assert.True(page.loadingScreen.activeSelf);
        w.Run(30);
        Assert.Equal("Level1", w.scene);
    }

    [Fact]
    public void An_open_level_whose_scene_does_not_ship_yet_leaves_the_page_usable()
    {
        using var w = new ScreensWorld();
        w.Scenes("Level1");
        // Both levels are unlocked but only Level1 has a scene, so Level2 gets past the lock and
        // stops at the missing scene.
        var page = Page(w, Catalogue(2, _ => true), 0, 2);

        page.LoadCustomLevel("Level2");
        w.Run(30);
        Assert.True(w.Logged("Level2 is coming soon"));
        Assert.Equal("Level 2 is coming soon", NoticeLine.instance?.showing);
        Assert.False(page.loadingScreen.activeSelf);
        Assert.Equal("Page", w.scene);
    }

    [Fact]
    public void A_level_whose_map_is_broken_brings_the_player_back_to_the_page_with_a_notice()
    {
        using var w = new ScreensWorld();
        string maps = Path.Combine(w.directory, "levels");
        Directory.CreateDirectory(maps);
        // Well-formed JSON with a width of zero: the file can be read, and the failure comes from
        // the map it describes.
        File.WriteAllText(Path.Combine(maps, "Level1.tmj"), """{"orientation":"orthogonal","width":0,"height":1,"tilewidth":16,"tileheight":16,"layers":[]}""");
        Hopwood.Content.LevelScenes.Register(w.rt, maps);
        Page(w, Catalogue(2, _ => true), 0, 2);
        var page = GameObject.FindObjectOfType<LoadLevel>();

        page.LoadCustomLevel("Level1");
        Assert.True(page.loadingScreen.activeSelf);
        w.Run(30);

        Assert.Equal("Page", w.scene);
        Assert.Contains(w.rt.log.errors, l => l.StartsWith("Scene \"Level1\" failed to load: Level1.tmj"));
        Assert.Equal("Level1 couldn't be loaded (the reason is in hopwood.log)", NoticeLine.instance?.showing);
        // A page of its own again, whose buttons answer.
        var again = GameObject.FindObjectOfType<LoadLevel>();
        Assert.False(again.loadingScreen.activeSelf);
        // Asking for the broken level again is enough here, since the panel going up proves that
        // the button call is answered; no frame runs, so the second failure is not reached.
        again.LoadCustomLevel("Level1");
        Assert.True(again.loadingScreen.activeSelf);
    }

    [Fact]
    public void Act_selection_covers_locked_acts_and_opens_only_unlocked_ones()
    {
        using var w = new ScreensWorld();
        w.Scenes("Act1", "Act2");
        var acts = new ActData();
        acts.acts.Add(new Act { actName = "Act1", unlock = true });
        acts.acts.Add(new Act { actName = "Act2", unlock = false });
        ActLoader loader = null;
        w.rt.scenes.Add("Acts", () =>
        {
            var canvas = UiBuilder.Canvas("C");
            loader = canvas.gameObject.AddComponent<ActLoader>();
            loader.actData = acts;
            loader.loadingScreen = new GameObject("Loading");
            // Hidden by the builder, so the later check on the panel shows that refused acts do
            // not raise it.
            loader.loadingScreen.SetActive(false);
            for (int i = 0; i < 2; i++)
            {
                loader.actButtons.Add(UiBuilder.Button(canvas, "A" + i, UiRect.Center(20, 20), null));
                loader.actLocks.Add(new GameObject("Lock" + i));
                loader.imgData.Add(new GameObject("Img" + i));
            }
        });
        w.rt.scenes.LoadImmediately("Acts");
        w.Run(1);
        // The two lists mirror each other by act index: the lock object is active for a locked
        // act, the image for an open one.
        Assert.Equal(new[] { false, true }, loader.actLocks.Select(l => l.activeSelf));
        Assert.Equal(new[] { true, false }, loader.imgData.Select(l => l.activeSelf));

        loader.LoadCustomAct("Act2");
        // The unknown name comes second, so finding the Act 2 notice below shows that it puts no
        // notice of its own in that place.
        loader.LoadCustomAct("NoSuchAct");
        w.Run(30);
        Assert.Equal("Act 2 is locked: finish the act before it to open it", NoticeLine.instance?.showing);
        Assert.False(loader.loadingScreen.activeSelf);
        Assert.Equal("Acts", w.scene);

        loader.LoadCustomAct("Act1");
        w.Run(30);
        Assert.Equal("Act1", w.scene);
    }

    [Fact]
    public void Splash_opens_the_main_menu_after_its_delay()
    {
        using var w = new ScreensWorld();
        w.Scenes("MainMenu");
        w.rt.scenes.Add("Splash", () => new GameObject("Timer").AddComponent<SplashTimer>().delayTime = 0.5f);
        w.rt.scenes.LoadImmediately("Splash");
        double started = -1;
        int frames = 0;
        // 120 frames are two seconds, four times the delay, so a timer that never fires ends in a
        // failed check and not in an endless loop.
        while (w.scene == "Splash" && frames < 120)
        {
            w.Run(1);
            frames++;
            if (started < 0) started = Time.time; // the timer starts in the first frame
        }
        Assert.Equal("MainMenu", w.scene);
        // The lower bound allows for float rounding. The upper one allows one and a half frames,
        // 0.5 + 0.025 = 0.525 s, because the switch can only fall on a frame.
        Assert.InRange(Time.time - started, 0.5 - 1e-4, 0.5 + 1.5 / 60);
    }
}
