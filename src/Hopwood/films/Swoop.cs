using System.Collections;

namespace Hopwood.Films;

/// <summary>
/// A flyer of a film that swoops down on an actor and carries it away: after <see cref="delay"/> seconds it flies to
/// <see cref="grabPoint"/>, takes <see cref="cargo"/> (its body stops and it hangs below the flyer), then flies to
/// <see cref="exitPoint"/> and both are gone.
/// </summary>
public class Swoop : Component
{
    public float delay;
    public float speed = 6f;
    public Transform grabPoint;
    public Transform exitPoint;
    public GameObject cargo;
    public Vector3 cargoOffset = new(0f, -0.9f, 0f);
    [NonSerialized] bool carrying;

    public bool isCarrying => carrying;

    protected override void Start() => StartCoroutine(Fly());

    IEnumerator Fly()
    {
        yield return new WaitForSeconds(delay);
        if (grabPoint != null)
            while (!Toward(grabPoint.position))
                yield return null;
        Take();
        if (exitPoint != null)
            while (!Toward(exitPoint.position))
                yield return null;
        if (cargo != null)
            cargo.SetActive(false);
        gameObject.SetActive(false);
    }

    // One frame's flight toward the point; true on arrival.
    bool Toward(Vector3 point)
    {
        Vector3 at = transform.position;
        Vector3 to = new(point.X, point.Y, at.Z);
        float step = speed * Time.deltaTime;
        Vector3 gap = to - at;
        bool arrived = gap.Length() <= step;
        transform.position = arrived ? to : at + Vector3.Normalize(gap) * step;
        return arrived;
    }

    void Take()
    {
        if (cargo == null)
            return;
        carrying = true;
        var body = cargo.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.velocity = Vector2.Zero;
            body.isKinematic = true;
        }
        var actor = cargo.GetComponent<CutScenePlayer>();
        if (actor != null)
        {
            actor.canMove = false;
            actor.isJumping = true;
        }
    }

    protected override void LateUpdate()
    {
        if (carrying && cargo != null)
            cargo.transform.position = transform.position + cargoOffset;
    }
}
