using Hopwood.Player;

namespace Hopwood.Tests.Spine;

/// <summary>Each character plays differently, through its template's tuning alone, and each reaches at least as high
/// and as far as Pip, whose feel the levels and their replays are built on.</summary>
public class CharacterFeelTests
{
    /// <summary>What a character does on a flat floor, measured as a player would feel it.</summary>
    internal readonly record struct Feel(float topSpeed, float secondsToSpeed, float held, float tapped, float twice, float runningReach);

    internal static Feel Measure(int character)
    {
        using var w = new SpineWorld(beforeLoad: s => s.selectedPlayer = character);
        var p = w.rt.allObjects.First(o => o.isAlive && o.activeInHierarchy && o.tag == "Player" && o.GetComponent<PlayerCharacter>() != null);
        var c = p.GetComponent<PlayerCharacter>();
        float X() => p.transform.position.X;
        float Y() => p.transform.position.Y;
        w.Run(30);
        float y0 = Y();

        // Top speed over the last second of three, and how soon 90 % of it comes.
        w.Key(KeyCode.RightArrow, true);
        var speeds = new List<float>();
        for (int i = 0; i < 180; i++) { float x = X(); w.Run(1); speeds.Add((X() - x) / SpineWorld.Dt); }
        float top = speeds.Skip(120).Average();
        float toSpeed = (speeds.FindIndex(v => v >= 0.9f * top) + 1) * SpineWorld.Dt;
        w.Key(KeyCode.RightArrow, false);
        w.Run(60);

        float Peak(int frames) { float m = Y(); for (int i = 0; i < frames; i++) { w.Run(1); m = MathF.Max(m, Y()); } return m - y0; }
        w.Key(KeyCode.Space, true);
        float held = Peak(90);
        w.Key(KeyCode.Space, false);
        w.Run(60);
        w.Tap(KeyCode.Space);
        float tapped = Peak(90);
        w.Run(30);
        // Both jumps at their best: the first held until just before its boost runs out, then the second press.
        w.Key(KeyCode.Space, true);
        w.Run((int)(c.jumpTime / SpineWorld.Dt) - 8);
        w.Key(KeyCode.Space, false);
        w.Run(3);
        w.Key(KeyCode.Space, true);
        float twice = Peak(8);
        w.Key(KeyCode.Space, false);
        twice = MathF.Max(twice, Peak(90));
        w.Run(60);

        // A held jump at full run: how far it carries before coming back down to the floor's height.
        w.Key(KeyCode.RightArrow, true);
        w.Run(90);
        float from = X();
        w.Key(KeyCode.Space, true);
        int n = 0;
        do { w.Run(1); n++; } while (n < 5 || Y() > y0 + 0.01f);
        w.Key(KeyCode.Space, false);
        return new Feel(top, toSpeed, held, tapped, twice, X() - from);
    }

    [Fact]
    public void Each_character_has_a_feel_of_its_own_and_reaches_what_pip_reaches()
    {
        var pip = Measure(0);
        var bramble = Measure(1);
        var juniper = Measure(2);

        // Pip as the levels know it.
        Assert.InRange(pip.topSpeed, 6.8f, 7.1f);
        Assert.InRange(pip.held, 3.2f, 3.45f);
        Assert.InRange(pip.twice - pip.held, 2.1f, 2.4f);

        // Bramble: at speed at once, a steadier run, the highest held jump, a smaller second hop.
        Assert.True(bramble.secondsToSpeed < 0.1f && pip.secondsToSpeed > 0.1f, $"{bramble.secondsToSpeed} / {pip.secondsToSpeed}");
        Assert.True(bramble.topSpeed < pip.topSpeed - 0.3f, $"Bramble runs {bramble.topSpeed}");
        Assert.True(bramble.held > pip.held + 0.5f && bramble.held > juniper.held, $"Bramble's held jump {bramble.held}");
        Assert.True(bramble.twice - bramble.held < pip.twice - pip.held - 0.3f, "Bramble's second hop");

        // Juniper: slower to get going, then the fastest, with the strongest second leap.
        Assert.True(juniper.secondsToSpeed > pip.secondsToSpeed, $"{juniper.secondsToSpeed} / {pip.secondsToSpeed}");
        Assert.True(juniper.topSpeed > pip.topSpeed + 0.7f, $"Juniper runs {juniper.topSpeed}");
        Assert.True(juniper.twice - juniper.held > pip.twice - pip.held + 0.3f, "Juniper's second leap");

        // Whatever the feel, every ledge and gap Pip can take: the held jump, both jumps and the running jump.
        foreach (var (name, f) in new[] { ("Bramble", bramble), ("Juniper", juniper) })
        {
            Assert.True(f.held >= pip.held, $"{name}'s held jump {f.held} < {pip.held}");
            Assert.True(f.twice >= pip.twice, $"{name}'s two jumps {f.twice} < {pip.twice}");
            Assert.True(f.runningReach >= pip.runningReach, $"{name}'s running jump {f.runningReach} < {pip.runningReach}");
        }
    }
}
