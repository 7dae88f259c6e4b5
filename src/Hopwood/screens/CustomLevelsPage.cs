using System.Collections;
using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>
/// The custom levels page: every map of the player's levels folder, a page of rows at a time, each with its name and
/// author, or with what stops it from loading. Opening one plays it behind the loading panel; the folder is looked at
/// again each time the page opens.
/// </summary>
public class CustomLevelsPage : Component
{
    public const int RowsPerPage = 5;
    const float RowWidth = 440f, RowHeight = 44f, RowGap = 4f, FirstRowY = 72f;
    // Dark on the light button pictures; the name in white with a shadow, as the buttons' own labels are.
    static readonly Color AboutColor = new(0.25f, 0.12f, 0.02f, 1f);
    static readonly Color ErrorColor = new(0.6f, 0.04f, 0.04f, 1f);
    static readonly Color NameShadow = new(0.1f, 0.05f, 0f, 0.9f);

    public GameObject loadingScreen;
    public Slider slider;
    /// <summary>Where the rows go.</summary>
    public GameObject list;
    public Text folderText;
    public Text pageText;
    public Button previousButton;
    public Button nextButton;
    public Button backButton;

    [NonSerialized] IReadOnlyList<UserLevel> levels = Array.Empty<UserLevel>();
    [NonSerialized] int page;
    [NonSerialized] readonly List<Button> rows = new();
    [NonSerialized] GameObject emptyCard;

    /// <summary>The row buttons now shown, top first.</summary>
    public IReadOnlyList<Button> shownRows => rows;

    protected override void Start()
    {
        loadingScreen.SetActive(false);
        // Made here so a maker who opens the page finds the folder, with the game's tilesets, where it says.
        UserLevels.EnsureKit();
        levels = UserLevels.Scan(GameRuntime.current);
        folderText.text = GameTexts.Format("custom.folder", UserLevels.folder);
        // Over the sky and its clouds, so light with a shadow like the title rather than the rows' dark ink.
        folderText.color = Color.white;
        folderText.shadowColor = NameShadow;
        ShowPage(0);
    }

    public void NextPage() => ShowPage(page + 1);

    public void PreviousPage() => ShowPage(page - 1);

    void ShowPage(int wanted)
    {
        int pages = Math.Max(1, (levels.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(wanted, 0, pages - 1);
        foreach (var row in rows) Destroy(row.gameObject);
        rows.Clear();
        for (int i = page * RowsPerPage; i < levels.Count && i < (page + 1) * RowsPerPage; i++)
            rows.Add(Row(levels[i], rows.Count));
        if (emptyCard != null) Destroy(emptyCard);
        emptyCard = levels.Count == 0 ? EmptyCard() : null;
        pageText.text = pages > 1 ? GameTexts.Format("custom.page", page + 1, pages) : "";
        previousButton.gameObject.SetActive(page > 0);
        nextButton.gameObject.SetActive(page < pages - 1);
        Button first = null;
        foreach (var row in rows) if (row.interactable) { first = row; break; }
        (first ?? backButton).Select();
    }

    Button Row(UserLevel level, int index)
    {
        var rect = UiRect.Top(0, FirstRowY + index * (RowHeight + RowGap), RowWidth, RowHeight);
        string scene = level.scene;
        var b = MenuLook.Button(list, "Level" + index, rect, null, () => Open(scene));
        var name = UiBuilder.Text(b, "Name", UiRect.TopLeft(10, 4, RowWidth - 20, 16), level.title, 2, TextAnchor.MiddleLeft, Color.white);
        name.wrap = false;
        name.shadowColor = NameShadow;
        string below = LevelLoadException.ForScreen(level.error, 140) ?? (level.clash != null ? GameTexts.Format("custom.listed_as", level.clash, level.file) : level.author != null ? GameTexts.Format("custom.by", level.author) : level.file);
        var line = UiBuilder.Text(b, "About", UiRect.TopLeft(10, 25, RowWidth - 20, 17), below, 1, TextAnchor.UpperLeft, level.error != null ? ErrorColor : AboutColor);
        line.wrap = true;
        // A map that doesn't load is listed for its message; it can't be opened.
        b.interactable = level.error == null;
        return b;
    }

    // A framed card, not a greyed button: a disabled button's picture is see-through and the clouds behind it
    // drowned the message.
    GameObject EmptyCard()
    {
        var rect = UiRect.Top(0, FirstRowY, RowWidth, RowHeight * 2);
        var card = MenuLook.Card(list, "Empty", rect);
        UiBuilder.Text(card, "About", UiRect.Fill(10), GameTexts.Get("custom.empty"), 1, TextAnchor.MiddleCenter, Color.white);
        return card.gameObject;
    }

    public void Open(string scene)
    {
        if (!SceneManager.Exists(scene)) return;
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync(scene));
    }

    public void BackToMainMenu()
    {
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync("MainMenu"));
    }

    IEnumerator LoadWithAsync(string levelName) => SceneLoading.LoadWithAsync(levelName, slider);
}
