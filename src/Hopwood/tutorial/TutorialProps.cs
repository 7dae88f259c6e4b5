using Hopwood.Content;

namespace Hopwood.Tutorial;

/// <summary>
/// A screen image that fades in while its animation controller is in the state "FadeIn" (entered by the trigger
/// "FadeIn"), and back out otherwise. Used for the tutorial's closing blackout.
/// </summary>
public class ImageFade : Component
{
    public const string FadeState = "FadeIn";

    public float seconds = 1.2f;
    public float shownAlpha = 0.8f;
    [NonSerialized] float amount;
    [NonSerialized] Animator animator;
    [NonSerialized] Image image;

    protected override void Update()
    {
        // Looked up until found, not every frame: the builder may add the image after this component.
        if (!image.IsAlive())
            image = GetComponent<Image>();
        if (image == null)
            return;
        if (!animator.IsAlive())
            animator = GetComponent<Animator>();
        bool fadingIn = animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(FadeState);
        float step = seconds <= 0f ? 1f : Time.unscaledDeltaTime / seconds;
        amount = Math.Clamp(amount + (fadingIn ? step : -step), 0f, 1f);
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, amount * shownAlpha);
    }
}

/// <summary>
/// Brings its content the first time it is shown: copies of a prefab at the given offsets (an enemy to practise on, a
/// row of coins). Tutorial steps show the object when the player gets there, so the content appears at that moment.
/// When the prefab does not exist the spot gets a practice dummy instead.
/// </summary>
public class TutorialSpawn : Component
{
    public string prefab;
    public Vector3[] offsets = { Vector3.Zero };
    [NonSerialized] bool spawned;

    protected override void OnEnable()
    {
        if (spawned)
            return;
        spawned = true;
        bool known = !string.IsNullOrEmpty(prefab) && Prefabs.Has(prefab);
        foreach (var offset in offsets)
        {
            GameObject copy = known ? Instantiate(Prefabs.Get(prefab)) : Instantiate(Prefabs.Get(TutorialDummy.PrefabName));
            copy.transform.position = transform.position + offset;
        }
    }
}

/// <summary>A practice target: tagged "Enemy", it takes the stomp and the thrown apple like an enemy and goes in a
/// puff at the first hit. It never hurts the player.</summary>
public class TutorialDummy : Component
{
    public const string PrefabName = "TutorialDummy";

    public void GotHit(int damage)
    {
        Debug.Log("Tutorial target hit");
        Destroy(gameObject);
    }
}
