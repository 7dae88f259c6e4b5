/*
 * Follows a level's exit from the moment the player reaches it to the scene that loads afterwards.
 * Exit builds a level with one LevelEnd at x = 40 and gives each of its destination fields a
 * different scene name, so the active scene tells which branch was taken. Reach fires the exit's
 * trigger directly; two tests move the player there instead. The timings come from the exit's own
 * waitToMove and waitToLoad, with a tenth of a second to spare on either side of the moment
 * checked.
 */
using Hopwood.Core;
using Hopwood.Screens;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Screens;

public class LevelEndTests
{
    // Scene names the exit may lead to, one per field, so the loaded scene tells which sequence ran last.
    const string Next = "NextScene", Hero = "HeroEnd", AfterTutorial = "AfterTutorial";

    /// <summary>
    /// The character is chosen before the level loads, so that the level starts with it. The exit
    /// is placed and its fields are set in the callback that w.Level runs, which is also how the
    /// variable gets its value before it is returned.
    /// </summary>
    static LevelEnd Exit(ScreensWorld w, string scene, bool actEnd, bool tutorial, int character)
    {
        w.Scenes(Next, Hero, AfterTutorial, "ActSelecting", "Act1");
        w.GameState();
        w.state.selectedPlayer = character;
        LevelEnd exit = null;
        w.Level(scene, () =>
        {
            exit = ScreensWorld.Place("LevelEnd", new Vector3(40f, 1f, 0f)).GetComponent<LevelEnd>();
            exit.actEndExit = actEnd;
            exit.tutorialExit = tutorial;
            exit.levelToLoad = Next;
            exit.levelAfterTutorial = AfterTutorial;
            exit.ifEuricWhatLevelLoad = Hero;
        });
        w.RunSeconds(1f); // the level-start advert has come and gone
        // An advert that is still up gets 1.6 seconds more and is then closed, so the tests begin
        // with none on screen.
        if (w.ads.showing != null) { w.RunSeconds(1.6f); w.ads.CloseShowing(); }
        return exit;
    }

    /// <summary>
    /// Calls the trigger with the player's own collider, so the player need not stand near the
    /// exit.
    /// </summary>
    static void Reach(ScreensWorld w, LevelEnd exit) =>
        UnityLike.TriggerEnter(exit, UnityLike.FindPlayer().GetComponent<Collider2D>());

