namespace Hopwood.Engine;

/// <summary>A button of the on-screen touch-controls kit, held while the pointer is held on its rectangle. "Active"
/// means it reacts to the pointer; "visible" means it is drawn. Read it through <see cref="TouchControls"/>.</summary>
public sealed class TouchButton : Component
{
    public string buttonName = "Jump";
    public bool isActive = true;
    public bool isVisible = true;

    [NonSerialized] internal bool held, wasHeld;

    public bool isPressed => held;
    public bool isPressedDown => held && !wasHeld;
    public bool isReleased => !held && wasHeld;

    protected internal override void OnEnable() => GameRuntime.current.ui.Register(this);
    protected internal override void OnDisable()
    {
        held = wasHeld = false;
        GameRuntime.current.ui.Unregister(this);
    }

    protected internal override void OnCloned() { held = wasHeld = false; }
}

/// <summary>The kit's direction pad: while the pointer is held on it, its offset from the pad's centre (relative to
/// half the pad's size) gives the axes "Horizontal" (right positive) and "Vertical" (up positive), −1..1. A press
/// that starts on the pad keeps steering when the pointer slides off it.</summary>
public sealed class TouchDPad : Component
{
    public string controllerName = TouchControls.PadName;
    /// <summary>Offsets smaller than this (fraction of half the pad) read as 0.</summary>
    public float deadZone = 0.15f;
    public bool isActive = true;
    public bool isVisible = true;

    [NonSerialized] internal float x, y;
    [NonSerialized] internal bool captured;

    public float horizontal => x;
    public float vertical => y;

    protected internal override void OnEnable() => GameRuntime.current.ui.Register(this);
    protected internal override void OnDisable()
    {
        x = y = 0f;
        captured = false;
        GameRuntime.current.ui.Unregister(this);
    }

    protected internal override void OnCloned() { x = y = 0f; captured = false; }
}

/// <summary>The touch-controls kit as game code reads it. States are latched once per frame, before the frame
/// updates, so "down" and "up" hold for exactly one frame.</summary>
public static class TouchControls
{
    private static UiSystem ui => GameRuntime.current.ui;

    /// <summary>The kit's direction pad's name, the one a <see cref="TouchDPad"/> answers to unless told otherwise.</summary>
    public const string PadName = "DPad0";

    /// <summary>The kit button that does an action, by the button names <see cref="Input.GetButton"/> knows ("Jump",
    /// "Fire1"), or null when the kit has no button for it.</summary>
    public static string ButtonName(InputAction a) => a switch
    {
        InputAction.Jump => "Jump",
        InputAction.Fire => "Fire1",
        _ => null,
    };

    /// <summary>The pad's left and right, −1..1 (0 without a pad).</summary>
    public static float horizontal => GetAxis(PadName, "Horizontal");
    public static bool Held(InputAction a) => ButtonName(a) is string n && GetButton(n);
    public static bool Pressed(InputAction a) => ButtonName(a) is string n && GetButtonDown(n);
    public static bool Released(InputAction a) => ButtonName(a) is string n && GetButtonUp(n);

    public static float GetAxis(string controllerName, string axisName)
    {
        var pad = ui.FindPad(controllerName);
        if (pad == null) return 0f;
        return axisName switch
        {
            "Horizontal" => pad.x,
            "Vertical" => pad.y,
            _ => 0f,
        };
    }

    public static bool GetButton(string buttonName)
    {
        var list = ui.touchButtons;
        for (int i = 0; i < list.Count; i++) if (list[i].held && list[i].buttonName == buttonName) return true;
        return false;
    }

    public static bool GetButtonDown(string buttonName)
    {
        var list = ui.touchButtons;
        for (int i = 0; i < list.Count; i++) if (list[i].isPressedDown && list[i].buttonName == buttonName) return true;
        return false;
    }

    public static bool GetButtonUp(string buttonName)
    {
        var list = ui.touchButtons;
        for (int i = 0; i < list.Count; i++) if (list[i].isReleased && list[i].buttonName == buttonName) return true;
        return false;
    }

    /// <summary>The enabled kit button of that name, or null.</summary>
    public static TouchButton GetButtonByName(string buttonName)
    {
        var list = ui.touchButtons;
        for (int i = 0; i < list.Count; i++) if (list[i].buttonName == buttonName) return list[i];
        return null;
    }

    public static TouchDPad GetPadByName(string controllerName) => ui.FindPad(controllerName);
}
