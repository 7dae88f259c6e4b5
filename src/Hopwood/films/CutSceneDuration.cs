using System.Collections;

namespace Hopwood.Films;

/// <summary>A timed film: after <see cref="cutSceneDuration"/> seconds of game time the next scene replaces it at
/// once, with no loading screen.</summary>
public class CutSceneDuration : Component
{
    public string sceneToLoad;
    public float cutSceneDuration;

    protected override void Start() => StartCoroutine("CutSceneLength");

    IEnumerator CutSceneLength()
    {
        yield return new WaitForSeconds(cutSceneDuration);
        SceneManager.LoadScene(sceneToLoad);
    }
}
