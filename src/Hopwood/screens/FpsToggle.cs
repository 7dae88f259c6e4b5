/*
 * Flips the active flag of the read-out's label object on each call, doing nothing without a live
 * display and label.
 */
namespace Hopwood.Screens;

/// <summary>Switches the frame-time read-out on and off.</summary>
public class FpsToggle : Component
{
    public void FPSDisplayToggle()
    {
        var display = FPSDisplay.instance;
        if (!display.IsAlive() || display.fpsText == null)
            return;
        GameObject label = display.fpsText.gameObject;
        label.SetActive(!label.activeSelf);
    }
}
