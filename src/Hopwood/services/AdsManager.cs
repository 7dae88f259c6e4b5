using System.Collections;
using Hopwood.Core;

namespace Hopwood.Services;

/// <summary>
/// The one way into the advertising service: asks for the player's consent when it is required, starts the service,
/// and keeps four advert slots — an interstitial, the square banner (medium rectangle, bottom right), the revive
/// rewarded advert and the free-coins rewarded advert. The revive reward brings the player back at the last checkpoint.
/// Lives for the whole run.
/// </summary>
public class AdsManager : RunSingleton<AdsManager>
{
    // Seconds of game time from start-up to each first request.
    const float FirstInterstitialDelay = 0.1f;
    const float SquareBannerDelay = 2f;
    const float FreeCoinsDelay = 3f;
    const float FirstReviveDelay = 3f;
    // After a show, the spent advert is replaced this much later.
    const float InterstitialReplaceDelay = 0.1f;

    public string bannerAdID;
    public string squareBannerAdID;
    public string interstitialAdID;
    public string freeCoinsRewardAdID;
    public string reviveAdID;
    public InterstitialAd interstitialAd;
    public BannerView squareBannerView;
    public RewardedAd freeCoinsReward;
    public RewardedAd reviveAd;
    public bool giveFreeCoinsRewardNow;
    private ConsentForm _consentForm;
    private LevelManager _lm;
    private bool _reviveLoading;

    protected override void Start()
    {
        // A later scene's copy gave way; going on would ask for consent a second time and show the player a second form.
        if (!isKept)
            return;
        StartCoroutine(RequestInterstitialAd(FirstInterstitialDelay));
        StartCoroutine(RequestSquareBannerAd(SquareBannerDelay));
        StartCoroutine(FreeCoinsRewardCoroutine(FreeCoinsDelay));
        StartCoroutine(ReviveAd(FirstReviveDelay));
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        ConsentInformation.Update(request, OnConsentInfoUpdate);
        MobileAds.Initialize(_ => { });
    }

    // ---- consent ----------------------------------------------------------------------------

    void OnConsentInfoUpdate(FormError error)
    {
        if (error != null)
        {
            Debug.LogError(error.ToString());
            return;
        }
        if (ConsentInformation.IsConsentFormAvailable())
            LoadConsentForm();
    }

    void LoadConsentForm() => ConsentForm.Load(OnLoadConsentForm);

    void OnLoadConsentForm(ConsentForm consentForm, FormError error)
    {
        if (error != null)
        {
            Debug.LogError(error.ToString());
            return;
        }
        _consentForm = consentForm;
        if (ConsentInformation.ConsentStatus == ConsentStatus.Required)
            _consentForm.Show(OnShowForm);
    }

    void OnShowForm(FormError error)
    {
        if (error != null)
        {
            Debug.LogError(error.ToString());
            return;
        }
        // A fresh form after each dismissal, shown again for as long as consent stays required.
        LoadConsentForm();
    }

    public void ResetConsent() => ConsentInformation.Reset();

    // ---- timed requests -----------------------------------------------------------------------

    IEnumerator RequestInterstitialAd(float time)
    {
        yield return new WaitForSeconds(time);
        LoadInterstitialAd();
    }

    IEnumerator RequestSquareBannerAd(float time)
    {
        yield return new WaitForSeconds(time);
        CreateSquareBanner();
        SquareBannerHide();
    }

    IEnumerator FreeCoinsRewardCoroutine(float time)
    {
        yield return new WaitForSeconds(time);
        LoadFreeCoinsReward();
    }

    IEnumerator ReviveAd(float time)
    {
        yield return new WaitForSeconds(time);
        LoadReviveAd();
    }

    // ---- interstitial ---------------------------------------------------------------------------

