/*
 * Checks where the on-screen controls sit and when they show: the shift ButtonPadding applies on
 * wide screens, the pad's place in real levels, and the way ButtonVisibility ties the throw button
 * to a held power. The padding and visibility rules run on bare canvases, the latter built by
 * Governed, while two tests load whole levels. Screen aspect and the isControllerOrPc flag are set
 * before the controls are built.
 */
using Hopwood.Screens;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Shop;

public class ControlLayoutTests
{
    /// <summary>
    /// The control starts at x = 10 with a padding of 24, so 16:9 (about 1.78) and 19.5:9 (about
    /// 2.17) give 34, while 4:3 (about 1.33) leaves it at 10.
    /// </summary>
    [Theory]
    [InlineData(1.76f, 10f, "4:3")]          // 1.7599999904632568 once widened: not wide
    [InlineData(16f / 9f, 34f, "19.5:9")]
    [InlineData(19.5f / 9f, 34f, "19.5:9")]
    [InlineData(4f / 3f, 10f, "4:3")]
    public void Padding_moves_the_control_right_only_on_screens_wider_than_1_76(float aspect, float x, string line)
    {
        using var w = new ScreensWorld();
        w.rt.rendering.screenAspect = aspect;
        var canvas = UiBuilder.Canvas("Controls");
        var pad = UiBuilder.Group(canvas, "Pad", UiRect.BottomLeft(10, -10, 64, 64));
        // Starts at a depth of 5 so that the check for 0 below proves the depth was reset, on
        // narrow and wide screens alike.
        pad.transform.localPosition = new Vector3(0f, 0f, 5f);
        pad.gameObject.AddComponent<ButtonPadding>().leftPadding = 24f;
        w.Run(1);
        Assert.Equal(x, pad.anchoredPosition.X);
        Assert.Equal(-10f, pad.anchoredPosition.Y);
        Assert.Equal(0f, pad.transform.localPosition.Z);
        Assert.Equal(1, w.CountLines(line));
    }

    [Fact]
    public void In_a_level_the_wide_layout_pad_is_padded_in_and_the_throw_button_waits_for_a_power()
    {
        using var w = new Hopwood.Tests.Spine.SpineWorld(beforeLoad: s => s.isControllerOrPc = false, aspect: 16f / 9f);
        var pad = TouchControls.GetPadByName("DPad0");
        Assert.Same(w.level.newCanvas, pad.transform.parent.gameObject);
        Assert.Equal(28f, pad.GetComponent<RectTransform>().anchoredPosition.X);
        w.RunSeconds(0.2f);
        var fire = TouchControls.GetButtonByName("Fire1");
        Assert.False(fire.isVisible || fire.isActive);
        w.state.isPoweredUp = true;
        w.RunSeconds(0.2f);
        Assert.True(fire.isVisible && fire.isActive);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_on_screen_pad_leaves_the_character_clear_where_the_level_starts(string level)
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        Hopwood.Content.LevelScenes.Register(w.rt);
        // The state must exist before its flag can be cleared, and the flag must be cleared before
        // the level loads.
        w.GameState();
        w.state.isControllerOrPc = false;
        w.rt.scenes.LoadImmediately(level);
        w.Run(2);
        var pad = TouchControls.GetPadByName("DPad0").GetComponent<RectTransform>().screenRect;
        var body = GameObject.FindWithTag("Player").GetComponent<Collider2D>().bounds;
        var cam = Camera.main;
        // World y grows upwards and screen y downwards, so the top left corner of the body becomes
        // the rectangle's origin. Starting from the bottom edge would give a negative height.
        var a = cam.WorldToScreenPoint(new Vector3(body.x, body.yMax, 0f));
        var b = cam.WorldToScreenPoint(new Vector3(body.xMax, body.y, 0f));
        var character = new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        Assert.False(pad.Overlaps(character), $"pad {pad} covers the character {character}");
    }

    /// <summary>A kit button governed by <see cref="ButtonVisibility"/>, over a run with its game state.</summary>
    static (ScreensWorld w, TouchButton button) Governed(float delay, string governs = "Fire1")
    {
        // The world is handed to the caller, who must dispose of it; the tests do so with a using
        // on the returned value.
        var w = new ScreensWorld();
        w.GameState();
        var canvas = UiBuilder.Canvas("Controls");
        var button = UiBuilder.TouchButton(canvas, "Fire1", UiRect.BottomRight(-8, -8, 48, 48), "Fire1", null);
        var visibility = button.gameObject.AddComponent<ButtonVisibility>();
        // The button itself is called Fire1 in every case, so another name here leaves the
        // component with no button of its own on this canvas.
        visibility.buttonName = governs;
        visibility.invisibleDelay = delay;
        w.Run(1);
        return (w, button);
    }

    /// <summary>
    /// Both flags are needed: a button that is only inactive or only invisible counts as hidden.
    /// </summary>
    static bool Shown(TouchButton b) => b.isActive && b.isVisible;

    [Fact]
    public void The_power_button_shows_while_a_power_is_held_and_about_seven_seconds_after_it_is_gone()
    {
        var (w, button) = Governed(delay: 1f);
        using var _ = w;
        w.Run(12);
        Assert.False(Shown(button), "no power at the start");

        w.state.isPoweredUp = true;
        w.RunSeconds(0.12f);
        Assert.True(Shown(button));

        // Each pass takes one frame's time off the countdown but lasts a tenth of a second and a frame.
        w.state.isPoweredUp = false;
        // With a delay of 1 s and frames of 1/60 s the countdown takes 60 passes, each about 0.117
        // s long, which makes 7 s. The checks at 6.5 s and 7.5 s bracket that.
        w.RunSeconds(6.5f);
        Assert.True(Shown(button), "still counting down");
        w.RunSeconds(1.0f);
        Assert.False(Shown(button));
    }

    [Fact]
    public void With_no_delay_the_button_hides_on_the_first_pass_after_the_power_is_lost()
    {
        var (w, button) = Governed(delay: 0f);
        using var _ = w;
        w.state.isPoweredUp = true;
        w.RunSeconds(0.12f);
        Assert.True(Shown(button));
        w.state.isPoweredUp = false;
        // Just longer than one pass of a tenth of a second and a frame, so a single pass has to be
        // enough.
        w.RunSeconds(0.12f);
        Assert.False(Shown(button));
    }

    [Fact]
    public void A_component_governing_another_name_never_touches_the_button()
    {
        var (w, button) = Governed(delay: 0f, governs: "Jump");
        using var _ = w;
        w.RunSeconds(0.5f);
        Assert.True(Shown(button));
        w.state.isPoweredUp = true;
        w.RunSeconds(0.5f);
        // Splits the two flags by hand into a mix that neither showing nor hiding would leave.
        // Showing would set isVisible again and hiding would clear isActive, so either would fail
        // the checks below.
        button.isVisible = false;
        w.state.isPoweredUp = false;
        w.RunSeconds(0.5f);
        Assert.False(button.isVisible);
        Assert.True(button.isActive);
    }
}
