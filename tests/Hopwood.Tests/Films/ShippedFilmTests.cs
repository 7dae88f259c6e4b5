/*
 * Plays the intro, the rescue film and the final screen from the game's real scenes and watches
 * live objects while they run. Open builds a world with the game's own scene registrations;
 * PlayOut then steps it until the active scene changes, calling back after each frame so that a
 * test can sample positions, volume or fades while the objects still exist. Each test runs at
 * least one frame before it looks its objects up, and the film tests judge the samples once the
 * film is over. The only key pressed is Return, to speed up the intro or to leave the final
 * screen.
 */
using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Films;
using Hopwood.Progress;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Films;

/// <summary>The shipped films, loaded as the game loads them, play to their ends by themselves: no input at all.</summary>
public class ShippedFilmTests
{
    /// <summary>
    /// The scene names must be registered before LoadImmediately can find one. The caller owns the
    /// returned world and disposes it.
    /// </summary>
    static ScreensWorld Open(string scene)
    {
        var w = new ScreensWorld();
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(scene);
        return w;
    }

    /// <summary>Frames until the scene is no longer <paramref name="scene"/> (or the limit).</summary>
    static int PlayOut(ScreensWorld w, string scene, int limit, Action<int> eachFrame = null)
    {
        int f = 0;
        // The limit stops a stuck film from hanging the tests: the loop then returns the limit
        // with the scene unchanged, which a check of w.scene afterwards reports.
        while (w.scene == scene && f < limit)
        {
            w.Run(1);
            // The callback comes after the frame, so on the last call the scene may already have
            // changed and its objects be gone. That is why the callbacks ask IsAlive before they
            // read anything.
            eachFrame?.Invoke(f);
            f++;
        }
        return f;
    }

    [Theory]
    [InlineData(false, 12f)]
    [InlineData(true, 3f)] // the skip button plays it four times as fast
    public void The_intro_carries_the_companion_off_in_silence_and_opens_the_act_selection(bool skip, float seconds)
    {
        using var w = Open("IntroCutScene");
        w.Run(1);
        var bat = GameObject.FindObjectOfType<Swoop>();
        var mia = bat.cargo;
        var hero = GameObject.FindWithTag("Player").GetComponent<CutScenePlayer>();
        float heroStart = hero.transform.position.X;
        if (skip)
            w.Tap(KeyCode.Return);
        bool carried = false, loud = false;
        float heroEnd = heroStart;
        int frames = PlayOut(w, "IntroCutScene", 20 * 60, f =>
        {
            // Only a living hero is sampled, so heroEnd keeps the last position before the scene
            // was left.
            if (hero.IsAlive()) heroEnd = hero.transform.position.X;
            if (!bat.IsAlive()) return;
            carried |= bat.isCarrying && mia.transform.position.Y > 6f;
            // The first three frames (f 0 to 2) may still be loud; after them a single frame with
            // volume above zero fails the test.
            loud |= f > 2 && MusicManager.instance.musicPlayer.volume > 0f;
        });
        Assert.Equal("ActSelecting", w.scene);
        // PlayOut counts neither the frame run before it nor the one allowed for the tap, so they
        // are added back: 12 s is about 719 counted frames plus 1, and 3 s about 178 plus 2. The
        // tolerance of 0.1 s is six frames.
        Assert.InRange(frames / 60f + (skip ? 2 : 1) / 60f, seconds - 0.1f, seconds + 0.1f);
        Assert.True(carried, "the bat never lifted the companion");
        Assert.True(heroEnd > heroStart + 10f, $"the hero stayed behind, at {heroEnd}");
        Assert.False(loud, "the music played during the intro");
        Assert.True(w.rt.log.errors.Count == 0, string.Join("\n", w.rt.log.errors));
    }

