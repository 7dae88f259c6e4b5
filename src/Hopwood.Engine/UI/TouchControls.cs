namespace Hopwood.Engine;

/// <summary>The on-screen touch-controls kit: a direction pad read as an axis and buttons read by name. Each button has
/// an "active" switch (it reacts to the pointer) and a "visible" switch (it is drawn). (Being written.)</summary>
public sealed class TouchButton : Component
{
    public string buttonName = "Jump";
    public bool isActive = true;
    public bool isVisible = true;
}

public sealed class TouchDPad : Component
{
    public string controllerName = "DPad0";
}

public static class TouchControls
{
    public static float GetAxis(string controllerName, string axisName) => 0f;
    public static bool GetButton(string buttonName) => false;
    public static bool GetButtonDown(string buttonName) => false;
    public static bool GetButtonUp(string buttonName) => false;
    public static TouchButton GetButtonByName(string buttonName) => null;
}
