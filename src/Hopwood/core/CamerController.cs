using Hopwood.Player;

namespace Hopwood.Core;

/// <summary>
/// Follows the player sideways, without smoothing: the camera's x is the player's x wherever the level's limits
/// allow, its height stays where the scene put it. While a boss fight holds the camera it stays put.
/// </summary>
public class CamerController : Component
{
    // The camera sits this far in front of the level, looking in.
    const float CameraZ = -10f;
    const float MaxY = 4f;

    public GameObject target;
    public float followAhead;
    public Vector3 targetPosistion;
    public float smoothing;
    public bool followTarget;
    public bool freeze;
    public float min_X;
    public float max_X;
    public float min_Y;
    public float max_Y;
    private PlayerController thePlayer;
    public Animator animator;
    private bool isTargetCentered;

    protected override void Start()
    {
        followTarget = true;
        // The spawner has run already; without a player the camera never follows.
        target = GameObject.FindWithTag("Player");
        thePlayer = target != null ? target.GetComponent<PlayerController>() : null;
        max_Y = MaxY;
    }

    protected override void Update()
    {
        // Follow only a player, and only while nothing (a boss arena) holds the camera.
        if (target == null || !GameMangaer.instance.cameraFollowTarget)
            return;
        Vector3 player = target.transform.position;
        Vector3 cam = transform.position;
        // Remember where the camera is heading: the player's column at the camera's height.
        targetPosistion = new Vector3(player.X, cam.Y, CameraZ);
        // Move to the player's column.
        transform.position = new Vector3(player.X, cam.Y, cam.Z);
        // Keep the view inside the level's limits.
        float x = Clamp(transform.position.X);
        transform.position = new Vector3(x, cam.Y, CameraZ);
        // The view is drawn where the player is drawn (between physics steps), under the same limits, so the world
        // scrolls by the same amount every frame.
        float drawnX = Clamp(target.transform.drawPosition.X);
        if (drawnX != x)
            transform.SetDrawOffset(new Vector3(drawnX - x, 0f, 0f));
    }

    float Clamp(float x) => x < min_X ? min_X : x > max_X ? max_X : x;
}
