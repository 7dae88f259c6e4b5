/*
 * Plays the Tutorial scene to its exit by feeding a replay script into the runtime one frame at a
 * time. The loop applies the script's input before it advances each frame, and stops when the
 * scene changes or after 1500 frames. The checks then cover the scene reached, the coins step, the
 * log, the analytics events and the saved flag.
 */
using System.Text.Json;
using Hopwood.Content;
using Hopwood.Progress;
using Hopwood.Tests.Levels;
using Hopwood.Tests.Screens;
using Hopwood.Tutorial;

namespace Hopwood.Tests.Tutorial;

public class TutorialReplayTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds Hopwood.slnx, so that the
    /// replay is read from the source tree.
    /// </summary>
    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    [Fact]
    public void The_replay_plays_the_tutorial_to_its_exit()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("Tutorial");
        var script = ReplayScript.Load(Path.Combine(Repo(), "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt"));
        var t = GameObject.FindObjectOfType<GamePlayTutorial>();
        bool coinsShown = false;
        for (int frame = 0; frame < 1500 && w.scene == "Tutorial"; frame++)
        {
            script.Apply(frame, w.rt.input);
            w.rt.Frame(ScreensWorld.Dt);
            // Leaving the scene can destroy the tutorial object during the frame just run, so
            // IsAlive is asked before its fields are read.
            coinsShown |= t.IsAlive() && t.coinsStreak.activeSelf;
        }
        Assert.Equal("IntroCutScene", w.scene); // the tutorial leads into the intro film
        Assert.True(coinsShown, "zone 9 was never reached");
        Assert.True(w.state.tutorialComplete);
        Assert.True(w.Logged("Tutorial target hit"));
        var names = File.ReadAllLines(Hopwood.Engine.AnalyticsService.path)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "Level_StartTutorial", "Level_CompleteTutorial" }, names);

        // The exit saved the finished tutorial: a new run starts past it.
        w.state.tutorialComplete = false;
        SaveLoad.instance.Load();
        Assert.True(w.state.tutorialComplete);
    }
}
