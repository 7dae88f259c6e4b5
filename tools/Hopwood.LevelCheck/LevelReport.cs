using System.Globalization;
using System.Text;

namespace Hopwood.LevelCheck;

/// <summary>A broken rule, where a level maker finds it.</summary>
readonly record struct Finding(string level, float x, string problem)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{level} x {x:0.#}: {problem}");
}

/// <summary>A jump the main route asks for: a pit (no floor, or water, lava, spikes at the bottom) or a trench (a floor
/// two or more tiles down, where a miss costs a climb).</summary>
sealed class Gap
{
    public int x0, x1;           // first and last open column
    public int width => x1 - x0 + 1;
    public float fromTop, toTop; // floor heights at the take-off and the landing
    public string bottom;        // "no floor", "water", "lava", "spikes", "trench"
    public bool spring;          // a spring stands just before it
    public float need, ratio;    // forward distance the body's centre must cover, and its share of a single jump's reach
    public bool trench => bottom == "trench";
}

/// <summary>
/// What one level measures against the rules of the course: the elements it brings and where, the longest empty
/// stretch of its main route, its gaps against the player's reach, its flags, its secrets and their tells, and the view
/// against the map. The main route is the floor route: in each column the lowest place to stand (ground, planks,
/// platforms) from the spawner to the exit.
/// </summary>
sealed class LevelReport
{
    // The rules.
    public const int LongestRest = 14;          // a stretch of 15 tiles or more with nothing to do breaks the pace
    public const int ExitRunOut = 8;            // tiles before the exit that may stay empty
    public const float HardJump = 0.9f;         // share of a single jump's reach that asks for a flag close before
    public const float FlagBeforeHardJump = 30f;
    public const int MaxNewElements = 4;
    public const float TellDistance = 3f;
    public const float PitShowsAtLeast = 1f;    // tiles of a pit's bottom (or depth) in the view
    // A thing whose centre comes this close to a part of the HUD is half hidden by it (a coin is half a tile across).
    public const float HudMargin = 0.25f;
    const float ChallengeMargin = 1f;

    public readonly LevelMap map;
    public readonly List<string> lines = new();
    public readonly List<Finding> findings = new();
    public readonly Dictionary<string, float> firstX = new();
    public readonly Dictionary<string, int> counts = new();
    public readonly Dictionary<string, Role> roles = new();
    public readonly List<string> newElements = new();
    public readonly List<Gap> gaps = new();
    public readonly List<float> flags = new();
    public float spawnX, exitX, viewTop, viewBottom;
    public int longestEmpty, longestEmptyAt;
    public Gap hardest;
    public bool tutorial, boss;

    // Every character must manage every required jump: the rules take the shortest reach of them all.
    readonly IReadOnlyList<PlayerReach> characters;
    readonly float[] floorTop;   // NaN where the route has no floor
    readonly bool[] challenge;
    readonly int hiddenRewardHits;
    readonly GameView view;
    readonly float cameraMinX, cameraMaxX;

    public LevelReport(LevelMap map, IReadOnlyList<PlayerReach> characters, ISet<string> seenBefore, int hiddenRewardHits, GameView view)
    {
        this.map = map;
        this.characters = characters;
        this.hiddenRewardHits = hiddenRewardHits;
        this.view = view;
        float orthoSize = view.orthoSize;
        cameraMinX = float.IsNaN(map.cameraMinX) ? view.cameraMinX : map.cameraMinX;
        cameraMaxX = float.IsNaN(map.cameraMaxX) ? view.cameraMaxX : map.cameraMaxX;
        floorTop = new float[map.width];
        challenge = new bool[map.width];
        tutorial = map.First("GamePlayTutorial") != null || map.name == "Tutorial";
        boss = map.First("BossArena") != null || map.First("SecondBossArena") != null;

        spawnX = map.First("PlayerSpawner")?.x ?? 0f;
        exitX = map.First("LevelEnd")?.x ?? map.width - 1;
        viewTop = map.cameraY + orthoSize;
        viewBottom = map.cameraY - orthoSize;

        TakeElements(seenBefore);
        FindFloor();
        FindGaps();
        MarkChallenges();
        MeasurePace();
        MeasureJumps();
        MeasureFlags();
        CheckSecrets();
        CheckView();
        CheckElements();
    }

