/*
 * Checks the main menu and the small components around it, from new game, cheat and reset to
 * outside links, read-outs and shop focus. Tests of single menu rules use Menu, a scene with one
 * hand-built MainMenu, while those about focus and key presses load the real MainMenu scene after
 * registering the game's scenes. Others place a single component in a bare world. The menu tests
 * create the run state before the scene loads and let a few frames pass before using it. They
 * change that shared state directly and read the screen, or press a button and read the state.
 */
using Hopwood.Engine.Graphics;
using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

public class MainMenuTests
{
    // A bare menu: the real component with just the pieces these rules touch.
    static MainMenu Menu(ScreensWorld w)
    {
        w.GameState();
        MainMenu menu = null;
        // The local menu is null until LoadImmediately runs this callback, and the frame after it
        // lets the component start before a test uses it. The fields are filled by hand, so a test
        // of a rule that touches a further field needs it added here.
        w.rt.scenes.Add("Menu", () =>
        {
            var canvas = UiBuilder.Canvas("C");
            menu = canvas.gameObject.AddComponent<MainMenu>();
            menu.coinText = UiBuilder.Text(canvas, "Coins", UiRect.Center(10, 10), "");
            menu.gemsText = UiBuilder.Text(canvas, "Gems", UiRect.Center(10, 10), "");
            menu.spinText = UiBuilder.Text(canvas, "Spins", UiRect.Center(10, 10), "");
            menu.loadingScreen = new GameObject("Loading");
            menu.slider = UiBuilder.Slider(canvas, "Bar", UiRect.Center(10, 10));
            menu.contImg = UiBuilder.Image(canvas, "Pad", UiRect.Center(10, 10), null);
            menu.controllerOnSprite = new Sprite { name = "on" };
            menu.ControllerOffSprite = new Sprite { name = "off" };
        });
        w.rt.scenes.LoadImmediately("Menu");
        w.Run(1);
        return menu;
    }

    [Theory]
    [InlineData(false, "Tutorial")]
    [InlineData(true, "ActSelecting")]
    public void New_game_goes_to_the_tutorial_until_it_is_done(bool tutorialDone, string expected)
    {
        using var w = new ScreensWorld();
        w.Scenes("Tutorial", "ActSelecting");
        var menu = Menu(w);
        w.state.tutorialComplete = tutorialDone;
        menu.NewGame();
        // The loading screen is up at once; the scene itself follows within 30 frames.
        Assert.True(menu.loadingScreen.activeSelf);
        w.Run(30);
        Assert.Equal(expected, w.scene);
    }

    [Fact]
    public void Every_fiftieth_cheat_press_sets_the_coins_and_stops_saving()
    {
        using var w = new ScreensWorld();
        Menu(w);
        var cheat = new GameObject("Cheat").AddComponent<CheatButton>();
        cheat.message = new GameObject("Message");
        cheat.message.SetActive(false);
        // Above the cheat's 50000, so that replacing the total can be told from adding to it or
        // raising it.
        w.state.coinCount = 70000;

        for (int i = 0; i < 49; i++) cheat.CheatActivate();
        Assert.Equal(70000, w.state.coinCount);
        Assert.False(w.state.cheatActivated);

        cheat.CheatActivate();
        Assert.Equal(50000, w.state.coinCount); // replaced, not added, even downwards
        Assert.True(w.state.cheatActivated);
        Assert.True(cheat.message.activeSelf);

        cheat.CheatActivate();
        Assert.Equal("1", w.rt.log.lines.Last()); // counting starts again
        w.RunSeconds(3.1f);
        Assert.False(cheat.message.activeSelf);

        var saveFile = Hopwood.Progress.SaveLoad.savePath;
        // With cheatActivated set, Save writes nothing; the missing file also shows that nothing
        // was saved there earlier in the test.
        Hopwood.Progress.SaveLoad.instance.Save();
        Assert.False(File.Exists(saveFile));
    }

