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

    // The attacks under way: each is a wait of attackRepeatTime ending in the trigger. Many run at once (one more every
    // tick in range), so rather than a new sequence per tick they are due times, in order, that one sequence run every
    // frame settles: the same triggers in the same frames, and nothing allocated while the player stays near.
    private float[] attackDue = new float[16];
    private int attackFirst, attackCount;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        player = GameObject.FindWithTag("Player");
        startPosition = transform.position;
        localScale = transform.localScale;
        StartCoroutine(UpdateRoutine());
        StartCoroutine(Attacks());
    }

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            if (player != null && attackDistance >= Vector3.Distance(transform.position, player.transform.position))
                Attack();
            yield return tickWait;
        }
    }

    /// <summary>Begins one attack: its trigger comes <see cref="attackRepeatTime"/> from now.</summary>
    private void Attack()
    {
        if (attackCount == attackDue.Length)
        {
            var grown = new float[attackDue.Length * 2];
            for (int i = 0; i < attackCount; i++)
                grown[i] = attackDue[(attackFirst + i) % attackDue.Length];
            attackDue = grown;
            attackFirst = 0;
        }
        attackDue[(attackFirst + attackCount) % attackDue.Length] = Time.time + attackRepeatTime;
        attackCount++;
    }

    private IEnumerator Attacks()
    {
        while (true)
        {
            yield return null;
            // Begun in order with one delay, so they come due in order.
            while (attackCount > 0 && Time.time >= attackDue[attackFirst])
            {
                attackFirst = (attackFirst + 1) % attackDue.Length;
                attackCount--;
                animator?.SetTrigger("Attacking");
            }
        }
    }

    // Sequences end with the object's deactivation; so do the attacks under way.
    protected override void OnDisable() => attackCount = 0;
}
