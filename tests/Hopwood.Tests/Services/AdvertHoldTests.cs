/*
 * Checks that a full-screen advert keeps input away from the level behind it, and that advert
 * texts fit their boxes. The hold tests begin with Menu, which goes through the boot scenes with
 * consent stored, closes the menu's advert and waits for the next one to load. Opening a level
 * then brings that advert up; the tests send input, wait for canClose, close it and look at the
 * level. The layout test skips the boot and requests its banners and interstitials directly.
 */
using Hopwood.Core;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Services;

/// <summary>A full-screen advert is another screen in front of the game: the level behind it stands still and hears
/// nothing the player does until it is closed.</summary>
public class AdvertHoldTests
{
    // The menu with its advert answered, as a player reaches it on a second run.
    static ScreensWorld Menu()
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.fill);
        // Has to be stored before the first scene runs, or the consent form would come up during
        // the boot.
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(Boot.firstScene);
        w.RunSeconds(3.5f);
        Assert.Equal("MainMenu", w.scene);
        // Time for the menu's advert to appear and to outlast its closing delay; Escape would be
        // refused before that.
        w.RunSeconds(2f);
        w.Tap(KeyCode.Escape); // the menu's own advert
        Assert.Null(w.ads.showing);
        w.RunSeconds(1f); // the next advert loads
        return w;
    }

    [Fact]
    public void Keys_held_under_the_level_start_advert_neither_move_the_character_nor_push_it_afterwards()
    {
        using var w = Menu();
        w.rt.scenes.LoadImmediately("Level1");
        // The keys go down before the level's first frame, so they are already held when the
        // advert appears.
        w.rt.input.SetKey(KeyCode.RightArrow, true);
        w.rt.input.SetKey(KeyCode.X, true);
        w.Run(2);
        Assert.NotNull(w.ads.showing);
        var player = GameObject.FindWithTag("Player");
        float x0 = player.transform.position.X;
        int coins = w.state.coinCount;
        while (!w.ads.canClose) w.Run(1);
        // Exact equality is meant: with the level standing still, not even a small drift is
        // allowed.
        Assert.Equal(x0, player.transform.position.X);
        Assert.Equal(coins, w.state.coinCount);

        // Released while the advert is still up, so movement after it closes could come only from
        // input kept from before.
        w.rt.input.SetKey(KeyCode.RightArrow, false);
        w.rt.input.SetKey(KeyCode.X, false);
        w.Tap(KeyCode.Escape);
        Assert.Null(w.ads.showing);
        // Nothing was stored up while the level waited: it goes on from rest.
        w.Run(3);
        Assert.True(MathF.Abs(player.GetComponent<Rigidbody2D>().velocity.X) < 0.5f);
        Assert.True(MathF.Abs(player.transform.position.X - x0) < 0.05f);
    }

    [Fact]
    public void The_click_that_closes_the_advert_is_not_the_first_tap_on_the_tutorial_hint()
    {
        using var w = Menu();
        // Confirms the starting state; without it the same check at the end would not show that
        // the click left the flag alone.
        Assert.True(w.state.firstTime);
        w.rt.scenes.LoadImmediately("Tutorial");
        w.Run(2);
        Assert.NotNull(w.ads.showing);
        while (!w.ads.canClose) w.Run(1);
        var close = GameObject.Find("Close").GetComponent<RectTransform>().screenRect.center;
        w.rt.input.SetPointer(close);
        w.rt.input.SetPointerDown(true);
        // Press and release fall in separate frames, so the button sees a whole click.
        w.Run(1);
        w.rt.input.SetPointerDown(false);
        w.Run(2);
        Assert.Null(w.ads.showing);
        Assert.True(w.state.firstTime);
        Assert.NotNull(GameObject.FindObjectOfType<Hopwood.Tutorial.LevelInfoTutorial>());
    }
}

public class AdvertLayoutTests
{
    // Every letter inside its own label's rectangle, and every label inside the advert's frame.
    static void AssertInside(GameObject frame)
    {
        var outer = frame.GetComponent<RectTransform>().screenRect;
        foreach (var label in frame.GetComponentsInChildren<Text>())
        {
            // Hidden and empty labels draw nothing and so cannot overflow.
            if (!label.gameObject.activeInHierarchy || string.IsNullOrEmpty(label.text)) continue;
            var box = label.rectTransform.screenRect;
            foreach (var g in label.Layout())
            {
                var r = g.glyph.rect;
                // Glyphs without width, such as blanks, leave no mark and may lie past the edge.
                if (r.width <= 0) continue;
                float x1 = g.position.X + r.width * g.scale, y1 = g.position.Y + r.height * g.scale;
                // Half a unit of overhang is allowed at the label's own box, but none at the
                // advert's frame.
                Assert.True(g.position.X >= box.x - 0.5f && x1 <= box.xMax + 0.5f && g.position.Y >= box.y - 0.5f && y1 <= box.yMax + 0.5f,
                    $"\"{label.text}\" runs out of its box {box}");
                Assert.True(g.position.X >= outer.x && x1 <= outer.xMax && g.position.Y >= outer.y && y1 <= outer.yMax,
                    $"\"{label.text}\" runs out of the advert's frame {outer}");
            }
        }
    }

    [Fact]
    public void Every_house_advert_keeps_its_texts_inside_its_frame()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.fill);
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        w.Scenes("Menu");
        w.rt.scenes.LoadImmediately("Menu");
        w.Run(1);
        // Which house advert answers a request is left to the service, so each round makes new
        // requests instead of choosing one.
        for (int creative = 0; creative < 4; creative++)
        {
            var banner = new BannerView("unit", AdSize.MediumRectangle, AdPosition.BottomRight);
            banner.LoadAd(new AdRequest());
            w.RunSeconds(1f);
            var drawn = GameObject.Find("Banner");
            Assert.NotNull(drawn);
            AssertInside(drawn);
            banner.Destroy();
            // The frames let the destroyed banner go, so that the next round's Find cannot return
            // the old one.
            w.Run(2);

            InterstitialAd ad = null;
            InterstitialAd.Load("unit", new AdRequest(), (a, _) => ad = a);
            w.RunSeconds(1f);
            ad.Show();
            w.Run(2);
            AssertInside(GameObject.Find("Card"));
            // CloseShowing refuses until the delay has passed, and an advert left open would still
            // be in front in the next round.
            w.RunSeconds(1.6f);
            w.ads.CloseShowing();
            w.Run(2);
        }
    }
}