    [Fact]
    public void The_rescue_frees_the_companion_saves_fades_to_black_and_ends_on_the_final_screen()
    {
        using var w = Open("RescueDemo");
        w.Run(1);
        var music = MusicManager.instance;
        Assert.Same(music.actEndMusic, music.musicPlayer.clip);
        var exit = GameObject.FindObjectOfType<DemoExit>();
        var mia = exit.mia;
        var cage = GameObject.Find("CageOfMia").GetComponent<SpriteRenderer>();
        var fade = exit.blackOut.GetComponent<ScreenFade>();
        float miaStart = mia.transform.position.X;
        float darkest = 0f, cageAlpha = 1f;
        int frames = PlayOut(w, "RescueDemo", 40 * 60, _ =>
        {
            if (!fade.IsAlive()) return;
            // The darkness is kept as a maximum, the cage's alpha as the latest value: the screen
            // must have been fully black at some frame, and the cage fully transparent at the last
            // one sampled.
            darkest = Math.Max(darkest, fade.darkness);
            cageAlpha = cage.color.a;
        });
        Assert.Equal(EndScene.Name, w.scene);
        // This is 1080 to 1800 frames, well inside the limit of 2400, so a film that hangs is
        // caught by the scene check above and not here.
        Assert.InRange(frames / 60f, 18f, 30f);
        Assert.Equal(0f, cageAlpha);
        Assert.Equal(1f, darkest);
        Assert.Equal(2, w.CountLines("Demo Trigger player triggerd"));
        Assert.True(File.Exists(SaveLoad.savePath), "the demo's exit wrote no save");
        Assert.True(w.rt.log.errors.Count == 0, string.Join("\n", w.rt.log.errors));
        Assert.True(mia.transform.position.X > miaStart + 10f, $"the companion stayed near the cage, at {mia.transform.position.X}");
    }

    [Fact]
    public void In_the_intro_the_two_friends_walk_together_under_the_first_caption()
    {
        using var w = Open("IntroCutScene");
        w.Run(1);
        var mia = GameObject.FindObjectOfType<Swoop>().cargo.transform;
        var hero = GameObject.FindWithTag("Player").transform;
        float heroAt = hero.position.X, miaAt = mia.position.X;
        w.RunSeconds(3.5f);
        Assert.True(hero.position.X > heroAt + 3f, $"Pip stood still, {heroAt} -> {hero.position.X}");
        Assert.True(mia.position.X > miaAt + 3f, $"Bramble stood still, {miaAt} -> {mia.position.X}");
    }

    [Fact]
    public void The_rescue_plays_in_the_night_castle_and_pip_stops_at_the_cage()
    {
        using var w = Open("RescueDemo");
        w.Run(1);
        // A backdrop is told by its sorting order of -100 or lower; renderers without a sprite are
        // left out because their name is read next.
        var backdrops = GameObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.sortingOrder <= -100 && r.sprite != null).Select(r => r.sprite.name).ToList();
        Assert.NotEmpty(backdrops);
        Assert.All(backdrops, name => Assert.StartsWith("bg_castle", name));
        var hero = GameObject.FindWithTag("Player").GetComponent<CutScenePlayer>();
        // NaN means that no stop has been seen yet. If none ever is, the difference stays NaN,
        // which sorts below every number and so fails the range check at the end.
        float cageAt = GameObject.Find("CageOfMia").transform.position.X, stoppedAt = float.NaN;
        // The hero's stop after the look-around is the freeing stop, where the bars slide up.
        bool moved = false;
        PlayOut(w, "RescueDemo", 20 * 60, f =>
        {
            if (!hero.IsAlive() || !float.IsNaN(stoppedAt)) return;
            float vx = hero.myRigidbody.velocity.X;
            // Movement counts only past x 25, so a pause earlier in the film is not taken for the
            // stop at the cage.
            if (hero.transform.position.X > 25f && vx > 0.1f) moved = true;
            if (moved && vx < 0.01f) stoppedAt = hero.transform.position.X;
        });
        // The cage is two tiles wide about its centre: Pip stands just before its bars, not four tiles off.
        Assert.InRange(cageAt - stoppedAt, 1f, 2.5f);
    }

    [Fact]
    public void The_final_screen_goes_back_to_the_main_menu_with_its_tune()
    {
        using var w = Open(EndScene.Name);
        w.Run(3);
        Assert.NotNull(GameObject.FindObjectOfType<Hopwood.Screens.TheEnd>());
        w.Tap(KeyCode.Return);
        w.Run(1);
        Assert.Equal("MainMenu", w.scene);
        var music = MusicManager.instance;
        Assert.Same(music.mainMenuMusic, music.musicPlayer.clip);
        Assert.True(music.musicPlayer.isPlaying);
    }
}
