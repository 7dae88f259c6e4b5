namespace Hopwood.Screens;

/// <summary>
/// Keeps a level from running on unseen: when the window loses focus, or a controller is unplugged, the pause
/// panel opens; coming back leaves it open until the player resumes. The game-over panel is a stop already and is
/// left as it is, and so is a level that is already loading the next scene.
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
        // On the way out of the level: a pause now would carry a stopped clock into the next scene.
        if (pause.loadingScreen != null && pause.loadingScreen.activeSelf)
            return;
        pause.PauseButton();
    }
}
