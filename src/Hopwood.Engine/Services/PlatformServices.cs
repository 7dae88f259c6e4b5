namespace Hopwood.Engine;

/// <summary>What the desktop offers the game besides drawing and input: opening a link, the version text, and the
/// local stand-ins of the advertising, analytics and push-messaging services.</summary>
public sealed class PlatformServices
{
    public string version = "0.1.0";

    public readonly AdvertService adverts = new();
    public readonly AnalyticsService analytics = new();
    public readonly PushMessaging messaging = new();
    /// <summary>The object that runs the services on the game thread; made when a service is first used.</summary>
    public ServiceRunner runner;

    /// <summary>Set by the host: opens an address with the desktop's opener. Tests leave it null.</summary>
    public Action<string> openUrl;
    public readonly List<string> openedUrls = new();

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.Log($"Refused to open \"{url}\": only http and https links are opened");
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        try { openUrl?.Invoke(uri.AbsoluteUri); }
        catch (Exception e) { Debug.Log($"Couldn't open {uri.AbsoluteUri}: {e.Message}"); return false; }
        return true;
    }
}
