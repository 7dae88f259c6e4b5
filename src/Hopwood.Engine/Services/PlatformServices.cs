namespace Hopwood.Engine;

/// <summary>What the desktop offers the game besides drawing and input: opening a link, the version text.</summary>
public sealed class PlatformServices
{
    public string version = "0.1.0";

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
