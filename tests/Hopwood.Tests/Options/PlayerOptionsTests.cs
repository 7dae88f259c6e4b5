/*
 * Checks how player settings and desktop events act on a running level. Level sets up a real level
 * for the pause tests, SpineWorld and EnemyWorld serve the camera, player and enemy tests, and the
 * rest build just the prefab or bindings they need. The shake and flash tests compare looks and
 * rules separately: the switch may change what is drawn, but the timers and the damage must stay
 * the same. GameSettings.current is static, so tests change it directly, and use ApplyTo where the
 * runtime has to take the change over.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Screens;
using Hopwood.Tests.Enemies;
using Hopwood.Tests.Screens;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Options;

/// <summary>What the options and the desktop change in play: pausing on focus loss and unplugging, the keys the
/// game reads and names, the shake and flash switch, the frame-time read-out.</summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// Plays the level for a few seconds, so the tests start in ordinary play. The game-over panel
    /// is taken from LevelScreens' own field, so it needn't be found by a search.
    /// </summary>
    static (PauseScreen pause, GameObject gameOver) Level(ScreensWorld w)
    {
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Level1");
        w.RunSeconds(3.6f);
        var screens = GameObject.FindObjectOfType<LevelScreens>();
        w.Run(2);
        return (GameObject.FindObjectOfType<PauseScreen>(), screens.gameOverPanel);
    }

    [Fact]
    public void Losing_focus_in_a_level_pauses_it_and_coming_back_leaves_it_paused()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var (pause, _) = Level(w);
        Assert.False(pause.isPaused);
        // The pause is checked with no frame run in between: it has to happen inside the focus
        // call, as a window in the background may get no more frames.
        w.rt.SetFocus(false);
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.Logged("Saved")); // the save on focus loss stays
        // Frames run both without focus and for a second after it returns, so a late resume would
        // be caught too.
        w.Run(3);
        w.rt.SetFocus(true);
        w.RunSeconds(1f);
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        // The Resume button has the focus, so the player can go on with a key alone. The ?. makes
        // a missing focus fail the comparison instead of throwing.
        Assert.Equal("Resume", w.rt.ui.focused?.gameObject.name);
    }

    [Fact]
    public void Focus_loss_leaves_the_game_over_panel_and_the_menus_as_they_are()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var (pause, gameOver) = Level(w);
        // The game-over panel already holds the screen, and a pause panel must not open over it.
        // It is hidden again below so that it can't be the reason the next check passes.
        gameOver.SetActive(true);
        w.rt.SetFocus(false);
        Assert.False(pause.isPaused);
        w.rt.SetFocus(true);
        gameOver.SetActive(false);

        pause.QuitToMainMenu(); // loading the menu in the background: its clock must not stop
        w.rt.SetFocus(false);
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
        w.rt.SetFocus(true);

        w.rt.scenes.LoadImmediately("MainMenu");
        w.Run(2);
        w.rt.SetFocus(false);
        w.Run(2);
        // The pause screen belonged to the level that has been left, so in the menu the clock is
        // what gets checked.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Unplugging_a_controller_in_a_level_pauses_it_and_plugging_one_in_does_not()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var (pause, _) = Level(w);
        // A pad has to be there before it can be lost. Going from one name to none is the
        // unplugging, and only that direction pauses.
        w.rt.input.SetJoystickNames(new[] { "Pad" });
        w.Run(2);
        Assert.False(pause.isPaused);
        w.rt.input.SetJoystickNames(Array.Empty<string>());
        w.Run(1);
        Assert.True(pause.isPaused);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_the_old_one_no_longer_does()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var (pause, _) = Level(w);
        GameSettings.current.bindings.Bind(InputAction.Pause, KeyCode.Q);
        // Binding changes the settings alone; ApplyTo puts them in force in the runtime's input.
        GameSettings.current.ApplyTo(w.rt);
        w.Tap(KeyCode.Escape); // still "back" in menus, but nothing to go back from in play
        Assert.False(pause.isPaused);
        w.Tap(KeyCode.Q);
        Assert.True(pause.isPaused);
        w.Tap(KeyCode.Escape); // back closes the panel, as the controller's B does
        Assert.False(pause.isPaused);
    }

    [Fact]
    public void With_shake_off_the_camera_stays_still_while_the_shake_time_runs_down_the_same()
    {
        // Plays the same 40 frames with the switch on or off. It returns the shake time left after
        // each frame and hands out a measure of the camera's position, so the two runs can be
        // compared frame by frame.
        float[] Run(bool shake, out float[] camY)
        {
            using var w = new SpineWorld();
            GameSettings.current.shakeAndFlashes = shake;
            var follow = Camera.main.GetComponent<CamerController>();
            follow.min_X = -100f;
            follow.max_X = 100f;
            w.state.shakeAmount = 0.2f;
            w.state.decreaseFactor = 2f;
            w.state.cameraShakeDuration = 1f;
            w.Run(1);
            float x0 = Camera.main.transform.position.X;
            // The bosses' knocks: the camera animator's shake clip, at the same time.
            Camera.main.GetComponent<Animator>().SetTrigger("Shake");
            var left = new float[40];
            camY = new float[40];
            for (int i = 0; i < left.Length; i++)
            {
                w.Run(1);
                left[i] = w.state.cameraShakeDuration;
                // Folds movement along both axes into one number: height plus 100 times the
                // sideways shift. A still camera at height 3 gives 3, while a shift of only 0.001
                // gives 3.1, far outside the tolerance below.
                camY[i] = Camera.main.transform.position.Y + 100f * MathF.Abs(Camera.main.transform.position.X - x0);
            }
            return left;
        }
        var on = Run(true, out var shaken);
        var off = Run(false, out var still);
        // The shake time must match in each frame, so code that waits for the shake to end behaves
        // the same with the switch off.
        Assert.Equal(on, off);
        // Proves that the camera does move with the switch on; without this the check on the still
        // run could pass with no shake at all.
        Assert.Contains(shaken, y => MathF.Abs(y - 3f) > 1e-3f);
        Assert.All(still, y => Assert.Equal(3f, y, 4));
    }

    [Fact]
    public void With_flashes_off_a_hit_enemy_keeps_its_colour_and_still_takes_the_hit()
    {
        var rt = EnemyWorld.Bare();
        GameSettings.current.shakeAndFlashes = false;
        var enemy = EnemyWorld.Place("PatrolEnemy", new Vector3(0f, 30f, 0f)).GetComponent<Enemy>();
        enemy.health = 3;
        rt.Frame(EnemyWorld.Dt);
        // Taken after one frame and before the hit, so it is the colour the enemy settles on, not
        // the one it was created with.
        var colour = enemy.sr.color;
        enemy.GotHit(1);
        rt.Frame(EnemyWorld.Dt);
        Assert.Equal(colour, enemy.sr.color);
        Assert.Equal(2, enemy.health);
        // Later tests in this process read the same static settings, so the defaults go back.
        GameSettings.current = new GameSettings();
    }

    /// <summary>
    /// The second value is how many different alphas are seen in 20 frames: blinking switches
    /// between two, the steady look has one. Both include 0.25, so the player is see-through in
    /// either case.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void With_flashes_off_the_hurt_player_is_steadily_see_through_instead_of_blinking(bool flashes, int looks)
    {
        using var w = new SpineWorld();
        GameSettings.current.shakeAndFlashes = flashes;
        GameSettings.current.ApplyTo(w.rt);
        w.Settle();
        w.level.HurtPlayer(1);
        var sr = w.player.GetComponent<SpriteRenderer>();
        // A set of floats counts the looks without tolerance; a gradual fade would give many
        // values and fail.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            w.Run(1);
            seen.Add(sr.color.a);
        }
        Assert.Equal(looks, seen.Count);
        Assert.Contains(0.25f, seen);
        Assert.Equal(2, w.level.healthCount); // the hit itself is the same
    }

    [Fact]
    public void The_read_out_follows_the_real_drawn_frame_time_not_the_fixed_step()
    {
        using var w = new ScreensWorld();
        var display = GameObject.Instantiate(Prefabs.Get("FPSDisplay")).GetComponent<FPSDisplay>();
        display.fpsText.gameObject.SetActive(true);
        // 0.04 seconds differs clearly from the game's step of about 0.0167, so the text shows
        // which of the two is being measured.
        w.rt.time.drawnFrameTime = 0.04f;
        w.Run(1);
        // The smoothing starts at 0 and closes a tenth of the gap each frame: 0 + (0.04 - 0) / 10
        // = 0.004.
        Assert.Equal(0.004f, display.smoothedFrameTime, 5); // a tenth of the way from 0
        // After 200 more frames the gap left is 0.9 to the power 201, next to nothing, so the text
        // shows the full 40.0 ms, and 1 / 0.04 gives 25 fps.
        w.Run(200);
        Assert.Equal("40.0 ms (25 fps)", display.fpsText.text);
        w.rt.time.drawnFrameTime = -1f; // nothing drawn: the frame's own time
        w.Run(200);
        Assert.Equal("16.7 ms (60 fps)", display.fpsText.text);
    }

    /// <summary>
    /// {right+} gives all of the action's keys joined by "or", and a name that is no action stays
    /// as written, braces included. Only the keyboard's jump was rebound, so the controller prompt
    /// still says A.
    /// </summary>
    [Theory]
    [InlineData(InputDevice.Keyboard, "Hold RIGHT or D to walk, {nope} stays, K jumps")]
    [InlineData(InputDevice.Controller, "Hold D-PAD RIGHT to walk, {nope} stays, A jumps")]
    public void Prompts_name_the_players_keys_on_the_device_in_use(InputDevice device, string expected)
    {
        var b = new InputBindings();
        b.Bind(InputAction.Jump, KeyCode.K);
        Assert.Equal(expected, KeyPrompt.Expand("Hold {right+} to walk, {nope} stays, {jump} jumps", b, device));
    }

    [Fact]
    public void A_tutorial_hint_switches_to_the_controller_when_it_is_used()
    {
        using var w = new ScreensWorld();
        w.GameState();
        var tutorial = GameObject.Instantiate(Prefabs.Get("GamePlayTutorial")).GetComponent<Hopwood.Tutorial.GamePlayTutorial>();
        w.Run(1);
        // The hint may still be hidden here, and a search that skips inactive objects would miss
        // its text.
        var hint = tutorial.JumpButton.GetComponentInChildren<Text>(includeInactive: true);
        tutorial.JumpButton.SetActive(true);
        w.Run(1);
        Assert.StartsWith("SPACE jumps", hint.text);
        // Any controller button will do to switch device: Y is pressed, yet the hint names A, the
        // button that jumps.
        w.Tap(KeyCode.JoystickButtonY);
        Assert.StartsWith("A jumps", hint.text);
    }
}
