namespace Hopwood.Films;

/// <summary>
/// Fades its sprite away once its animator has entered the fading state (the cage's "FadeOut"), and back in when
/// the animator leaves it. Game time, so a hurried film fades faster too.
/// </summary>
public class SpriteFade : Component
{
    public string fadeState = "FadeOut";
    public float seconds = 1.5f;
    [NonSerialized] float amount = 1f;
    [NonSerialized] Animator animator;
    [NonSerialized] SpriteRenderer sprite;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        sprite = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (sprite == null)
            return;
        bool fading = animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(fadeState);
        float step = seconds <= 0f ? 1f : Time.deltaTime / seconds;
        amount = Math.Clamp(amount + (fading ? -step : step), 0f, 1f);
        var c = sprite.color;
        sprite.color = new Color(c.r, c.g, c.b, amount);
    }
}