    // The game's own main menu, with a save worth keeping.
    static ScreensWorld RealMenu()
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        // Consent is stored first so that the privacy question does not take the focus from the
        // menu.
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.GameState();
        w.rt.scenes.LoadImmediately("MainMenu");
        w.Run(3);
        w.state.gemsCount = 9;
        w.state.coinCount = 400;
        return w;
    }

    [Fact]
    public void Holding_R_asks_before_resetting_and_the_question_opens_on_keep()
    {
        using var w = RealMenu();
        var question = GameObject.FindObjectOfType<MainMenu>().resetConfirm;
        Assert.False(question.activeSelf);
        // The key is down for half a second of frames, yet the reset is logged once: a hold must
        // not ask again on each frame.
        w.rt.input.SetKey(KeyCode.R, true);
        w.RunSeconds(0.5f);
        w.rt.input.SetKey(KeyCode.R, false);
        w.Run(2);
        Assert.True(question.activeSelf);
        Assert.Equal(1, w.CountLines("Reset pressed"));
        Assert.Equal((9, 400), (w.state.gemsCount, w.state.coinCount));
        Assert.Equal("No", w.rt.ui.focused?.gameObject.name);

        w.Tap(KeyCode.Return); // the player who pressed R by mistake just confirms the focused answer
        Assert.False(question.activeSelf);
        Assert.Equal((9, 400), (w.state.gemsCount, w.state.coinCount));
        Assert.False(w.Logged("Binary File Deleted and saved"));

        // The RESET button asks the same question; its own RESET answer resets.
        GameObject.Find("Link4").GetComponent<Button>().Press();
        w.Run(2);
        Assert.True(question.activeSelf);
        Assert.Equal("No", w.rt.ui.focused?.gameObject.name);
        // Yes acts at once: both counts are zero before another frame runs.
        GameObject.Find("Yes").GetComponent<Button>().Press();
        Assert.Equal((0, 0), (w.state.gemsCount, w.state.coinCount));
    }

    [Fact]
    public void Counters_and_controller_switch_show_the_run_state()
    {
        using var w = new ScreensWorld();
        var menu = Menu(w);
        w.state.coinCount = 123;
        w.state.gemsCount = 4;
        w.state.numOfSpins = 2;
        // The labels follow the state as time runs, without any call from the test, hence the
        // short wait.
        w.RunSeconds(0.2f);
        Assert.Equal(("123", "4", "2"), (menu.coinText.text, menu.gemsText.text, menu.spinText.text));

        bool before = w.state.isControllerOrPc;
        Assert.Equal(before ? "on" : "off", menu.contImg.sprite.name);
        menu.GamePadFunction();
        Assert.Equal(!before, w.state.isControllerOrPc);
        Assert.Equal(before ? "off" : "on", menu.contImg.sprite.name);
    }

    /// <summary>
    /// With leftApp false the button opens the app link and then the web page, two in all. With it
    /// true the app link alone is opened, and the flag is cleared, ready for the next press.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, false)]
    public void Social_button_opens_the_app_link_and_the_web_page_unless_the_player_left(bool leftApp, int opened, bool leftAfter)
    {
        using var w = new ScreensWorld();
        var menu = Menu(w);
        menu.leftApp = leftApp;
        menu.FaceBookButton();
        Assert.True(w.Logged("Facebook Will Open"));
        var urls = w.rt.services.openedUrls;
        Assert.Equal(opened, urls.Count);
        // The Uri round trip puts the constant in the same normalised form as the recorded
        // address.
        Assert.Equal(new Uri(OutsideLinks.socialAppPage).AbsoluteUri, urls[0]);
        if (opened == 2) Assert.Equal(new Uri(OutsideLinks.socialWebPage).AbsoluteUri, urls[1]);
        Assert.Equal(leftAfter, menu.leftApp);
    }

    [Fact]
    public void Outside_links_refuse_other_schemes()
    {
        using var w = new ScreensWorld();
        // A refused link returns false and is not recorded as opened. The loop below is the other
        // half of the rule: the game's own links must still get through.
        Assert.False(Application.OpenURL("fb://page/hopwood"));
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.Empty(w.rt.services.openedUrls);
        foreach (var link in new[] { OutsideLinks.storePage, OutsideLinks.developerPage, OutsideLinks.socialAppPage, OutsideLinks.socialWebPage, OutsideLinks.privacyPolicy, OutsideLinks.promotion })
            Assert.True(Application.OpenURL(link), link);
    }

    [Fact]
    public void First_frame_time_read_out_is_a_tenth_of_the_frame()
    {
        using var w = new ScreensWorld();
        var display = GameObject.Instantiate(Prefabs.Get("FPSDisplay")).GetComponent<FPSDisplay>();
        Assert.False(display.fpsText.gameObject.activeSelf); // hidden until switched on
        new GameObject("Toggle").AddComponent<FpsToggle>().FPSDisplayToggle();
        // One frame of exactly 0.02 s. A second would give 0.002 + (0.02 - 0.002) * 0.1 = 0.0038
        // s, so a further frame changes the expected text.
        w.rt.Frame(0.02f);
        // 0 + (0.02 - 0) * 0.1 = 0.002 s: 2.0 ms, 500 fps
        Assert.Equal("2.0 ms (500 fps)", display.fpsText.text);
        Assert.Equal(0.002f, display.smoothedFrameTime, 6);
    }

    [Fact]
    public void Music_button_flips_the_mute_switch_and_its_picture()
    {
        using var w = new ScreensWorld();
        // The button works on MusicManager.instance, so the manager has to exist before the button
        // is clicked.
        GameObject.Instantiate(Prefabs.Get("MusicManager"));
        var canvas = UiBuilder.Canvas("C");
        var b = UiBuilder.IconButton(canvas, "Music", UiRect.Center(10, 10), null);
        var music = b.gameObject.AddComponent<MusicButton>();
        music.musicOnSr = new Sprite { name = "on" };
        music.musicOffSr = new Sprite { name = "off" };
        w.Run(1);
        Assert.Equal("on", b.graphic.sprite.name);
        music.OnMusicButtonClick();
        Assert.True(MusicManager.instance.muteMusic);
        Assert.Equal("off", b.graphic.sprite.name);
    }

    [Fact]
    public void Version_label_and_intro_skip()
    {
        using var w = new ScreensWorld();
        // Set before the first frame, in which the label takes its text.
        w.rt.services.version = "1.2.3";
        var label = UiBuilder.Text(UiBuilder.Canvas("C"), "V", UiRect.Center(10, 10), "");
        label.gameObject.AddComponent<VersionUpdate>();
        var skip = new GameObject("Skip").AddComponent<SkipIntro>();
        w.Run(1);
        Assert.Equal("Version : 1.2.3", label.text);
        skip.FastPlayIntro();
        Assert.Equal(4f, Time.timeScale);
        Assert.False(skip.gameObject.activeSelf);
    }
}

