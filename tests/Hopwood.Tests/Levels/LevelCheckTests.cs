using Hopwood.LevelCheck;

namespace Hopwood.Tests.Levels;

/// <summary>The level check over the shipped maps: every level keeps every rule of the course.</summary>
public class LevelCheckTests
{
    [Fact]
    public void Shipped_levels_keep_the_rules_of_the_course()
    {
        var reports = LevelChecker.Run(LevelChecker.ShippedMaps(Replays.repo), Replays.repo, TextWriter.Null);
        Assert.Equal(LevelChecker.GameOrder, reports.Select(r => r.map.name));
        var broken = reports.SelectMany(r => r.findings).Select(f => f.ToString()).ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
