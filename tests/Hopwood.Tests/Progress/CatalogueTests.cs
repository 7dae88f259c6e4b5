/*
 * Checks the lookups in the level, act and character catalogues and the starting state of the
 * shared ones. The lookup tests fill small catalogues with duplicates and read the runtime's log
 * to tell a reported miss from a silent one. xUnit creates the class anew for each test case, so
 * each begins with a new runtime.
 */
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

public class CatalogueTests
{
    readonly GameRuntime runtime;

    public CatalogueTests()
    {
        // The lookups are given no runtime, yet their errors are read from this one, so it has to
        // exist before any lookup runs.
        runtime = new GameRuntime(seed: 1);
        runtime.log.echoToConsole = false;
    }

    static GameData Levels(params string[] names)
    {
        var data = new GameData();
        // Numbers run from 1 while list positions run from 0, so levels that share a name can
        // still be told apart.
        for (int i = 0; i < names.Length; i++)
            data.levels.Add(new Level { _name = names[i], levelNumber = i + 1 });
        return data;
    }

    [Theory]
    [InlineData("Level2", 1)]
    [InlineData("Twin", 2)]        // two levels share the name: the earlier one wins
    [InlineData("level2", -1)]     // names compare exactly, case included
    [InlineData("", -1)]
    [InlineData("Level9", -1)]
    public void GetLevel_finds_the_first_exact_match_and_logs_a_miss(string name, int expectedNumber)
    {
        GameData data = Levels("Level1", "Level2", "Twin", "Twin");

        Level found = data.GetLevel(name);

        if (expectedNumber < 0)
        {
            Assert.Null(found);
            Assert.Equal(new[] { "No level found with name " + name }, runtime.log.errors);
        }
        else
        {
            // Twin sits at positions 2 and 3; expecting position 2 means levelNumber 3, and the
            // later twin would give 4.
            Assert.Equal(expectedNumber + 1, found.levelNumber);
            Assert.Same(data.levels[expectedNumber], found);
            Assert.Empty(runtime.log.errors);
        }
    }

    [Fact]
    public void GetActData_and_GetCharacter_return_the_first_match_and_miss_silently()
    {
        var acts = new ActData();
        acts.acts.Add(new Act { actName = "Act1", id = 1 });
        acts.acts.Add(new Act { actName = "Act2", id = 2 });
        acts.acts.Add(new Act { actName = "Act2", id = 3 });
        var characters = new CharactersData();
        characters.characters.Add(new Character { id = 0, name = "A" });
        characters.characters.Add(new Character { id = 5, name = "B" });
        characters.characters.Add(new Character { id = 5, name = "C" });

        // Two acts are called Act2, with ids 2 and 3, so id 2 proves that the first one won.
        Assert.Equal(2, acts.GetActData("Act2").id);
        Assert.Null(acts.GetActData("act2"));
        Assert.Null(acts.GetActData(""));
        Assert.Equal("B", characters.GetCharacter(5).name);
        Assert.Null(characters.GetCharacter(1));
        Assert.Empty(runtime.log.lines);
    }

    [Fact]
    public void The_games_catalogues_open_only_their_first_entries_and_are_shared_for_the_run()
    {
        // The catalogues are shared static state, so they are reset before the first read in case
        // another test has changed them.
        GameCatalogues.ResetRunCatalogues();
        GameData levels = GameCatalogues.gameData;

        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level" + i), levels.levels.Select(l => l._name));
        Assert.Equal(Enumerable.Range(1, 10), levels.levels.Select(l => l.levelNumber));
        Assert.True(levels.levels[0].unlock);
        // Together with the check of entry 0, this proves that no other level is open; acts and
        // characters are checked the same way.
        Assert.Single(levels.levels, l => l.unlock);
        Assert.Single(GameCatalogues.actData.acts, a => a.unlock);
        Assert.True(GameCatalogues.actData.acts[0].unlock);
        List<Character> characters = GameCatalogues.charactersData.characters;
        Assert.Equal(new[] { 0, 1, 2 }, characters.Select(c => c.id));
        Assert.Single(characters, c => c.purchased);
        Assert.True(characters[0].purchased);
        Assert.All(characters.Skip(1), c => Assert.True(c.price > 0));
        Assert.Same(levels, GameCatalogues.gameData);
    }
}
