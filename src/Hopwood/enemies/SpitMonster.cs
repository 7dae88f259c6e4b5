using System.Collections;

namespace Hopwood.Enemies;

/// <summary>
/// Spits a shot at a fixed rhythm while it is on screen: the "Spit" animation, 0.2 s later the shot from the pool,
/// then <see cref="repeatTime"/> before the next. Off screen it stops; back on screen it begins a fresh cycle.
/// </summary>
public class SpitMonster : Component
{
    const float SpitDelay = 0.2f;
    static readonly WaitForSeconds spitWait = new(SpitDelay);

    public Animator anim;
    public float startDelay;
    public float repeatTime;
    public Transform spitSpawnPos;
    public AudioSource fireSound;
    public bool facingRight;
    private Transform player;
    public SpriteRenderer sr;
    public Color hitColor;
    private Color normalColor;

    private WaitForSeconds repeatWait;
    private float repeatWaitFor = float.NaN;

    protected override void Start()
    {
        anim = GetComponentInChildren<Animator>();
        player = GameObject.FindWithTag("Player")?.transform;
        if (sr != null)
            normalColor = sr.color;
        if (spitSpawnPos == null)
            throw new InvalidOperationException($"SpitMonster \"{name}\" has no spitSpawnPos to spit from");
    }

    protected override void OnBecameVisible() => StartCoroutine("Spit");

    protected override void OnBecameInvisible() => StopCoroutine("Spit");

    // Each cycle would start the next "Spit" by name and end; looping inside one sequence started by that name
    // gives the same shots at the same moments, stops the same way, and allocates nothing per shot.
    private IEnumerator Spit()
    {
        while (true)
        {
            anim?.SetTrigger("Spit");
            yield return spitWait;
            ObjectPooler.Current?.ShowSpitFire(spitSpawnPos);
            fireSound?.Play();
            yield return RepeatWait();
        }
    }

    private WaitForSeconds RepeatWait()
    {
        if (repeatWaitFor != repeatTime)
        {
            repeatWaitFor = repeatTime;
            repeatWait = new WaitForSeconds(repeatTime);
        }
        return repeatWait;
    }
}
