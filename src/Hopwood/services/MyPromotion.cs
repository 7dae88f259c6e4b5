namespace Hopwood.Services;

/// <summary>A button that opens a promoted page; the address is set with the button.</summary>
public class MyPromotion : Component
{
    public string link;

    public void TestApp() => Application.OpenURL(link);
}