    public void LoadInterstitialAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Debug.Log("Loading Intersitital Ad");
        InterstitialAd.Load(interstitialAdID, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Debug.LogError("Interstitial ad failed to load an ad " + error);
                return;
            }
            Debug.Log("Interstitial Ad loaded with response " + ad.GetResponseInfo());
            interstitialAd = ad;
        });
    }

    /// <summary>While set, no interstitial is shown (a level reloading while its maker edits the map).</summary>
    [NonSerialized] public bool holdInterstitials;

    public void ShowInterAd()
    {
        // A level loaded again because its map was saved is the same visit to it.
        if (holdInterstitials)
            return;
        if (interstitialAd == null)
        {
            LoadInterstitialAd();
            return;
        }
        if (interstitialAd.CanShowAd())
        {
            Debug.Log("Ad Should Display");
            interstitialAd.Show();
            StartCoroutine(RequestInterstitialAd(InterstitialReplaceDelay));
        }
    }

    /// <summary>Spends the held interstitial; the field keeps pointing at it.</summary>
    public void DestroyInterstitialAd()
    {
        if (interstitialAd != null)
            interstitialAd.Destroy();
    }

    // ---- square banner ----------------------------------------------------------------------------

    public void CreateSquareBanner()
    {
        if (squareBannerView != null)
        {
            squareBannerView.Destroy();
            squareBannerView = null;
        }
        squareBannerView = new BannerView(squareBannerAdID, AdSize.MediumRectangle, AdPosition.BottomRight);
    }

    public void LoadSquareBanner()
    {
        if (squareBannerView == null)
            CreateSquareBanner();
        squareBannerView.LoadAd(new AdRequest());
    }

    public void SquareBannerHide() => squareBannerView?.Hide();

    public void SquareBannerShow() => squareBannerView?.Show();

    public void DeleteSquareBanner()
    {
        if (squareBannerView != null)
        {
            squareBannerView.Destroy();
            squareBannerView = null;
        }
    }

    // ---- rewarded adverts ---------------------------------------------------------------------------

    public void LoadReviveAd()
    {
        if (reviveAd != null)
        {
            reviveAd.Destroy();
            reviveAd = null;
        }
        Debug.Log("Loading Revive Ad");
        _reviveLoading = true;
        RewardedAd.Load(reviveAdID, new AdRequest(), (ad, error) =>
        {
            _reviveLoading = false;
            if (ad != null && error == null)
                reviveAd = ad;
        });
    }

    /// <summary>The game-over panel is open without a revive advert in hand (none came, or the last one was spent):
    /// one is asked for now, and the panel offers it once it arrives.</summary>
    public void RequestReviveAdIfNone()
    {
        if (!_reviveLoading && !RespawnAdAvailable())
            LoadReviveAd();
    }

    public void ShowReviveAd()
    {
        if (reviveAd == null || !reviveAd.CanShowAd())
            return;
        reviveAd.Show(OnReviveReward);
        // Shown is spent, whether the player watches it to the reward or closes it early: the next one is asked for at
        // once, so the next death has one too. (Only a paid reward used to ask, so an advert closed early left the
        // slot empty for the rest of the run.) The one on screen still pays.
        if (!reviveAd.CanShowAd())
            LoadReviveAd();
    }

    void OnReviveReward(Reward reward)
    {
        Debug.Log("Earned Respawn Reward");
        // The cached manager belongs to the scene it was found in; a new level has its own.
        if (!_lm.IsAlive())
            _lm = FindObjectOfType<LevelManager>();
        if (_lm != null)
            _lm.Respawn();
    }

    public void LoadFreeCoinsReward()
    {
        if (freeCoinsReward != null)
        {
            freeCoinsReward.Destroy();
            freeCoinsReward = null;
        }
        Debug.Log("Loading free coins rewarded ad");
        RewardedAd.Load(freeCoinsRewardAdID, new AdRequest(), (ad, error) =>
        {
            if (ad != null && error == null)
                freeCoinsReward = ad;
        });
    }

    public void ShowFreeCoinRewardedAd()
    {
        if (freeCoinsReward != null && freeCoinsReward.CanShowAd())
            freeCoinsReward.Show(_ => Debug.Log("Earned Free Coins"));
    }

    public bool FreeCoinRewardAvailable() => freeCoinsReward != null && freeCoinsReward.CanShowAd();

    public bool RespawnAdAvailable() => reviveAd != null && reviveAd.CanShowAd();
}
