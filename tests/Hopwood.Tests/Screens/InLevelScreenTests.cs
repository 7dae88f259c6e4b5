/*
 * Checks the pause and game-over panels of a running level: adverts, music, coins, the continue
 * buttons and the layout of the labels. Each test makes its own ScreensWorld and hands it to
 * Level, which starts the level, waits for the advert slots and returns the two panels and the
 * player. Tests that pause then usually put FixedDraws in place of the random source, so that the
 * draw for an interstitial is known. Results are read partly from the world and partly from static
 * state such as AdsManager.instance, Time.timeScale and PlayerPrefs.
 */
using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Screens;
using Hopwood.Services;

namespace Hopwood.Tests.Screens;

public class InLevelScreenTests
{
    /// <summary>A level with its screens and the run's services, adverts loaded and the start-up advert closed.</summary>
    static (PauseScreen pause, GameOver over, PlayerController player) Level(ScreensWorld w, string name = "Level1")
    {
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        // Answered on an earlier run: the privacy question would hold the keys to itself.
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        var player = w.Level(name); // a level scene gets its screens and the run's services when it loads
        w.RunSeconds(3.6f);         // every advert slot has loaded by now
        var pause = GameObject.FindObjectOfType<PauseScreen>();
        // The game-over panel stays inactive until the player dies, and a search by type passes
        // over inactive objects, so it is taken from the reference LevelScreens holds.
        var over = GameObject.FindObjectOfType<LevelScreens>().gameOverPanel.GetComponent<GameOver>();
        return (pause, over, player);
    }

    /// <summary>
    /// The draws sit on both sides of the limit: 50 and 100 bring the interstitial, 49 and 1 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    [InlineData(100, true)]
    [InlineData(1, false)]
    public void Pause_shows_an_interstitial_from_a_draw_of_fifty_and_always_asks_for_the_banner(int draw, bool interstitial)
    {
        using var w = new ScreensWorld();
        var (pause, _, player) = Level(w);
        // Nothing is showing but an interstitial is loaded, so whatever shows after the pause was
        // brought by the pause, and nothing showing means the draw decided against it.
        Assert.Null(w.ads.showing);
        Assert.NotNull(AdsManager.instance.interstitialAd);
        // Fixed only after Level has returned, so the level's start-up still uses the ordinary
        // random source.
        w.rt.random = new FixedDraws(draw);

        pause.PauseButton();
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(player.canMove);
        Assert.Equal(1f / 3f, MusicManager.instance.musicPlayer.volume, 6);
        Assert.Equal(interstitial, w.ads.showing != null);
        // The banner exists as soon as the game is paused but is only expected to be visible a
        // second later, which also shows that it loads while the time scale is 0.
        Assert.NotNull(AdsManager.instance.squareBannerView);
        w.RunSeconds(1f);
        Assert.True(AdsManager.instance.squareBannerView.visible);
    }

    [Fact]
    public void The_pause_panels_square_banner_steps_aside_while_the_options_are_open()
    {
        using var w = new ScreensWorld();
        var (pause, _, _) = Level(w);
        // A draw of 1 keeps the interstitial away, leaving the banner as the only advert in play.
        w.rt.random = new FixedDraws(1);
        pause.PauseButton();
        w.RunSeconds(1f);
        var banner = AdsManager.instance.squareBannerView;
        Assert.True(banner.visible);
        // Looks through every object, because the options screen is not open yet and a search by
        // type could miss it.
        var options = w.rt.allObjects.Select(o => o.GetComponent<OptionsScreen>()).First(o => o != null);
        options.Open();
        w.Run(1);
        Assert.False(banner.visible);
        options.Close();
        w.Run(1);
        Assert.True(banner.visible);
    }

    /// <summary>
    /// Pausing takes the volume to a third; in a boss fight Resume leaves the level music at half
    /// of that, 1/3 / 2 = 1/6, and otherwise it returns to 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f / 6f)]
    [InlineData(false, 1f)]
    public void Resume_halves_the_paused_level_music_in_a_boss_fight(bool boss, float volume)
    {
        using var w = new ScreensWorld();
        var (pause, _, player) = Level(w);
        w.rt.random = new FixedDraws(1);
        pause.PauseButton();
        // Set between pausing and resuming, so the flag has to be read by Resume itself.
        w.state.bossDetected = boss;
        pause.Resume();
        Assert.Equal(volume, w.level.levelMusic.volume, 5);
        // The shared music player is back at full volume in both cases; only the level's own music
        // depends on the boss.
        Assert.Equal(1f, MusicManager.instance.musicPlayer.volume);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(player.canMove);
        Assert.Null(AdsManager.instance.squareBannerView);
    }

