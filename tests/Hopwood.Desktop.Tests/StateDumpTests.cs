/*
 * Checks the JSON that StateDump.Write makes of a running game. Each test registers a small scene
 * with its own GameRuntime, loads it, then reads the dump back through one helper.
 * GameMangaer.instance is static and shared between tests, so the class joins the collection whose
 * tests run one after another.
 */
using System.Text.Json;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Desktop.Tests;

/// <summary>Stands in for the game's level manager: the dump finds it by its type name.</summary>
public sealed class LevelManager : Component
{
    public int healthCount = 2;
    public bool alreadyDead = true;
}

[Collection(InProcessCollection.Name)]
public class StateDumpTests
{
    private static JsonElement Dump(GameRuntime rt)
    {
        using var ms = new MemoryStream();
        StateDump.Write(rt, ms);
        // The clone holds its own data, so the element stays usable without the JsonDocument it
        // came from.
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void The_dump_holds_every_game_field_the_level_and_the_player()
    {
        var rt = new GameRuntime(3);
        rt.scenes.Add("Dumped", () =>
        {
            var gm = new GameObject("GameManager").AddComponent<GameMangaer>();
            gm.coinCount = 17;
            gm.powerType = PowerType.fire;
            new GameObject("Level").AddComponent<LevelManager>();
            var player = new GameObject("Hero") { tag = "Player" };
            player.transform.position = new System.Numerics.Vector3(1.5f, -2f, 0);
            // An inactive player must still be found, with its active flag written as false.
            player.SetActive(false);
        });
        rt.scenes.LoadImmediately("Dumped");
        rt.Run(2);

        var json = Dump(rt);
        Assert.Equal("Dumped", json.GetProperty("scene").GetString());
        var game = json.GetProperty("game");
        // Reflection lists the fields, so a public one added to GameMangaer but absent from the
        // dump fails here by name.
        foreach (var f in typeof(GameMangaer).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            Assert.True(game.TryGetProperty(f.Name, out _), $"game field {f.Name} is missing");
        Assert.Equal(17, game.GetProperty("coinCount").GetInt32());
        Assert.Equal((int)PowerType.fire, game.GetProperty("powerType").GetInt32());
        // The scene never sets this field: the expected numbers come from the game's own code.
        var spawn = game.GetProperty("startSpawnPosition");
        Assert.Equal((-5f, -0.5f, 10f), (spawn.GetProperty("x").GetSingle(), spawn.GetProperty("y").GetSingle(), spawn.GetProperty("z").GetSingle()));
        Assert.Equal(2, json.GetProperty("level").GetProperty("healthCount").GetInt32());
        Assert.True(json.GetProperty("level").GetProperty("alreadyDead").GetBoolean());
        var p = json.GetProperty("player");
        Assert.Equal((1.5f, -2f, false), (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("active").GetBoolean()));
    }

    [Fact]
    public void Missing_parts_are_null_not_left_out()
    {
        // A static outlives its runtime, so an instance left by another test could show up as this
        // scene's game.
        GameMangaer.instance = null;
        var rt = new GameRuntime(3);
        rt.scenes.Add("Empty", () => new GameObject("Nothing"));
        rt.scenes.LoadImmediately("Empty");
        var json = Dump(rt);
        Assert.Equal("Empty", json.GetProperty("scene").GetString());
        // GetProperty throws on an absent name, so a part left out fails too.
        foreach (var part in new[] { "game", "level", "player" })
            Assert.Equal(JsonValueKind.Null, json.GetProperty(part).ValueKind);
    }
}
