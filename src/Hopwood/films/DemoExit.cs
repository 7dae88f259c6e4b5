using System.Collections;
using Hopwood.Progress;

namespace Hopwood.Films;

/// <summary>
/// The end of the rescue film: the hero reaching it saves the game and halts both actors; two seconds later they run
/// off together while the screen fades to black, and six seconds after that the next scene replaces the film.
/// </summary>
public class DemoExit : Component
{
    const float HaltSeconds = 2f;
    const float FadeSeconds = 6f;

    public CutScenePlayer euric;
    public CutScenePlayer mia;
    public GameObject EuricGO;
    public GameObject MiaGO;
    public GameObject blackOut;
    public string sceneToLoad;

    protected override void Start()
    {
        euric = EuricGO != null ? EuricGO.GetComponentInChildren<CutScenePlayer>() : null;
        mia = MiaGO != null ? MiaGO.GetComponentInChildren<CutScenePlayer>() : null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        StartCoroutine(WaitAndLoad());
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    public IEnumerator WaitAndLoad()
    {
        Halt(euric);
        Halt(mia);
        yield return new WaitForSeconds(HaltSeconds);
        RunOn(euric);
        RunOn(mia);
        Animator fade = blackOut != null ? blackOut.GetComponent<Animator>() : null;
        if (fade != null)
            fade.SetTrigger("FadeIn");
        yield return new WaitForSeconds(FadeSeconds);
        SceneManager.LoadScene(sceneToLoad);
    }

    static void Halt(CutScenePlayer actor)
    {
        if (actor == null)
            return;
        if (actor.myRigidbody != null)
            actor.myRigidbody.velocity = Vector2.Zero;
        actor.activeMoveSpeed = 0f;
    }

    static void RunOn(CutScenePlayer actor)
    {
        if (actor != null)
            actor.activeMoveSpeed = actor.speed;
    }
}
