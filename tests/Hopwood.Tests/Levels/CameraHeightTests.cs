/*
 * Measures the top edge of the character's collider against the top edge of the camera's view. One
 * test follows recorded replays to the exit and keeps the worst overshoot; the other throws the
 * character upwards by hand, so the limit is tried with more speed than a replay uses. Both sample
 * after each simulated frame.
 */
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>The camera's height is fixed, so a level keeps its play inside the view: along each first-act replay the
/// character never goes out of sight over the top.</summary>
public class CameraHeightTests
{
    /// <summary>
    /// Climbs three directories from the test binaries to reach the replay files in the project's
    /// own folder.
    /// </summary>
    static readonly string replays = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Levels", "replays");

    [Theory]
    [InlineData("Level1", "Level1-exit")]
    [InlineData("Level2", "Level2")]
    [InlineData("Level3", "Level3")]
    public void The_character_stays_below_the_top_of_the_view(string scene, string replay)
    {
        using var run = new LevelRun(scene);
        var script = ReplayScript.Load(Path.Combine(replays, replay + ".txt"));
        var exit = GameObject.FindObjectOfType<LevelEnd>();
        float worst = float.MinValue;
        int worstFrame = 0;
        // The replay gets 20 s (1200 frames) beyond its last scripted frame. The loop also ends
        // when that runs out, so the exit is asserted before the height.
        while (!exit.isWalkingOff && run.frame < script.lastFrame + 60 * 20)
        {
            run.Run(1, script);
            var player = run.playerObject;
            if (!player.activeInHierarchy) continue;
            // Positive when the head is above the view: a collider top of 14 under a view top of
            // 13.5 gives 0.5.
            float over = player.GetComponent<Collider2D>().bounds.yMax - Camera.main.viewRect.yMax;
            if (over > worst) { worst = over; worstFrame = run.frame; }
        }
        Assert.True(exit.isWalkingOff, "the replay no longer reaches the exit");
        Assert.True(worst <= 0f, $"the character's head was {worst:0.00} units over the top of the view at frame {worstFrame}");
    }

    [Theory]
    [InlineData("Level1", 28f)]  // over the staircase's top step
    [InlineData("Level2", 94f)]
    [InlineData("Level3", 100f)]
    public void A_character_flung_upwards_stops_at_the_top_of_the_view(string scene, float x)
    {
        using var run = new LevelRun(scene);
        run.Run(5);
        var player = run.playerObject;
        var body = player.GetComponent<Rigidbody2D>();
        float top = Camera.main.viewRect.yMax;
        // Starts two units under the edge, so the upward speed brings the character to the limit
        // well within the 60 frames sampled.
        player.transform.position = new Vector3(x, top - 2f, 0f);
        body.velocity = new Vector2(0f, 25f); // far more than any jump gives
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            run.Run(1);
            highest = MathF.Max(highest, player.GetComponent<Collider2D>().bounds.yMax);
        }
        Assert.True(highest <= top + 0.05f, $"the head went {highest - top:0.00} units over the top of the view");
    }
}
