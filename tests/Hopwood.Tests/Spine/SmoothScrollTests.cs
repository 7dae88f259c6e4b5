using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Spine;

/// <summary>The world as drawn while the player runs at a steady speed: physics steps 50 times a second and frames
/// come 60 times, yet the picture moves on every frame, by the same amount give or take one pixel.</summary>
public class SmoothScrollTests
{
    // The view's left edge in virtual pixels, as the window snaps it.
    static int DrawnLeft(Camera cam) => (int)MathF.Round(cam.drawViewRect.x * (360f / (2f * cam.orthographicSize)));

    [Fact]
    public void A_steady_run_moves_the_drawn_world_on_every_frame_by_a_steady_amount()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        var player = w.Level("Flat");
        var body = player.GetComponent<Rigidbody2D>();
        var cam = Camera.main;
        w.rt.input.SetKey(KeyCode.RightArrow, true);
        w.RunSeconds(2.5f); // up to speed, and past the camera's left limit

        var steps = new List<int>();
        var simulated = new List<float>();
        int last = DrawnLeft(cam);
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            int now = DrawnLeft(cam);
            steps.Add(now - last);
            last = now;
            simulated.Add(player.transform.position.X);
        }
        Assert.True(body.velocity.X > 1f, $"not running: {body.velocity}");
        Assert.All(steps, s => Assert.True(s > 0, "a frame in which the world stood still: " + string.Join(",", steps)));
        Assert.True(steps.Max() - steps.Min() <= 1, "uneven scrolling: " + string.Join(",", steps));
        // The camera's own place, which the game reads, still moves in physics steps (some frames not at all).
        Assert.Contains(0f, simulated.Zip(simulated.Skip(1), (a, b) => b - a));
    }

    [Fact]
    public void A_body_moved_by_code_is_drawn_where_it_is()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        var player = w.Level("Flat");
        w.rt.input.SetKey(KeyCode.RightArrow, true);
        w.RunSeconds(1f);
        player.transform.position = new Vector3(20f, 2f, 0f);
        Assert.Equal(player.transform.position, player.transform.drawPosition);
    }
}
