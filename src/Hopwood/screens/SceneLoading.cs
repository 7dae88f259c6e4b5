using System.Collections;

namespace Hopwood.Screens;

/// <summary>
/// The one way a screen loads a scene in the background behind its loading panel: the bar shows the load's progress
/// divided by 0.9 (a load reports 0.9 once its data is in and 1 at the switch), so it is full at the switch. It steps
/// once a frame, not on game time, so it runs while the game is paused.
/// </summary>
public static class SceneLoading
{
    // The progress a load reports once the scene's data is in; the switch itself takes it to 1.
    const float LoadedProgress = 0.9f;

    public static float BarValue(float progress) => Math.Clamp(progress / LoadedProgress, 0f, 1f);

    public static IEnumerator LoadWithAsync(string levelName, Slider slider)
    {
        AsyncOperation operation = SceneManager.LoadSceneAsync(levelName);
        // An unknown name has been logged by the loader; the screen stays as it is.
        if (operation == null)
            yield break;
        while (!operation.isDone)
        {
            if (slider != null)
                slider.value = BarValue(operation.progress);
            yield return null;
        }
    }
}
