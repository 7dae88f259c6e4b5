
namespace Hopwood.Engine;

/// <summary>What every advert load answers on this machine: an advert, no advert at all, or a failure.</summary>
public enum AdFill { fill, nofill, error }

/// <summary>
/// The advertising service as the game sees it on the desktop: house adverts drawn in-game instead of a network's.
/// Loads take a moment of real time and then answer as <see cref="mode"/> says, so every path of the game's advert
/// code can be tried (<c>--ads fill|nofill|error</c>). Every callback runs on the game thread, from
/// <see cref="ServiceRunner"/>'s frame call; code on another thread hands work over with <see cref="Post"/>.
/// </summary>
public sealed class AdvertService
{
    /// <summary>The answer of every load unless a runtime sets its own <see cref="mode"/>; the host sets it from the
    /// command line before the game starts.</summary>
    public static AdFill fill = AdFill.fill;

    /// <summary>Preferences key of the consent choice: 1 agreed, 2 declined; absent until the form is answered.</summary>
    public const string ConsentKey = "AdConsent";

    // Real seconds, so adverts behave the same whether the game is paused or not.
    public float loadSeconds = 0.5f;
    public float consentSeconds = 0.3f;
    public float interstitialCloseDelay = 1.5f;
    public float rewardSeconds = 3f;
    public float rewardSkipDelay = 1f;

    private AdFill? ownMode;
    public AdFill mode { get => ownMode ?? fill; set => ownMode = value; }

    /// <summary>Real seconds since the service first ran.</summary>
    public double clock { get; private set; }
    public bool initialized { get; private set; }
    public int loadsRequested { get; private set; }

    /// <summary>The full-screen advert on screen (interstitial or rewarded), or null.</summary>
    public FullScreenAd showing { get; private set; }
    public double shownAt { get; private set; }
    /// <summary>The rewarded advert on screen has paid out.</summary>
    public bool rewardPaid { get; private set; }
    /// <summary>The consent form on screen, or null.</summary>
    public ConsentForm consentShowing { get; private set; }
    public readonly List<BannerView> banners = new();

    internal int nextCreative;
    internal ConsentStatus consentStatus = ConsentStatus.Unknown;
    internal bool consentFormAvailable;

    private readonly List<(double due, Action call)> due = new();
    // Handed over from other threads; a plain queue under a lock (the concurrent collections are a library of their
    // own to load for one queue that is empty nearly every frame).
    private readonly Queue<Action> posted = new();
    private Action<FormError> consentDismissed;
    private ConsentForm pendingForm;
    private Action<FormError> pendingDismissed;

    private static AdvertService current
    {
        get
        {
            var rt = GameRuntime.current ?? throw new InvalidOperationException("No running game: the advertising service needs one.");
            ServiceRunner.Ensure(rt);
            return rt.services.adverts;
        }
    }
    internal static AdvertService Current => current;

    /// <summary>Runs <paramref name="call"/> on the game thread at the next frame; safe from any thread.</summary>
    public void Post(Action call)
    {
        lock (posted) posted.Enqueue(call);
    }

    private Action NextPosted()
    {
        lock (posted) return posted.Count > 0 ? posted.Dequeue() : null;
    }

    internal void After(double seconds, Action call) => due.Add((clock + seconds, call));

    /// <summary>One frame: the answers that are due, then whatever other threads handed over.</summary>
    internal void Tick(float realDelta)
    {
        clock += realDelta;
        for (int i = 0; i < due.Count; i++)
        {
            if (due[i].due > clock) continue;
            var call = due[i].call;
            due.RemoveAt(i--);
            Run(call);
        }
        while (NextPosted() is { } call) Run(call);
        if (showing is RewardedAd r && !rewardPaid && clock - shownAt >= rewardSeconds)
        {
            rewardPaid = true;
            Run(r.PayReward);
        }
    }

