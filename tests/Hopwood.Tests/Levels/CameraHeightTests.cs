using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>The camera's height is fixed, so a level keeps its play inside the view: along each first-act replay the
/// character never goes out of sight over the top.</summary>
public class CameraHeightTests
{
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
        while (!exit.isWalkingOff && run.frame < script.lastFrame + 60 * 20)
        {
            run.Run(1, script);
            var player = run.playerObject;
            if (!player.activeInHierarchy) continue;
            float over = player.GetComponent<Collider2D>().bounds.yMax - Camera.main.viewRect.yMax;
            if (over > worst) { worst = over; worstFrame = run.frame; }
        }
        Assert.True(exit.isWalkingOff, "the replay no longer reaches the exit");
        Assert.True(worst <= 0f, $"the character's head was {worst:0.00} units over the top of the view at frame {worstFrame}");
    }
}
