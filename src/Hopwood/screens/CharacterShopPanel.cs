namespace Hopwood.Screens;

/// <summary>The widgets of one shop entry; the shop fills them from the catalogue.</summary>
public class CharacterPanel : Component
{
    public Image playerImage;
    public Text playerName;
    public Text shortDisc;
    public Button buyButton;
    public Text buttonText;
}