    private static void Run(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogError($"Exception in an advert callback: {e.GetType().Name}: {e.Message}"); }
    }

    internal void Initialize(Action<InitializationStatus> done)
    {
        After(loadSeconds, () =>
        {
            initialized = true;
            done?.Invoke(new InitializationStatus());
        });
    }

    internal void RequestLoad(string unitId, Action<AdError> fail, Action succeed)
    {
        loadsRequested++;
        var answer = mode;
        After(loadSeconds, () =>
        {
            if (string.IsNullOrEmpty(unitId)) fail(new AdError(1, "Invalid request: the advert unit identifier is empty"));
            else if (answer == AdFill.error) fail(new AdError(0, "Internal error: the house advert server did not answer"));
            else if (answer == AdFill.nofill) fail(null);
            else succeed();
        });
    }

    /// <summary>A full-screen advert or the consent form is in front: the game behind hears no input.</summary>
    public bool holdsInput => showing != null || consentShowing != null;

    internal bool Present(FullScreenAd ad)
    {
        // Never over the privacy question: an advert must not come before the player has answered how adverts may
        // use their data. The advert stays loaded for a later show.
        if (showing != null || consentShowing != null) return false;
        showing = ad;
        // From this moment: the rest of this frame's game code already sees nothing.
        if (GameRuntime.current != null) GameRuntime.current.input.heldByScreen = true;
        shownAt = clock;
        rewardPaid = false;
        return true;
    }

    /// <summary>Whether the player may close the full-screen advert now.</summary>
    public bool canClose => showing switch
    {
        null => false,
        RewardedAd => rewardPaid || clock - shownAt >= rewardSkipDelay,
        _ => clock - shownAt >= interstitialCloseDelay,
    };

    /// <summary>Seconds left before the rewarded advert on screen pays out (0 once it has).</summary>
    public float rewardCountdown => showing is RewardedAd && !rewardPaid ? (float)Math.Max(0, rewardSeconds - (clock - shownAt)) : 0f;

    /// <summary>The player closes the full-screen advert (the close button). Too early does nothing.</summary>
    public bool CloseShowing()
    {
        if (!canClose) return false;
        var ad = showing;
        showing = null;
        ad.Closed();
        if (pendingForm != null)
        {
            var form = pendingForm;
            pendingForm = null;
            ShowForm(form, pendingDismissed);
        }
        return true;
    }

    // ---- consent ----------------------------------------------------------------------------

    internal void UpdateConsent(Action<FormError> done)
    {
        var answer = mode;
        After(consentSeconds, () =>
        {
            if (answer == AdFill.error)
            {
                done?.Invoke(new FormError(2, "Consent information couldn't be updated: the consent server did not answer"));
                return;
            }
            consentStatus = PlayerPrefs.GetInt(ConsentKey, 0) is 1 or 2 ? ConsentStatus.Obtained : ConsentStatus.Required;
            consentFormAvailable = true;
            done?.Invoke(null);
        });
    }

    internal void LoadForm(Action<ConsentForm, FormError> done)
    {
        After(consentSeconds, () =>
        {
            if (!consentFormAvailable) done?.Invoke(null, new FormError(3, "No consent form is available: update the consent information first"));
            else done?.Invoke(new ConsentForm(), null);
        });
    }

    internal void ShowForm(ConsentForm form, Action<FormError> dismissed)
    {
        if (showing != null)
        {
            // Asked while an advert is up: the question waits until the advert is closed.
            pendingForm = form;
            pendingDismissed = dismissed;
            return;
        }
        if (consentShowing != null)
        {
            Post(() => dismissed?.Invoke(new FormError(4, "A consent form is already on screen")));
            return;
        }
        consentShowing = form;
        consentDismissed = dismissed;
        if (GameRuntime.current != null) GameRuntime.current.input.heldByScreen = true;
    }

    /// <summary>The player answers the consent form on screen; the choice is kept between runs.</summary>
    public void AnswerConsent(bool agreed)
    {
        if (consentShowing == null) return;
        PlayerPrefs.SetInt(ConsentKey, agreed ? 1 : 2);
        consentStatus = ConsentStatus.Obtained;
        consentShowing = null;
        var done = consentDismissed;
        consentDismissed = null;
        Run(() => done?.Invoke(null));
    }

    internal void ResetConsent()
    {
        PlayerPrefs.DeleteKey(ConsentKey);
        consentStatus = ConsentStatus.Unknown;
        consentFormAvailable = false;
    }

    /// <summary>The player's stored answer: true agreed, false declined, null not asked yet.</summary>
    public static bool? storedConsent => PlayerPrefs.GetInt(ConsentKey, 0) switch { 1 => true, 2 => false, _ => null };
}

public sealed class InitializationStatus { }

/// <summary>An empty advert request: the game never asks for anything in particular.</summary>
public sealed class AdRequest { }

/// <summary>Why an advert didn't load.</summary>
public sealed class AdError(int code, string message)
{
    public readonly int code = code;
    public readonly string message = message;
    public string GetMessage() => message;
    public override string ToString() => $"Code {code}: {message}";
}

public sealed class ResponseInfo(string text)
{
    private readonly string text = text;
    public override string ToString() => text;
}

/// <summary>An interstitial or rewarded advert: loaded once, shown once, then spent.</summary>
public abstract class FullScreenAd
{
    public readonly string unitId;
    private readonly ResponseInfo response;
    public bool shown { get; private set; }
    public bool destroyed { get; private set; }
    /// <summary>Which of the service's house adverts this one shows.</summary>
    public readonly int creative;