    /// <summary>
    /// Level10 splits on the character: 0 leads to Hero and 2 to Next. Level4 with the act flag
    /// alone matches no sequence, so it loads nothing. The tutorial flag leads to AfterTutorial
    /// only in the scene named Tutorial; in Level5 the plain destination is used.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string, string> Decisions => new()
    {
        // scene, actEndExit, tutorialExit, character → scene loaded at the end (null: none), log line
        { "Level3", false, false, 0, Next, null },
        { "Level10", true, false, 0, Hero, "Player is euric and level 10 is complete" },
        { "Level10", true, false, 2, Next, "Player is not euric level 10 complete" },
        { "Level4", true, false, 0, null, null },
        { "Tutorial", true, true, 0, AfterTutorial, null },
        { "Tutorial", false, true, 0, AfterTutorial, "No Ad" }, // two sequences: the tutorial one asks last
        { "Level5", false, true, 0, Next, "No Ad" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Exit_picks_the_next_scene(string scene, bool actEnd, bool tutorial, int character, string loads, string line)
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var exit = Exit(w, scene, actEnd, tutorial, character);
        w.state.lastCheckPoint = new Vector3(20f, 1f, 0f);

        Reach(w, exit);
        // Whatever the decision: the event, the checkpoint reset and the save.
        Assert.Single(File.ReadAllLines(AnalyticsService.path), l => l.Contains("\"Level_Complete" + scene + "\""));
        Assert.False(w.state.checkPointReached);
        Assert.True(File.Exists(Hopwood.Progress.SaveLoad.savePath));
        bool sequence = loads != null;
        // The player is held only when a sequence runs; with no destination they keep control.
        Assert.Equal(sequence, !w.state.playerCanMove);

        w.RunSeconds(exit.waitToMove + exit.waitToLoad + 0.1f);
        // With no destination the level itself must still be the active scene after the full wait.
        Assert.Equal(loads ?? scene, w.scene);
        if (line != null) Assert.True(w.Logged(line), line);
        if (scene == "Tutorial" && tutorial) Assert.True(w.state.tutorialComplete);
    }

    /// <summary>
    /// Two ways to fail: Missing is never registered, while Broken is registered but throws when it
    /// is loaded.
    /// </summary>
    [Theory]
    [InlineData("Missing", false)]
    [InlineData("Broken", true)]
    public void An_exit_to_a_scene_that_does_not_load_leads_to_the_level_page_with_a_notice(string next, bool registered)
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        // The game's own level scenes (none here) bring the notice for a scene that fails.
        Hopwood.Content.LevelScenes.Register(w.rt, Path.Combine(w.directory, "no-maps"));
        if (registered) w.rt.scenes.Add(next, () => throw new InvalidDataException("the map is cut short"));
        var exit = Exit(w, "Level2", actEnd: false, tutorial: false, character: 0);
        exit.levelToLoad = next;
        // Read now, because the pause screen goes away with the level.
        string page = GameObject.FindObjectOfType<PauseScreen>().levelSelect;

        Reach(w, exit);
        // Half of the loading wait leaves the sequence unfinished, so the card is still up when
        // the game is paused.
        w.RunSeconds(exit.waitToLoad / 2);
        // Paused during the walk-off: the card gives way to the panel and comes back after it.
        var pause = GameObject.FindObjectOfType<PauseScreen>();
        pause.PauseButton();
        w.Run(2);
        var card = GameObject.FindObjectOfType<LevelCompleteCard>();
        Assert.False(card.panel.activeSelf);
        pause.Resume();
        w.Run(2);
        Assert.True(card.panel.activeSelf);

        // Waits the full length again although part of it has passed, so the load has certainly
        // been tried.
        w.RunSeconds(exit.waitToMove + exit.waitToLoad + 0.1f);
        Assert.Equal(page, w.scene);
        Assert.Null(GameObject.FindObjectOfType<LevelCompleteCard>());
        Assert.Equal($"{next} couldn't be loaded (the reason is in hopwood.log)", NoticeLine.instance?.showing);
    }

