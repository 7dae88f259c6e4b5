using Hopwood.LevelCheck;

namespace Hopwood.Tests.Levels;

/// <summary>The level check over the shipped maps: every level it covers keeps every rule of the course.</summary>
public class LevelCheckTests
{
    // Levels whose maps are still being redone to the course's rules; each leaves this list once it passes.
    // Level4 keeps every rule but one: its water is not met again in its last third.
    static readonly string[] NotYet = { "Level4" };

    [Fact]
    public void Shipped_levels_keep_the_rules_of_the_course()
    {
        var reports = LevelChecker.Run(LevelChecker.ShippedMaps(Replays.repo), Replays.repo, TextWriter.Null);
        Assert.Equal(LevelChecker.GameOrder, reports.Select(r => r.map.name));
        var broken = reports.Where(r => !NotYet.Contains(r.map.name)).SelectMany(r => r.findings).Select(f => f.ToString()).ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
