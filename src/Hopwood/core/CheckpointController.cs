namespace Hopwood.Core;

/// <summary>A plain flag that opens when the player touches it; it stores no respawn point.</summary>
public class CheckpointController : Component
{
    public Sprite flagClosed;
    public Sprite flagOpen;
    private SpriteRenderer theSpriteRenderer;
    public bool checkpointActive;

    protected override void Start() => theSpriteRenderer = GetComponent<SpriteRenderer>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        theSpriteRenderer.sprite = flagOpen;
        checkpointActive = true;
    }
}
