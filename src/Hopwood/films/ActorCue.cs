using System.Collections;

namespace Hopwood.Films;

/// <summary>A film's timed cue for one actor: after <see cref="delay"/> seconds it starts running (or stops).</summary>
public class ActorCue : Component
{
    public CutScenePlayer actor;
    public float delay;
    public bool run = true;
    public bool runRight = true;

    protected override void Start() => StartCoroutine(Cue());

    IEnumerator Cue()
    {
        yield return new WaitForSeconds(delay);
        if (actor == null)
            yield break;
        actor.runRight = runRight;
        actor.facingRight = runRight;
        actor.canMove = run;
        actor.activeMoveSpeed = run ? actor.speed : 0f;
        if (!run && actor.myRigidbody != null)
            actor.myRigidbody.velocity = Vector2.Zero;
    }
}
