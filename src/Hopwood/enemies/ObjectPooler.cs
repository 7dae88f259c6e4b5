namespace Hopwood.Enemies;

/// <summary>
/// The level's effect pools: fireballs, spit fire and enemy death particles, made once when the level starts and
/// reused by deactivation, so play never creates them. A pooled object is free while inactive; its own components put
/// it away when its effect is over.
/// </summary>
public class ObjectPooler : Component
{
    public static ObjectPooler instance;

    public GameObject fireBallPrefab;
    public int fireBallPoolAmount;
    public List<GameObject> fireBallList = new();
    public GameObject spitFire;
    public int spitFirePoolAmount;
    public List<GameObject> spitFireList = new();
    public GameObject enemyDeathParticles;
    public int deathparticlesAmount;
    public List<GameObject> deathParticlesList = new();

    // One line per pool and level when it runs dry, so a designer can size it; a show that finds no free object is
    // simply skipped and its caller goes on.
    private bool fireBallsReported, spitFireReported, particlesReported;
    private static bool missingReported;

    /// <summary>The level's pooler, or null (noted once in the log) when the level has none.</summary>
    public static ObjectPooler Current
    {
        get
        {
            if (instance.IsAlive())
                return instance;
            if (!missingReported)
            {
                missingReported = true;
                Debug.Log("ObjectPooler: this level has no pooler; fireballs, spit fire and death particles are not shown");
            }
            return null;
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // A copy that lost to an earlier pooler is going at the end of this frame: it fills nothing.
        if (instance != this)
            return;
        SpawnFireBalls();
        SpawnSpitFire();
        SpawnDeathParticles();
    }

    private void SpawnFireBalls() => Fill(fireBallList, fireBallPrefab, fireBallPoolAmount, nameof(fireBallPrefab));
    private void SpawnSpitFire() => Fill(spitFireList, spitFire, spitFirePoolAmount, nameof(spitFire));
    private void SpawnDeathParticles() => Fill(deathParticlesList, enemyDeathParticles, deathparticlesAmount, nameof(enemyDeathParticles));

    private void Fill(List<GameObject> list, GameObject template, int amount, string what)
    {
        if (amount > 0 && template == null)
            throw new InvalidOperationException($"ObjectPooler \"{name}\": {what} is not set but its pool should hold {amount}");
        for (int i = 0; i < amount; i++)
        {
            var copy = Instantiate(template);
            copy.SetActive(false);
            list.Add(copy);
        }
    }

    public GameObject GetPooledFireBall() => FirstFree(fireBallList);
    public GameObject GetPooledSpitFire() => FirstFree(spitFireList);
    public GameObject GetPooledEnemyDeathParticles() => FirstFree(deathParticlesList);

    /// <summary>The free object with the lowest index, or null when all are in use.</summary>
    private static GameObject FirstFree(List<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsAlive() && !o.activeSelf)
                return o;
        }
        return null;
    }

    public void ShowFireBall(Transform transformArg) => Show(GetPooledFireBall(), transformArg, "fireball", ref fireBallsReported);
    public void ShowSpitFire(Transform transformArg) => Show(GetPooledSpitFire(), transformArg, "spit fire", ref spitFireReported);
    public void ShowEnemyDeathParticles(Transform transformArg) => Show(GetPooledEnemyDeathParticles(), transformArg, "death particle", ref particlesReported);

    private void Show(GameObject pooled, Transform transformArg, string what, ref bool reported)
    {
        if (pooled == null)
        {
            if (!reported)
            {
                reported = true;
                Debug.Log($"ObjectPooler: every {what} object is in use; one was not shown");
            }
            return;
        }
        pooled.transform.position = transformArg.position;
        pooled.transform.rotation = transformArg.rotation;
        pooled.SetActive(true);
    }
}
