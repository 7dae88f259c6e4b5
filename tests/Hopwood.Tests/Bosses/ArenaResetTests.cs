/*
 * Checks what dying and continuing does to a boss arena, before and after the boss is beaten, and
 * which tune plays during the fight. BossWorld sets up the arena and Enter brings the player in; a
 * test then waits for a state with RunUntil, hits the boss and, where a death is wanted, calls
 * PlayerDie, lets 1.5 s pass, calls Respawn and runs two frames before looking. An unbeaten boss
 * must leave the arena armed again, a beaten one must leave it open.
 */
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Bosses;

/// <summary>Dying in a boss fight and continuing from the checkpoint starts the fight afresh.</summary>
public class ArenaResetTests
{
    [Fact]
    public void A_continue_after_dying_to_the_first_boss_arms_the_arena_again_and_the_new_fight_can_be_won()
    {
        using var b = new BossWorld();
        // Current and full health are both set to 2, so finding 2 again after the respawn shows
        // that the hit below was made good.
        b.level.boss1MaxHealth = 2;
        b.level.boss1health = 2;
        b.Enter();
        var first = b.boss;
        // An active hitHead marks the stun, the moment to hit the boss, so each Damage call on
        // this boss waits for it.
        b.RunUntil(() => first.hitHead.activeSelf, 20f, "the first stun");
        first.Damage();
        b.w.RunSeconds(0.5f);

        b.level.PlayerDie();
        b.w.RunSeconds(1.5f);
        // As the fight stands after a death: the boss idles for good and the camera follows again.
        Assert.False(b.state.bossCanAttack);
        Assert.True(b.state.cameraFollowTarget);
        Assert.False(b.trigger.gameObject.activeSelf);

        b.level.Respawn();
        b.w.Run(2);
        Assert.True(b.trigger.gameObject.activeSelf, "the arena waits for the player again");
        Assert.False(first.IsAlive());
        Assert.Equal(2, b.level.boss1health);
        Assert.False(b.level.boss1HealthSlider.gameObject.activeSelf);
        Assert.False(b.level.backBlock.enabled, "the way into the arena is open");
        Assert.Equal(1f, b.level.levelMusic.volume);
        Assert.True(b.wall.activeSelf);

        // Walking back in: a fresh boss, the whole fight again, and this time it ends. (The player stands still under
        // the final loop's boxes: enough health to take them.)
        b.level.healthCount = 100;
        b.Enter();
        // The first boss object is gone, so b.boss has to be read again after Enter.
        var second = b.boss;
        Assert.NotSame(first, second);
        // The fight ends with the hit that finds health at 0, so a health of 2 takes three hits.
        for (int hit = 0; hit < 3; hit++)
        {
            b.RunUntil(() => second.hitHead.activeSelf, 25f, $"stun {hit + 1} of the new fight");
            second.Damage();
        }
        b.RunUntil(() => !b.wall.activeSelf, 10f, "the corpse's sinking");
        Assert.True(b.state.cameraFollowTarget);
        Assert.False(b.trigger.gameObject.activeSelf);
    }

    [Fact]
    public void A_continue_after_dying_to_the_second_boss_hides_it_again_at_full_health_until_the_player_walks_back_in()
    {
        using var b = new BossWorld("SecondBossArena");
        var reset = b.arena.GetComponent<BossArenaReset>();
        var hydra = reset.secondBossRoot;
        // Taken before the fight starts, to compare with where the boss stands after the respawn.
        Vector3 stand = hydra.transform.position;
        // The boss is hidden until the player walks in, so the search has to include inactive
        // objects.
        var boss = hydra.GetComponentInChildren<Boss2>(includeInactive: true);
        b.Enter();
        b.w.RunSeconds(2.5f);
        boss.Damage();
        var head = hydra.GetComponentInChildren<BossHeads>().heads[0];
        // Hides one head as a mark of the old fight; the respawn must show it again.
        head.SetActive(false);

        b.level.PlayerDie();
        b.w.RunSeconds(1.5f);
        b.level.Respawn();
        b.w.Run(2);
        Assert.False(hydra.activeSelf);
        Assert.Equal(stand, hydra.transform.position);
        Assert.True(head.activeSelf);
        Assert.Equal(reset.bossManager.secondBossMaxHealth, reset.bossManager.secondBossHealth);
        Assert.True(b.trigger.gameObject.activeSelf);
        // The director must be back at idle, so that walking in can start it afresh, as the end of
        // the test checks.
        Assert.Equal(Hopwood.Engine.PlayState.Idle, b.trigger.playableDirector.state);

        b.Enter();
        Assert.True(hydra.activeSelf);
        Assert.Equal(PlayState.Playing, b.trigger.playableDirector.state);
    }

    [Fact]
    public void Dying_after_the_boss_is_beaten_leaves_the_arena_open_and_the_way_back_in_clear()
    {
        using var b = new BossWorld();
        // At health 0 a single hit beats the boss, which keeps the fight short.
        b.level.boss1MaxHealth = 0;
        b.level.boss1health = 0;
        b.Enter();
        b.RunUntil(() => b.boss.hitHead.activeSelf, 20f, "the first stun");
        b.boss.Damage();
        b.RunUntil(() => !b.wall.activeSelf, 10f, "the corpse's sinking");
        // The block behind the player is still up after the win, so the respawn is what has to
        // open it.
        Assert.True(b.level.backBlock.enabled);

        b.level.PlayerDie();
        b.w.RunSeconds(1.5f);
        b.level.Respawn();
        b.w.Run(2);
        Assert.False(b.trigger.gameObject.activeSelf);
        Assert.False(b.wall.activeSelf);
        Assert.False(b.level.backBlock.enabled, "the way from the checkpoint to the exit is open");
        Assert.DoesNotContain("Boss arena armed again", b.w.lines);
    }

    [Fact]
    public void The_boss_tune_plays_while_the_fight_holds_the_arena_and_the_level_tune_comes_back_after_it()
    {
        using var b = new BossWorld();
        var music = SpineWorld.Place("MusicManager", Vector3.Zero).GetComponent<Hopwood.Audio.MusicManager>();
        b.w.Run(1);
        var tune = b.arena.GetComponent<Hopwood.Audio.BossFightMusic>().bossMusic;
        // Sets a known tune before the fight, so that both the change to the boss tune and the
        // return can be seen.
        music.musicPlayer.clip = music.levelMusic;
        b.level.boss1MaxHealth = 0;
        b.level.boss1health = 0;

        b.Enter();
        b.RunUntil(() => b.state.bossDetected, 3f, "the fight");
        // One more frame after the state changes gives the music time to follow; the same goes for
        // the end of the fight.
        b.w.Run(1);
        Assert.Same(tune, music.musicPlayer.clip);
        Assert.True(music.musicPlayer.isPlaying);

        b.RunUntil(() => b.boss.hitHead.activeSelf, 20f, "the stun");
        b.boss.Damage();
        b.RunUntil(() => b.state.cameraFollowTarget, 10f, "the corpse's sinking");
        b.w.Run(1);
        Assert.Same(music.levelMusic, music.musicPlayer.clip);
    }
}
