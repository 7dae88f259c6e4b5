namespace Hopwood.Enemies;

/// <summary>
/// What the ogre's swing does: between swings it turns to face the player, and during the middle of its "Attack"
/// animation its club box (the <see cref="OgreEnemy.hurtCollider"/> object) is live and hurts.
/// </summary>
public class OgreSwing : Component
{
    // Share of the swing animation during which the club hurts.
    public float hitFrom = 0.3f;
    public float hitTo = 1f;
    public string attackState = "Attack";

    private OgreEnemy ogre;
    private Animator animator;
    private Vector3 scale;

    protected override void Start()
    {
        ogre = GetComponent<OgreEnemy>()
            ?? throw new InvalidOperationException($"OgreSwing \"{name}\" belongs beside an OgreEnemy");
        animator = GetComponent<Animator>();
        scale = transform.localScale;
        ogre.hurtCollider?.SetActive(false);
    }

    protected override void Update()
    {
        bool swinging = false;
        if (animator != null)
        {
            var state = animator.GetCurrentAnimatorStateInfo(0);
            if (state.IsName(attackState))
            {
                float t = state.normalizedTime;
                swinging = t >= hitFrom && t < hitTo;
            }
            else if (ogre.player != null)
            {
                float dx = ogre.player.transform.position.X - transform.position.X;
                float sx = MathF.Abs(scale.X);
                transform.localScale = new Vector3(dx < 0f ? -sx : sx, scale.Y, scale.Z);
            }
        }
        var club = ogre.hurtCollider;
        if (club != null && club.activeSelf != swinging)
            club.SetActive(swinging);
    }
}
