namespace Hopwood.Objects;

/// <summary>A spring: the player's stomp box landing on it sends the player up at <see cref="jumpForce"/>.</summary>
public class JumpingPad : Component
{
    public float jumpForce;
    public Animator animator;
    public AudioSource jumpAudio;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Stomp"))
            return;
        other.gameObject.SendMessage("JumpByBouncingObject", jumpForce, SendMessageOptions.DontRequireReceiver);
        animator?.Play("PushAnimation", -1, 0f);
        jumpAudio?.Play();
    }
}
