namespace Hopwood.Core;

/// <summary>Remembers where its object stood when the level started and can put it back there.</summary>
public class ResetOnRespawn : Component
{
    private Vector3 startPosition;
    private Quaternion startRotation;
    private Vector3 startLocalScale;
    private Rigidbody2D myRigidbody;

    protected override void Start()
    {
        startPosition = transform.position;
        startRotation = transform.rotation;
        startLocalScale = transform.localScale;
        myRigidbody = GetComponent<Rigidbody2D>();
    }

    public void ResetObject()
    {
        transform.position = startPosition;
        transform.rotation = startRotation;
        transform.localScale = startLocalScale;
        if (myRigidbody != null)
            myRigidbody.velocity = Vector2.Zero;
    }
}
