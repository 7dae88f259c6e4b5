/*
 * Drives the game's registered scenes from the splash screen with key taps and simulated time, and
 * checks scene, focus, panels and adverts along the way. Each test gets its world from Game, which
 * loads the first scene at once; the test then has to run the clock for scenes to move on and
 * adverts to appear. Time adds up across the calls, so a changed wait shifts what the later steps
 * find on screen. The advert fill chosen at the start decides whether an advert can cover the
 * menu.
 */
using System.Text.Json;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

/// <summary>The game's own scenes, played from its first scene as a player would.</summary>
public class GameFlowTests
{
    /// <summary>
    /// Scenes must be registered before the first one can be loaded by name. The caller owns the
    /// returned world and disposes of it.
    /// </summary>
    static ScreensWorld Game(Hopwood.Engine.AdFill fill)
    {
        var w = new ScreensWorld(fill);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(Boot.firstScene);
        return w;
    }

    [Fact]
    public void From_the_splash_to_the_menu_then_enter_starts_a_new_game_in_the_tutorial()
    {
        using var w = Game(Hopwood.Engine.AdFill.nofill);
        Assert.Equal("Splash", w.scene);
        w.RunSeconds(1f);
        Assert.NotNull(w.ads.consentShowing); // a first run asks for consent first
        w.Tap(KeyCode.Return);
        Assert.Null(w.ads.consentShowing);
        w.RunSeconds(2f);
        Assert.Equal("MainMenu", w.scene);
        w.RunSeconds(0.5f);
        Assert.Equal("NewGame", w.rt.ui.focused?.gameObject.name);
        w.Tap(KeyCode.Return);
        w.RunSeconds(1f);
        Assert.Equal("Tutorial", w.scene);
        w.RunSeconds(0.5f);
        // The log holds one JSON object per line. Comparing the whole list means that an extra
        // event from the splash or the menu fails the test too.
        var names = File.ReadAllLines(Hopwood.Engine.AnalyticsService.path)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "Level_StartTutorial" }, names);
    }

    [Fact]
    public void The_privacy_question_is_never_under_an_advert()
    {
        using var w = Game(Hopwood.Engine.AdFill.fill);
        w.RunSeconds(1f);
        Assert.NotNull(w.ads.consentShowing);
        w.RunSeconds(3f); // unanswered: the splash moves on to the menu, whose advert is due
        Assert.Equal("MainMenu", w.scene);
        Assert.NotNull(w.ads.consentShowing);
        Assert.Null(w.ads.showing);
        w.Tap(KeyCode.Return); // the question's focused answer, not the menu's
        Assert.Null(w.ads.consentShowing);
        Assert.Equal("MainMenu", w.scene);
    }

    [Fact]
    public void With_adverts_the_menu_advert_is_closed_with_escape_and_the_menu_carries_on()
    {
        using var w = Game(Hopwood.Engine.AdFill.fill);
        w.RunSeconds(1f);
        w.Tap(KeyCode.Return); // consent
        w.RunSeconds(2.2f);
        Assert.Equal("MainMenu", w.scene);
        Assert.NotNull(w.ads.showing); // 0.25 s after the menu opens
        w.Tap(KeyCode.Return);           // Enter reaches the advert, not the menu behind it
        Assert.Equal("MainMenu", w.scene);
        w.RunSeconds(1.6f);
        w.Tap(KeyCode.Escape);
        Assert.Null(w.ads.showing);
        w.Run(2);
        Assert.Equal("NewGame", w.rt.ui.focused?.gameObject.name);
        // Pressing whatever holds the focus, rather than looking NewGame up, shows that closing
        // the advert gave the focus back to a working button.
        w.rt.ui.focused.Press();
        w.RunSeconds(1f);
        Assert.Equal("Tutorial", w.scene);
    }

    [Fact]
    public void Menu_panels_open_in_front_and_give_the_menu_back()
    {
        using var w = Game(Hopwood.Engine.AdFill.nofill);
        // Consent is stored before the clock runs, so the privacy question does not take the focus
        // and the Escape meant for the shop.
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        w.RunSeconds(3.5f);
        var menu = GameObject.FindObjectOfType<MainMenu>();
        menu.SkinsShopClick();
        w.Run(2);
        Assert.True(menu.ShopPanel.activeSelf);
        Assert.Equal("Close", w.rt.ui.focused?.gameObject.name);
        Assert.False(GameObject.Find("NewGame").GetComponent<Button>().interactable);
        w.Tap(KeyCode.Escape);
        Assert.False(menu.ShopPanel.activeSelf);
        Assert.True(GameObject.Find("NewGame").GetComponent<Button>().interactable);

        menu.WheelSpinPanel();
        Assert.True(menu.SpinWheelPanel.activeSelf);
        menu.CloseWheelSpinPanel();
        Assert.False(menu.SpinWheelPanel.activeSelf);
    }

    [Fact]
    public void Level_page_of_the_first_act_lists_its_levels()
    {
        using var w = Game(Hopwood.Engine.AdFill.nofill);
        w.rt.scenes.LoadImmediately("Act1");
        w.Run(2);
        var page = GameObject.FindObjectOfType<LoadLevel>();
        Assert.Equal(new[] { "Level1", "Level2", "Level3" }, page.levelButtons.Select(b => b.gameObject.name));
        // In a level button, child 1 carries the number and child 0 is the lock.
        Assert.Equal("1", page.levelButtons[0].transform.GetChild(1).GetComponent<Text>().text);
        Assert.True(page.levelButtons[1].transform.GetChild(0).gameObject.activeSelf); // Level2 is locked
        Assert.Equal("Level1", w.rt.ui.focused?.gameObject.name);
    }
}