    public bool regular => !tutorial && !boss;

    float SingleReach(float rise) => characters.Min(c => c.SingleReach(rise));
    float DoubleReach(float rise) => characters.Min(c => c.DoubleReach(rise));
    float HeldHeight => characters.Min(c => c.heldHeight);
    float BodyWidth => characters.Max(c => c.bodyWidth);
    float TopSpeed => characters.Min(c => c.topSpeed);
    int Col(float x) => Math.Clamp((int)MathF.Floor(x), 0, map.width - 1);
    void Fail(float x, string problem) => findings.Add(new Finding(map.name, x, problem));
    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    // ---- elements ----

    void TakeElements(ISet<string> seenBefore)
    {
        void Count(Elements.Kind k, float x)
        {
            roles[k.name] = k.role;
            counts[k.name] = counts.GetValueOrDefault(k.name) + 1;
            if (!firstX.TryGetValue(k.name, out float at) || x < at) firstX[k.name] = x;
        }
        foreach (var t in map.things)
        {
            if (!Elements.TryGet(t.type, out var kind)) continue;
            if (t.type == "Water") continue;
            Count(kind, t.x);
        }
        foreach (var t in map.OfType("Water")) Count(map.castleLiquid ? Elements.Lava : Elements.Water, t.x);
        for (int c = 0; c < map.width; c++)
        {
            bool plank = false, spikes = false;
            for (int r = 0; r < map.height; r++)
            {
                plank |= map.cells[c, r] == Cell.OneWay;
                spikes |= map.cells[c, r] == Cell.Hazard;
            }
            if (plank) Count(Elements.Planks, c + 0.5f);
            if (spikes) Count(Elements.SpikeTiles, c + 0.5f);
        }
        foreach (var (name, x) in firstX.OrderBy(e => e.Value))
            if (!seenBefore.Contains(name)) newElements.Add(name);
    }

    IEnumerable<Thing> Instances(string element)
    {
        foreach (var t in map.things)
        {
            if (t.type == "Water") { if ((map.castleLiquid ? "lava" : "water") == element) yield return t; continue; }
            if (Elements.TryGet(t.type, out var k) && k.name == element) yield return t;
        }
    }

    // ---- the main route ----

    void FindFloor()
    {
        // Places to stand that are not terrain: platforms and blocks, and the whole way a moving platform travels.
        var standOn = new List<(int c0, int c1, float top)>();
        foreach (var t in map.OfType("FallingPlatform", "PopTile", "Box", "JumpingPad"))
            standOn.Add((Col(t.Left + 0.01f), Col(t.Right - 0.01f), MathF.Floor(t.y) + 1f));
        foreach (var t in map.OfType("MovingPlatform"))
        {
            var (a, b) = MoverPath(t);
            float lo = MathF.Min(a.Y, b.Y);
            standOn.Add((Col(MathF.Min(a.X, b.X) - 1.5f), Col(MathF.Max(a.X, b.X) + 1.5f), MathF.Floor(lo) + 1f));
        }
        float killTop = 0f;
        foreach (var k in map.OfType("KillPlane")) killTop = MathF.Max(killTop, k.Top);

        float last = float.NaN;
        for (int c = 0; c < map.width; c++)
        {
            float best = float.NaN;
            for (int r = 0; r < map.height; r++)
            {
                if (!map.IsTerrain(c, r) || map.IsTerrain(c, r + 1) || map.IsTerrain(c, r + 2)) continue;
                if (map.At(c, r + 1) is Cell.Hazard or Cell.Liquid || InWater(c + 0.5f, r + 1.5f)) continue;
                if (r + 1 <= killTop) continue;
                // A floating plank is on the route only where a single jump from the route reaches it.
                if (map.cells[c, r] == Cell.OneWay && !float.IsNaN(last) && r + 1 > last + HeldHeight) continue;
                best = r + 1;
                break;
            }
            foreach (var (c0, c1, top) in standOn)
                if (c >= c0 && c <= c1 && (float.IsNaN(best) || top < best) && !InWater(c + 0.5f, top + 0.5f)) best = top;
            floorTop[c] = best;
            if (!float.IsNaN(best)) last = best;
        }
    }

