/*
 * Start launches a coroutine that stores the load operation in async, and Update copies that
 * operation's progress to the bar.
 */
using System.Collections;

namespace Hopwood.Screens;

/// <summary>Loads "Level1" behind a bar filled by the load's own progress.</summary>
public class LoadingBarScreen : Component
{
    public AsyncOperation async;
    public Image loadingBar;
    public GameObject mainMenu;

    protected override void Start() => StartCoroutine(LoadLevel("Level1"));

    IEnumerator LoadLevel(string levelName)
    {
        async = SceneManager.LoadSceneAsync(levelName);
        yield return null;
    }

    protected override void Update()
    {
        // Until the coroutine has stored the operation, async is null and the bar keeps its fill.
        if (async != null)
            loadingBar.fillAmount = async.progress;
    }
}
