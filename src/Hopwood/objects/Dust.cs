namespace Hopwood.Objects;

/// <summary>A wisp of dust blown to the left at its own speed, gone once it is well behind the camera.</summary>
public class Dust : Component
{
    // Speed is a whole number of units per second in [SpeedMin, SpeedMax).
    const int SpeedMin = 10;
    const int SpeedMax = 20;
    // Destroyed this far left of the camera.
    const float BehindCamera = 10f;

    public float speed;
    public Rigidbody2D rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        speed = GameRandom.Range(SpeedMin, SpeedMax);
    }

    protected override void Update()
    {
        rb.velocity = new Vector2(-speed, 0f);
        Camera cam = Camera.main;
        if (cam != null && transform.position.X < cam.transform.position.X - BehindCamera)
            Destroy(gameObject);
    }
}
