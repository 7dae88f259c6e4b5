namespace Hopwood.Films;

/// <summary>
/// The films' black-out: a sheet over the whole screen that darkens to full black once the animator on this object
/// has entered "FadeIn". Game time, like the film it closes.
/// </summary>
public class ScreenFade : Component
{
    public const string FadeState = "FadeIn";

    public Image sheet;
    public float seconds = 3f;
    [NonSerialized] float amount;
    [NonSerialized] Animator animator;

    public float darkness => amount;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (sheet == null)
            return;
        bool fadingIn = animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(FadeState);
        float step = seconds <= 0f ? 1f : Time.deltaTime / seconds;
        amount = Math.Clamp(amount + (fadingIn ? step : -step), 0f, 1f);
        var c = sheet.color;
        sheet.color = new Color(c.r, c.g, c.b, amount);
    }
}