    [Fact]
    public void Two_end_sequences_both_play_out_on_the_same_clock()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        // A tutorial exit outside the tutorial with the act flag clear: the plain end runs twice.
        var exit = Exit(w, "Level5", actEnd: false, tutorial: true, character: 0);
        Reach(w, exit);
        // Nothing is logged a tenth of a second before the end and both lines are there a tenth
        // after it. Sequences run one after the other would put the second line a whole wait
        // later.
        w.RunSeconds(exit.waitToMove + exit.waitToLoad - 0.1f);
        Assert.Equal(0, w.CountLines("No Ad"));
        w.RunSeconds(0.2f);
        Assert.Equal(2, w.CountLines("No Ad"));
        Assert.Equal(Next, w.scene);
    }

    [Fact]
    public void The_exit_stops_the_player_then_walks_them_off_to_the_right()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var exit = Exit(w, "Level2", false, false, 0);
        var player = UnityLike.FindPlayer();
        Reach(w, exit);
        Assert.True(w.level.invincible);
        Assert.Equal(Vector2.Zero, player.myRigidbody.velocity);
        float x0 = player.transform.position.X;
        // Until waitToMove is over the player may drift by at most 0.2 units.
        w.RunSeconds(exit.waitToMove - 0.1f);
        Assert.False(exit.isWalkingOff);
        Assert.InRange(player.transform.position.X - x0, -0.2f, 0.2f);
        // This is half a second past the wait, enough to have walked more than one unit to the
        // right.
        w.RunSeconds(0.6f);
        Assert.True(exit.isWalkingOff);
        Assert.True(player.transform.position.X > x0 + 1f);
    }

    [Fact]
    public void Only_the_player_ends_the_level()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var exit = Exit(w, "Level2", false, false, 0);
        // A collider tagged Enemy touches the exit; the level must neither change nor take control
        // from the player.
        UnityLike.TriggerEnter(exit, UnityLike.Toucher("Enemy"));
        w.RunSeconds(3f);
        Assert.Equal("Level2", w.scene);
        Assert.True(w.state.playerCanMove);
    }

    [Fact]
    public void Passing_high_over_the_exit_still_ends_the_level_and_only_once()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var exit = Exit(w, "Level2", false, false, 0);
        var player = UnityLike.FindPlayer();
        // Only the horizontal position passes the exit, so the end has to come from a check on x
        // and not from the trigger box.
        player.transform.position = new Vector3(40.5f, 12f, 0f); // far above the exit's box
        w.Run(1);
        Assert.True(exit.reached);
        Assert.False(w.state.playerCanMove);
        Reach(w, exit); // falling into the box afterwards changes nothing
        // A second completion would have written the event again, so a single line shows that the
        // later touch was ignored.
        Assert.Single(File.ReadAllLines(AnalyticsService.path), l => l.Contains("Level_CompleteLevel2"));
        w.RunSeconds(exit.waitToMove + exit.waitToLoad + 0.1f);
        Assert.Equal(Next, w.scene);
    }

    [Fact]
    public void The_walk_off_stops_at_a_wall_instead_of_running_into_it()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        // Built by hand rather than with Exit, because the wall has to be placed in the same
        // callback as the LevelEnd.
        LevelEnd exit = null;
        w.Scenes(Next, "ActSelecting", "Act1");
        w.GameState();
        w.Level("Level2", () =>
        {
            exit = ScreensWorld.Place("LevelEnd", new Vector3(40f, 1f, 0f)).GetComponent<LevelEnd>();
            exit.levelToLoad = Next;
            SpineWorld.Floor(42f, 44f, 6f, depth: 6f); // a wall two units past the exit
        });
        var player = UnityLike.FindPlayer();
        player.transform.position = new Vector3(40f, 1f, 0f);
        w.Run(1);
        Assert.True(exit.reached);
        w.RunSeconds(exit.waitToMove + 1f);
        Assert.True(exit.isWalkingOff);
        // The player has left x = 40 but not got past the wall's face at x = 42, and the speed
        // below shows they have come to rest.
        Assert.InRange(player.transform.position.X, 40.5f, 42f);
        Assert.True(MathF.Abs(player.myRigidbody.velocity.X) < 0.01f, "still pushing into the wall");
    }

    [Fact]
    public void A_card_shows_the_levels_coins_gems_and_time_during_the_walk_off()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var exit = Exit(w, "Level2", false, false, 0);
        w.level.Addcoins(7);
        w.state.gemsCount = 2;
        // Exit has already run one second, so 64 more make 65, which the card shows as 1:05.
        w.RunSeconds(64f);
        // Made with the level, it stays out of sight until the exit is reached.
        Assert.Null(GameObject.FindObjectOfType<LevelCompleteCard>());
        // The card is read straight after this call with no frame between, so its texts must be
        // filled in as the exit is reached.
        Reach(w, exit);
        var card = GameObject.FindObjectOfType<LevelCompleteCard>();
        Assert.NotNull(card);
        Assert.Equal(("7", "2", "1:05"), (card.coinsText.text, card.gemsText.text, card.timeText.text));
        // The exit keeps its own timings: the next scene comes when it always did.
        w.RunSeconds(exit.waitToMove + exit.waitToLoad - 0.1f);
        Assert.Equal("Level2", w.scene);
        w.RunSeconds(0.2f);
        Assert.Equal(Next, w.scene);
    }
}
