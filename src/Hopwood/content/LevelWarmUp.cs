namespace Hopwood.Content;

/// <summary>
/// The first level a run builds pays for the first calls of the code that turns its tiles into terrain: generic
/// collections over the game's own value types are compiled when first called, even in a precompiled build. Once a
/// run, when the first level is on its way (behind its loading bar, or as the first scene while the art loads), a
/// worker runs that code on a small made-up grid and throws the result away, so the compiling happens before the
/// build. Only code that touches nothing shared runs there.
/// </summary>
public static class LevelWarmUp
{
    static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Task.Run(Run);
    }

    static void Run()
    {
        // A floor with a step on it and a gap in it, three rows deep.
        const int w = 8, h = 3;
        var solid = new bool[w * h];
        for (int c = 0; c < w; c++) solid[2 * w + c] = c != 5;
        solid[1 * w + 2] = solid[1 * w + 3] = solid[0 * w + 3] = true;
        TerrainMerge.Merge(solid, w, h);
        TerrainCollider2D.WarmUp();
        // The shapes of the dictionaries the tile cutter and the object builder keep (any reference types share them).
        var sliced = new Dictionary<(string, uint), string> { [("tiles", 16u)] = "a" };
        sliced.TryGetValue(("tiles", 16u), out _);
        var counts = new Dictionary<string, int> { ["a"] = 1 };
        foreach (var (_, n) in counts) counts["b"] = n;
    }
}
