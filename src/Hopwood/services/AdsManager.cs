namespace Hopwood.Services;

/// <summary>
/// The advert manager. Only the members the level flow calls are here so far; the adverts work completes it.
/// </summary>
public class AdsManager : Component
{
    public static AdsManager instance;

    public BannerView squareBannerView;

    public void ShowInterAd() { }

    public void LoadSquareBanner() { }
}

/// <summary>A shown banner advert; destroying it takes it off the screen.</summary>
public class BannerView
{
    public void Destroy() { }
}
