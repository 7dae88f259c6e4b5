using System.Text.Json;
using Hopwood.Content;
using Hopwood.Progress;
using Hopwood.Tests.Levels;
using Hopwood.Tests.Screens;
using Hopwood.Tutorial;

namespace Hopwood.Tests.Tutorial;

public class TutorialReplayTests
{
    static string[] Replay() => File.ReadAllLines(Path.Combine(Replays.repo, "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt"));

    static ScreensWorld Tutorial()
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("Tutorial");
        return w;
    }

    [Fact]
    public void The_replay_plays_the_tutorial_to_its_exit()
    {
        using var w = Tutorial();
        var script = ReplayScript.Parse(Replay(), "Tutorial.txt");
        var t = GameObject.FindObjectOfType<GamePlayTutorial>();
        bool coinsShown = false, throwHintWithoutApples = false, flagHintShown = false;
        int applesAfterThrow = -1, coins = 0;
        bool flag = false;
        for (int frame = 0; frame < 1500 && w.scene == "Tutorial"; frame++)
        {
            script.Apply(frame, w.rt.input);
            w.rt.Frame(ScreensWorld.Dt);
            if (!t.IsAlive()) continue;
            coinsShown |= t.coinsStreak.activeSelf;
            flagHintShown |= t.flagHint.activeSelf;
            throwHintWithoutApples |= t.FireButton.activeSelf && w.state.appleCount == 0;
            if (t.trigger7.activeSelf && applesAfterThrow < 0) applesAfterThrow = w.state.appleCount;
            coins = w.state.coinCountThisLevel;
            flag |= w.state.checkPointReached;
        }
        Assert.Equal("IntroCutScene", w.scene); // the tutorial leads into the intro film
        Assert.True(coinsShown, "zone 9 was never reached");
        Assert.True(flagHintShown, "the stomp never reached zone 8, on the target's head");
        Assert.True(w.state.tutorialComplete);
        // Both targets, the thrown at and the stomped.
        Assert.Equal(2, w.CountLines("Tutorial target hit"));
        Assert.False(throwHintWithoutApples, "the throw was asked for with no apple in hand");
        Assert.True(applesAfterThrow > 0, "the hit took the apples left");
        Assert.True(coins > 0, "no coin was taken");
        Assert.True(flag, "the flag was not touched");
        Assert.DoesNotContain(w.rt.log.lines, l => l.StartsWith("ObjectPooler: this level has no pooler")); // the stomp's puff
        var names = File.ReadAllLines(Hopwood.Engine.AnalyticsService.path)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "Level_StartTutorial", "Level_CompleteTutorial" }, names);

        // The exit saved the finished tutorial: a new run starts past it.
        w.state.tutorialComplete = false;
        SaveLoad.instance.Load();
        Assert.True(w.state.tutorialComplete);
    }

    /// <summary>The tutorial's ledge is one the tapped jump can't reach and its wall one the first jump can't: with
    /// that part of the replay played without the held jump (or the second jump) the player stays below it.</summary>
    [Theory]
    [InlineData("480 up jump", "458 up jump", 700, 40f)] // the ledge, jumped with a tap (until the next jump)
    [InlineData("876 down jump", "", 950, 86f)]         // the wall, without the second press
    public void The_ledge_needs_the_held_jump_and_the_wall_the_second(string line, string instead, int frames, float stopsBefore)
    {
        using var w = Tutorial();
        var lines = Replay().Select(l => l.StartsWith(line) ? instead : l).ToArray();
        var script = ReplayScript.Parse(lines, "Tutorial.txt");
        float furthest = 0f;
        for (int frame = 0; frame < frames; frame++)
        {
            script.Apply(frame, w.rt.input);
            w.rt.Frame(ScreensWorld.Dt);
            var p = GameObject.FindWithTag("Player");
            if (p != null) furthest = MathF.Max(furthest, p.transform.position.X);
        }
        Assert.InRange(furthest, stopsBefore - 3f, stopsBefore);
    }
}