    (Vector2 a, Vector2 b) MoverPath(Thing mover)
    {
        Thing Point(string prop)
        {
            string id = mover.Prop(prop);
            if (id == null || !int.TryParse(id, out int n)) return null;
            foreach (var t in map.things) if (t.id == n) return t;
            return null;
        }
        var s = Point("MovingObject.startPoint");
        var e = Point("MovingObject.endPoint");
        var a = s != null ? new Vector2(s.x, s.y) : new Vector2(mover.x, mover.y);
        // Without path points the platform travels four tiles to the right of where it stands.
        var b = e != null ? new Vector2(e.x, e.y) : new Vector2(mover.x + 4f, mover.y);
        return (a, b);
    }

    bool InWater(float x, float y)
    {
        foreach (var w in map.OfType("Water"))
            if (x >= w.Left && x <= w.Right && y >= w.Bottom && y <= w.Top) return true;
        return false;
    }

    string PitBottom(int c0, int c1)
    {
        for (int c = c0; c <= c1; c++)
        {
            foreach (var w in map.OfType("Water"))
                if (c + 0.5f >= w.Left && c + 0.5f <= w.Right) return map.castleLiquid ? "lava" : "water";
            for (int r = 0; r < map.height; r++)
                if (map.cells[c, r] == Cell.Hazard) return "spikes";
            foreach (var h in map.OfType("HurtPlayer"))
                if (c + 0.5f >= h.Left && c + 0.5f <= h.Right) return "spikes";
        }
        return "no floor";
    }

    void FindGaps()
    {
        int from = Col(spawnX), to = Col(exitX);
        for (int c = from; c <= to; c++)
        {
            if (!float.IsNaN(floorTop[c])) continue;
            int end = c;
            while (end + 1 <= to && float.IsNaN(floorTop[end + 1])) end++;
            var g = new Gap
            {
                x0 = c, x1 = end,
                fromTop = c > 0 ? floorTop[c - 1] : float.NaN,
                toTop = end + 1 < map.width ? floorTop[end + 1] : float.NaN,
                bottom = PitBottom(c, end),
            };
            gaps.Add(g);
            c = end;
        }
        // Trenches: a stretch of floor at least a tile below the floor on both sides, at most ten tiles across.
        for (int c = Math.Max(from, 1); c <= to; c++)
        {
            float low = floorTop[c], left = floorTop[c - 1];
            if (float.IsNaN(low) || float.IsNaN(left) || low > left - 1f) continue;
            int end = c;
            while (end + 1 <= to && floorTop[end + 1] == low) end++;
            float right = end + 1 < map.width ? floorTop[end + 1] : float.NaN;
            if (!float.IsNaN(right) && right >= low + 1f && end - c < 10)
                gaps.Add(new Gap { x0 = c, x1 = end, fromTop = left, toTop = right, bottom = "trench" });
            c = end;
        }
        gaps.Sort((a, b) => a.x0.CompareTo(b.x0));
        foreach (var g in gaps)
            foreach (var pad in map.OfType("JumpingPad", "PopTile"))
                if (pad.x <= g.x0 + 0.5f && pad.x >= g.x0 - 4f) g.spring = true;
    }

    void MarkChallenges()
    {
        void Mark(float left, float right)
        {
            for (int c = Col(left - ChallengeMargin); c <= Col(right + ChallengeMargin); c++) challenge[c] = true;
        }
        foreach (var t in map.things)
        {
            if (t.type == "Water") { Mark(t.Left, t.Right); continue; }
            if (!Elements.TryGet(t.type, out var k) || !Elements.IsChallenge(k.role)) continue;
            if (t.type == "MovingPlatform") { var (a, b) = MoverPath(t); Mark(MathF.Min(a.X, b.X) - 1.5f, MathF.Max(a.X, b.X) + 1.5f); continue; }
            Mark(t.Left, t.Right);
        }
        foreach (var g in gaps) Mark(g.x0, g.x1 + 1);
        for (int c = 0; c < map.width; c++)
            for (int r = 0; r < map.height; r++)
                if (map.cells[c, r] == Cell.Hazard) Mark(c, c + 1);
        // A climb of two tiles or more.
        for (int c = 1; c < map.width; c++)
            if (!float.IsNaN(floorTop[c]) && !float.IsNaN(floorTop[c - 1]) && floorTop[c] - floorTop[c - 1] >= 2f) Mark(c - 1, c);
    }

