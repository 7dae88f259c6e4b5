/*
 * Runs the level checker on maps generated in memory, to show that it passes a sound level and
 * names the rule and place when one is broken. Fixture holds the ground tiles and the object
 * entries of a map that keeps the rules, and its methods edit either. Check writes that map as a
 * .tmj file beside copies of the shipped tilesets and returns the checker's findings. Each case
 * therefore starts from a new Fixture, changes it, and looks for one finding, or for none.
 */
using System.Text;
using Hopwood.LevelCheck;

namespace Hopwood.Tests.Levels;

/// <summary>
/// The level check's rules on a small map: a 60-tile floor with a walker met again in the last third, a flag, a
/// 3-tile pit and a hidden reward marked by a lone coin. As it stands every rule holds; each case breaks one and the
/// check names the rule and the place.
/// </summary>
public sealed class LevelCheckRuleTests : IDisposable
{
    const int W = 60, H = 16;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case gets a directory of its
    /// own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-levelcheck-" + Guid.NewGuid().ToString("N"));

    public LevelCheckRuleTests()
    {
        Directory.CreateDirectory(dir);
        // The generated map names tiles.tsj and objects.tsj by bare file name, so copies have to
        // lie in the same directory as the map.
        string levels = LevelChecker.ShippedDirectory(Replays.repo);
        foreach (var ts in new[] { "tiles.tsj", "objects.tsj" })
            File.Copy(Path.Combine(levels, ts), Path.Combine(dir, ts));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    sealed class Fixture
    {
        /// <summary>
        /// Row by row from the top: column x of row r is at r * W + x, and 0 is an empty cell.
        /// </summary>
        public readonly int[] ground = new int[W * H];
        public readonly List<string> objects = new();
        int id = 1;

        public Fixture()
        {
            // The order matters twice: the floor is laid before the pit is cut out of it, and the
            // camera is the first object, which the case "pit low in the view" relies on when it
            // removes index 0.
            Floor(0, W - 1);
            Point("LevelCamera", 10, 8);
            Tile("PlayerSpawner", 75, 4, 11);
            Tile("LevelEnd", 73, 52, 11, h: 2);
            Tile("PatrolEnemy", 52, 12, 11);
            Tile("CheckPoint", 71, 20, 11, h: 2);
            Pit(26, 28);
            Tile("PatrolEnemy", 52, 34, 11);
            Tile("Coin", 63, 30, 9);
            // hitCount is set to 1 here; the case "three touches" puts the same reward back
            // without the property and expects a complaint about 3 touches.
            Rect("HiddenReward", 30, 8, 1, 1, "{\"name\":\"HiddenReward.hitCount\",\"type\":\"int\",\"value\":1}");
            Tile("PatrolEnemy", 52, 44, 11);
        }

        /// <summary>
        /// Both ends are included. With the default top, rows 12 to 15 are filled, so things
        /// standing on the floor are placed in row 11.
        /// </summary>
        public void Floor(int x0, int x1, int top = 12)
        {
            for (int x = x0; x <= x1; x++)
                for (int r = top; r < H; r++) ground[r * W + x] = 2;
        }

        /// <summary>
        /// Clears whole columns from top to bottom, both ends included: Pit(26, 28) is 3 tiles
        /// wide.
        /// </summary>
        public void Pit(int x0, int x1)
        {
            for (int x = x0; x <= x1; x++)
                for (int r = 0; r < H; r++) ground[r * W + x] = 0;
        }

        /// <summary>
        /// Tiled anchors a tile object at its bottom left, so y is the lower edge of the row: row
        /// 11 gives 192, the top of the floor in row 12. A taller object grows upwards from there.
        /// </summary>
        public void Tile(string type, int gid, int x, int row, int h = 1, string props = null) => objects.Add(
            $"{{\"id\":{id++},\"type\":\"{type}\",\"gid\":{gid},\"x\":{x * 16},\"y\":{(row + 1) * 16},\"width\":16,\"height\":{h * 16}{Props(props)}}}");

        /// <summary>
        /// A rectangle is anchored at its top left, so the row is not raised by one as it is for a
        /// tile object.
        /// </summary>
        public void Rect(string type, float x, float row, float w, float h, string props = null) => objects.Add(
            $"{{\"id\":{id++},\"type\":\"{type}\",\"x\":{x * 16},\"y\":{row * 16},\"width\":{w * 16},\"height\":{h * 16}{Props(props)}}}");

        public void Point(string type, float x, float row) => objects.Add(
            $"{{\"id\":{id++},\"type\":\"{type}\",\"point\":true,\"x\":{x * 16},\"y\":{row * 16},\"width\":0,\"height\":0}}");

        static string Props(string props) => props == null ? "" : $",\"properties\":[{props}]";

        /// <summary>
        /// The first ids, 1 and 49, decide which tileset a gid belongs to: the ground's 2 comes
        /// from tiles.tsj, and the objects' gids, all above 49, from objects.tsj.
        /// </summary>
        public string Json() => new StringBuilder()
            .Append("{\"width\":").Append(W).Append(",\"height\":").Append(H)
            .Append(",\"tilewidth\":16,\"tileheight\":16,\"orientation\":\"orthogonal\",\"infinite\":false,\"type\":\"map\",\"version\":\"1.8\",")
            .Append("\"tilesets\":[{\"firstgid\":1,\"source\":\"tiles.tsj\"},{\"firstgid\":49,\"source\":\"objects.tsj\"}],\"layers\":[")
            .Append("{\"id\":1,\"name\":\"Ground\",\"type\":\"tilelayer\",\"width\":").Append(W).Append(",\"height\":").Append(H)
            .Append(",\"x\":0,\"y\":0,\"data\":[").Append(string.Join(",", ground)).Append("]},")
            .Append("{\"id\":2,\"name\":\"Things\",\"type\":\"objectgroup\",\"objects\":[").Append(string.Join(",", objects)).Append("]}]}")
            .ToString();
    }

    List<Finding> Check(Fixture f, string name = "MyLevel")
    {
        string path = Path.Combine(dir, name + ".tmj");
        File.WriteAllText(path, f.Json());
        return LevelChecker.Run(new[] { path }, Replays.repo, TextWriter.Null).Single().findings;
    }

    [Fact]
    public void The_small_map_keeps_every_rule() => Assert.Empty(Check(new Fixture()));

    /// <summary>
    /// Each row gives the change to make, the tile x where the finding must lie, and a part of its
    /// message.
    /// </summary>
    public static TheoryData<string, float, string> Broken => new()
    {
        { "empty stretch", 4, "tiles with nothing to do" },
        { "gap out of reach", 26, "out of reach even with the second jump" },
        { "three touches", 30, "pays after 3 touches" },
        { "no tell", 30, "shows no tell" },
        { "coin under the HUD", 40, "under the HUD" },
        { "coin under the pause button", 40, "under the HUD's PauseButton" },
        { "pit low in the view", 26, "above the view's bottom edge" },
        { "no enemy", 4, "has no enemy" },
        { "gaps all alike", 26, "gaps are 3 tiles wide" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_rule_is_named_with_its_place(string how, float x, string says)
    {
        var f = new Fixture();
        switch (how)
        {
            // 192 is column 12 times 16. The comma keeps longer numbers that begin with 192 from
            // matching.
            case "empty stretch": f.objects.RemoveAll(o => o.Contains("\"x\":192,")); break; // the first walker
            // Joins the pit at 26 to 28, making one gap of 15 tiles from 26 to 40 that is reported
            // at its left edge.
            case "gap out of reach": f.Pit(29, 40); break;
            case "three touches": f.objects.RemoveAll(o => o.Contains("HiddenReward")); f.Rect("HiddenReward", 30, 8, 1, 1); break;
            case "no tell": f.objects.RemoveAll(o => o.Contains("\"Coin\"")); break;
            case "coin under the HUD": f.Tile("Coin", 63, 40, 3); break;
            case "coin under the pause button": f.Tile("Coin", 63, 40, 4); break; // below the counters and the lives
            // Rows count downwards, so 6.5 lifts the camera by 1.5 tiles. The new point is added
            // at the end, which leaves the old camera at index 0 to be removed.
            case "pit low in the view": f.Point("LevelCamera", 10, 6.5f); f.objects.RemoveAt(0); break;
            case "no enemy": f.objects.RemoveAll(o => o.Contains("PatrolEnemy")); break;
            // With the first pit this makes four gaps of 3 tiles. The added walker stands on the
            // ground left between the pits, columns 35 to 37.
            case "gaps all alike": f.Pit(32, 34); f.Pit(38, 40); f.Pit(42, 44); f.Tile("PatrolEnemy", 52, 36, 11); break;
        }
        var findings = Check(f);
        // Other findings may come along with the expected one, since a change can upset more than
        // one rule; the place may be off by one tile.
        Assert.True(findings.Any(found => found.level == "MyLevel" && found.problem.Contains(says) && MathF.Abs(found.x - x) <= 1f),
            $"expected \"{says}\" at x {x}; found: {string.Join("; ", findings)}");
    }

    // The pause button hangs at the screen's right edge, below the level's name and lives: it covers what is about 9
    // tiles ahead of the camera, so never a thing that close to the level's start (the camera stops at its left
    // limit), and a spider only at the top of its swing.
    [Theory]
    [InlineData("a coin at its height near the start", "Coin", 63, 12)]
    [InlineData("a spider hanging at its height", "SpiderTrap", 58, 40)]
    public void What_the_pause_button_only_passes_over_is_not_under_the_HUD(string what, string type, int gid, int x)
    {
        var f = new Fixture();
        // Row 4 is where a coin at x 40 is reported in the broken cases. The coin here is at x 12,
        // and the spider at that same x 40, and neither may give a finding.
        f.Tile(type, gid, x, 4);
        Assert.True(Check(f).Count == 0, what + ": " + string.Join("; ", Check(f)));
    }
}
