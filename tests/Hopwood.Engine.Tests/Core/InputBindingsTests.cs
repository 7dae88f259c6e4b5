/*
 * Checks InputBindings both directly and through the running game. Some tests bind keys on a bare
 * InputBindings and look at the resulting key lists and conflicts. Others bind on rt.input, press
 * keys with SetKey and run a frame before reading buttons, axes or UI hotkeys. SetKey holds a key
 * until it is released with false, so a key pressed early in a test stays down across later
 * frames.
 */
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Core;

/// <summary>Keys the player puts on actions: what the game then reads, and how a key taken from another action is
/// settled.</summary>
public class InputBindingsTests
{
    [Fact]
    public void A_rebound_jump_is_read_from_the_new_key_only()
    {
        var rt = new GameRuntime();
        // Bind replaces the action's keyboard keys instead of adding to them, which is why Space
        // no longer jumps.
        rt.input.bindings.Bind(InputAction.Jump, KeyCode.K);
        rt.input.SetKey(KeyCode.Space, true);
        rt.Frame(1f / 60f);
        Assert.False(rt.input.GetButton("Jump"));
        // Space is still held, so the press read below can only come from K.
        rt.input.SetKey(KeyCode.K, true);
        rt.Frame(1f / 60f);
        Assert.True(rt.input.GetButtonDown("Jump"));
        Assert.True(rt.input.GetButton("Jump"));
    }

    [Fact]
    public void Rebound_left_and_right_drive_the_horizontal_axis()
    {
        var rt = new GameRuntime();
        rt.input.bindings.Bind(InputAction.Right, KeyCode.L);
        rt.input.SetKey(KeyCode.L, true);
        rt.Frame(1f / 60f);
        Assert.Equal(1f, rt.input.GetAxisRaw("Horizontal"));
        // L is let go before the arrow is pressed; otherwise the axis would still read 1 and hide
        // whether the arrow counts.
        rt.input.SetKey(KeyCode.L, false);
        rt.input.SetKey(KeyCode.RightArrow, true);
        rt.Frame(1f / 60f);
        Assert.Equal(0f, rt.input.GetAxisRaw("Horizontal"));
    }

    // (action, key, the action that had it, keys it is left with, whether it took the rebound action's old key)
    public static TheoryData<InputAction, KeyCode, InputAction, KeyCode[], bool> Conflicts => new()
    {
        // Throw has X, J and Left Ctrl: it just loses X.
        { InputAction.Jump, KeyCode.X, InputAction.Fire, new[] { KeyCode.J, KeyCode.LeftControl }, false },
        // Confirm had only Enter: it takes back's old key, Escape.
        { InputAction.Cancel, KeyCode.Return, InputAction.Submit, new[] { KeyCode.Escape }, true },
        // Controller: throw's only button goes to jump, throw takes A.
        { InputAction.Jump, KeyCode.JoystickButtonX, InputAction.Fire, new[] { KeyCode.JoystickButtonA }, true },
    };

    /// <summary>
    /// Bind gives back a conflict when another action of the same group had the key. That action
    /// loses the key, and only if this leaves it none on the device does it receive the rebound
    /// action's old key, which swapped reports. For example, Cancel taking Return leaves Submit
    /// empty, so Submit gets Escape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_taken_from_another_action_of_its_group_is_settled(InputAction action, KeyCode key, InputAction other, KeyCode[] left, bool swapped)
    {
        var b = new InputBindings();
        // Keys are listed per device, so the row's key decides which list is checked.
        var device = InputBindings.IsControllerKey(key) ? InputDevice.Controller : InputDevice.Keyboard;
        var conflict = b.Bind(action, key);
        Assert.NotNull(conflict);
        Assert.Equal(other, conflict.Value.other);
        Assert.Equal(left, b.Keys(other, device));
        // The rebound action ends with the new key alone on this device.
        Assert.Equal(new[] { key }, b.Keys(action, device));
        Assert.Equal(swapped, conflict.Value.swapped);
    }

    [Fact]
    public void Play_and_menus_may_share_a_key_and_defaults_bring_everything_back()
    {
        var b = new InputBindings();
        // A null result means no other action had to give anything up.
        Assert.Null(b.Bind(InputAction.Submit, KeyCode.Space)); // jump keeps Space: menus and play don't meet
        Assert.Contains(KeyCode.Space, b.Keys(InputAction.Jump));
        int version = b.version;
        b.ResetDefaults();
        // Resetting counts as a change, so the version must rise; by how much does not matter.
        Assert.True(b.version > version);
        Assert.True(b.IsDefault);
        // Without a device, Keys lists both devices together, the keyboard's first.
        Assert.Equal(new[] { KeyCode.Return, KeyCode.JoystickButtonA }, b.Keys(InputAction.Submit));
    }

