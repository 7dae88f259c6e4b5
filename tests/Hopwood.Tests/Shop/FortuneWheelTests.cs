/*
 * Exercises the prize wheel from press to payout, along with the count of free spins kept beside
 * the save. The panel tests open the wheel in a small scene, fix the random draw, press spin and
 * step frames until the four seconds have passed, then read the wheel, its view and the game
 * state. The draw has to be fixed before the press, because the target angle is already set when
 * SpinTheWheel returns. Other tests call the label lookup and the spins file directly, with no
 * panel open.
 */
using Hopwood.Content;
using Hopwood.Progress;
using Hopwood.Engine.Graphics;
using Hopwood.Screens;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Shop;

public class FortuneWheelTests
{
    /// <summary>
    /// Indexed by the drawn number, in clockwise degrees: draw 2 gives 135, so the wheel ends at
    /// -135 and names "7". There is no 0 entry.
    /// </summary>
    static readonly float[] SectorAngles = { 45f, 90f, 135f, 180f, 225f, 270f };

    /// <summary>The menu's wheel panel, open, with <paramref name="spins"/> free spins.</summary>
    static FortuneWheelManager OpenWheel(ScreensWorld w, int spins)
    {
        // Has to come first, since the spin count is set on the state before the panel opens and
        // reads it.
        w.GameState();
        w.state.numOfSpins = spins;
        w.rt.scenes.Add("WheelTest", () =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            ShopPrefabs.BuildWheelPanel(canvas, () => { }).SetActive(true);
        });
        w.rt.scenes.LoadImmediately("WheelTest");
        w.Run(2);
        return GameObject.FindObjectOfType<FortuneWheelManager>();
    }

    /// <summary>
    /// Folds the reading to at most 180 either way, so a wheel resting at -270 reads 90. Compare
    /// resting angles through Off, which takes whole turns out: 90 - (-270) is 360, and that comes
    /// out as 0.
    /// </summary>
    static float Angle(FortuneWheelManager wheel)
    {
        float z = wheel.Circle.transform.eulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>How far the wheel stands from <paramref name="angle"/>, in degrees within one turn.</summary>
    static float Off(FortuneWheelManager wheel, float angle) => ((Angle(wheel) - angle) % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// The expected share of the turn after share p of the time. It is flat at both ends, so the
    /// wheel starts and stops gently.
    /// </summary>
    static float Eased(float p) => p * p * p * (p * (6f * p - 15f) + 10f);

    [Theory]
    [InlineData(0, "11")]
    [InlineData(5, "TrayAgain")]
    [InlineData(2, "7")]
    public void A_spin_lasts_four_seconds_takes_one_spin_and_names_the_drawn_sector(int draw, string label)
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 2);
        w.rt.random = new FixedDraws(draw);
        wheel.SpinTheWheel();
        Assert.True(wheel.isSpinning);
        // 1800 is five whole turns ahead of the sector angle, and the minus sign makes them
        // clockwise. Draw 0 gives -1845.
        Assert.Equal(-(SectorAngles[draw] + 1800f), wheel.finalAngle);
        w.rt.Run(1, 1f / 60f);
        Assert.Equal(1.8f, wheel.lightsAnimator.speed);

        // With the frame above this makes 239 frames, about 3.98 s; the two after it pass 4 s. The
        // spin is still uncharged here because it is taken when the wheel stops, not at the press.
        w.rt.Run(238, 1f / 60f);
        Assert.True(wheel.isSpinning, "still turning just before 4 s");
        Assert.Equal(2, w.state.numOfSpins);
        w.rt.Run(2, 1f / 60f);
        Assert.False(wheel.isSpinning);
        Assert.Equal(1, w.state.numOfSpins);
        Assert.Equal(label, w.rt.log.lines[^1]);
        Assert.Equal(label, wheel.lastLabel);
        Assert.Equal(FortuneWheelSectors.ResultText(label), wheel.rewardText.text);
        Assert.Equal(0.2f, wheel.lightsAnimator.speed);
        // The remainder keeps its sign, so -1845 leaves -45 and the five turns are dropped before
        // the next spin.
        Assert.Equal(wheel.finalAngle % 360f, wheel.startAngle);
        Assert.InRange(Off(wheel, -SectorAngles[draw]), -0.01f, 0.01f);
        Assert.Equal("1", wheel.availableSpinsText.text);
    }

    [Fact]
    public void The_sector_that_comes_to_rest_under_the_pointer_is_the_one_named()
    {
        // The wheel turns clockwise by the sector angle, so the point that ends under the pointer at the top lies that
        // many degrees anticlockwise on the still wheel.
        foreach (float a in SectorAngles)
        {
            // The sector table and LabelFor reach the label by separate routes, so changing one
            // without the other fails here.
            var under = FortuneWheelSectors.sectors[FortuneWheelSectors.SectorAt(a)];
            Assert.Equal(FortuneWheelManager.LabelFor(-(int)a), under.label);
        }
        Assert.Equal(6, FortuneWheelSectors.sectors.Length);
        // Each sector spans twice its half width, so together they must fill the circle exactly.
        Assert.Equal(360f, FortuneWheelSectors.sectors.Sum(s => 2f * s.halfWidth));
    }

    public static TheoryData<int, string> Labels => new()
    {
        { 0, "1" }, { -45, "11" }, { -90, "9" }, { -135, "7" }, { -180, "5" }, { -225, "3" },
        { -270, "TrayAgain" }, { -315, "TrayAgain" }, { 45, "TrayAgain" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Whole_end_angles_name_their_labels(int angle, string label) =>
        Assert.Equal(label, FortuneWheelManager.LabelFor(angle));

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 23f)]
    public void The_angle_follows_the_eased_time_at_any_frame_rate_and_only_ever_decreases(float dt)
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 1);
        w.rt.random = new FixedDraws(3);
        wheel.SpinTheWheel();
        float t = 0f, turned = 0f, reported = Angle(wheel);
        while (wheel.isSpinning)
        {
            w.rt.Frame(dt);
            t += dt;
            // The wheel reports its angle within one turn; the turning so far is summed from frame to frame.
            float now = Angle(wheel);
            // Takes the shorter way round the fold: from -170 to 170 is a step of -20, not 340.
            // This holds only below 180 degrees a frame; the fastest case here, at 23 frames a
            // second, is about 40.
            float step = ((now - reported) % 360f + 540f) % 360f - 180f;
            reported = now;
            Assert.True(step <= 1e-3f, $"turned back by {step} at {t} s");
            turned += step;
            // The last frame carries t past 4 s, where the curve no longer applies and the wheel
            // must stand exactly on its final angle.
            float expected = wheel.isSpinning ? wheel.finalAngle * Eased(t / 4f) : wheel.finalAngle;
            Assert.InRange(turned - expected, -0.1f, 0.1f);
            // Ends the loop with a failure if the wheel never stops.
            Assert.True(t < 4.1f);
        }
        Assert.InRange(t, 4f, 4f + dt + 1e-4f);
        // Halfway through the time the wheel is halfway round.
        Assert.Equal(0.5f, Eased(0.5f), 6);
    }

    [Fact]
    public void Pressing_spin_again_while_turning_neither_restarts_nor_takes_a_second_spin()
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 3);
        // The first spin gets 1, which is 90 degrees and "9"; the later one gets 4, which is 225
        // and "3".
        w.rt.random = new FixedDraws(1, 4);
        wheel.SpinTheWheel();
        float final = wheel.finalAngle;
        w.RunSeconds(1f);
        wheel.SpinTheWheel();
        Assert.Equal(final, wheel.finalAngle);
        w.RunSeconds(3.1f);
        Assert.Equal(2, w.state.numOfSpins);
        // The press is logged before it is refused, so the ignored one counts too.
        Assert.Equal(2, w.CountLines("Spin the wheel"));
        Assert.Equal(1, w.CountLines("9"));

        // The next spin starts where the last one stopped and turns on from there.
        Assert.Equal(-90f, wheel.startAngle);
        wheel.SpinTheWheel();
        w.RunSeconds(4.1f);
        // Final angles are measured from zero, not from the last stop: the second spin rests at
        // -225, not at -90 - 225.
        Assert.InRange(Off(wheel, -225f), -0.01f, 0.01f);
        Assert.Equal(1, w.CountLines("3"));
    }

    [Fact]
    public void With_no_spins_the_wheel_never_turns()
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 0);
        wheel.SpinTheWheel();
        w.RunSeconds(4.5f);
        Assert.False(wheel.isSpinning);
        Assert.Equal(0f, Angle(wheel));
        Assert.Equal(1, w.CountLines("Spin the wheel"));
        Assert.Equal(0, w.state.numOfSpins);
        Assert.Equal("-", wheel.rewardText.text);
    }

    [Fact]
    public void The_labels_ride_round_with_the_wheel_and_the_lights_race_while_it_turns()
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 1);
        var view = wheel.GetComponent<FortuneWheelView>();
        var eleven = view.labels[0];
        // "11" sits 45 degrees anticlockwise from the top: up and to the left.
        Assert.True(eleven.anchoredPosition.X < 0f && eleven.anchoredPosition.Y < 0f);

        // Samples the first light once a frame, so two changes within one frame would go unseen.
        int Changes(float seconds)
        {
            int changes = 0;
            Sprite last = view.lights[0].sprite;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                w.Run(1);
                if (view.lights[0].sprite != last) { changes++; last = view.lights[0].sprite; }
            }
            return changes;
        }
        int idle = Changes(2f);
        w.rt.random = new FixedDraws(3);
        wheel.SpinTheWheel();
        int spinning = Changes(2f);
        // The floor of 1 keeps the bar above three changes even if the idle light never changed.
        Assert.True(spinning > 3 * Math.Max(1, idle), $"lights changed {spinning} times spinning, {idle} idle");
        // Neighbouring lights must be opposite: exactly one of the first two is lit.
        Assert.NotEqual(view.lights[0].sprite == view.lightOn, view.lights[1].sprite == view.lightOn);

        w.RunSeconds(2.1f);
        // At rest after a clockwise turn of 180: "11" is now down and to the right.
        Assert.True(eleven.anchoredPosition.X > 0f && eleven.anchoredPosition.Y > 0f);
    }

    [Theory]
    [InlineData(0, 11, 0, "+11\nCOINS")]
    [InlineData(3, 5, 0, "+5\nCOINS")]
    [InlineData(4, 0, 3, "+3\nGEMS")]
    [InlineData(5, 0, 0, "TRY\nAGAIN")]
    public void A_spin_pays_what_its_sector_shows_and_keeps_it(int draw, int coins, int gems, string result)
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 1);
        // Starting from non-zero totals shows that the prize is added rather than assigned.
        w.state.coinCount = 20;
        w.state.gemsCount = 1;
        w.rt.random = new FixedDraws(draw);
        wheel.SpinTheWheel();
        w.RunSeconds(4.2f);
        Assert.Equal((20 + coins, 1 + gems), (w.state.coinCount, w.state.gemsCount));
        Assert.Equal(result, wheel.rewardText.text);
        bool paid = coins + gems > 0;
        // Kept as every prize is: saved, and the total the next level starts from.
        Assert.Equal(paid, w.Logged("Saved"));
        // The default of -1 stands for a key never written, which is what a spin without a prize
        // must leave.
        Assert.Equal(paid ? 20 + coins : -1, PlayerPrefs.GetInt("CoinCount", -1));
    }

    [Fact]
    public void With_no_spins_left_spin_is_greyed_with_a_hint_and_a_finished_level_gives_one()
    {
        using var w = new ScreensWorld();
        var wheel = OpenWheel(w, 1);
        var view = GameObject.FindObjectOfType<FortuneWheelView>();
        Assert.True(view.spinButton.interactable);
        Assert.False(view.noSpinsHint.activeSelf);
        wheel.SpinTheWheel();
        w.RunSeconds(4.2f);
        Assert.Equal(0, w.state.numOfSpins);
        Assert.False(view.spinButton.interactable);
        Assert.True(view.noSpinsHint.activeSelf);

        w.state.numOfSpins++; // as a level's exit does
        // The button and hint follow the count on the next frame, not at the moment it changes.
        w.Run(1);
        Assert.True(view.spinButton.interactable);
        Assert.False(view.noSpinsHint.activeSelf);
    }

    /// <summary>The spins file beside the save, as an earlier run left it (null: none), and what the next run starts with.</summary>
    [Theory]
    [InlineData(null, 3, 0)]
    [InlineData("left=5\nearned=9\n", 5, 9)]
    [InlineData("left=-2\nearned=x\nwhat\n", 3, 0)]
    [InlineData("earned=4\n", 3, 4)]
    public void The_spins_kept_beside_the_save_are_where_a_run_starts(string file, int left, int earned)
    {
        using var first = new ScreensWorld();
        // Must be in place before GameState, which reads it. Each entry is judged alone: a bad or
        // missing "left" gives 3 without losing a good "earned".
        if (file != null) File.WriteAllText(Path.Combine(first.directory, WheelSpins.FileName), file);
        first.GameState();
        Assert.Equal((left, earned), (first.state.numOfSpins, first.state.spinsEarned));
    }

    [Fact]
    public void A_finished_level_and_a_spin_are_written_at_once_and_an_unreadable_file_is_left_alone()
    {
        using var w = new ScreensWorld();
        w.GameState();
        WheelSpins.Earn(w.state);
        WheelSpins.Use(w.state);
        WheelSpins.Use(w.state);
        // Three free spins, one earned and two used leave 2. Using a spin does not lower the
        // earned count, and no separate save call is needed.
        Assert.Equal("left=2\nearned=1\n", File.ReadAllText(Path.Combine(w.directory, WheelSpins.FileName)));

        // A folder where the file should be: the run plays on with the free spins and writes nothing there.
        using var odd = new ScreensWorld();
        Directory.CreateDirectory(Path.Combine(odd.directory, WheelSpins.FileName));
        odd.GameState();
        Assert.Equal(3, odd.state.numOfSpins);
        WheelSpins.Earn(odd.state);
        Assert.True(Directory.Exists(Path.Combine(odd.directory, WheelSpins.FileName)));
    }
}
