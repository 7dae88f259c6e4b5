namespace Hopwood.Screens;

/// <summary>
/// The outside pages the menus open. They are configuration, not code: change them here for a release. Only http and
/// https addresses are ever opened (the platform's open-link layer refuses anything else).
/// </summary>
public static class OutsideLinks
{
    /// <summary>The game's own page in the store ("rate us").</summary>
    public static string storePage = "https://hopwood.example.com/store/hopwood";
    /// <summary>The maker's page in the store ("more games").</summary>
    public static string developerPage = "https://hopwood.example.com/store/developer/hopwood-studio";
    /// <summary>The game's social page as the social network's app opens it.</summary>
    public static string socialAppPage = "https://m.facebook.com/hopwoodgame";
    /// <summary>The same social page on the web.</summary>
    public static string socialWebPage = "https://www.facebook.com/hopwoodgame";
    public static string privacyPolicy = "https://hopwood.example.com/privacy";
    /// <summary>The page the promotion button opens.</summary>
    public static string promotion = "https://hopwood.example.com/more";
}
