using System.Collections;

namespace Hopwood.Enemies;

/// <summary>
/// An enemy's hit points, its hit flash, its death with a particle burst and the reward it drops. Hits come in as the
/// named message "GotHit" (stomps, thrown apples, the boomerang); a projectile that strikes faster than the enemy
/// has health kills it outright.
/// </summary>
public class Enemy : Component
{
    const float FlashTime = 0.15f;
    // The reward's push: a continuous force for one physics step.
    const int RewardPushXMin = -300;
    const int RewardPushXMax = 300;
    const float RewardPushY = 500f;

    static readonly WaitForSeconds flashWait = new(FlashTime);

    public int health;
    public SpriteRenderer sr;
    private Color defaultSrColor;
    public Color hitColor;
    public GameObject[] rewardedItems;

    // Two hits landing in one frame would otherwise run the death twice (two bursts, two rewards) before the
    // object goes at the end of the frame.
    private bool dead;

    // A copy of each reward this enemy can drop, made with the enemy (while the level loads) so that a kill puts one
    // in place instead of copying a template in the middle of play. Each remembers its template: a reward list
    // changed since then drops a fresh copy. A copy of the enemy makes its own.
    [NonSerialized] private (GameObject template, GameObject copy)[] preparedRewards;

    protected override void Awake()
    {
        if (sr == null)
            throw new InvalidOperationException($"Enemy on \"{name}\" has no sprite renderer in sr: it can't flash when hit");
        defaultSrColor = sr.color;
        PrepareRewards();
    }

    private void PrepareRewards()
    {
        if (rewardedItems == null || rewardedItems.Length == 0)
            return;
        int drawable = DrawableRewards;
        preparedRewards = new (GameObject, GameObject)[drawable];
        for (int i = 0; i < drawable; i++)
            if (rewardedItems[i] != null)
                preparedRewards[i] = (rewardedItems[i], GameObject.PrepareInstance(rewardedItems[i]));
    }

    // The last entry is never drawn once there are two or more: the range stops one short of the count.
    private int DrawableRewards => rewardedItems.Length == 1 ? 1 : rewardedItems.Length - 1;

    public void GotHit(int damageToGive)
    {
        if (dead)
            return;
        health -= damageToGive;
        StartCoroutine("VisualDamage");
        if (health <= 0)
            Die();
    }

    private IEnumerator VisualDamage()
    {
        if (Hopwood.Core.GameSettings.current.shakeAndFlashes)
            sr.color = hitColor;
        yield return flashWait;
        sr.color = defaultSrColor;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (dead || !collision.gameObject.CompareTag("Projectile"))
            return;
        // A fast hit kills whatever the projectile's damage; a slow one is left to the projectile's own "GotHit".
        if (collision.relativeVelocity.Length() > (float)health)
        {
            Die();
            collision.gameObject.SetActive(false);
        }
    }

    private void Die()
    {
        dead = true;
        ObjectPooler.Current?.ShowEnemyDeathParticles(transform);
        DropReward();
        Destroy(gameObject);
    }

    /// <summary>One copy of a reward template, pushed up and to a random side. Without templates nothing drops; a
    /// template without a rigid body appears where the enemy was and stays there.</summary>
    private void DropReward()
    {
        if (rewardedItems == null || rewardedItems.Length == 0)
            return;
        int index = GameRandom.Range(0, rewardedItems.Length - 1);
        var template = rewardedItems[index];
        if (template == null)
            return;
        GameObject reward;
        if (preparedRewards != null && index < preparedRewards.Length && preparedRewards[index].template == template)
        {
            reward = GameObject.PlacePrepared(preparedRewards[index].copy, transform.position, Quaternion.Identity);
            preparedRewards[index] = default;
        }
        else
            reward = Instantiate(template, transform.position, Quaternion.Identity);
        var body = reward.GetComponent<Rigidbody2D>();
        if (body == null)
            return;
        body.AddForce(new Vector2(GameRandom.Range(RewardPushXMin, RewardPushXMax), RewardPushY));
    }
}
