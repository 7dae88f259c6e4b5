using System.Numerics;

namespace Hopwood.Engine;

/// <summary>
/// What the player is pressing, latched once per frame. A source (the desktop host, a scripted input file, a test)
/// writes the "next" state at any time; <see cref="BeginFrame"/> makes it current, so "pressed this frame" and
/// "released this frame" hold for exactly one frame.
/// </summary>
public sealed class InputState
{
    // Unity-like feel for the smoothed axis: it reaches full tilt in a third of a second and snaps through zero.
    public float axisSensitivity = 20f;
    public float axisGravity = 20f;
    public float stickDeadZone = 0.2f;

    private readonly bool[] next = new bool[(int)KeyCode.Count];
    private readonly bool[] now = new bool[(int)KeyCode.Count];
    private readonly bool[] prev = new bool[(int)KeyCode.Count];
    private float stickNextX, stickNextY, stickX, stickY;
    private float horizontal, vertical;
    private Vector2 pointerNext, pointer;
    private string[] joystickNames = Array.Empty<string>();
    // Presses seen since the last frame: a tap that goes down and up between two frames still counts.
    private readonly bool[] pressedSince = new bool[(int)KeyCode.Count];

    /// <summary>A screen in front of the game (a full-screen advert, the consent form) has the input: the game
    /// reads nothing through <see cref="Input"/> while this is set, and the UI answers that screen only. Set for the
    /// whole frame in which such a screen was up at its start or came up.</summary>
    public bool heldByScreen;

    /// <summary>Which keys do what; the player's own choice once the settings are read.</summary>
    public readonly InputBindings bindings = new();
    /// <summary>Keyboard or controller, whichever was last pressed (or the stick last moved): prompts name its keys.</summary>
    public InputDevice lastDevice { get; private set; }

    private static readonly KeyCode[] upKeys = { KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickDpadUp };
    private static readonly KeyCode[] downKeys = { KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickDpadDown };

    // ---- written by a source ------------------------------------------------------------------

    public void SetKey(KeyCode key, bool down) => next[(int)key] = down;

    /// <summary>A press that happened between two frames (the device's own events): held for the next frame even
    /// when it was released before the frame read it.</summary>
    public void LatchPress(KeyCode key) => pressedSince[(int)key] = true;
    public void SetStick(float x, float y) { stickNextX = x; stickNextY = y; }
    public void SetPointer(Vector2 virtualScreenPosition) => pointerNext = virtualScreenPosition;
    public void SetPointerDown(bool down) => next[(int)KeyCode.Mouse0] = down;
    public void SetJoystickNames(string[] names) => joystickNames = names ?? Array.Empty<string>();
    public void ReleaseAll() { Array.Clear(next); Array.Clear(pressedSince); stickNextX = stickNextY = 0; }

    // ---- what a source has set for the next frame (a recorder reads it back) ----------------------

    public bool IsSet(KeyCode key) => next[(int)key];
    /// <summary>Whether the key will be down in the coming frame: set, or pressed and let go since the last one.</summary>
    public bool WillBeDown(KeyCode key) => next[(int)key] || (pressedSince[(int)key] && !now[(int)key]);
    public (float x, float y) stickSet => (stickNextX, stickNextY);
    public Vector2 pointerSet => pointerNext;

    // ---- frame ----------------------------------------------------------------------------------

    internal void BeginFrame(float unscaledDelta)
    {
        Array.Copy(now, prev, now.Length);
        Array.Copy(next, now, next.Length);
        // A key that went down and up again since the last frame is down for this one frame and up at the next.
        for (int i = 0; i < now.Length; i++)
        {
            if (!pressedSince[i]) continue;
            pressedSince[i] = false;
            if (!prev[i]) now[i] = true;
        }
        stickX = MathF.Abs(stickNextX) < stickDeadZone ? 0 : stickNextX;
        stickY = MathF.Abs(stickNextY) < stickDeadZone ? 0 : stickNextY;
        pointer = pointerNext;
        UpdateLastDevice();
        horizontal = Smooth(horizontal, GetAxisRaw("Horizontal"), unscaledDelta);
        vertical = Smooth(vertical, GetAxisRaw("Vertical"), unscaledDelta);
    }

    /// <summary>The smoothed axes start again from rest: what was held behind a screen in front of the game
    /// doesn't build up a push that the game would feel afterwards. Held keys stay held and tilt them again from zero.</summary>
    public void SettleAxes() => horizontal = vertical = 0f;

    private void UpdateLastDevice()
    {
        if (stickX != 0f || stickY != 0f) { lastDevice = InputDevice.Controller; return; }
        for (int i = 1; i < now.Length; i++)
        {
            if (!now[i] || prev[i]) continue;
            var k = (KeyCode)i;
            if (InputBindings.IsControllerKey(k)) { lastDevice = InputDevice.Controller; return; }
            if (InputBindings.IsKeyboardKey(k)) { lastDevice = InputDevice.Keyboard; return; }
        }
    }