    [Theory]
    [InlineData(KeyCode.F11)]
    [InlineData(KeyCode.Tab)]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.None)]
    public void Keys_the_window_and_menus_need_are_never_bound(KeyCode key)
    {
        var b = new InputBindings();
        Assert.False(InputBindings.Accepts(InputDevice.Keyboard, key));
        Assert.Throws<ArgumentException>(() => b.Bind(InputAction.Jump, key));
        // The refusal must come before any change, so a failed Bind leaves the defaults whole.
        Assert.True(b.IsDefault);
    }

    /// <summary>
    /// Unlike Accepts, which judges a key for a device, CanBind also looks at the action: DownArrow
    /// is refused for Submit but allowed for Jump. Bind enforces the same answer by throwing.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Submit, KeyCode.DownArrow, false)]
    [InlineData(InputAction.Cancel, KeyCode.JoystickDpadLeft, false)]
    [InlineData(InputAction.Jump, KeyCode.DownArrow, true)]
    [InlineData(InputAction.Submit, KeyCode.Space, true)]
    public void Confirm_and_back_leave_the_menus_their_arrows(InputAction action, KeyCode key, bool allowed)
    {
        Assert.Equal(allowed, InputBindings.CanBind(action, key));
        if (!allowed) Assert.Throws<ArgumentException>(() => new InputBindings().Bind(action, key));
    }

    [Fact]
    public void A_rebound_back_key_presses_buttons_that_go_back()
    {
        var rt = new GameRuntime();
        var canvas = UiBuilder.Canvas("C");
        int pressed = 0;
        var back = UiBuilder.Button(canvas, "Back", UiRect.Center(50, 20), "BACK", () => pressed++);
        back.hotkeyActions = new[] { InputAction.Cancel };
        rt.input.bindings.Bind(InputAction.Cancel, KeyCode.Backspace);
        // Each key is pressed for one frame and released for one, so they are two separate
        // presses. Escape lost the action when Backspace was bound, so the two presses give one
        // click.
        foreach (var key in new[] { KeyCode.Escape, KeyCode.Backspace })
        {
            rt.input.SetKey(key, true);
            rt.Frame(1f / 60f);
            rt.input.SetKey(key, false);
            rt.Frame(1f / 60f);
        }
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_device_last_used_is_the_one_prompts_name()
    {
        var rt = new GameRuntime();
        Assert.Equal(InputDevice.Keyboard, rt.input.lastDevice);
        rt.input.SetKey(KeyCode.JoystickButtonB, true);
        rt.Frame(1f / 60f);
        Assert.Equal(InputDevice.Controller, rt.input.lastDevice);
        // JoystickButtonB is still held, so it is the newest press that decides, not what is down.
        rt.input.SetKey(KeyCode.A, true);
        rt.Frame(1f / 60f);
        Assert.Equal(InputDevice.Keyboard, rt.input.lastDevice);
        // A stick moved this far counts as using the controller, even with the A key still down.
        rt.input.SetStick(0.9f, 0f);
        rt.Frame(1f / 60f);
        Assert.Equal(InputDevice.Controller, rt.input.lastDevice);
    }

    [Fact]
    public void Reading_bound_keys_and_action_hotkeys_allocates_nothing()
    {
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        var canvas = UiBuilder.Canvas("C");
        var back = UiBuilder.Button(canvas, "Back", UiRect.Center(50, 20), "BACK");
        back.hotkeyActions = new[] { InputAction.Cancel, InputAction.Pause };
        rt.input.bindings.Bind(InputAction.Jump, KeyCode.K);
        // Runs a few frames first so that one-time allocations fall outside the measured stretch.
        rt.Run(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool jumped = false;
        for (int i = 0; i < 120; i++)
        {
            // The three keys repeat every 3, 7 and 11 frames, so presses and releases meet in many
            // combinations. K is down one frame in three, which gives a fresh jump press each
            // time.
            rt.input.SetKey(KeyCode.K, i % 3 == 0);
            rt.input.SetKey(KeyCode.Escape, i % 7 == 0);
            rt.input.SetKey(KeyCode.JoystickButtonB, i % 11 == 0);
            rt.Frame(1f / 60f);
            // Collects the reads into a result that is asserted below. No left or right key is
            // pressed, so the axis stays at 0.
            jumped |= rt.input.GetButtonDown("Jump") && rt.input.GetAxisRaw("Horizontal") == 0f;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(jumped);
    }
}
