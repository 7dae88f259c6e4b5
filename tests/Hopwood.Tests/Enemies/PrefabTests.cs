/*
 * Puts every listed prefab into a running level and lets three seconds pass. The theory takes its
 * names from Placeable, so a prefab is covered once its name is added there. Art is checked on the
 * prefab itself, errors on the runtime's log.
 */
using Hopwood.Content;

namespace Hopwood.Tests.Enemies;

public class PrefabTests
{
    public static TheoryData<string> Placeable => new()
    {
        "PatrolEnemy", "SkeletonPatrol", "PatrolFrog", "SkeletonRunner", "Bat", "OgreEnemy", "SpitMonster",
        "SpiderTrap", "WormPipe", "WormMovement", "FireBallShooter", "EnemyActivater", "Run", "HurtPlayer",
        "HurtAndDestroy", "TurnPoint", "RewardCoin",
    };

    [Theory]
    [MemberData(nameof(Placeable))]
    public void Each_prefab_has_its_art_and_runs_a_while_in_a_level_without_errors(string prefab)
    {
        using var w = EnemyWorld.Level(_ =>
        {
            var placed = EnemyWorld.Place(prefab, new Vector3(8f, 0.5f, 0f));
            // The activater needs an enemy to switch on, so a bat is placed for it.
            if (prefab == "EnemyActivater")
                placed.GetComponent<Hopwood.Enemies.EnemyActivater>().enemyToBeActivate = EnemyWorld.Place("Bat", new Vector3(14f, 3f, 0f));
        });
        foreach (var sr in Prefabs.Get(prefab).GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            Assert.NotNull(sr.sprite);
        w.RunSeconds(3f);
        Assert.True(w.rt.log.errors.Count == 0, string.Join("\n", w.rt.log.errors));
    }
}
