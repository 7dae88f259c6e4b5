namespace Hopwood.Player;

/// <summary>
/// What the player asks of the character in one frame, read once at the top of the character's frame from the
/// on-screen kit and from the keyboard or controller. An action acts when either source reports it; the two
/// left-and-right readings stay apart because the controllers ease them separately.
/// </summary>
public readonly struct PlayerInput
{
    /// <summary>The kit pad's left and right, −1..1.</summary>
    public readonly float kitAxis;
    /// <summary>The keyboard's or controller's left and right, eased in and out (−1..1).</summary>
    public readonly float axis;
    /// <summary>The keyboard's or controller's left and right as −1, 0 or 1.</summary>
    public readonly float axisRaw;
    public readonly bool jumpPressed, jumpHeld, jumpReleased;
    public readonly bool throwHeld, throwReleased;
    /// <summary>The throw let go on the keyboard or controller (the kit's own release not counted).</summary>
    public readonly bool throwReleasedByKeys;

    PlayerInput(float kitAxis, float axis, float axisRaw, bool jumpPressed, bool jumpHeld, bool jumpReleased,
        bool throwHeld, bool throwReleased, bool throwReleasedByKeys)
    {
        this.kitAxis = kitAxis;
        this.axis = axis;
        this.axisRaw = axisRaw;
        this.jumpPressed = jumpPressed;
        this.jumpHeld = jumpHeld;
        this.jumpReleased = jumpReleased;
        this.throwHeld = throwHeld;
        this.throwReleased = throwReleased;
        this.throwReleasedByKeys = throwReleasedByKeys;
    }

    public static PlayerInput Read()
    {
        bool throwReleasedByKeys = Input.Released(InputAction.Fire);
        return new PlayerInput(
            TouchControls.horizontal,
            Input.horizontal,
            Input.horizontalRaw,
            TouchControls.Pressed(InputAction.Jump) || Input.Pressed(InputAction.Jump),
            TouchControls.Held(InputAction.Jump) || Input.Held(InputAction.Jump),
            TouchControls.Released(InputAction.Jump) || Input.Released(InputAction.Jump),
            TouchControls.Held(InputAction.Fire) || Input.Held(InputAction.Fire),
            TouchControls.Released(InputAction.Fire) || throwReleasedByKeys,
            throwReleasedByKeys);
    }
}
