/*
 * Drives the options panel through the real scenes and checks three places after a change: the
 * text in the cell, the running game, and the settings file. Menu builds the world with the main
 * menu loaded, OpenOptions presses its Options button, and Cell reads a cell's text by object
 * name. Changes are made by tapped keys or by calling the panel's own methods, with frames run
 * between so the panel can respond. The last test repeats the work on the panel opened from a
 * paused level.
 */
using Hopwood.Core;
using Hopwood.Screens;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Options;

/// <summary>The options panel as a player works it: from the main menu, with keys alone.</summary>
public class OptionsScreenTests
{
    /// <summary>
    /// The caller owns the world returned and must dispose it.
    /// </summary>
    static ScreensWorld Menu()
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("MainMenu");
        w.Run(5);
        return w;
    }

    /// <summary>
    /// Expects a screen with an Options button to be loaded already, and runs a few frames before
    /// looking for the panel.
    /// </summary>
    static OptionsScreen OpenOptions(ScreensWorld w)
    {
        GameObject.Find("Options").GetComponent<Button>().Press();
        w.Run(3);
        var options = GameObject.FindObjectOfType<OptionsScreen>();
        Assert.True(options.gameObject.activeInHierarchy);
        return options;
    }

    /// <summary>
    /// The digit in a key cell's name is the action's row: 2 is jump, 3 fire and 4 pause, with one
    /// cell for each device.
    /// </summary>
    static string Cell(string name) => GameObject.Find(name).GetComponentInChildren<Text>().text;

    [Fact]
    public void The_panel_shows_the_keys_and_a_pressed_key_becomes_the_jump_key()
    {
        using var w = Menu();
        var options = OpenOptions(w);
        Assert.Equal("SPACE or Z", Cell("Keyboard2"));
        Assert.Equal("A", Cell("Controller2"));
        Assert.Equal("ON", Cell("Shake"));

        // Enter on the jump cell, then K: K jumps, Space no longer does, and the file says so.
        GameObject.Find("Keyboard2").GetComponent<Button>().Select();
        w.Tap(KeyCode.Return);
        Assert.True(options.isListening);
        // Lets the Return that started the wait pass before the next key is tapped, so K is the
        // key the panel takes.
        w.Run(2);
        w.Tap(KeyCode.K);
        Assert.False(options.isListening);
        Assert.Equal("K", Cell("Keyboard2"));
        // Keys without a device lists both devices' keys, keyboard first. The controller's A is
        // still there, so rebinding one device leaves the other alone.
        Assert.Equal(new[] { KeyCode.K, KeyCode.JoystickButtonA }, w.rt.input.bindings.Keys(InputAction.Jump));
        // Read back from disk while the panel is still open: a new key is saved at once, not on
        // closing.
        var saved = GameSettings.Load(GameSettings.DefaultPath, _ => { });
        Assert.Equal(new[] { KeyCode.K }, saved.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
    }

    [Fact]
    public void While_waiting_for_a_key_the_menu_behind_hears_nothing_and_escape_changes_nothing()
    {
        using var w = Menu();
        PlayerPrefs.SetInt("CoinCount", 40);
        // The count is set both in the saved preferences and in the live game, so the two agree
        // before R is tapped.
        GameMangaer.instance.coinCount = 40;
        var options = OpenOptions(w);
        options.Listen(InputAction.Fire, InputDevice.Keyboard);
        w.Run(1);
        // R held in the menu resets progress; here it is only the key the player wants.
        w.Tap(KeyCode.R);
        w.RunSeconds(0.3f);
        Assert.Equal(40, GameMangaer.instance.coinCount);
        Assert.Equal("R", Cell("Keyboard3"));

        options.Listen(InputAction.Jump, InputDevice.Keyboard);
        w.Run(1);
        // Escape has two meanings in turn: during a wait it cancels and keeps the old keys, and
        // only without a wait does it close the panel.
        w.Tap(KeyCode.Escape);
        Assert.False(options.isListening);
        Assert.True(options.gameObject.activeInHierarchy); // escape ended the wait, not the panel
        Assert.Equal("SPACE or Z", Cell("Keyboard2"));
        w.Tap(KeyCode.Escape);
        Assert.False(options.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_controller_wait_takes_only_controller_buttons()
    {
        using var w = Menu();
        var options = OpenOptions(w);
        options.Listen(InputAction.Fire, InputDevice.Controller);
        w.Run(1);
        // A keyboard key neither binds nor ends a controller wait; the panel goes on listening.
        w.Tap(KeyCode.K);
        Assert.True(options.isListening);
        w.Tap(KeyCode.JoystickButtonY);
        Assert.False(options.isListening);
        Assert.Equal("Y", Cell("Controller3"));
    }

    [Fact]
    public void Volumes_step_by_tenths_are_heard_at_once_and_kept_when_the_panel_closes()
    {
        using var w = Menu();
        var options = OpenOptions(w);
        // From the full volume of 1, three steps down give 0.7 and one gives 0.9. The live volumes
        // are compared to three decimals, as float steps may not land exactly.
        for (int i = 0; i < 3; i++) options.MusicDown();
        options.EffectsDown();
        Assert.Equal(0.7f, w.rt.audio.musicVolume, 3);
        Assert.Equal(0.9f, w.rt.audio.effectsVolume, 3);
        Assert.Equal("70%", Cell("MusicValue"));
        options.musicSlider.value = 0.23f; // a drag lands on the nearest tenth
        Assert.Equal(0.2f, w.rt.audio.musicVolume, 3);
        options.Close();
        // Compared without tolerance, so the file must hold exact tenths: neither the slider's raw
        // 0.23 nor any error gathered from stepping may reach it.
        var saved = GameSettings.Load(GameSettings.DefaultPath, _ => { });
        Assert.Equal((0.2f, 0.9f), (saved.musicVolume, saved.effectsVolume));
    }

    [Fact]
    public void The_window_size_steps_up_to_what_the_desktop_holds_then_fit()
    {
        using var w = Menu();
        var options = OpenOptions(w);
        // This limit is static and would leak into other tests, hence the finally that restores
        // it.
        GameSettings.largestWindowScale = 3;
        try
        {
            var shown = new List<string>();
            // Starting from 2X, four presses go once round the cycle: 3X is the largest allowed,
            // then FIT, then 1X, and back to 2X.
            for (int i = 0; i < 4; i++)
            {
                options.CycleWindowScale();
                shown.Add(Cell("WindowSize"));
            }
            Assert.Equal(new[] { "3X", "FIT", "1X", "2X" }, shown);
            options.ToggleShake();
            // Switching shake off turns steady tints on, the opposite sense, and reaches the
            // renderer without closing the panel.
            Assert.True(w.rt.rendering.steadyTints);
            Assert.Equal("OFF", Cell("Shake"));
        }
        finally { GameSettings.largestWindowScale = GameSettings.MaxWindowScale; }
    }

    [Fact]
    public void The_pause_panel_opens_its_own_options_and_back_returns_to_the_pause()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Level1");
        w.Run(5);
        var pause = GameObject.FindObjectOfType<PauseScreen>();
        w.Tap(KeyCode.Escape);
        Assert.True(pause.isPaused);
        GameObject.Find("Options").GetComponent<Button>().Press();
        w.Run(3);
        var options = GameObject.FindObjectOfType<OptionsScreen>();
        Assert.True(options.gameObject.activeInHierarchy);
        // The pause buttons behind the options are disabled, so a key meant for the options can't
        // resume the game.
        Assert.False(GameObject.Find("Resume").GetComponent<Button>().interactable);

        // The level's copy of the panel drives its own cells (they were wired on the copy, not the template).
        GameObject.Find("Keyboard4").GetComponent<Button>().Press();
        Assert.True(options.isListening);
        w.Run(2);
        w.Tap(KeyCode.Q);
        // Q replaces both default keyboard keys for pause, while the controller's Start stays.
        Assert.Equal(new[] { KeyCode.Q, KeyCode.JoystickStart }, w.rt.input.bindings.Keys(InputAction.Pause));

        w.Tap(KeyCode.Escape); // back, out of the options: the game is still paused
        Assert.False(options.gameObject.activeInHierarchy);
        Assert.True(pause.isPaused);
        // With the options closed, the new key works as the pause key and resumes the game.
        w.Tap(KeyCode.Q);
        Assert.False(pause.isPaused);
    }
}
