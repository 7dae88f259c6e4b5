namespace Hopwood.Enemies;

/// <summary>
/// A "run!" prompt: shown when the player enters the trigger. Every frame asks for the prompt to be hidden two
/// seconds later, so from two seconds after the level began the prompt is hidden again within the frame it appears.
/// </summary>
public class Run : Component
{
    const float RemoveDelay = 2f;

    public GameObject runText;

    // A delayed call scheduled every frame comes due every frame once the first one has: so Remove runs each frame
    // from the first call's due time on. Keeping that time spares a queued call (and its allocation) per frame.
    private float firstRemoveDue = -1f;

    protected override void Start()
    {
        if (runText == null)
            throw new InvalidOperationException($"Run \"{name}\" has no runText to show");
        runText.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && runText != null)
            runText.SetActive(true);
    }

    protected override void Update()
    {
        if (firstRemoveDue < 0f)
            firstRemoveDue = Time.time + RemoveDelay;
    }

    // Delayed calls run after the frame updates; so does this.
    protected override void LateUpdate()
    {
        if (firstRemoveDue >= 0f && Time.time >= firstRemoveDue)
            Remove();
    }

    public void Remove() => runText?.SetActive(false);
}
