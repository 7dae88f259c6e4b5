namespace Hopwood.Core;

/// <summary>
/// A checkpoint flag. The first touch by the player turns it green and makes it the place the player comes back to
/// after a death; later touches change nothing, so an older flag touched again does not take the respawn point back.
/// </summary>
public class CheckPoint : Component
{
    private SpriteRenderer sr;
    public Sprite redFlag;
    public Sprite greenFlag;
    public AudioSource checkPointSound;
    public bool touch;
    public bool alreadyCross;
    private Animator animator;

    protected override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
        animator = GetComponent<Animator>();
        sr.sprite = redFlag;
        touch = false;
        alreadyCross = false;
        animator.Play("RedFlag");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player") || touch)
            return;
        GameMangaer.instance.lastCheckPoint = transform.position;
        sr.sprite = greenFlag;
        checkPointSound.Play();
        touch = true;
        animator.Play("GreenFlag");
    }
}
