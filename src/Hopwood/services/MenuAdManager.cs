namespace Hopwood.Services;

/// <summary>Marks the menu's advert spot in a scene; the adverts themselves are <see cref="AdsManager"/>'s.</summary>
public class MenuAdManager : Component
{
}
