using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>
/// The card shown while the character walks off after reaching the exit: the coins picked up in the level, the gems
/// held, and the time the level took. It comes and goes with the exit's own walk-off (nothing waits for it) and is
/// made the first time it is shown in a level scene, so a level that never ends costs nothing.
/// </summary>
public class LevelCompleteCard : Component
{
    // Over the level's HUD and screens, under the adverts (900 and up).
    const int SortingOrder = 600;
    static readonly Color CardColor = new(0.08f, 0.1f, 0.2f, 0.92f);

    public Text title;
    public Text coinsText;
    public Text gemsText;
    public Text timeText;
    public GameObject panel;

    [NonSerialized] PauseScreen pause;

    /// <summary>Shows the card with this level's figures.</summary>
    public static LevelCompleteCard Show(int coins, int gems, float seconds)
    {
        var card = Build();
        card.coinsText.text = coins.ToString();
        card.gemsText.text = gems.ToString();
        int whole = Math.Max(0, (int)seconds);
        card.timeText.text = (whole / 60) + ":" + (whole % 60).ToString("00");
        return card;
    }

    static LevelCompleteCard Build()
    {
        MenuLook.Apply();
        var go = new GameObject("LevelCompleteCard");
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        UiRect.Fill().ApplyTo(go.AddComponent<RectTransform>());
        var card = go.AddComponent<LevelCompleteCard>();
        var panel = MenuLook.Card(go, "Card", UiRect.Center(0, -30, 220, 104));
        panel.color = CardColor;
        card.panel = panel.gameObject;
        card.title = UiBuilder.Text(panel, "Title", UiRect.Top(0, 7, 210, 18), GameTexts.Get("complete.title"), 2, TextAnchor.MiddleCenter, MenuLook.gold);
        card.coinsText = Row(panel, "Coins", 32, "ui_coin", GameTexts.Get("complete.coins"));
        card.gemsText = Row(panel, "Gems", 52, "ui_gem", GameTexts.Get("complete.gems"));
        card.timeText = Row(panel, "Time", 72, "ui_star", GameTexts.Get("complete.time"));
        return card;
    }

    protected override void Start() => pause = FindObjectOfType<PauseScreen>();

    // The card stands over the level's screens; the pause panel opened during the walk-off must not be under it.
    protected override void Update()
    {
        if (pause != null && panel != null && panel.activeSelf == pause.isPaused)
            panel.SetActive(!pause.isPaused);
    }

    static Text Row(Image panel, string name, float y, string icon, string label)
    {
        UiBuilder.Image(panel, name + "Icon", UiRect.TopLeft(40, y, 14, 14), SpineArt.Still(icon)).preserveAspect = true;
        UiBuilder.Text(panel, name + "Label", UiRect.TopLeft(60, y + 2, 70, 12), label, 1, TextAnchor.MiddleLeft, MenuLook.dim);
        return UiBuilder.Text(panel, name, UiRect.TopRight(-40, y - 2, 70, 18), "", 2, TextAnchor.MiddleRight);
    }
}
