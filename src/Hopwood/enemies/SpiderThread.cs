namespace Hopwood.Enemies;

/// <summary>The silk a spider hangs from: a repeating sprite (on a child) from this anchor down to the spider,
/// stretched each frame.</summary>
public class SpiderThread : Component
{
    public Transform spider;
    public float width = 1f;

    private SpriteRenderer sr;

    protected override void Start() => sr = GetComponentInChildren<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (sr == null)
            return;
        if (spider == null || !spider.gameObject.IsAlive() || !spider.gameObject.activeInHierarchy)
        {
            sr.enabled = false;
            return;
        }
        sr.enabled = true;
        var top = transform.position;
        float length = MathF.Max(0f, top.Y - spider.position.Y);
        sr.size = new Vector2(width, length);
        // The sprite is drawn about its centre, so its child sits half the length down.
        sr.transform.localPosition = new Vector3(0f, -length * 0.5f, 0f);
    }
}
