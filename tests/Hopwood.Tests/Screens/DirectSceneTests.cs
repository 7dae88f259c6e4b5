using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

/// <summary>A scene opened directly (the command line's --scene) shows the saved game, as it does when reached
/// through the menus.</summary>
public class DirectSceneTests
{
    // A save with the second act open and the second character bought and chosen.
    static ScreensWorld WithSave()
    {
        var setUp = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        setUp.GameState();
        GameCatalogues.actData.acts[1].unlock = true;
        GameCatalogues.charactersData.characters[1].purchased = true;
        setUp.state.selectedPlayer = 1;
        SaveLoad.instance.Save();
        return setUp;
    }

    [Fact]
    public void The_act_selection_shows_the_saved_acts()
    {
        using var first = WithSave();
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill, directory: first.directory);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("ActSelecting");
        w.Run(2);
        var loader = GameObject.FindObjectOfType<ActLoader>();
        Assert.False(loader.actLocks[1].activeSelf);
        Assert.True(loader.imgData[1].activeSelf);
        // A locked act's card is greyed, not the green of an open one.
        Assert.Equal(new[] { "ui_level", "ui_level", "ui_level_locked" }, loader.actButtons.Select(b => b.graphic.sprite.name));
    }

    [Fact]
    public void A_level_spawns_the_saved_character()
    {
        using var first = WithSave();
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill, directory: first.directory);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("Level1");
        w.Run(2);
        Assert.Equal(1, w.state.selectedPlayer);
        string spawned = GameObject.FindWithTag("Player").name;
        Assert.True(spawned.StartsWith("Player1"), spawned);
    }
}
