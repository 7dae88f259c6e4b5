/*
 * Checks how ObjectPooler publishes itself, fills its pools and hands out objects, and how an
 * enemy dies when there is no pooler. Most tests build a SmallPooler in a Bare world without the
 * usual one, then run a frame, because that is when the pools are filled. The pooler is reached
 * through the static ObjectPooler.instance, which Bare clears, so one test does not see the pooler
 * of another.
 */
using Hopwood.Content;
using Hopwood.Enemies;

namespace Hopwood.Tests.Enemies;

public class PoolTests
{
    /// <summary>A pooler with small pools of plain objects that put themselves away only when told.</summary>
    static ObjectPooler SmallPooler(int amount)
    {
        // The pooler publishes itself as soon as the component is added, but it reads the
        // templates and amounts at the first frame, so a caller can still change them until then.
        var go = new GameObject("Pooler");
        var p = go.AddComponent<ObjectPooler>();
        var template = GameObject.CreateTemplate("Burst");
        p.enemyDeathParticles = template;
        p.deathparticlesAmount = amount;
        p.fireBallPrefab = GameObject.CreateTemplate("Ball");
        p.fireBallPoolAmount = 1;
        p.spitFire = GameObject.CreateTemplate("Spit");
        p.spitFirePoolAmount = 2;
        return p;
    }

    [Fact]
    public void Pools_are_filled_once_at_the_first_frame_with_inactive_copies()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var p = SmallPooler(3);
        Assert.Same(p, ObjectPooler.instance); // published at creation
        Assert.Empty(p.deathParticlesList);    // filled at the start
        rt.Frame(EnemyWorld.Dt);
        Assert.Equal((1, 2, 3), (p.fireBallList.Count, p.spitFireList.Count, p.deathParticlesList.Count));
        Assert.All(p.deathParticlesList.Concat(p.fireBallList).Concat(p.spitFireList), o => Assert.False(o.activeSelf));
        // An unchanged count over the following frames shows that the pools are not filled again.
        int objects = rt.objectCount;
        rt.Run(30);
        Assert.Equal(objects, rt.objectCount);
    }

    [Fact]
    public void An_exhausted_pool_shows_nothing_and_the_lowest_free_object_is_taken_next()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var p = SmallPooler(3);
        var at = new GameObject("Here").transform;
        at.position = new Vector3(4f, 5f, 0f);
        rt.Frame(EnemyWorld.Dt);
        var list = p.deathParticlesList;

        for (int i = 0; i < 3; i++)
            p.ShowEnemyDeathParticles(at);
        Assert.Equal(3, EnemyWorld.Active(list));
        Assert.Null(p.GetPooledEnemyDeathParticles());
        p.ShowEnemyDeathParticles(at); // the fourth finds none: skipped, no error
        Assert.Equal(3, EnemyWorld.Active(list));
        Assert.Empty(rt.log.errors);
        // Two requests have found the pool empty by now, the direct one and the skipped burst, yet
        // the log holds one such line.
        Assert.Single(rt.log.lines, l => l.Contains("every death particle object is in use"));

        // Freeing index 2 before index 1 shows that the choice follows the order of the list and
        // not the order of release.
        list[2].SetActive(false);
        list[1].SetActive(false);
        Assert.Same(list[1], p.GetPooledEnemyDeathParticles());
        p.ShowEnemyDeathParticles(at);
        Assert.True(list[1].activeSelf);
        Assert.Equal(new Vector3(4f, 5f, 0f), list[1].transform.position);
        Assert.False(list[2].activeSelf);
    }

    [Fact]
    public void The_prefab_burst_puts_itself_away_and_is_taken_again()
    {
        var rt = EnemyWorld.Bare();
        rt.Frame(EnemyWorld.Dt);
        var p = ObjectPooler.instance;
        var at = new GameObject("Here").transform;
        p.ShowEnemyDeathParticles(at);
        var first = p.deathParticlesList[0];
        Assert.True(first.activeSelf);
        Assert.True(first.GetComponent<ParticleSystem>().particleCount > 0);
        rt.Run(1f);
        Assert.False(first.activeSelf);
        // The burst at index 0 is free again and is the lowest free one, so it is reused instead
        // of the next in the list.
        p.ShowEnemyDeathParticles(at);
        Assert.True(first.activeSelf);
    }

    [Fact]
    public void A_second_pooler_removes_its_own_object_and_fills_nothing()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        // Both poolers exist before the first frame. The first holds the instance, so the second
        // removes itself and its list stays empty although its amount is also 2.
        var first = SmallPooler(2);
        var second = SmallPooler(2);
        rt.Frame(EnemyWorld.Dt);
        Assert.Same(first, ObjectPooler.instance);
        Assert.False(second.gameObject.isAlive);
        Assert.Empty(second.deathParticlesList);
        Assert.Equal(2, first.deathParticlesList.Count);
    }

    [Fact]
    public void A_pool_without_its_template_is_reported_by_name()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var p = SmallPooler(2);
        // Cleared before the first frame, because the template is looked at when the pools are
        // filled.
        p.spitFire = null;
        rt.Frame(EnemyWorld.Dt);
        Assert.Contains(rt.log.errors, l => l.Contains("spitFire is not set"));
    }

    [Fact]
    public void Without_a_pooler_deaths_and_stomps_go_on()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var enemy = EnemyWorld.Place("PatrolEnemy", new Vector3(0f, 20f, 0f)).GetComponent<Enemy>();
        rt.Frame(EnemyWorld.Dt);
        // One point of damage is enough to kill the prefab with its own health, and the death then
        // has to get by without a burst.
        enemy.GotHit(1);
        rt.Frame(EnemyWorld.Dt);
        Assert.False(enemy.gameObject.isAlive);
        Assert.True(rt.log.errors.Count == 0, string.Join("\n", rt.log.errors));
    }
}
