namespace Hopwood.Enemies;

/// <summary>The second boss grows back a head some seconds after an apple has knocked it off, so it always has heads
/// to offer while it lives.</summary>
public class BossHeads : Component
{
    public GameObject[] heads;
    public float regrowTime;

    private float[] goneFor;

    protected override void Start() => goneFor = new float[heads.Length];

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < heads.Length; i++)
        {
            if (heads[i].activeSelf)
            {
                goneFor[i] = 0f;
                continue;
            }
            goneFor[i] += dt;
            if (goneFor[i] >= regrowTime)
                heads[i].SetActive(true);
        }
    }

    /// <summary>Every head back at once (a fresh boss).</summary>
    public void RegrowAll()
    {
        for (int i = 0; i < heads.Length; i++)
            heads[i].SetActive(true);
    }
}