    void MeasurePace()
    {
        int from = Col(spawnX), to = Col(exitX) - ExitRunOut;
        int run = 0;
        for (int c = from; c <= to; c++)
        {
            run = challenge[c] ? 0 : run + 1;
            if (run > longestEmpty) { longestEmpty = run; longestEmptyAt = c - run + 1; }
        }
        if (!tutorial && longestEmpty > LongestRest)
            Fail(longestEmptyAt, $"{longestEmpty} tiles with nothing to do on the main route (x {longestEmptyAt}-{longestEmptyAt + longestEmpty - 1}); at most {LongestRest}");
    }

    // ---- jumps ----

    void MeasureJumps()
    {
        foreach (var g in gaps)
        {
            float rise = (float.IsNaN(g.toTop) || float.IsNaN(g.fromTop)) ? 0f : g.toTop - g.fromTop;
            g.need = MathF.Max(0f, g.width - BodyWidth);
            float single = SingleReach(rise);
            // Past a single jump's reach the share goes over 100 %, by how much of the second jump's reach it takes.
            g.ratio = single >= g.need && single > 0f ? g.need / single : 1f + g.need / MathF.Max(DoubleReach(rise), 0.01f);
            if (g.trench || g.spring) continue;
            if (hardest == null || g.ratio > hardest.ratio) hardest = g;
            if (g.need > DoubleReach(rise))
                Fail(g.x0, $"a {g.width}-tile gap rising {F(rise)} is out of reach even with the second jump ({F(DoubleReach(rise))} tiles)");
            else if (g.ratio > HardJump && !tutorial && !FlagWithin(g.x0, FlagBeforeHardJump))
                Fail(g.x0, $"a {g.width}-tile gap needs {(g.ratio > 1f ? "the second jump" : $"{g.ratio * 100:0} % of a single jump's reach")} with no flag in the {F(FlagBeforeHardJump)} tiles before it");
        }
        if (hardest != null && regular && !FlagWithin(hardest.x0, float.PositiveInfinity))
            Fail(hardest.x0, $"the level's hardest jump ({hardest.width} tiles, {hardest.ratio * 100:0} %) comes before its first flag");
        var widths = new SortedDictionary<int, int>();
        foreach (var g in gaps) widths[g.width] = widths.GetValueOrDefault(g.width) + 1;
        if (gaps.Count >= 3)
        {
            var (w, n) = widths.OrderByDescending(e => e.Value).First();
            int allowed = (int)MathF.Ceiling(gaps.Count / 3f);
            if (n > allowed && regular)
            {
                var at = gaps.Where(g => g.width == w).Select(g => g.x0.ToString(CultureInfo.InvariantCulture));
                Fail(gaps.First(g => g.width == w).x0, $"{n} of {gaps.Count} gaps are {w} tiles wide (x {string.Join(", ", at)}); at most {allowed}");
            }
        }
    }

    bool FlagWithin(float x, float distance)
    {
        foreach (var f in map.OfType("CheckPoint"))
            if (f.x <= x && x - f.x <= distance) return true;
        return false;
    }

    public float CommonestShare
    {
        get
        {
            if (gaps.Count == 0) return 0f;
            return gaps.GroupBy(g => g.width).Max(g => g.Count()) / (float)gaps.Count;
        }
    }

    void MeasureFlags()
    {
        foreach (var f in map.OfType("CheckPoint")) flags.Add(f.x);
        flags.Sort();
    }

    // ---- secrets ----

    void CheckSecrets()
    {
        int found = 0;
        foreach (var s in map.OfType("HiddenReward", "TileActivator"))
        {
            found++;
            string tell = Tell(s);
            string what = s.type == "HiddenReward" ? "hidden reward" : "hidden block";
            string pays = "";
            if (s.type == "HiddenReward")
            {
                string hits = s.Prop("HiddenReward.hitCount");
                int n = hits != null && int.TryParse(hits, out int h) ? h : hiddenRewardHits;
                pays = n <= 1 ? ", pays on the first touch" : $", pays after {n} touches";
                if (n > 1 && !tutorial) Fail(s.x, $"the hidden reward pays after {n} touches; the first touch should pay (HiddenReward.hitCount 1)");
            }
            lines.Add($"  secret: {what} at x {F(s.x)} y {F(s.y)}: {tell ?? "no tell"}{pays}");
            if (tell == null && !tutorial) Fail(s.x, $"the {what} at y {F(s.y)} shows no tell (a lone coin, a gap in a coin row or a sign or cracked tile within {F(TellDistance)} tiles)");
        }
        if (found == 0 && regular) Fail(spawnX, "no secret (a hidden reward or hidden block with a tell)");
    }

    string Tell(Thing s)
    {
        var coins = map.OfType("Coin").ToList();
        foreach (var c in coins)
        {
            if (Vector2.Distance(new(c.x, c.y), new(s.x, s.y)) > TellDistance) continue;
            bool lone = true;
            foreach (var o in coins)
                if (o != c && Vector2.Distance(new(c.x, c.y), new(o.x, o.y)) < 1.6f) { lone = false; break; }
            if (lone) return $"a lone coin at x {F(c.x)} y {F(c.y)}";
        }
        foreach (var a in coins)
        {
            if (a.x >= s.x || s.x - a.x > 2.1f) continue;
            foreach (var b in coins)
            {
                if (b.x <= s.x || b.x - s.x > 2.1f || MathF.Abs(a.y - b.y) > 0.6f || MathF.Abs(a.y - s.y) > TellDistance) continue;
                bool between = coins.Any(o => o.x > a.x + 0.2f && o.x < b.x - 0.2f && MathF.Abs(o.y - a.y) < 0.6f);
                if (!between) return $"a gap in the coin row at y {F(a.y)} (x {F(a.x)}-{F(b.x)})";
            }
        }
        for (int c = Col(s.x - TellDistance); c <= Col(s.x + TellDistance); c++)
            for (int r = Math.Max(0, (int)(s.y - TellDistance)); r < Math.Min(map.height, (int)(s.y + TellDistance) + 1); r++)
            {
                string art = map.art[c, r];
                if (art != null && (art.Contains("crack") || art.Contains("sign")))
                    return $"the {art} tile at x {c} y {r}";
            }
        return null;
    }

    // ---- the view ----

    void CheckView()
    {
        if (float.IsNaN(map.cameraY)) { Fail(0, "no LevelCamera: the view's height is unknown"); return; }
        // One finding for each row of things under the same part of the HUD (a coin row is one place to fix).
        var hidden = new List<(Thing thing, string where)>();
        foreach (var t in map.things)
        {
            bool mustSee = t.type is "Coin" or "Gem" or "Heart" or "ExtraLife" or "Apple" or "CheckPoint" or "LevelEnd"
                || (Elements.TryGet(t.type, out var k) && k.role is Role.Enemy or Role.Power or Role.Platform);
            if (!mustSee) continue;
            if (t.y > viewTop) { hidden.Add((t, $"above the view's top {F(viewTop)}")); continue; }
            foreach (var b in view.hud)
                if (UnderHud(t, b))
                {
                    hidden.Add((t, $"under the HUD's {b.name} (y {F(viewTop - b.bottom / view.pixelsPerTile)}-{F(viewTop - b.top / view.pixelsPerTile)})"));
                    break;
                }
        }
        hidden.Sort((a, b) => a.thing.x.CompareTo(b.thing.x));
        for (int i = 0; i < hidden.Count;)
        {
            int j = i;
            while (j + 1 < hidden.Count && hidden[j + 1].thing.x - hidden[j].thing.x <= 1.5f && hidden[j + 1].where == hidden[i].where) j++;
            var names = hidden.Skip(i).Take(j - i + 1).Select(u => ThingName(u.thing)).Distinct();
            var first = hidden[i].thing;
            string at = j > i ? $"x {F(first.x)}-{F(hidden[j].thing.x)}" : $"x {F(first.x)}";
            Fail(first.x, $"{string.Join(" and ", names)} at {at}, y {F(first.y)} {hidden[i].where}");
            i = j + 1;
        }
        foreach (var g in gaps)
        {
            if (g.trench) continue;
            float shows = PitShows(g);
            if (shows < PitShowsAtLeast)
                Fail(g.x0, $"the pit ({g.bottom}) shows {F(shows)} tile above the view's bottom edge ({F(viewBottom)}); at least {F(PitShowsAtLeast)}");
        }
    }

    /// <summary>Whether the thing's centre comes under the box (or within <see cref="HudMargin"/> of it) anywhere the
    /// camera can stand: the camera follows the hero sideways within the level's limits, so a box at the screen's right
    /// edge covers what is that far ahead of the camera, and never what lies closer to the level's start than that.</summary>
    bool UnderHud(Thing t, HudBox b)
    {
        float ppt = view.pixelsPerTile, m = HudMargin * ppt;
        float down = (viewTop - SeenAt(t)) * ppt;
        if (down < b.top - m || down > b.bottom + m) return false;
        // The camera's x at which the thing is drawn at the box's right edge, and at its left edge.
        float half = view.screenWidth / 2f;
        float camLo = t.x - (b.right + m - half) / ppt, camHi = t.x - (b.left - m - half) / ppt;
        return camHi >= cameraMinX && camLo <= cameraMaxX;
    }

    /// <summary>The height the thing is seen at: a spider bobs on its thread from where it is placed down its drop and
    /// back, never resting, so it counts at the middle of its swing.</summary>
    float SeenAt(Thing t) => t.type == "SpiderTrap" ? t.y - view.spiderDrop / 2f : t.y;

    static string ThingName(Thing t) => Elements.TryGet(t.type, out var k) ? k.name : t.type.ToLowerInvariant();

    /// <summary>How much of a pit the view shows: down to its water or lava, else down from its lower edge.</summary>
    float PitShows(Gap g)
    {
        float edge = MathF.Min(float.IsNaN(g.fromTop) ? float.MaxValue : g.fromTop, float.IsNaN(g.toTop) ? float.MaxValue : g.toTop);
        if (edge == float.MaxValue) return float.MaxValue;
        float shows = edge - viewBottom;
        foreach (var w in map.OfType("Water"))
            if (w.Right > g.x0 && w.Left < g.x1 + 1) shows = w.Top - viewBottom;
        return shows;
    }

    // ---- the course ----

    void CheckElements()
    {
        if (regular)
        {
            // Secrets and scenery are extras: the count is of what the player has to learn to play.
            var taught = newElements.Where(e => roles[e] is not (Role.Secret or Role.Scenery)).ToList();
            int n = taught.Count;
            if (n == 0) Fail(spawnX, "brings no new element");
            if (n > MaxNewElements) Fail(firstX[taught[MaxNewElements]], $"brings {n} new elements ({string.Join(", ", taught)}); at most {MaxNewElements}");
            if (!roles.Values.Contains(Role.Enemy)) Fail(spawnX, "has no enemy");
        }
        float lastThird = spawnX + (exitX - spawnX) * 2f / 3f;
        foreach (var e in newElements)
        {
            if (!regular || roles[e] is Role.Secret or Role.Power or Role.Boss or Role.Scenery) continue;
            bool tested = e == Elements.Planks.name || e == Elements.SpikeTiles.name
                ? LastThirdCells(e, lastThird)
                : Instances(e).Any(t => t.x >= lastThird);
            if (!tested) Fail(firstX[e], $"the new {e} is not met again in the level's last third (from x {F(lastThird)})");
            if (roles[e] == Role.Platform && e != Elements.Planks.name)
            {
                var first = Instances(e).OrderBy(t => t.x).First();
                if (OverBottomlessPit(first))
                    Fail(first.x, $"the first {e} hangs over a pit with no floor; meet it first over a trench or ground");
            }
        }
    }

    bool LastThirdCells(string element, float from)
    {
        var kind = element == Elements.Planks.name ? Cell.OneWay : Cell.Hazard;
        for (int c = Col(from); c < map.width; c++)
            for (int r = 0; r < map.height; r++)
                if (map.cells[c, r] == kind) return true;
        return false;
    }

    bool OverBottomlessPit(Thing t)
    {
        float left = t.Left, right = t.Right;
        if (t.type == "MovingPlatform") { var (a, b) = MoverPath(t); left = MathF.Min(a.X, b.X) - 1.5f; right = MathF.Max(a.X, b.X) + 1.5f; }
        for (int c = Col(left + 0.01f); c <= Col(right - 0.01f); c++)
        {
            bool ground = false;
            for (int r = 0; r < map.height && r < t.y; r++)
                if (map.cells[c, r] == Cell.Solid && !map.IsTerrain(c, r + 1)) ground = true;
            if (!ground) return true;
        }
        return false;
    }

    // ---- the report ----

    public string Text()
    {
        var sb = new StringBuilder();
        string kind = tutorial ? " (tutorial: pace, enemies, elements, flags and secrets not ruled)" : boss ? " (boss level)" : "";
        sb.AppendLine($"{map.name}{kind}: {map.width} x {map.height} tiles, route x {F(spawnX)}-{F(exitX)}");
        sb.AppendLine("  new elements: " + (newElements.Count == 0 ? "none" : string.Join(", ", newElements.Select(e => $"{e} x {F(firstX[e])} ({counts[e]})"))));
        var old = firstX.Keys.Where(k => !newElements.Contains(k)).OrderBy(k => firstX[k]).Select(k => $"{k} ({counts[k]})");
        sb.AppendLine("  met before: " + (old.Any() ? string.Join(", ", old) : "none"));
        sb.AppendLine($"  longest empty stretch: {longestEmpty} tiles (x {longestEmptyAt}-{longestEmptyAt + Math.Max(longestEmpty, 1) - 1})");
        var hist = gaps.GroupBy(g => g.width).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}");
        sb.AppendLine($"  gaps: {gaps.Count} (width:count {string.Join(" ", hist)}), commonest width {CommonestShare * 100:0} %" +
            $"; reach {F(SingleReach(0f))} tiles level, {F(DoubleReach(0f))} with the second jump");
        foreach (var g in gaps)
        {
            string rise = float.IsNaN(g.toTop) || float.IsNaN(g.fromTop) ? "" : $", rise {F(g.toTop - g.fromTop)}";
            string note = g.trench ? "" : g.spring ? ", after a spring" : g.ratio > 1f ? ", needs the second jump" : $", {g.ratio * 100:0} % of a single jump";
            sb.AppendLine($"    x {g.x0}-{g.x1}: {g.width} tiles over {g.bottom}{rise}{note}");
        }
        sb.AppendLine(hardest == null ? "  widest required jump: none"
            : $"  widest required jump: x {hardest.x0}, {hardest.width} tiles, {hardest.ratio * 100:0} % of a single jump's reach");
        var stops = new List<float> { spawnX };
        stops.AddRange(flags);
        stops.Add(exitX);
        var legs = new List<string>();
        for (int i = 1; i < stops.Count; i++)
        {
            float d = stops[i] - stops[i - 1];
            legs.Add($"{F(d)} ({d / TopSpeed:0.0} s)");
        }
        sb.AppendLine($"  flags: {(flags.Count == 0 ? "none" : "x " + string.Join(", ", flags.Select(F)))}; spacing in tiles (seconds at a run): {string.Join(", ", legs)}");
        foreach (var l in lines) sb.AppendLine(l);
        sb.AppendLine($"  view: y {F(viewBottom)}-{F(viewTop)} of the map's 0-{map.height}, {HudDepth()}; " +
            $"least pit shown {LeastPitShown()}");
        foreach (var f in findings) sb.AppendLine("  FAIL " + f);
        return sb.ToString();
    }

    string HudDepth()
    {
        if (view.hud.Count == 0) return "no HUD";
        var deepest = view.hud.MaxBy(b => b.bottom);
        return $"HUD down to {F(viewTop - deepest.bottom / view.pixelsPerTile)} (its {deepest.name}, {F(deepest.left)}-{F(deepest.right)} px across)";
    }

    string LeastPitShown()
    {
        float least = float.MaxValue; int at = -1;
        foreach (var g in gaps)
        {
            if (g.trench) continue;
            float shows = PitShows(g);
            if (shows < least) { least = shows; at = g.x0; }
        }
        return at < 0 ? "(no pits)" : $"{F(least)} tiles (x {at})";
    }
}