    private float Smooth(float current, float target, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f; // snap
        if (target == 0f)
        {
            float step = axisGravity * dt;
            return MathF.Abs(current) <= step ? 0f : current - MathF.Sign(current) * step;
        }
        float d = target - current;
        float s = axisSensitivity * dt;
        return MathF.Abs(d) <= s ? target : current + MathF.Sign(d) * s;
    }

    // ---- read by the game ---------------------------------------------------------------------

    public bool GetKey(KeyCode k) => now[(int)k];
    public bool GetKeyDown(KeyCode k) => now[(int)k] && !prev[(int)k];
    public bool GetKeyUp(KeyCode k) => !now[(int)k] && prev[(int)k];
    public Vector2 pointerPosition => pointer;
    public string[] GetJoystickNames() => joystickNames;

    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < now.Length; i++) if (now[i] && !prev[i]) return true;
            return false;
        }
    }

    private KeyCode[] ButtonKeys(string button) => button switch
    {
        "Jump" => bindings.Keys(InputAction.Jump),
        "Fire1" => bindings.Keys(InputAction.Fire),
        "Submit" => bindings.Keys(InputAction.Submit),
        "Cancel" => bindings.Keys(InputAction.Cancel),
        "Pause" => bindings.Keys(InputAction.Pause),
        _ => null,
    };

    public bool GetActionDown(InputAction a) { var k = bindings.Keys(a); return Any(k, now) && !Any(k, prev); }
    public bool GetAction(InputAction a) => Any(bindings.Keys(a), now);
    public bool GetActionUp(InputAction a) { var k = bindings.Keys(a); return !Any(k, now) && Any(k, prev); }

    public bool GetButton(string button) => Any(ButtonKeys(button), now);
    public bool GetButtonDown(string button) { var k = ButtonKeys(button); return Any(k, now) && !Any(k, prev); }
    public bool GetButtonUp(string button) { var k = ButtonKeys(button); return !Any(k, now) && Any(k, prev); }

    private static bool Any(KeyCode[] keys, bool[] state)
    {
        if (keys == null) return false;
        for (int i = 0; i < keys.Length; i++) if (state[(int)keys[i]]) return true;
        return false;
    }

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => stickX != 0 ? stickX : horizontal,
        "Vertical" => stickY != 0 ? stickY : vertical,
        _ => 0f,
    };

    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                if (stickX != 0) return MathF.Sign(stickX);
                return (Any(bindings.Keys(InputAction.Right), now) ? 1f : 0f) - (Any(bindings.Keys(InputAction.Left), now) ? 1f : 0f);
            case "Vertical":
                if (stickY != 0) return MathF.Sign(stickY);
                return (Any(upKeys, now) ? 1f : 0f) - (Any(downKeys, now) ? 1f : 0f);
            default: return 0f;
        }
    }
}

/// <summary>Static view of the player's input, as game code reads it.
/// While a screen in front of the game holds the input, the game hears nothing (no keys, pointer or controller).</summary>
public static class Input
{
    private static InputState s => GameRuntime.current.input;
    private static bool held => GameRuntime.current.input.heldByScreen;
    public static float GetAxis(string axis) => held ? 0f : s.GetAxis(axis);
    public static float GetAxisRaw(string axis) => held ? 0f : s.GetAxisRaw(axis);
    /// <summary>Whether a key bound to the action (keyboard or controller) is down this frame.</summary>
    public static bool Held(InputAction a) => !held && s.GetAction(a);
    /// <summary>Whether the action's keys went down this frame (none was down the frame before).</summary>
    public static bool Pressed(InputAction a) => !held && s.GetActionDown(a);
    /// <summary>Whether the action's last key came up this frame.</summary>
    public static bool Released(InputAction a) => !held && s.GetActionUp(a);
    /// <summary>Left and right, −1..1: the controller's stick, else the bound keys eased in and out.</summary>
    public static float horizontal => held ? 0f : s.GetAxis("Horizontal");
    /// <summary>Left and right as −1, 0 or 1: the stick's side, else the bound keys as they are.</summary>
    public static float horizontalRaw => held ? 0f : s.GetAxisRaw("Horizontal");
    public static bool GetButton(string b) => !held && s.GetButton(b);
    public static bool GetButtonDown(string b) => !held && s.GetButtonDown(b);
    public static bool GetButtonUp(string b) => !held && s.GetButtonUp(b);
    public static bool GetKey(KeyCode k) => !held && s.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => !held && s.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => !held && s.GetKeyUp(k);
    public static bool GetMouseButtonDown(int b) => !held && s.GetKeyDown(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    public static bool GetMouseButton(int b) => !held && s.GetKey(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    public static bool GetMouseButtonUp(int b) => !held && s.GetKeyUp(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    /// <summary>The pointer in virtual screen pixels, origin top left.</summary>
    public static Vector2 mousePosition => s.pointerPosition;
    public static bool anyKeyDown => !held && s.anyKeyDown;
    public static string[] GetJoystickNames() => s.GetJoystickNames();
}
