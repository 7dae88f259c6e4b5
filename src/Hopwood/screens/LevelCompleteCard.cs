using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>
/// The card shown while the character walks off after reaching the exit: the coins picked up in the level, the gems
/// held, and the time the level took. It comes and goes with the exit's own walk-off (nothing waits for it). The exit
/// makes it hidden while the level loads (it has no physics, so nothing in play changes for it) and only fills it in
/// and shows it at the end, so finishing a level makes no objects in play.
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
        card.Fill(coins, gems, seconds);
        return card;
    }

    /// <summary>Makes the card hidden, to be shown later with <see cref="ShowNow"/>.</summary>
    public static LevelCompleteCard Prepare()
    {
        var card = Build();
        card.gameObject.SetActive(false);
        return card;
    }

    /// <summary>Shows a card made by <see cref="Prepare"/> with this level's figures.</summary>
    public void ShowNow(int coins, int gems, float seconds)
    {
        Fill(coins, gems, seconds);
        gameObject.SetActive(true);
    }

    void Fill(int coins, int gems, float seconds)
    {
        coinsText.text = coins.ToString();
        gemsText.text = gems.ToString();
        int whole = Math.Max(0, (int)seconds);
        timeText.text = (whole / 60) + ":" + (whole % 60).ToString("00");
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
