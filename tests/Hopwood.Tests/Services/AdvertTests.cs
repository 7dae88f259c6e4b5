/*
 * Plays the advert manager against the house advert service in simulated frames: consent, the
 * interstitial, banner and rewarded slots, showing, closing and rewards. A test makes a
 * ScreensWorld, has Ads or a level bring up an AdsManager, then moves the clock with RunSeconds
 * and checks slots, log lines and Time.timeScale. Requests are counted through the log, one
 * "Loading" line for each. Making or disposing a ScreensWorld clears the run-wide static
 * instances, so where two worlds overlap only the newer one may be used.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Services;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Services;

public class AdvertTests
{
    /// <summary>
    /// Compared whole with the logged lines, so the spelling must match the log letter for letter.
    /// </summary>
    const string LoadLine = "Loading Intersitital Ad";

    /// <summary>
    /// Opens an empty Menu scene and starts the manager in it. With consentGiven false the stored
    /// answer is left as it is, which in a reused data directory is the one from the earlier run.
    /// </summary>
    static AdsManager Ads(ScreensWorld w, bool consentGiven = true)
    {
        // Stored before the manager exists, so that start-up finds the answer and no consent form
        // gets in the way of the adverts.
        if (consentGiven)
            PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        w.Scenes("Menu");
        w.rt.scenes.LoadImmediately("Menu");
        var ads = GameObject.Instantiate(Prefabs.Get("AdsManager")).GetComponent<AdsManager>();
        w.Run(1);
        return ads;
    }

    /// <summary>
    /// Each row gives the fill mode, whether the slots end up filled, and the exact interstitial
    /// line expected in the log.
    /// </summary>
    public static TheoryData<AdFill, bool, string> StartUp => new()
    {
        { AdFill.fill, true, "Interstitial Ad loaded with response house advert #0 for unit house-interstitial" },
        // No advert and no error object: the line ends with the bare prefix.
        { AdFill.nofill, false, "Interstitial ad failed to load an ad " },
        { AdFill.error, false, "Interstitial ad failed to load an ad Code 0: Internal error: the house advert server did not answer" },
    };

    /// <summary>
    /// The waits add up to 1 s, 2.2 s, 3.7 s and 8.7 s, each mark lying past one more stage of the
    /// staggered loading.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartUp))]
    public void Start_up_fills_every_slot_or_leaves_it_empty(AdFill fill, bool loaded, string interstitialLine)
    {
        using var w = new ScreensWorld(fill);
        var ads = Ads(w);
        w.RunSeconds(1f);
        Assert.Equal(loaded, ads.interstitialAd != null);
        Assert.True(w.Logged(interstitialLine), interstitialLine);
        // The same line must be among the errors exactly when the load failed; a successful load
        // must not be reported there.
        Assert.Equal(!loaded, w.rt.log.errors.Contains(interstitialLine));
        Assert.Null(ads.squareBannerView);

        w.RunSeconds(1.2f); // 2 s: the square banner exists, hidden, with nothing in it
        Assert.NotNull(ads.squareBannerView);
        Assert.False(ads.squareBannerView.visible);

        w.RunSeconds(1.5f); // 3.5 s: both rewarded slots have answered
        Assert.Equal(loaded, ads.reviveAd != null);
        Assert.Equal(loaded, ads.freeCoinsReward != null);
        Assert.Equal(loaded, ads.RespawnAdAvailable());
        Assert.Equal(loaded, ads.FreeCoinRewardAvailable());
        Assert.True(w.Logged("Loading Revive Ad"));
        Assert.True(w.Logged("Loading free coins rewarded ad"));

        // A failed rewarded load is never retried; a failed interstitial only by the next show.
        w.RunSeconds(5f);
        Assert.Equal(1, w.CountLines("Loading Revive Ad"));
        Assert.Equal(1, w.CountLines("Loading free coins rewarded ad"));
        Assert.Equal(1, w.CountLines(LoadLine));
        ads.ShowInterAd();
        // ShowInterAd asks for a new advert only when the slot is empty: a filled slot leaves the
        // count at 1 and puts the advert up, an empty one raises it to 2 and shows nothing.
        Assert.Equal(loaded ? 1 : 2, w.CountLines(LoadLine));
        Assert.Equal(loaded, w.ads.showing != null);
    }

    [Fact]
    public void Showing_before_the_first_load_answers_asks_again_and_shows_nothing()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(0.15f); // the first request is out
        ads.ShowInterAd();
        // One request from start-up and one from the show call, which does not wait for the first
        // answer.
        Assert.Equal(2, w.CountLines(LoadLine));
        Assert.Null(w.ads.showing);
        w.RunSeconds(1f);
        Assert.NotNull(ads.interstitialAd);
    }

    /// <summary>
    /// No frame runs between the two calls, so no replacement can arrive and the second call meets
    /// an advert already used.
    /// </summary>
    [Fact]
    public void A_second_show_right_after_the_first_finds_nothing_to_show()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(1f);
        ads.ShowInterAd();
        ads.ShowInterAd();
        Assert.Equal(1, w.CountLines("Ad Should Display"));
        Assert.NotNull(w.ads.showing);
    }

    /// <summary>
    /// The wait before the replacement request does not pass while Time.timeScale is 0. Closing the
    /// advert restores the pause's 0, not 1, so the request has to hold until the test sets the
    /// scale back.
    /// </summary>
    [Fact]
    public void Advert_shown_while_paused_is_replaced_only_after_the_game_resumes()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(1f);
        var first = ads.interstitialAd;
        Time.timeScale = 0f; // the pause panel is up
        ads.ShowInterAd();
        // The advert's own closing delay does run on at time scale 0, otherwise CloseShowing would
        // still refuse after these 2 s.
        w.RunSeconds(2f);
        Assert.True(w.ads.CloseShowing());
        w.Run(1);
        Assert.Equal(0f, Time.timeScale); // the pause's own time scale comes back
        w.RunSeconds(2f);
        Assert.Equal(1, w.CountLines(LoadLine));
        Assert.Same(first, ads.interstitialAd);
        // The slot still holds the spent advert, so a slot that is not null does not prove there
        // is something to show; CanShowAd tells them apart.
        Assert.False(ads.interstitialAd.CanShowAd());

        Time.timeScale = 1f;
        w.RunSeconds(0.2f);
        Assert.Equal(2, w.CountLines(LoadLine));
        w.RunSeconds(1f);
        Assert.NotSame(first, ads.interstitialAd);
        Assert.True(ads.interstitialAd.CanShowAd());
    }

    [Fact]
    public void Full_screen_advert_holds_the_game_and_closes_only_after_its_delay()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(1f);
        ads.ShowInterAd();
        w.Run(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(w.ads.CloseShowing()); // too early
        // Together with the frame before it this passes the closing delay, after which Escape
        // closes the advert just as CloseShowing would.
        w.RunSeconds(1.6f);
        w.Tap(KeyCode.Escape);
        Assert.Null(w.ads.showing);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Square_banner_is_made_when_needed_shows_once_loaded_and_goes_when_deleted()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(2.1f);
        var hidden = ads.squareBannerView;
        Assert.Equal((AdPosition.BottomRight, 300, 250), (hidden.position, hidden.size.width, hidden.size.height));
        // The hidden banner made at start-up is reused: the call fills the existing view, which
        // turns visible once its content has loaded.
        ads.LoadSquareBanner();
        Assert.Same(hidden, ads.squareBannerView);
        w.RunSeconds(0.6f);
        Assert.True(hidden.visible);
        ads.DeleteSquareBanner();
        Assert.Null(ads.squareBannerView);
        Assert.True(hidden.destroyed);
        // Deleting must also take the view off the service's list, not just empty the manager's
        // field.
        Assert.Empty(w.ads.banners);
        ads.LoadSquareBanner();
        Assert.NotSame(hidden, ads.squareBannerView);
        w.RunSeconds(0.6f);
        Assert.True(ads.squareBannerView.visible);
    }

    /// <summary>
    /// Two levels are needed: the manager has already paid a reward in Level1 when Level2 replaces
    /// the player and level manager, and the second reward must reach the new ones.
    /// </summary>
    [Fact]
    public void Revive_reward_in_a_new_level_revives_that_level_and_asks_for_the_next_advert()
    {
        using var w = new ScreensWorld();
        // Stored by hand because the AdsManager here comes up with the level and not through Ads.
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Level1");
        w.RunSeconds(4f);
        var ads = AdsManager.instance;
        Close(w);
        // A first reward caches the first level's manager.
        Die(w, new Vector3(5f, 1f, 0f));
        ads.ShowReviveAd();
        WatchToTheEnd(w);
        Assert.Equal(1, w.CountLines("Earned Respawn Reward"));
        w.RunSeconds(1.2f);
        // One request from start-up and one for the replacement, sent within 1.2 s of the first
        // reward's advert closing.
        Assert.Equal(2, w.CountLines("Loading Revive Ad"));
        w.RunSeconds(1f);
        Assert.True(ads.RespawnAdAvailable());

        var next = w.Level("Level2");
        w.RunSeconds(1f);
        Close(w);
        var flag = new Vector3(7f, 1f, 0f);
        Die(w, flag);
        // The dead player is inactive until the reward; afterwards it must be active, at the
        // checkpoint set by Die, with Level2 still open.
        Assert.False(next.gameObject.activeSelf);
        ads.ShowReviveAd();
        WatchToTheEnd(w);
        Assert.Equal(2, w.CountLines("Earned Respawn Reward"));
        Assert.True(next.gameObject.activeSelf);
        Assert.Equal(flag, next.transform.position);
        Assert.Equal("Level2", w.scene);
    }

    [Fact]
    public void Revive_advert_closed_before_the_reward_pays_nothing_and_the_next_one_is_asked_for()
    {
        // Closed early, the advert was spent but never replaced: the revive stayed greyed for the rest of the run.
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(4f);
        var first = ads.reviveAd;
        ads.ShowReviveAd();
        // Late enough for the advert to be closed, too early for the reward, for which
        // WatchToTheEnd allows 3.2 s.
        w.RunSeconds(1.1f);
        Assert.True(w.ads.CloseShowing());
        w.RunSeconds(5f);
        Assert.False(w.Logged("Earned Respawn Reward"));
        Assert.Equal(2, w.CountLines("Loading Revive Ad"));
        Assert.NotSame(first, ads.reviveAd);
        Assert.True(ads.RespawnAdAvailable());
    }

    [Fact]
    public void Free_coins_reward_only_logs()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(4f);
        // A new world starts with no game state, so one is made here before its coins are read.
        w.GameState();
        int coins = GameMangaer.instance.coinCount;
        ads.ShowFreeCoinRewardedAd();
        WatchToTheEnd(w);
        Assert.True(w.Logged("Earned Free Coins"));
        Assert.Equal(coins, GameMangaer.instance.coinCount);
        Assert.False(ads.FreeCoinRewardAvailable());
    }

    /// <summary>
    /// The copy must be destroyed without touching the first manager's slots; a single load line
    /// shows that it sent no interstitial request of its own either.
    /// </summary>
    [Fact]
    public void A_later_copy_gives_way_and_the_first_keeps_its_slots()
    {
        using var w = new ScreensWorld();
        var ads = Ads(w);
        w.RunSeconds(1f);
        var held = ads.interstitialAd;
        var copy = GameObject.Instantiate(Prefabs.Get("AdsManager")).GetComponent<AdsManager>();
        w.RunSeconds(4f);
        Assert.False(copy.IsAlive());
        Assert.Same(ads, AdsManager.instance);
        Assert.Same(held, ads.interstitialAd);
        Assert.Equal(1, w.CountLines(LoadLine));
    }

    [Fact]
    public void Consent_is_asked_once_and_remembered_between_runs()
    {
        using var w = new ScreensWorld();
        {
            Ads(w, consentGiven: false);
            w.RunSeconds(1f);
            Assert.NotNull(w.ads.consentShowing);
            Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
            w.Tap(KeyCode.Return); // the form has the focus: agree
            Assert.Null(w.ads.consentShowing);
            w.RunSeconds(1f);
            Assert.Null(w.ads.consentShowing); // the fresh form is loaded, not shown
            Assert.Equal(1, PlayerPrefs.GetInt(AdvertService.ConsentKey));
            Assert.True(AdvertService.storedConsent);
        }
        // The outer world is still undisposed, so its directory and the stored answer exist for
        // this second run. A world given a directory does not delete it; the outer one does so at
        // the end.
        using (var again = new ScreensWorld(directory: w.directory))
        {
            Ads(again, consentGiven: false);
            again.RunSeconds(1f);
            Assert.Null(again.ads.consentShowing);
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
            // Stored consent has three states: true after agreeing, false, and null when there is
            // no answer, which is what a reset must bring back.
            AdsManager.instance.ResetConsent();
            Assert.Null(AdvertService.storedConsent);
        }
    }

    /// <summary>
    /// Only the request can be checked here, because in error mode the interstitial load fails as
    /// well.
    /// </summary>
    [Fact]
    public void Consent_error_is_logged_and_adverts_still_come()
    {
        using var w = new ScreensWorld(AdFill.error);
        var ads = Ads(w, consentGiven: false);
        w.RunSeconds(1f);
        Assert.Contains(w.rt.log.errors, l => l.Contains("consent server did not answer"));
        Assert.Null(w.ads.consentShowing);
        Assert.True(w.Logged(LoadLine));
    }

    [Fact]
    public void Work_handed_over_from_another_thread_runs_on_the_game_thread()
    {
        using var w = new ScreensWorld();
        Ads(w);
        int gameThread = Environment.CurrentManagedThreadId, ranOn = -1;
        var t = new Thread(() => w.ads.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure Post has already been called, so the -1 below shows that the action was
        // queued and not run on the calling thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        w.Run(1);
        Assert.Equal(gameThread, ranOn);
    }

    /// <summary>
    /// Sets the checkpoint before the blow, as that is where a revive puts the player, then waits
    /// for the game-over panel.
    /// </summary>
    static void Die(ScreensWorld w, Vector3 checkpoint)
    {
        w.state.lastCheckPoint = checkpoint;
        w.level.HurtPlayer(10);
        w.RunSeconds(1.2f);
        Close(w); // the game-over panel may bring an interstitial first
    }

    /// <summary>
    /// Does nothing when no advert is up, so callers need not know whether one came. The 3.2 s
    /// outlast the closing delay.
    /// </summary>
    static void Close(ScreensWorld w)
    {
        if (w.ads.showing == null) return;
        w.RunSeconds(3.2f);
        w.ads.CloseShowing();
        w.Run(1);
    }

    /// <summary>
    /// The reward is paid by watching, before the advert closes. Callers look at its effects only
    /// after the frame that follows closing.
    /// </summary>
    static void WatchToTheEnd(ScreensWorld w)
    {
        Assert.NotNull(w.ads.showing);
        w.RunSeconds(3.2f);
        Assert.True(w.ads.rewardPaid);
        Assert.True(w.ads.CloseShowing());
        w.Run(1);
    }
}