    public static TheoryData<string, bool> Leaving => new()
    {
        { "GameOver.Restart", true },
        { "GameOver.QuitToMainMenu", true },
        { "GameOver.LevelSelect", false },
        { "Pause.LevelSelect", false },
        { "Pause.QuitToMainMenu", false },
    };

    /// <summary>
    /// The 40 coins are set directly and stand for earlier levels, while the 7 go through Addcoins
    /// and count for this one. Taking them back gives 40, keeping them gives 47, and the saved
    /// preference must agree with the state either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leaving))]
    public void Only_restart_and_quit_from_game_over_take_back_the_level_coins(string way, bool takenBack)
    {
        using var w = new ScreensWorld();
        var (pause, over, _) = Level(w);
        w.state.coinCount = 40;
        w.level.Addcoins(7);
        w.rt.random = new FixedDraws(1);
        if (way.StartsWith("Pause."))
            pause.PauseButton(); // the pause panel's buttons are there only once paused
        switch (way)
        {
            case "GameOver.Restart": over.Restart(); break;
            case "GameOver.QuitToMainMenu": over.QuitToMainMenu(); break;
            case "GameOver.LevelSelect": over.LevelSelect(); break;
            case "Pause.LevelSelect": pause.LevelSelect(); break;
            case "Pause.QuitToMainMenu": pause.QuitToMainMenu(); break;
        }
        int expected = takenBack ? 40 : 47;
        Assert.Equal(expected, w.state.coinCount);
        Assert.Equal(expected, PlayerPrefs.GetInt("CoinCount"));
    }

    /// <summary>
    /// The missing checkpoint is the first reason given: in the second row gems and advert are
    /// lacking too, yet both buttons name the flag. A null reason goes with a button that can be
    /// pressed.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool, string, string> Continues => new()
    {
        // checkpoint, gems, revive advert ready → gem button, advert button, and why each is greyed
        { false, 5, true, false, false, GameOver.NoFlagYet, GameOver.NoFlagYet },
        { false, 0, false, false, false, GameOver.NoFlagYet, GameOver.NoFlagYet },
        { true, 0, true, false, true, GameOver.NoGems, null },
        { true, 2, false, true, false, null, GameOver.NoAdvert },
        { true, 2, true, true, true, null, null },
    };

    [Theory]
    [MemberData(nameof(Continues))]
    public void Continue_buttons_need_a_checkpoint_and_a_greyed_one_says_why(bool checkpoint, int gems, bool advert,
        bool gemButton, bool advertButton, string gemWhyNot, string advertWhyNot)
    {
        // The fill setting decides whether a revive advert can load at all during Level's wait.
        using var w = new ScreensWorld(advert ? AdFill.fill : AdFill.nofill);
        var (_, over, _) = Level(w);
        w.state.gemsCount = gems;
        if (checkpoint)
            w.state.lastCheckPoint = new Vector3(12f, 1f, 0f);
        w.level.HurtPlayer(10);
        w.RunSeconds(1.2f); // the death, then the panel a second later
        Assert.True(over.gameObject.activeSelf);
        Assert.Equal(gemButton, over.checkPointButton.interactable);
        Assert.Equal(advertButton, over.rewardCheckPoint.interactable);
        // A greyed button carries its reason on a second line of its label. With one line the
        // result is null, matching the table, and more than two lines would throw.
        string Why(Button b) => b.GetComponentInChildren<Text>().text.Split('\n').Skip(1).SingleOrDefault();
        Assert.Equal((gemWhyNot, advertWhyNot), (Why(over.checkPointButton), Why(over.rewardCheckPoint)));
    }

