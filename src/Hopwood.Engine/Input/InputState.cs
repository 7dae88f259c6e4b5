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
    public float axisSensitivity = 3f;
    public float axisGravity = 3f;
    public float stickDeadZone = 0.2f;

    private readonly bool[] next = new bool[(int)KeyCode.Count];
    private readonly bool[] now = new bool[(int)KeyCode.Count];
    private readonly bool[] prev = new bool[(int)KeyCode.Count];
    private float stickNextX, stickNextY, stickX, stickY;
    private float horizontal, vertical;
    private Vector2 pointerNext, pointer;
    private string[] joystickNames = Array.Empty<string>();

    private static readonly KeyCode[] jumpKeys = { KeyCode.Space, KeyCode.Z, KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickButtonA };
    private static readonly KeyCode[] fireKeys = { KeyCode.X, KeyCode.J, KeyCode.LeftControl, KeyCode.JoystickButtonX };
    private static readonly KeyCode[] submitKeys = { KeyCode.Return, KeyCode.JoystickButtonA };
    private static readonly KeyCode[] cancelKeys = { KeyCode.Escape, KeyCode.JoystickButtonB };
    private static readonly KeyCode[] pauseKeys = { KeyCode.Escape, KeyCode.P, KeyCode.JoystickStart };
    private static readonly KeyCode[] leftKeys = { KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickDpadLeft };
    private static readonly KeyCode[] rightKeys = { KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickDpadRight };
    private static readonly KeyCode[] upKeys = { KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickDpadUp };
    private static readonly KeyCode[] downKeys = { KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickDpadDown };

    // ---- written by a source ------------------------------------------------------------------

    public void SetKey(KeyCode key, bool down) => next[(int)key] = down;
    public void SetStick(float x, float y) { stickNextX = x; stickNextY = y; }
    public void SetPointer(Vector2 virtualScreenPosition) => pointerNext = virtualScreenPosition;
    public void SetPointerDown(bool down) => next[(int)KeyCode.Mouse0] = down;
    public void SetJoystickNames(string[] names) => joystickNames = names ?? Array.Empty<string>();
    public void ReleaseAll() { Array.Clear(next); stickNextX = stickNextY = 0; }
    /// <summary>Brings the smoothed axes back to rest (held keys stay held and tilt them again from zero).</summary>
    public void SettleAxes() => horizontal = vertical = 0f;

    // ---- frame ----------------------------------------------------------------------------------

    internal void BeginFrame(float unscaledDelta)
    {
        Array.Copy(now, prev, now.Length);
        Array.Copy(next, now, next.Length);
        stickX = MathF.Abs(stickNextX) < stickDeadZone ? 0 : stickNextX;
        stickY = MathF.Abs(stickNextY) < stickDeadZone ? 0 : stickNextY;
        pointer = pointerNext;
        horizontal = Smooth(horizontal, GetAxisRaw("Horizontal"), unscaledDelta);
        vertical = Smooth(vertical, GetAxisRaw("Vertical"), unscaledDelta);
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
        "Jump" => jumpKeys,
        "Fire1" => fireKeys,
        "Submit" => submitKeys,
        "Cancel" => cancelKeys,
        "Pause" => pauseKeys,
        _ => null,
    };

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
                return (Any(rightKeys, now) ? 1f : 0f) - (Any(leftKeys, now) ? 1f : 0f);
            case "Vertical":
                if (stickY != 0) return MathF.Sign(stickY);
                return (Any(upKeys, now) ? 1f : 0f) - (Any(downKeys, now) ? 1f : 0f);
            default: return 0f;
        }
    }
}

/// <summary>Static view of the player's input, as game code reads it.</summary>
public static class Input
{
    private static InputState s => GameRuntime.current.input;
    public static float GetAxis(string axis) => s.GetAxis(axis);
    public static float GetAxisRaw(string axis) => s.GetAxisRaw(axis);
    public static bool GetButton(string b) => s.GetButton(b);
    public static bool GetButtonDown(string b) => s.GetButtonDown(b);
    public static bool GetButtonUp(string b) => s.GetButtonUp(b);
    public static bool GetKey(KeyCode k) => s.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => s.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => s.GetKeyUp(k);
    public static bool GetMouseButtonDown(int b) => s.GetKeyDown(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    public static bool GetMouseButton(int b) => s.GetKey(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    public static bool GetMouseButtonUp(int b) => s.GetKeyUp(b == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1);
    /// <summary>The pointer in virtual screen pixels, origin top left.</summary>
    public static Vector2 mousePosition => s.pointerPosition;
    public static bool anyKeyDown => s.anyKeyDown;
    public static string[] GetJoystickNames() => s.GetJoystickNames();
}
