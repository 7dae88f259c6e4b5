using System.Collections;

namespace Hopwood.Enemies;

/// <summary>
/// Swings while the player is near. Every 0.1 s it measures the distance to the player; each time the player is in
/// range a new attack begins, which sets the "Attacking" trigger <see cref="attackRepeatTime"/> later. So after the
/// first delay the trigger comes every tick while the player stays, and the attacks already under way still land
/// for one delay after the player has gone.
/// </summary>
public class OgreEnemy : Component
{
    const float Tick = 0.1f;
    static readonly WaitForSeconds tickWait = new(Tick);

    public Animator animator;
    public GameObject player;
    public float attackDistance;
    public float attackRepeatTime;
    public Collider2D hitCollider;
    public GameObject hurtCollider;
    public bool attacking;
    public Vector3 startPosition;
    public Vector3 localScale;

    private WaitForSeconds attackWait;
    private float attackWaitFor = float.NaN;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        player = GameObject.FindWithTag("Player");
        startPosition = transform.position;
        localScale = transform.localScale;
        StartCoroutine(UpdateRoutine());
    }

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            if (player != null && attackDistance >= Vector3.Distance(transform.position, player.transform.position))
                StartCoroutine(Attack());
            yield return tickWait;
        }
    }

    private IEnumerator Attack()
    {
        yield return AttackWait();
        animator?.SetTrigger("Attacking");
    }

    // The wait object is reused while the delay stays the same.
    private WaitForSeconds AttackWait()
    {
        if (attackWaitFor != attackRepeatTime)
        {
            attackWaitFor = attackRepeatTime;
            attackWait = new WaitForSeconds(attackRepeatTime);
        }
        return attackWait;
    }
}
