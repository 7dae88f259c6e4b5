using System.Collections;
using Hopwood.Player;

namespace Hopwood.Objects;

/// <summary>
/// A reward tile: the player's head hitting it from below stops the jump and, while rewards are left, pops it up for
/// a moment and throws out one copy of <see cref="reward"/>. Empty, it shows <see cref="emptySprite"/> and only
/// stops the head.
/// </summary>
public class PopTile : Component
{
    // Push on the player's body when the head hits (a one-step force, not an impulse).
    const float HeadStopForce = 250f;
    const float PopHeight = 0.8f;
    const float PopScale = 1.2f;
    const float PopTime = 0.03f;
    // The reward's launch: up by this, sideways by a whole number in [SideMin, SideMax).
    const float RewardUpForce = 500f;
    const int RewardSideMin = -200;
    const int RewardSideMax = 200;

    public Vector2 defaultPos;
    public int count;
    public Sprite emptySprite;
    public Sprite defualtSprite;
    public GameObject reward;
    public SpriteRenderer sr;
    public Transform spawnPoint;
    public AudioSource popSound;

    protected override void Start()
    {
        Vector3 p = transform.position;
        defaultPos = new Vector2(p.X, p.Y);
        sr = GetComponent<SpriteRenderer>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("HeadStomp"))
            return;
        IPlayerCharacter pc = other.GetComponentInParent<IPlayerCharacter>();
        pc?.myRigidbody?.AddForce(new Vector2(0f, -HeadStopForce));
        other.gameObject.SetActive(false);
        if (count > 0)
            StartCoroutine("GotHit");
    }

    IEnumerator GotHit()
    {
        Vector3 p = transform.position;
        transform.position = new Vector3(p.X, p.Y + PopHeight, 0f);
        transform.localScale = new Vector3(PopScale, PopScale, 0f);
        Reward();
        yield return new WaitForSeconds(PopTime);
        transform.localScale = new Vector3(1f, 1f, 0f);
        count--;
        UpdateSprite();
        transform.position = new Vector3(defaultPos.X, defaultPos.Y, 0f);
    }

    void Reward()
    {
        popSound?.Play();
        Vector3 at = spawnPoint != null ? spawnPoint.position : transform.position;
        GameObject copy = Instantiate(reward, at, Quaternion.Identity);
        Rigidbody2D body = copy.GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"Pop tile {name}: its reward \"{reward.name}\" has no rigid body");
        body.AddForce(new Vector2(GameRandom.Range(RewardSideMin, RewardSideMax), RewardUpForce));
    }

    void UpdateSprite() => sr.sprite = count <= 0 ? emptySprite : defualtSprite;
}
