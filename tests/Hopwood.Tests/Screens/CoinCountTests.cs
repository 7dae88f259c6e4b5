using Hopwood.Core;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

/// <summary>The coin total the menu shows is the one the next level starts with, however the last run ended.</summary>
public class CoinCountTests
{
    static void PlayAndLeave(ScreensWorld w, Action<ScreensWorld> leave)
    {
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Level1");
        w.state.coinCount = 3;
        PlayerPrefs.SetInt("CoinCount", 3); // as the last level end left it
        w.level.Addcoins(2);
        Assert.Equal(5, w.state.coinCount);
        leave(w);
    }

    public static TheoryData<string, int> Endings => new()
    {
        // How the run ends → the coins it keeps.
        { "window closed mid-level", 5 },
        { "focus lost, then killed", 5 },
        { "pause, quit to the menu", 5 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_menu_and_the_next_level_agree_on_the_coins(string ending, int kept)
    {
        // The first run's world keeps its data directory until the end.
        using var first = new ScreensWorld();
        {
            PlayAndLeave(first, w =>
            {
                switch (ending)
                {
                    case "window closed mid-level": w.rt.Quit(); break;
                    case "focus lost, then killed": w.rt.SetFocus(false); break;
                    default:
                        var pause = GameObject.FindObjectOfType<PauseScreen>();
                        pause.PauseButton();
                        pause.QuitToMainMenu();
                        w.Run(30);
                        break;
                }
            });
        }
        using var second = new ScreensWorld(directory: first.directory);
        second.GameState();
        Assert.Equal(kept, second.state.coinCount); // what the menu shows
        second.Scenes("ActSelecting", "Act1", "MainMenu");
        second.Level("Level1");
        Assert.Equal(kept, second.state.coinCount); // what the level starts with
    }
}
