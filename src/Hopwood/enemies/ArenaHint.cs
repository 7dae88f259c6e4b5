using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>
/// The fight's hint, a card on screen saying how the boss is hurt, with the player's own throw key: up while the
/// fight is on (from the end of the intro until the boss has sunk or the player has fallen), down otherwise.
/// </summary>
public class ArenaHint : Component
{
    public GameObject card;

    protected override void Start()
    {
        if (card == null)
            throw new InvalidOperationException($"ArenaHint \"{name}\" has no card to show");
        card.SetActive(false);
    }

    protected override void Update()
    {
        bool fighting = GameMangaer.instance != null && GameMangaer.instance.bossDetected;
        if (card.activeSelf != fighting)
            card.SetActive(fighting);
    }
}