    protected FullScreenAd(string unitId, int creative)
    {
        this.unitId = unitId;
        this.creative = creative;
        response = new ResponseInfo($"house advert #{creative} for unit {unitId}");
    }

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>True while the advert is loaded and has been neither shown nor destroyed.</summary>
    public bool CanShowAd() => !shown && !destroyed;

    protected bool TryShow()
    {
        if (!CanShowAd()) return false;
        if (!AdvertService.Current.Present(this)) return false;
        shown = true;
        return true;
    }

    /// <summary>Spends the advert. One destroyed while on screen stays there until the player closes it, as a
    /// network's would.</summary>
    public void Destroy() => destroyed = true;

    internal virtual void Closed() { }

    protected static int NextCreative() => AdvertService.Current.nextCreative++;
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string unitId) : base(unitId, NextCreative()) { }

    /// <summary>Loads an interstitial; <paramref name="done"/> gets the advert, or null and the error (no error
    /// object at all when the network simply had no advert).</summary>
    public static void Load(string unitId, AdRequest request, Action<InterstitialAd, AdError> done)
    {
        AdvertService.Current.RequestLoad(unitId, e => done?.Invoke(null, e), () => done?.Invoke(new InterstitialAd(unitId), null));
    }

    public void Show() => TryShow();
}

/// <summary>What a rewarded advert pays out.</summary>
public sealed class Reward
{
    public string Type = "reward";
    public double Amount = 1;
}

public sealed class RewardedAd : FullScreenAd
{
    private Action<Reward> onReward;

    private RewardedAd(string unitId) : base(unitId, NextCreative()) { }

    public static void Load(string unitId, AdRequest request, Action<RewardedAd, AdError> done)
    {
        AdvertService.Current.RequestLoad(unitId, e => done?.Invoke(null, e), () => done?.Invoke(new RewardedAd(unitId), null));
    }

    /// <summary>Shows the advert; <paramref name="userEarnedReward"/> runs when the player has watched it long enough.</summary>
    public void Show(Action<Reward> userEarnedReward)
    {
        if (TryShow()) onReward = userEarnedReward;
    }

    internal void PayReward()
    {
        var pay = onReward;
        onReward = null;
        pay?.Invoke(new Reward());
    }
}

public readonly struct AdSize(int width, int height)
{
    public readonly int width = width, height = height;
    /// <summary>The 300×250 medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner on screen. It shows once an advert has loaded into it; <see cref="Hide"/> takes it off until
/// the next load or <see cref="Show"/>.</summary>
public sealed class BannerView
{
    public readonly string unitId;
    public readonly AdSize size;
    public readonly AdPosition position;
    public bool loaded { get; private set; }
    public bool hidden { get; private set; }
    public bool destroyed { get; private set; }
    public int creative { get; private set; }
    private int loadGeneration;

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        this.unitId = unitId;
        this.size = size;
        this.position = position;
        AdvertService.Current.banners.Add(this);
    }

    public bool visible => loaded && !hidden && !destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        int generation = ++loadGeneration;
        var service = AdvertService.Current;
        service.RequestLoad(unitId, _ => { }, () =>
        {
            if (destroyed || generation != loadGeneration) return;
            loaded = true;
            hidden = false;
            creative = service.nextCreative++;
        });
    }

    public void Hide() => hidden = true;
    public void Show() => hidden = false;

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        GameRuntime.current?.services.adverts.banners.Remove(this);
    }
}

/// <summary>Starts the advertising service. The game ignores the answer.</summary>
public static class MobileAds
{
    public static void Initialize(Action<InitializationStatus> done) => AdvertService.Current.Initialize(done);
}

// ---- consent -------------------------------------------------------------------------------------

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
}

public sealed class FormError(int errorCode, string message)
{
    public readonly int ErrorCode = errorCode;
    public readonly string Message = message;
    public override string ToString() => $"Code {ErrorCode}: {Message}";
}

public static class ConsentInformation
{
    public static ConsentStatus ConsentStatus => AdvertService.Current.consentStatus;
    public static bool IsConsentFormAvailable() => AdvertService.Current.consentFormAvailable;
    public static void Update(ConsentRequestParameters request, Action<FormError> consentInfoUpdateCallback)
        => AdvertService.Current.UpdateConsent(consentInfoUpdateCallback);
    /// <summary>Forgets the stored choice: the form will be asked for again.</summary>
    public static void Reset() => AdvertService.Current.ResetConsent();
}

public sealed class ConsentForm
{
    internal ConsentForm() { }
    public static void Load(Action<ConsentForm, FormError> formLoadCallback) => AdvertService.Current.LoadForm(formLoadCallback);
    /// <summary>Puts the form on screen; <paramref name="formDismissedCallback"/> runs once the player has answered.</summary>
    public void Show(Action<FormError> formDismissedCallback) => AdvertService.Current.ShowForm(this, formDismissedCallback);
}