/// <summary>
/// Buys and equips the character with idx 1 by key presses on one button. Return buys first and
/// equips second; equipping makes that button non-interactable, so the focus has to move to another
/// that is shown and can be pressed, or the keyboard would have nothing to act on.
/// </summary>
public class ShopFocusTests
{
    [Fact]
    public void Buying_and_equipping_with_the_keyboard_keeps_the_focus_in_the_shop()
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        using var _ = w;
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.GameState();
        w.rt.scenes.LoadImmediately("MainMenu");
        w.Run(3);
        w.state.coinCount = 100000;
        GameObject.Find("Shop").GetComponent<Button>().Press();
        w.Run(3);
        var buy = GameObject.FindObjectsOfType<ButtonHandler>().First(h => h.idx == 1).button;
        buy.Select();
        w.Tap(KeyCode.Return); // buy
        w.Run(8);
        // Buying keeps the same button in focus, since the next Return needs it for equipping.
        Assert.Same(buy, w.rt.ui.focused);
        w.Tap(KeyCode.Return); // equip: the button goes grey
        w.Run(8);
        Assert.Equal(1, w.state.selectedPlayer);
        var focused = w.rt.ui.focused;
        Assert.NotNull(focused);
        Assert.True(focused.interactable && focused.isShown, focused.name);
        // The arrows still move about the shop.
        w.Tap(KeyCode.LeftArrow);
        Assert.NotNull(w.rt.ui.focused);
        Assert.True(w.rt.ui.focused.interactable);
    }
}
