/*
 * Tests the on-screen pad and button through the values TouchControls gives to game code. The
 * constructor builds one of each on a canvas; Hold and Release set the pointer and then run a
 * frame, as the controls take in the pointer during a frame. Axes and buttons are then read by
 * name, so the tests cover the lookup as well as the touch handling.
 */
using System.Numerics;

namespace Hopwood.Engine.Tests.UI;

public class TouchControlsTests
{
    private const float Dt = 1f / 60f;
    private readonly GameRuntime rt;
    private readonly TouchDPad pad;
    private readonly TouchButton jump;

    public TouchControlsTests()
    {
        rt = new GameRuntime(seed: 6);
        rt.log.echoToConsole = false;
        var kit = UiBuilder.Canvas("TouchControls", 20);
        // The pad covers x 20 to 100 and y 260 to 340, with y growing downwards.
        pad = UiBuilder.DPad(kit, "DPad", UiRect.BottomLeft(20, -20, 80, 80), null);   // centre (60, 300)
        jump = UiBuilder.TouchButton(kit, "Jump", UiRect.BottomRight(-20, -20, 50, 50), "Jump", null);
    }

    /// <summary>
    /// The position is set before the press, so the press begins at the new point. Calling Hold
    /// again without Release is a drag, not a second press.
    /// </summary>
    private void Hold(Vector2 at) { rt.input.SetPointer(at); rt.input.SetPointerDown(true); rt.Frame(Dt); }
    private void Release() { rt.input.SetPointerDown(false); rt.Frame(Dt); }

    /// <summary>
    /// An axis is the offset from the centre divided by the half width of 40: x 40 gives -20 / 40 =
    /// -0.5, and y 270 gives 30 / 40 = 0.75 with the sign turned. An offset of 3 is small enough to
    /// read as 0.
    /// </summary>
    public static TheoryData<float, float, float, float> PadPoints => new()
    {
        // pointer x, y → Horizontal, Vertical
        { 60, 300, 0, 0 },
        { 100, 300, 1, 0 },        // right edge
        { 40, 300, -0.5f, 0 },
        { 60, 270, 0, 0.75f },     // above the centre is up
        { 63, 300, 0, 0 },         // inside the dead zone
        { 160, 300, 0, 0 },        // pressed off the pad
    };

    [Theory]
    [MemberData(nameof(PadPoints))]
    public void PadGivesAxesFromThePointerOffset(float x, float y, float h, float v)
    {
        Hold(new Vector2(x, y));
        Assert.Equal(h, TouchControls.GetAxis("DPad0", "Horizontal"), 4);
        Assert.Equal(v, TouchControls.GetAxis("DPad0", "Vertical"), 4);
        Release();
        Assert.Equal(0f, TouchControls.GetAxis("DPad0", "Horizontal"));
    }

    [Fact]
    public void PressThatStartsOnThePadKeepsSteeringWhenItSlidesOff()
    {
        Hold(new Vector2(90, 300));
        // An offset of 140 would be 3.5 half widths, but the axis is capped at 1. The same point
        // pressed afresh would give 0, as it lies off the pad.
        Hold(new Vector2(200, 300));
        Assert.Equal(1f, TouchControls.GetAxis("DPad0", "Horizontal"));
        // An unknown pad or axis name reads as 0 and doesn't throw.
        Assert.Equal(0f, TouchControls.GetAxis("DPad1", "Horizontal"));
        Assert.Equal(0f, TouchControls.GetAxis("DPad0", "Sideways"));
    }

    [Fact]
    public void ButtonIsDownForOneFrameHeldThenUpForOneFrame()
    {
        var onButton = new Vector2(600, 320);
        var seen = new List<string>();
        // Writes one frame's state as letters: D for just pressed, H for held, U for just
        // released. A press frame is "DH", since down and held are both true then.
        void Look() => seen.Add($"{(TouchControls.GetButtonDown("Jump") ? "D" : "")}{(TouchControls.GetButton("Jump") ? "H" : "")}{(TouchControls.GetButtonUp("Jump") ? "U" : "")}");
        Hold(onButton); Look();
        Hold(onButton); Look();
        Release(); Look();
        Release(); Look();
        Assert.Equal(new[] { "DH", "H", "U", "" }, seen);
    }

    [Fact]
    public void InactiveButtonIgnoresThePointerAndIsFoundByName()
    {
        Assert.Same(jump, TouchControls.GetButtonByName("Jump"));
        Assert.Null(TouchControls.GetButtonByName("Fire1"));
        jump.isActive = false;
        Hold(new Vector2(600, 320));
        Assert.False(TouchControls.GetButton("Jump"));
        jump.isActive = true;
        // The pointer has been down since the first Hold, yet the button reports a fresh press
        // once it is active again.
        Hold(new Vector2(600, 320));
        Assert.True(TouchControls.GetButtonDown("Jump"));
        _ = pad;
    }
}
