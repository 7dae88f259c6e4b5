/*
 * Drives the custom levels page through a ScreensWorld: each test writes map files into
 * UserLevels.folder, opens the page with OpenPage and checks its rows, and some press a row to
 * enter the map. xUnit builds a new instance for each test, so the constructor prepares the world
 * and the folder, and Dispose leaves a custom level that is still running before it takes the
 * world down. A second class parses the object types JSON made for Tiled and feeds each offered
 * property back through the loader's own field resolution.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Screens;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Screens;

/// <summary>The player's own maps in the data directory's levels folder, listed on the custom levels page and played
/// apart from the save.</summary>
public class CustomLevelsTests : IDisposable
{
    /// <summary>
    /// Maps and the replay script are read from here in the repository; the tests write their
    /// copies to UserLevels.folder instead.
    /// </summary>
    static readonly string fixtures = Path.Combine(Replays.repo, "tests", "Hopwood.Tests", "Levels", "custom");
    readonly ScreensWorld w = new(Hopwood.Engine.AdFill.nofill);

    public CustomLevelsTests()
    {
        // The player answered the advert consent form in an earlier run.
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        // AddMap writes straight into UserLevels.folder without creating it, so the folder has to
        // exist by the end of the constructor.
        UserLevels.EnsureKit();
    }

    public void Dispose()
    {
        // Leaving the custom level ends its hold on the preferences, which the next test's game must not inherit.
        if (CustomLevelRun.active) w.rt.scenes.LoadImmediately(UserLevels.PageScene);
        // Disposed last, because the scene load above still needs the world's runtime.
        w.Dispose();
    }

    /// <summary>
    /// Copies a fixture map into the levels folder under a new file name, overwriting one already
    /// there. The change works on the raw JSON text, so a Replace whose search text is no longer in
    /// the fixture leaves the map as it was without any error.
    /// </summary>
    static void AddMap(string file, string from = "Meadow.tmj", Func<string, string> change = null)
    {
        string text = File.ReadAllText(Path.Combine(fixtures, from));
        File.WriteAllText(Path.Combine(UserLevels.folder, file), change == null ? text : change(text));
    }

    /// <summary>
    /// Goes straight to the page scene, past the menus, and gives it three frames before looking it
    /// up. Maps are added before this call, as the rows are read from the page it returns.
    /// </summary>
    CustomLevelsPage OpenPage()
    {
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(UserLevels.PageScene);
        w.Run(3);
        return GameObject.FindObjectOfType<CustomLevelsPage>();
    }

    static string Line(Button row, string child) => row.transform.Find(child).GetComponent<Text>().text;

    /// <summary>
    /// Steps one frame at a time until the scene is active, then asserts it, so running out of
    /// frames fails the test rather than letting it carry on in the wrong scene. A script is
    /// applied before the frame it belongs to, counting from 0.
    /// </summary>
    void RunUntilScene(string scene, int maxFrames, ReplayScript script = null)
    {
        int frame = 0;
        for (int i = 0; i < maxFrames && w.rt.scenes.activeScene.name != scene; i++)
        {
            script?.Apply(frame++, w.rt.input);
            w.Run(1);
        }
        Assert.Equal(scene, w.rt.scenes.activeScene.name);
    }

    [Fact]
    public void A_map_in_a_fresh_data_dir_is_listed_and_plays_to_its_exit_and_back_without_touching_the_save()
    {
        AddMap("Meadow.tmj");
        var page = OpenPage();
        var state = GameMangaer.instance;
        state.coinCount = 40;
        state.gemsCount = 2;
        // The save and the coin preference are written before the snapshots below, so both files
        // hold 40 coins and any later write from inside the level would show as a difference.
        SaveLoad.instance.Save();
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, 40);
        byte[] save = File.ReadAllBytes(SaveLoad.savePath);
        string prefs = File.ReadAllText(Storage.PathOf(PlayerPrefs.FileName));
        int spins = state.numOfSpins;
        // The spins file may not exist yet, so its presence is remembered as well as its text.
        bool spinsFile = File.Exists(WheelSpins.path);
        string spinsText = spinsFile ? File.ReadAllText(WheelSpins.path) : null;

        var row = Assert.Single(page.shownRows);
        Assert.Equal("Sunny Meadow", Line(row, "Name"));
        Assert.Equal("by Test Maker", Line(row, "About"));
        Assert.True(row.interactable);

        row.Press();
        RunUntilScene("Meadow", 120);
        w.Run(1);
        Assert.NotNull(LevelManager.instance);
        // The map's exit leads back to the page, whatever it names; so do the pause and game-over screens.
        Assert.Equal(UserLevels.PageScene, GameObject.FindObjectOfType<LevelEnd>().levelToLoad);
        Assert.Equal(UserLevels.PageScene, GameObject.FindObjectOfType<PauseScreen>().levelSelect);
        Assert.Equal("Sunny Meadow", LevelManager.instance.levelText.text);

        int coinsInLevel = 0;
        var replay = ReplayScript.Load(Path.Combine(fixtures, "Meadow.txt"));
        int frame = 0;
        // The highest count is kept because leaving the level puts the counters back, which would
        // hide that coins were picked up. The limit of 1200 frames turns a replay that misses the
        // exit into a failed assertion below instead of an endless loop.
        while (w.rt.scenes.activeScene.name == "Meadow" && frame < 1200)
        {
            replay.Apply(frame++, w.rt.input);
            w.Run(1);
            coinsInLevel = Math.Max(coinsInLevel, state.coinCountThisLevel);
        }
        Assert.Equal(UserLevels.PageScene, w.rt.scenes.activeScene.name);

        // The coins counted inside the level; leaving it put everything back, and nothing reached the files.
        Assert.True(coinsInLevel > 0);
        Assert.Equal(40, state.coinCount);
        Assert.Equal(2, state.gemsCount);
        Assert.Equal(spins, state.numOfSpins);
        // Reaching a custom map's exit must not unlock a level of the game.
        Assert.False(GameCatalogues.gameData.GetLevel("Level2").unlock);
        Assert.Equal(save, File.ReadAllBytes(SaveLoad.savePath));
        Assert.Equal(prefs, File.ReadAllText(Storage.PathOf(PlayerPrefs.FileName)));
        Assert.Equal(spinsFile, File.Exists(WheelSpins.path));
        if (spinsFile) Assert.Equal(spinsText, File.ReadAllText(WheelSpins.path));
        Assert.False(CustomLevelRun.active);
        // Saving works again once the level is left.
        state.gemsCount = 3;
        // Gems go from 2 to 3 first, so the file must differ if the write went through.
        SaveLoad.instance.Save();
        Assert.NotEqual(save, File.ReadAllBytes(SaveLoad.savePath));
    }

    [Fact]
    public void A_run_that_starts_in_the_custom_level_leaves_the_save_as_it_found_it()
    {
        // An earlier run's save: some gems, Level2 still locked.
        AddMap("Meadow.tmj");
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(UserLevels.PageScene);
        w.Run(2);
        GameMangaer.instance.gemsCount = 2;
        SaveLoad.instance.Save();
        byte[] save = File.ReadAllBytes(SaveLoad.savePath);
        // Stands in for a restart of the program: with the objects destroyed and both static
        // instances cleared, the level load below has to make the game state anew and read it from
        // the save.
        foreach (var o in w.rt.allObjects) if (o.isAlive) GameObject.Destroy(o);
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        w.Run(1);

        // As --scene Meadow opens it: the game state is made with the level.
        w.rt.scenes.LoadImmediately("Meadow");
        var replay = ReplayScript.Load(Path.Combine(fixtures, "Meadow.txt"));
        for (int frame = 0; w.rt.scenes.activeScene.name == "Meadow" && frame < 1200; frame++)
        {
            replay.Apply(frame, w.rt.input);
            w.Run(1);
        }

        Assert.Equal(UserLevels.PageScene, w.rt.scenes.activeScene.name);
        // The 2 gems can only have come from the save file, as the state that held them was
        // destroyed.
        Assert.Equal(2, GameMangaer.instance.gemsCount);
        Assert.Equal(0, GameMangaer.instance.coinCount);
        Assert.False(GameCatalogues.gameData.GetLevel("Level2").unlock);
        Assert.Equal(save, File.ReadAllBytes(SaveLoad.savePath));
    }

    [Fact]
    public void An_empty_folder_says_so_on_a_card_and_leaves_the_focus_on_back()
    {
        var page = OpenPage();
        Assert.Empty(page.shownRows);
        Assert.Same(page.backButton, w.rt.ui.focused);
        var message = page.list.transform.Find("Empty").Find("About").GetComponent<Text>();
        Assert.Equal(GameTexts.Get("custom.empty"), message.text);
        // Without a Button the card cannot be pressed or take the focus.
        Assert.Null(page.list.transform.Find("Empty").GetComponent<Button>());
    }

    [Fact]
    public void Seven_maps_take_two_pages()
    {
        for (int i = 1; i <= 7; i++) AddMap($"Map{i}.tmj", change: t => t.Replace("Sunny Meadow", $"Meadow {i}"));

        var page = OpenPage();
        Assert.Equal(CustomLevelsPage.RowsPerPage, page.shownRows.Count);
        Assert.Equal("PAGE 1 OF 2", page.pageText.text);
        Assert.False(page.previousButton.gameObject.activeSelf);

        page.NextPage();
        w.Run(1);
        // The first page takes Meadow 1 to 5, which leaves two rows here.
        Assert.Equal(new[] { "Meadow 6", "Meadow 7" }, page.shownRows.Select(r => Line(r, "Name")));
        Assert.True(page.previousButton.gameObject.activeSelf);
        Assert.False(page.nextButton.gameObject.activeSelf);
        Assert.Same(page.shownRows[0], w.rt.ui.focused);
    }

    [Fact]
    public void A_clash_with_a_shipped_name_is_listed_under_the_file_name_and_a_broken_map_shows_its_error()
    {
        // This map clashes by its file name, the next one by the title inside it; both end up
        // listed under the file name.
        AddMap("Level1.tmj");
        AddMap("Another.tmj", change: t => t.Replace("Sunny Meadow", "Level2"));
        AddMap("Broken.tmj", change: t => t.Replace("\"type\": \"Coin\"", "\"type\": \"Coyn\""));
        AddMap("Zebra.tmj", change: t => t.Replace("Sunny Meadow", "Zebra Hills"));
        // Turning the exit into a coin keeps every prefab name valid, so this map fails only for
        // having no LevelEnd.
        AddMap("Endless.tmj", change: t => t.Replace("Sunny Meadow", "Endless").Replace("\"type\": \"LevelEnd\"", "\"type\": \"Coin\""));

        var rows = OpenPage().shownRows;

        // The rows follow the file names, not the titles: Broken.tmj still carries the title Sunny
        // Meadow and comes before Endless.
        Assert.Equal(new[] { "Another.tmj", "Sunny Meadow", "Endless", "Level1.tmj", "Zebra Hills" }, rows.Select(r => Line(r, "Name")));
        Assert.Contains("Level2 is the name of one of the game's levels", Line(rows[0], "About"));
        Assert.Equal("Endless.tmj: no LevelEnd object (the level could not be finished); place one", Line(rows[2], "About"));
        Assert.Contains("Level1 is the name of one of the game's levels, so it is listed as Level1.tmj", Line(rows[3], "About"));
        Assert.StartsWith("Broken.tmj, object 7: unknown prefab \"Coyn\"", Line(rows[1], "About"));
        Assert.False(rows[1].interactable);
        Assert.False(rows[2].interactable);
        Assert.True(rows[4].interactable);
        // The game's own Level1 is still the shipped map; the player's plays under its file name.
        Assert.Equal(LevelScenes.MapPath("Level1"), LevelScenes.MapFileOf(w.rt, "Level1"));
        rows[3].Press();
        RunUntilScene("Level1.tmj", 120);
        Assert.True(CustomLevelRun.active);
    }
}

/// <summary>The object types the levels folder gets for Tiled: every field they offer is one a map may set.</summary>
public class TiledProjectTests
{
    [Fact]
    public void Every_property_of_the_object_types_is_accepted_by_the_loader_with_its_default()
    {
        // The prefabs must be registered before Prefabs.Get and Prefabs.Names are used below.
        Prefabs.EnsureRegistered();
        using var types = System.Text.Json.JsonDocument.Parse(TiledProject.ObjectTypesJson());
        // Counted so that the test cannot pass on an empty list; the last assertion wants more
        // than 100.
        int checkedProperties = 0;
        var names = new List<string>();
        foreach (var type in types.RootElement.EnumerateArray())
        {
            string prefab = type.GetProperty("name").GetString();
            names.Add(prefab);
            foreach (var p in type.GetProperty("properties").EnumerateArray())
            {
                var property = new TiledProperty { name = p.GetProperty("name").GetString(), type = p.GetProperty("type").GetString(), value = p.GetProperty("value").Clone() };
                var resolved = FieldOverride.Resolve(Prefabs.Get(prefab), property, out string problem);
                // A picture or a sound has no default to show: Tiled offers the field empty for the maker to name one.
                bool unnamed = property.value.ValueKind == System.Text.Json.JsonValueKind.String && property.value.GetString() == ""
                               && problem != null && problem.Contains("the name of a");
                Assert.True(resolved != null || unnamed, $"{prefab}: {property}: {problem}");
                checkedProperties++;
            }
        }
        // Only the expected side is sorted, so the JSON must list each prefab once and already in
        // ordinal order.
        Assert.Equal(Prefabs.Names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Contains(types.RootElement.EnumerateArray(), t => t.GetProperty("name").GetString() == "Coin"
            && t.GetProperty("properties").EnumerateArray().Any(p => p.GetProperty("name").GetString() == "Coin.coinValue" && p.GetProperty("type").GetString() == "int"));
        Assert.True(checkedProperties > 100);
    }
}
