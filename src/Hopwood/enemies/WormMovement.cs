using System.Collections;

namespace Hopwood.Enemies;

/// <summary>
/// A worm that rises out of its pipe and sinks back, again and again, moved by setting its position. Something in the
/// pipe's trigger holds it at the bottom. One hit (it has no health) makes it flash, lose both colliders, finish its
/// trip at twice the speed and stay in the pipe for good.
/// </summary>
public class WormMovement : Component
{
    const float FlashTime = 0.2f;
    static readonly WaitForSeconds flashWait = new(FlashTime);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);

    public Transform upPoint;
    public Transform downPoint;
    public bool movingUp;
    public bool canMove;
    public bool disable;
    public bool tempDisable;
    public float speed;
    private float disableSpeed;
    private float normalSpeed;
    private SpriteRenderer sr;
    private Collider2D col;
    private Collider2D col2;

    protected override void Start()
    {
        if (upPoint == null || downPoint == null)
            throw new InvalidOperationException($"WormMovement \"{name}\" needs both an upPoint and a downPoint");
        canMove = true;
        disableSpeed = speed * 2f;
        normalSpeed = speed;
        sr = GetComponent<SpriteRenderer>();
        col = GetComponent<BoxCollider2D>();
        col2 = GetComponent<CapsuleCollider2D>();
    }

    protected override void Update()
    {
        if (canMove)
        {
            var p = transform.position;
            float step = speed * Time.deltaTime;
            transform.position = new Vector3(p.X, movingUp ? p.Y + step : p.Y - step, 0f);
        }
        float y = transform.position.Y;
        if (y >= upPoint.position.Y)
            movingUp = false;
        if (y <= downPoint.position.Y)
        {
            // In the pipe: turn up, and wait here if hit for good or held by the pipe's trigger.
            movingUp = true;
            if (disable)
                canMove = false;
            if (tempDisable)
                canMove = false;
            if (!disable && !tempDisable)
                canMove = true;
        }
        speed = disable ? disableSpeed : normalSpeed;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Projectile"))
            return;
        GotHit();
        collision.gameObject.SetActive(false);
    }

    public void GotHit()
    {
        disable = true;
        if (col != null)
            col.enabled = false;
        if (col2 != null)
            col2.enabled = false;
        StartCoroutine("HitColor");
    }

    private IEnumerator HitColor()
    {
        if (sr != null && Hopwood.Core.GameSettings.current.shakeAndFlashes)
            sr.color = Red;
        yield return flashWait;
        // White, not the colour the sprite had before.
        if (sr != null)
            sr.color = White;
    }

    public void StopMoveMsg() => tempDisable = true;

    public void CanMoveMsg() => tempDisable = false;
}
