namespace Hopwood.Screens;

/// <summary>
/// Keeps a level from running on unseen: when the window loses focus, or a controller is unplugged, the pause
/// panel opens; coming back leaves it open until the player resumes. The game-over panel is a stop already and is
/// left as it is.
/// </summary>
public class FocusPause : Component
{
    public PauseScreen pause;
    public GameObject gameOverPanel;

    [NonSerialized] int controllers = -1;

    protected override void Update()
    {
        int now = Input.GetJoystickNames().Length;
        if (controllers >= 0 && now < controllers)
            PauseNow();
        controllers = now;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            PauseNow();
    }

    void PauseNow()
    {
        if (pause == null || pause.isPaused || !pause.isActiveAndEnabled)
            return;
        if (gameOverPanel != null && gameOverPanel.activeSelf)
            return;
        pause.PauseButton();
    }
}
