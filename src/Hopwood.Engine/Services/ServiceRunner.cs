using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>
/// Runs the platform services on the game thread, once a frame before the game's own frame calls: the advertising
/// service's answers and the push-messaging deliveries. It also draws what those services put on screen — house
/// adverts, banners and the consent form — on canvases above the game's own. A full-screen advert holds the game
/// still (time scale 0) as a phone does while another screen is in front, and hands the time scale back, as the game
/// last set it, when it closes.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ServiceRunner : Component
{
    const int BannerOrder = 900, FullScreenOrder = 1000, ConsentOrder = 1100;
    // A medium rectangle is 300×250 device units; on the 640×360 screen half of that keeps the game visible.
    const float BannerScale = 0.5f;
    const float BannerMargin = 4f;

    // In the order of the pictures the game hands over (frog, knight, cat, fox).
    static readonly string[] titles = { "FREDDIE'S BIG JUMP", "SIR PIP'S CASTLE", "WHISKERS' SKY GARDEN", "HOPWOOD: NIGHT FOREST" };
    static readonly string[] taglines =
    {
        "The frog everyone is talking about. Jump higher than ever - free to play!",
        "Storm the castle, save the village. Free on the store.",
        "Float on the wind and grow the tallest garden in the clouds.",
        "New forests, new bosses, new secrets. Coming soon from the makers of Hopwood.",
    };
    static readonly string[] rewardIn = { "REWARD IN 0", "REWARD IN 1", "REWARD IN 2", "REWARD IN 3", "REWARD IN 4", "REWARD IN 5", "REWARD IN 6", "REWARD IN 7", "REWARD IN 8", "REWARD IN 9" };
    static readonly string[] closeIn = { "", "CLOSE IN 1", "CLOSE IN 2", "CLOSE IN 3", "CLOSE IN 4", "CLOSE IN 5" };

    /// <summary>Pictures for the house adverts (the game hands over its own art); may stay empty.</summary>
    public static Sprite[] houseArt = Array.Empty<Sprite>();

    private AdvertService ads;
    private PushMessaging messaging;

    // full-screen advert
    private Canvas fullCanvas;
    private Text fullTitle, fullTagline, fullStatus;
    private Image fullArt;
    private Button fullClose;
    private Text fullCloseLabel;
    private FullScreenAd drawnAd;
    private int drawnStatus = -1;

    // consent form
    private Canvas consentCanvas;
    private Button consentAgree;

    // banners
    private Canvas bannerCanvas;
    private readonly List<(BannerView view, GameObject drawn, int creative)> drawnBanners = new();

    private bool holding, modalFocus;
    private float resumeScale = 1f;
    private Button focusBefore;

    /// <summary>Creates the runner of <paramref name="rt"/> if it has none yet.</summary>
    public static void Ensure(GameRuntime rt)
    {
        if (rt.services.runner.IsAlive()) return;
        var go = new GameObject("PlatformServices");
        DontDestroyOnLoad(go);
        rt.services.runner = go.AddComponent<ServiceRunner>();
    }

    protected internal override void Awake()
    {
        ads = GameRuntime.current.services.adverts;
        messaging = GameRuntime.current.services.messaging;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        ads.Tick(dt);
        messaging.Tick(dt);
        SyncFullScreen();
        SyncConsent();
        SyncBanners();
        HoldTime();
        ShowModal();
    }

    // ---- holding the game while a full-screen service is in front ------------------------------

    private void HoldTime()
    {
        var ui = GameRuntime.current.ui;
        // A full-screen advert is another screen in front: the game waits behind it. The consent form is only a
        // dialog over the game, which goes on; both keep the keys and the controller to themselves.
        bool advert = ads.showing != null;
        if (advert)
        {
            if (!holding)
            {
                holding = true;
                resumeScale = Time.timeScale;
                GameRuntime.current.physics.ClearPendingForces();
            }
            else if (Time.timeScale != 0f)
                resumeScale = Time.timeScale; // the game changed it meanwhile: that is what it wants afterwards
            Time.timeScale = 0f;
        }
        else if (holding)
        {
            holding = false;
            GameRuntime.current.physics.ClearPendingForces();
            Time.timeScale = resumeScale;
        }

        KeepFocus();
    }

    // After every frame call too: a screen that opens under the form or the advert may have taken the focus.
    protected internal override void LateUpdate()
    {
        // An advert shown by this frame's game code is drawn, and takes the pointer, from the next frame on.
        SyncFullScreen();
        SyncConsent();
        ShowModal();
        KeepFocus();
    }

    // The screen in front is the only one the pointer and keys reach.
    private void ShowModal()
    {
        var ui = GameRuntime.current.ui;
        if (ads.showing != null && fullCanvas != null) ui.modal = fullCanvas;
        else if (ads.consentShowing != null && consentCanvas != null) ui.modal = consentCanvas;
        else ui.modal = null;
    }

    private void KeepFocus()
    {
        var ui = GameRuntime.current.ui;
        bool modal = ads.showing != null || ads.consentShowing != null;
        if (modal)
        {
            if (!modalFocus)
            {
                modalFocus = true;
                focusBefore = ui.focused;
            }
            if (ads.consentShowing != null)
            {
                var f = ui.focused;
                if (f == null || !f.IsAlive() || f.GetComponentInParent<Canvas>() != consentCanvas) ui.Focus(consentAgree);
            }
            else
            {
                Button front = fullClose != null && fullClose.gameObject.activeSelf ? fullClose : null;
                if (ui.focused != front) ui.Focus(front);
            }
        }
        else if (modalFocus)
        {
            modalFocus = false;
            if (focusBefore.IsAlive() && ui.IsShown(focusBefore)) ui.Focus(focusBefore);
            focusBefore = null;
        }
    }

    // ---- full-screen advert ------------------------------------------------------------------

    private void SyncFullScreen()
    {
        var ad = ads.showing;
        if (ad == null)
        {
            if (fullCanvas != null && fullCanvas.gameObject.activeSelf) fullCanvas.gameObject.SetActive(false);
            drawnAd = null;
            return;
        }
        if (fullCanvas == null) BuildFullScreen();
        if (!fullCanvas.gameObject.activeSelf) fullCanvas.gameObject.SetActive(true);
        if (drawnAd != ad)
        {
            drawnAd = ad;
            drawnStatus = -1;
            int c = ad.creative % titles.Length;
            fullTitle.text = titles[c];
            fullTagline.text = taglines[c];
            fullArt.sprite = houseArt.Length > 0 ? houseArt[ad.creative % houseArt.Length] : null;
            fullArt.enabled = fullArt.sprite != null;
        }
        bool canClose = ads.canClose;
        if (fullClose.gameObject.activeSelf != canClose) fullClose.gameObject.SetActive(canClose);
        // Status line: the reward countdown, else how long until the advert may be closed.
        int status;
        if (ad is RewardedAd) status = ads.rewardPaid ? 100 : (int)MathF.Ceiling(ads.rewardCountdown);
        else status = canClose ? 0 : (int)MathF.Ceiling((float)(ads.interstitialCloseDelay - (ads.clock - ads.shownAt)));
        if (status != drawnStatus)
        {
            drawnStatus = status;
            if (ad is RewardedAd) fullStatus.text = status == 100 ? "REWARD EARNED!" : rewardIn[Math.Clamp(status, 0, 9)];
            else fullStatus.text = closeIn[Math.Clamp(status, 0, closeIn.Length - 1)];
        }
        string closeText = ad is RewardedAd && !ads.rewardPaid ? "SKIP" : "CLOSE";
        if (!ReferenceEquals(fullCloseLabel.text, closeText)) fullCloseLabel.text = closeText;
    }

    private void BuildFullScreen()
    {
        fullCanvas = UiBuilder.Canvas("HouseAdvert", FullScreenOrder);
        DontDestroyOnLoad(fullCanvas.gameObject);
        var back = UiBuilder.Panel(fullCanvas, "Backdrop", UiRect.Fill(), new Color(0.02f, 0.03f, 0.06f, 0.92f), sprite: null);
        back.sprite = null;
        back.type = ImageType.Simple;
        var card = UiBuilder.Panel(back, "Card", UiRect.Center(380, 250));
        UiBuilder.Text(card, "Tag", UiRect.TopLeft(10, 8, 80, 10), "ADVERT", 1, TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.3f, 1f));
        fullTitle = UiBuilder.Text(card, "Title", UiRect.Top(0, 26, 360, 20), "", 2);
        fullArt = UiBuilder.Image(card, "Art", UiRect.Left(24, 6, 96, 96), null);
        fullArt.preserveAspect = true;
        fullTagline = UiBuilder.Text(card, "Tagline", UiRect.Right(-20, 0, 220, 90), "", 1, TextAnchor.MiddleLeft);
        fullStatus = UiBuilder.Text(card, "Status", UiRect.Bottom(0, -14, 200, 12), "", 1, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f));
        fullClose = UiBuilder.Button(card, "Close", UiRect.TopRight(-8, 8, 56, 18), "CLOSE", () => ads.CloseShowing());
        fullCloseLabel = fullClose.GetComponentInChildren<Text>();
        fullClose.gameObject.SetActive(false);
        // Escape, Pause and the controller's B reach the advert, never a button behind it. The catcher has no area,
        // so the pointer can't close the advert by missing the card.
        var catcher = UiBuilder.Button(fullCanvas, "KeyCatcher", UiRect.TopLeft(0, 0, 0, 0), null, () => ads.CloseShowing(),
            KeyCode.Escape, KeyCode.P, KeyCode.Backspace, KeyCode.JoystickStart, KeyCode.JoystickButtonB);
        catcher.navigable = false;
        catcher.graphic.enabled = false;
    }

    // ---- consent form --------------------------------------------------------------------------

    private void SyncConsent()
    {
        bool show = ads.consentShowing != null;
        if (show && consentCanvas == null) BuildConsent();
        if (consentCanvas != null && consentCanvas.gameObject.activeSelf != show) consentCanvas.gameObject.SetActive(show);
    }

    private void BuildConsent()
    {
        consentCanvas = UiBuilder.Canvas("ConsentForm", ConsentOrder);
        DontDestroyOnLoad(consentCanvas.gameObject);
        var back = UiBuilder.Panel(consentCanvas, "Backdrop", UiRect.Fill(), new Color(0.02f, 0.03f, 0.06f, 0.85f), sprite: null);
        back.sprite = null;
        back.type = ImageType.Simple;
        var card = UiBuilder.Panel(back, "Card", UiRect.Center(360, 200));
        UiBuilder.Text(card, "Title", UiRect.Top(0, 14, 340, 20), "YOUR PRIVACY", 2);
        UiBuilder.Text(card, "Body", UiRect.Center(0, -6, 320, 90),
            "Hopwood shows adverts to stay free. May we use data about how you play to choose adverts you may like? " +
            "Either way you get the same game, and the question is not asked again.", 1);
        consentAgree = UiBuilder.Button(card, "Agree", UiRect.Bottom(-64, -14, 110, 24), "AGREE", () => ads.AnswerConsent(true));
        UiBuilder.Button(card, "Decline", UiRect.Bottom(64, -14, 110, 24), "NO, THANKS", () => ads.AnswerConsent(false));
    }

    // ---- banners ---------------------------------------------------------------------------------

    private void SyncBanners()
    {
        // Drop the drawings of banners that went away or were hidden.
        for (int i = drawnBanners.Count - 1; i >= 0; i--)
        {
            var d = drawnBanners[i];
            if (d.view.visible && d.creative == d.view.creative) continue;
            Destroy(d.drawn);
            drawnBanners.RemoveAt(i);
        }
        var banners = ads.banners;
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            if (!b.visible || IsDrawn(b)) continue;
            if (bannerCanvas == null)
            {
                bannerCanvas = UiBuilder.Canvas("Banners", BannerOrder);
                DontDestroyOnLoad(bannerCanvas.gameObject);
            }
            drawnBanners.Add((b, DrawBanner(b), b.creative));
        }
    }

    private bool IsDrawn(BannerView b)
    {
        for (int i = 0; i < drawnBanners.Count; i++) if (drawnBanners[i].view == b) return true;
        return false;
    }

    private GameObject DrawBanner(BannerView b)
    {
        float w = b.size.width * BannerScale, h = b.size.height * BannerScale;
        UiRect rect = b.position switch
        {
            AdPosition.Top => UiRect.Top(0, BannerMargin, w, h),
            AdPosition.Bottom => UiRect.Bottom(0, -BannerMargin, w, h),
            AdPosition.TopLeft => UiRect.TopLeft(BannerMargin, BannerMargin, w, h),
            AdPosition.TopRight => UiRect.TopRight(-BannerMargin, BannerMargin, w, h),
            AdPosition.BottomLeft => UiRect.BottomLeft(BannerMargin, -BannerMargin, w, h),
            AdPosition.Center => UiRect.Center(w, h),
            _ => UiRect.BottomRight(-BannerMargin, -BannerMargin, w, h),
        };
        int c = b.creative % titles.Length;
        var panel = UiBuilder.Panel(bannerCanvas, "Banner", rect, new Color(0.12f, 0.16f, 0.3f, 0.97f));
        UiBuilder.Text(panel, "Tag", UiRect.TopLeft(5, 3, 30, 10), "AD", 1, TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.3f, 1f));
        UiBuilder.Text(panel, "Title", UiRect.Top(0, 16, w - 10, 10), titles[c], 1);
        if (houseArt.Length > 0)
        {
            var art = UiBuilder.Image(panel, "Art", UiRect.Center(0, -3, 32, 32), houseArt[b.creative % houseArt.Length]);
            art.preserveAspect = true;
        }
        // Room for four lines: the longest tagline wraps to that on the banner's width.
        UiBuilder.Text(panel, "Line", UiRect.Bottom(0, -4, w - 12, 40), taglines[c], 1);
        return panel.gameObject;
    }
}
