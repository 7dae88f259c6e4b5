namespace Hopwood.ReplayMaker;

/// <summary>
/// Greedy search with a little backtracking: play the plan; where it dies or stalls, try moves shortly before that
/// point, latest first, and keep the first that gets the run clearly further. When nothing helps, drop the move
/// before and look further back.
/// </summary>
sealed class ReplaySearch
{
    // How far before a failure moves are tried, in frames, and how densely.
    const int WideWindow = 150;
    const int StepFrames = 3;
    // A move must take the run at least this much further to the right, or keep it alive this much longer.
    const float Gain = 1.5f;
    const int SurviveFrames = 120;
    const int MaxRuns = 40000;
    const int MaxDepth = 200;
    // Improving moves followed at one failure before giving it up for the one before.
    const int Branching = 8;

    static readonly int[] holds = { 30, 12, 4 };
    static readonly int[] pauses = { 30, 60, 100 };

    readonly LevelPlay play;
    readonly TextWriter log;
    public int runs;
    public Plan best = new();
    public Outcome lastOutcome;
    float bestX = float.NegativeInfinity;

    public ReplaySearch(LevelPlay play, TextWriter log)
    {
        this.play = play;
        this.log = log;
    }

    public Plan Find()
    {
        var found = Search(new Plan(), Run(new Plan()), 0);
        return found == null ? null : Polish(found);
    }

    /// <summary>
    /// Tries each jump of a finished plan a little earlier or later and held longer or shorter, keeping a change when
    /// the run still reaches the exit with more coins: a replay that follows the coins is the path a player takes.
    /// </summary>
    Plan Polish(Plan plan)
    {
        var outcome = lastOutcome;
        for (int i = 0; i < plan.moves.Count; i++)
        {
            var m = plan.moves[i];
            if (m.kind != "jump") continue;
            foreach (int shift in shifts)
                foreach (int hold in holds)
                {
                    var changed = m with { frame = m.frame + shift, hold = hold };
                    if (changed.frame <= 0 || changed == m) continue;
                    var p = plan.Without(i).With(changed);
                    var o = Run(p);
                    if (!o.exited || o.coins <= outcome.coins) continue;
                    plan = p;
                    outcome = o;
                    m = changed;
                    i = plan.moves.IndexOf(changed);
                }
        }
        lastOutcome = outcome;
        log.WriteLine($"polished: {outcome.coins} coins");
        return plan;
    }

    static readonly int[] shifts = { -6, -3, 0, 3, 6 };

    // Depth-first: the improving moves at a failure are tried in order, each followed to the end or to a dead end.
    Plan Search(Plan plan, Outcome outcome, int depth)
    {
        if (outcome.exited) { best = plan; lastOutcome = outcome; return plan; }
        if (outcome.maxX > bestX) { bestX = outcome.maxX; best = plan; lastOutcome = outcome; }
        if (runs >= MaxRuns || depth >= MaxDepth) return null;
        log.WriteLine($"{new string(' ', Math.Min(depth, 40))}{(outcome.died ? "died" : "stalled")} at frame {outcome.failFrame}, x {outcome.maxX:F1}");
        int from = outcome.failFrame - 1;
        int to = Math.Max(plan.lastFrame + 1, outcome.failFrame - WideWindow);
        float target = outcome.maxX + Gain;
        // The first few moves that get further, the ones that pick up the most coins on the way tried first.
        var options = new List<(Plan plan, Outcome outcome)>();
        foreach (var move in Candidates(from, to))
        {
            if (runs >= MaxRuns || options.Count >= Branching) break;
            var p = plan.With(move);
            var o = Run(p);
            if (o.exited || o.maxX >= target || o.failFrame > outcome.failFrame + SurviveFrames * 2)
                options.Add((p, o));
        }
        options.Sort((a, b) => b.outcome.coins.CompareTo(a.outcome.coins));
        foreach (var (p, o) in options)
        {
            var found = Search(p, o, depth + 1);
            if (found != null) return found;
        }
        return null;
    }

    static IEnumerable<Move> Candidates(int from, int to)
    {
        for (int t = from; t >= to; t -= StepFrames)
        {
            foreach (int h in holds) yield return Move.Jump(t, h);
            yield return Move.DoubleJump(t, 30, 24);
            yield return Move.DoubleJump(t, 8, 16);
        }
        for (int t = from; t >= to; t -= StepFrames * 3)
        {
            yield return Move.Throw(t);
            foreach (int p in pauses) yield return Move.Pause(t, p);
        }
    }

    Outcome Run(Plan p, int stopAfter = int.MaxValue)
    {
        runs++;
        return stopAfter == int.MaxValue ? play.Play(p) : play.Play(p, stopAfter);
    }
}
