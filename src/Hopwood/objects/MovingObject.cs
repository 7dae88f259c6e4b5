namespace Hopwood.Objects;

/// <summary>Carries <see cref="objectToMove"/> back and forth between two points at a steady speed. The points are
/// read every frame, so they may move themselves.</summary>
public class MovingObject : Component
{
    // Two positions closer than this (squared distance) are the same place.
    const float SamePlaceSqr = 1e-10f;

    public GameObject objectToMove;
    public Transform startPoint;
    public Transform endPoint;
    public float moveSpeed;
    public Vector3 currentTarget;

    protected override void Start() => currentTarget = endPoint.position;

    protected override void Update()
    {
        Transform moving = objectToMove.transform;
        Vector3 here = moving.position;
        Vector3 toTarget = currentTarget - here;
        float step = moveSpeed * Time.deltaTime;
        float dist = toTarget.Length();
        moving.position = dist <= step || dist == 0f ? currentTarget : here + toTarget / dist * step;

        Vector3 now = moving.position;
        if (Vector3.DistanceSquared(now, endPoint.position) < SamePlaceSqr)
            currentTarget = startPoint.position;
        if (Vector3.DistanceSquared(now, startPoint.position) < SamePlaceSqr)
            currentTarget = endPoint.position;
    }
}
