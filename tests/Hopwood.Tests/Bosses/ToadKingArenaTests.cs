/*
 * Runs Level6 up to the toad king's first stun and checks the arena around it: that an apple
 * thrown from the ground hits the exposed head, that the gap behind the boss is too narrow to
 * stand in, and that the hint and the arrow show at the right times. FightToFirstStun is the
 * shared way in; it advances the run and returns the boss with its head out, so a test has to act
 * before the stun ends. Each test makes its own LevelRun and passes it along.
 */
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Bosses;

/// <summary>The toad king's arena in Level6 as a first-time player meets it: what it says, what it shows, where the
/// apples are and where the player can stand.</summary>
public class ToadKingArenaTests
{
    /// <summary>Walks the player into the arena and runs until the boss sits stunned with its head out.</summary>
    static Boss1 FightToFirstStun(LevelRun run)
    {
        run.Run(30);
        var trigger = GameObject.FindObjectOfType<CameraFareeze>();
        var player = run.playerObject;
        // Only X changes: the player keeps the height it settled at in the first 30 frames and
        // lands inside the trigger, which starts the fight without a walk through the level.
        player.transform.position = new Vector3(trigger.transform.position.X, player.transform.position.Y, 0f);
        Boss1 boss = null;
        // Gives up after 1800 frames, 30 seconds at 60 a second, and leaves the failure to the
        // assert below.
        for (int i = 0; i < 60 * 30 && (boss == null || !boss.hitHead.activeSelf); i++)
        {
            run.Run(1);
            // The boss may not exist yet when the fight starts, so the search repeats each frame
            // until it succeeds and then keeps that result.
            boss ??= GameObject.Find("FirstBoss")?.GetComponent<Boss1>();
        }
        Assert.True(boss != null && boss.hitHead.activeSelf, "the boss never showed its head");
        return boss;
    }

    static float PowerUpSpawnerX() => GameObject.FindObjectOfType<Hopwood.Objects.AppleSpawner>().transform.position.X;

    [Theory]
    [InlineData("where the arena's apples lie")]
    [InlineData("3 tiles off")]
    [InlineData("6 tiles off")]
    public void An_apple_thrown_standing_reaches_the_stunned_head(string spot)
    {
        using var run = new LevelRun("Level6");
        var boss = FightToFirstStun(run);
        var player = run.playerObject;
        // The leading number is the distance to the boss's left: "3 tiles off" gives the boss's X
        // minus 3, so a player facing right faces the boss.
        float x = spot.StartsWith("where") ? PowerUpSpawnerX() : boss.transform.position.X - float.Parse(spot.Split(' ')[0]);
        player.transform.position = new Vector3(x, player.transform.position.Y, 0f);
        // Left-over speed would carry the player away from the chosen spot, and the throw is meant
        // to be made standing.
        run.player.myRigidbody.velocity = Vector2.Zero;
        run.Run(10);
        Assert.True(run.player.facingRight);
        GameMangaer.instance.powerType = PowerType.apple;
        GameMangaer.instance.appleCount = 5;
        int health = LevelManager.instance.boss1health;

        run.rt.input.SetKey(KeyCode.X, true);
        // The key is held for two frames and released, then the apple gets a second to fly and
        // land.
        run.Run(2);
        run.rt.input.SetKey(KeyCode.X, false);
        run.Run(60);

        Assert.Equal(health - 1, LevelManager.instance.boss1health);
        Assert.False(boss.hitHead.activeSelf);
    }

    [Fact]
    public void Nobody_fits_between_the_boss_and_the_gate()
    {
        using var run = new LevelRun("Level6");
        var boss = FightToFirstStun(run);
        float bossRight = float.MinValue;
        foreach (var c in boss.GetComponentsInChildren<BoxCollider2D>())
            bossRight = MathF.Max(bossRight, c.bounds.xMax);
        float gateLeft = GameObject.FindWithTag("RightBlock").GetComponent<BoxCollider2D>().bounds.x;
        float playerWidth = run.playerObject.GetComponent<Collider2D>().bounds.width;
        // A gap narrower than the player's collider cannot hold the player, so nobody can be
        // trapped behind the boss.
        Assert.True(gateLeft - bossRight < playerWidth,
            $"{gateLeft - bossRight:F2} tiles between the boss ({bossRight:F2}) and the gate ({gateLeft:F2}); the player is {playerWidth:F2} wide");
    }

    [Fact]
    public void The_fight_s_hint_names_the_player_s_own_throw_key_and_the_arrow_shows_with_the_head()
    {
        using var run = new LevelRun("Level6");
        // Binding another key first proves that the hint's text follows the player's bindings
        // instead of naming a fixed key.
        run.rt.input.bindings.Bind(InputAction.Fire, KeyCode.K);
        var hint = GameObject.FindObjectOfType<ArenaHint>();
        Assert.NotNull(hint);
        run.Run(2);
        Assert.False(hint.card.activeSelf, "the hint shows before the fight");

        var boss = FightToFirstStun(run);
        Assert.True(hint.card.activeSelf, "no hint in the fight");
        string text = hint.card.GetComponentInChildren<Text>().text;
        Assert.Contains("K throws an apple", text);
        Assert.Contains("head", text);
        var arrow = boss.hitHead.transform.Find("Target").gameObject;
        Assert.True(arrow.activeInHierarchy);
        // Drawn, not only switched on: the camera's draw list has it.
        var look = arrow.GetComponent<SpriteRenderer>();
        Assert.Contains(look, run.rt.rendering.BuildDrawList().ToArray());
        // Between stuns the arrow goes with the head.
        for (int i = 0; i < 60 * 8 && boss.hitHead.activeSelf; i++)
            run.Run(1);
        Assert.False(arrow.activeInHierarchy);
    }
}