    [Fact]
    public void The_panel_asks_for_a_revive_advert_when_it_has_none_and_offers_it_once_it_comes()
    {
        using var w = new ScreensWorld();
        var (_, over, _) = Level(w);
        var ads = Hopwood.Services.AdsManager.instance;
        ads.reviveAd?.Destroy(); // spent earlier in the run
        w.state.lastCheckPoint = new Vector3(12f, 1f, 0f);
        w.level.HurtPlayer(10);
        // Just long enough for the panel to open a second after the death, and too short for the
        // advert it has asked for to arrive; the next second brings it.
        w.RunSeconds(1.05f);
        Assert.True(over.gameObject.activeSelf);
        Assert.False(over.rewardCheckPoint.interactable);
        w.RunSeconds(1f);
        Assert.True(over.rewardCheckPoint.interactable);
        Assert.Equal("WATCH AN AD: CONTINUE", over.rewardCheckPoint.GetComponentInChildren<Text>().text);
    }

    [Fact]
    public void Gem_continue_spends_a_gem_and_puts_the_player_at_the_checkpoint()
    {
        using var w = new ScreensWorld();
        var (_, over, player) = Level(w);
        w.state.gemsCount = 2;
        var flag = new Vector3(6f, 1f, 0f);
        w.state.lastCheckPoint = flag;
        w.level.HurtPlayer(10);
        w.RunSeconds(1.2f);
        // Checked before continuing, so that the null at the end proves the banner was removed and
        // not merely never made.
        Assert.NotNull(AdsManager.instance.squareBannerView);
        over.LastCheckPoint();
        Assert.Equal(1, w.state.gemsCount);
        Assert.Equal("1", w.level.gemText.text);
        Assert.True(player.gameObject.activeSelf);
        Assert.Equal(flag, player.transform.position);
        Assert.False(over.gameObject.activeSelf);
        Assert.Null(AdsManager.instance.squareBannerView);
    }

    [Fact]
    public void Pause_panel_buttons_work_with_keys_while_the_game_is_paused()
    {
        using var w = new ScreensWorld();
        var (pause, _, _) = Level(w);
        w.rt.random = new FixedDraws(1);
        w.Tap(KeyCode.Escape);
        Assert.True(pause.isPaused);
        // Two frames pass between the key presses, with the time scale at 0, before the second
        // press closes the panel.
        w.Run(2);
        w.Tap(KeyCode.Escape);
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Quit_from_pause_loads_the_lower_case_menu_name_and_resets_the_run_for_the_menu()
    {
        using var w = new ScreensWorld();
        // The pause screen asks for the menu in lower case; without the alias that name would not
        // lead to the scene registered as MainMenu.
        w.rt.scenes.AddAlias("mainMenu", "MainMenu");
        var (pause, _, _) = Level(w);
        w.state.appleCount = 3;
        w.state.lastCheckPoint = new Vector3(9f, 1f, 0f);
        w.rt.random = new FixedDraws(1);
        pause.PauseButton();
        pause.QuitToMainMenu();
        // No frame has run since the button, so the reset, the menu music and the save must all
        // happen within the call; only the scene change waits for the frames below.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, w.state.appleCount);
        Assert.False(w.state.checkPointReached);
        Assert.Same(MusicManager.instance.mainMenuMusic, MusicManager.instance.musicPlayer.clip);
        Assert.True(File.Exists(SaveLoad.savePath));
        w.Run(30);
        Assert.Equal("MainMenu", w.scene);
    }

    [Fact]
    public void The_pause_button_and_the_frame_time_read_out_cover_none_of_the_HUD_labels()
    {
        using var w = new ScreensWorld();
        var (_, _, _) = Level(w);
        var pause = GameObject.Find("PauseButton").GetComponent<RectTransform>().screenRect;
        var fps = FPSDisplay.instance.fpsText.rectTransform.screenRect;
        foreach (var label in new[] { w.level.liveText, w.level.levelText, w.level.coinText, w.level.gemText, w.level.appleText })
        {
            // Rectangles are compared in screen space, since the labels, the button and the
            // read-out need not share a parent.
            var r = label.rectTransform.screenRect;
            Assert.False(pause.Overlaps(r), $"pause button over {label.name}");
            Assert.False(fps.Overlaps(r), $"frame-time read-out over {label.name}");
            Assert.True(label.outline, $"{label.name} has no outline to stand out from the clouds");
        }
    }
}
