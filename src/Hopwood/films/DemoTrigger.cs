using System.Collections;

namespace Hopwood.Films;

/// <summary>
/// A stop on the rescue film's path. The hero halts here for a second; at the freeing stop the cage fades away, the
/// hero runs on and the companion, who waited facing the hero, turns and follows.
/// Freeing stop: 0 s hero stops, 1 s cage fades out, 4 s hero runs on, 5.1 s companion follows.
/// </summary>
public class DemoTrigger : Component
{
    const float StopSeconds = 1f;
    const float CageSeconds = 3f;
    const float FollowSeconds = 1.1f;

    public bool miaUnlockTrigger;
    public GameObject thePlayer;
    public GameObject mia;
    public GameObject cageOfMia;
    public CutScenePlayer demoEuric;
    public CutScenePlayer demoMia;

    protected override void Start()
    {
        demoEuric = thePlayer != null ? thePlayer.GetComponentInChildren<CutScenePlayer>() : null;
        demoMia = mia != null ? mia.GetComponentInChildren<CutScenePlayer>() : null;
        // The companion waits, facing left, the way the hero comes.
        if (demoMia != null)
        {
            demoMia.facingRight = false;
            demoMia.canMove = false;
            demoMia.activeMoveSpeed = 0f;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        StartCoroutine(miaUnlockTrigger ? StopAndWaitForMia() : StopAndWait());
        Debug.Log("Demo Trigger player triggerd");
    }

    public IEnumerator StopAndWait()
    {
        Hold(demoEuric);
        yield return new WaitForSeconds(StopSeconds);
        Release(demoEuric);
    }

    public IEnumerator StopAndWaitForMia()
    {
        Hold(demoEuric);
        yield return new WaitForSeconds(StopSeconds);
        Animator cage = cageOfMia != null ? cageOfMia.GetComponent<Animator>() : null;
        if (cage != null)
            cage.SetTrigger("FadeOut");
        yield return new WaitForSeconds(CageSeconds);
        Release(demoEuric);
        yield return new WaitForSeconds(FollowSeconds);
        if (demoMia != null)
        {
            demoMia.facingRight = true;
            demoMia.canMove = true;
            demoMia.activeMoveSpeed = demoMia.speed;
            // It starts running on the next frame, when its own update applies the speed.
            if (demoMia.myRigidbody != null)
                demoMia.myRigidbody.velocity = Vector2.Zero;
        }
    }

    static void Hold(CutScenePlayer actor)
    {
        if (actor == null)
            return;
        if (actor.myRigidbody != null)
            actor.myRigidbody.velocity = Vector2.Zero;
        actor.activeMoveSpeed = 0f;
        actor.canMove = false;
    }

    static void Release(CutScenePlayer actor)
    {
        if (actor == null)
            return;
        actor.canMove = true;
        actor.activeMoveSpeed = actor.speed;
    }
}
