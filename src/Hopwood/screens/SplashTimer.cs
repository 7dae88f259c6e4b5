namespace Hopwood.Screens;

/// <summary>Shows the splash for <see cref="delayTime"/> seconds, then opens the main menu.</summary>
public class SplashTimer : Component
{
    public float delayTime;

    protected override void Start() => Invoke("ChangeScene", delayTime);

    public void ChangeScene() => SceneManager.LoadScene("MainMenu");
}
