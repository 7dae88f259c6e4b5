namespace Hopwood.Screens;

/// <summary>Plays the intro four times as fast and takes its own button away. The next level start sets the speed
/// back.</summary>
public class SkipIntro : Component
{
    const float FastScale = 4f;

    public void FastPlayIntro()
    {
        Time.timeScale = FastScale;
        gameObject.SetActive(false);
    }
}
