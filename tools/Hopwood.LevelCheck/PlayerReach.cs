using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;

namespace Hopwood.LevelCheck;

/// <summary>
/// How far and how high a character gets, measured by playing its own template headless on a flat floor that ends in
/// a drop, as a player would: run at top speed, then jump at the edge with the button held, tapped, or held with the
/// second jump at the top of the first. Nothing is copied from the tuning: a change to the character's speeds, jumps
/// or gravity shows here at once.
/// </summary>
sealed class PlayerReach
{
    const float Dt = 1f / 60f;
    // The floor ends here; the run starts at 0, so the character is at top speed long before.
    const float Edge = 30f;
    const float TakeoffBeforeEdge = 0.35f;
    // How far below the take-off height a trace is followed.
    const float TraceDepth = 8f;
    // Frames after take-off at which the second jump is pressed, one try each.
    const int SecondJumpFirstFrame = 4, SecondJumpLastFrame = 52, SecondJumpStep = 4;
    // Frames over which the run's top speed is averaged.
    const int SpeedFrames = 30;

    public readonly string character;
    public float topSpeed;        // tiles a second on flat ground
    public float heldHeight, tappedHeight, doubleHeight;
    public float bodyWidth;
    // Flight paths after take-off: x forward, y up, both relative to the take-off point. The second jump is tried at
    // every few frames of the first; each try is one path.
    public List<Vector2> held = new(), tapped = new();
    public List<List<Vector2>> doubled = new();

    PlayerReach(string character) => this.character = character;

    /// <summary>Reach of a single held jump to a landing <paramref name="rise"/> tiles above the take-off (negative: below).</summary>
    public float SingleReach(float rise) => Reach(held, rise);

    public float DoubleReach(float rise)
    {
        float best = SingleReach(rise);
        foreach (var path in doubled) best = MathF.Max(best, Reach(path, rise));
        return best;
    }

    public float SingleDistance => SingleReach(0f);

    /// <summary>The furthest forward distance at which the path is still at or above <paramref name="rise"/>, coming down.</summary>
    static float Reach(List<Vector2> path, float rise)
    {
        float best = 0f;
        for (int i = 0; i < path.Count; i++)
            if (path[i].Y >= rise) best = MathF.Max(best, path[i].X);
        return best;
    }

    /// <summary>Measures every character the shop offers (ids of the character catalogue).</summary>
    public static List<PlayerReach> MeasureAll()
    {
        var list = new List<PlayerReach>();
        foreach (var c in GameCatalogues.NewCharactersData().characters)
            list.Add(Measure(c.id, c.name));
        return list;
    }

    public static PlayerReach Measure(int id, string name)
    {
        var r = new PlayerReach(name);
        (r.topSpeed, r.bodyWidth) = Flight(id, JumpStyle.Held, r.held);
        Flight(id, JumpStyle.Tapped, r.tapped);
        for (int at = SecondJumpFirstFrame; at <= SecondJumpLastFrame; at += SecondJumpStep)
        {
            var path = new List<Vector2>();
            Flight(id, JumpStyle.Double, path, at);
            r.doubled.Add(path);
        }
        r.heldHeight = Top(r.held);
        r.tappedHeight = Top(r.tapped);
        r.doubleHeight = r.heldHeight;
        foreach (var path in r.doubled) r.doubleHeight = MathF.Max(r.doubleHeight, Top(path));
        return r;
    }

    static float Top(List<Vector2> path)
    {
        float top = 0f;
        foreach (var p in path) top = MathF.Max(top, p.Y);
        return top;
    }

    enum JumpStyle { Held, Tapped, Double }

    /// <summary>One run and jump; returns the top speed before the jump and the body's width.</summary>
    static (float speed, float width) Flight(int id, JumpStyle style, List<Vector2> path, int secondAt = 0)
    {
        string dir = FreshRun.Begin("hopwood-levelcheck-");
        try
        {
            var rt = FreshRun.Runtime(seed: 1);
            GameObject.Instantiate(Prefabs.Get("GameState"));
            rt.Frame(Dt);
            GameMangaer.instance.selectedPlayer = id;
            rt.scenes.Add("ReachProbe", () =>
            {
                var floor = new GameObject("Ground") { layer = GameLayers.ground };
                floor.AddComponent<TerrainCollider2D>().rects.Add(new RectF(-20f, -4f, Edge + 20f, 4f));
                Place("PlayerHolder", Vector3.Zero);
                Place("PlayerSpawner", new Vector3(0f, 0.6f, 0f));
                Place("LevelManager", Vector3.Zero);
                Place("LevelCamera", new Vector3(0f, 3f, -10f));
            });
            rt.scenes.LoadImmediately("ReachProbe");
            rt.Frame(Dt);
            var player = GameObject.FindWithTag("Player")
                ?? throw new InvalidOperationException($"character {id}: the spawner placed no player");
            var body = player.GetComponent<Rigidbody2D>();
            var capsule = player.GetComponent<CapsuleCollider2D>();
            float width = capsule != null ? capsule.size.X : 0.6f;

            rt.input.SetKey(KeyCode.RightArrow, true);
            var xs = new Queue<float>();
            int frames = 0;
            while (player.transform.position.X < Edge - TakeoffBeforeEdge && frames++ < 60 * 30)
            {
                rt.Frame(Dt);
                xs.Enqueue(player.transform.position.X);
                if (xs.Count > SpeedFrames + 1) xs.Dequeue();
            }
            float speed = xs.Count > 1 ? (xs.Last() - xs.Peek()) / ((xs.Count - 1) * Dt) : 0f;
            var start = player.transform.position;
            rt.input.SetKey(KeyCode.Space, true);
            for (int f = 0; f < 60 * 6; f++)
            {
                rt.Frame(Dt);
                var p = player.transform.position;
                path.Add(new Vector2(p.X - start.X, p.Y - start.Y));
                if (style == JumpStyle.Tapped && f == 0) rt.input.SetKey(KeyCode.Space, false);
                if (style == JumpStyle.Double && f == secondAt - 1) rt.input.SetKey(KeyCode.Space, false);
                if (style == JumpStyle.Double && f == secondAt) rt.input.SetKey(KeyCode.Space, true);
                if (p.Y - start.Y < -TraceDepth) break;
            }
            return (speed, width);
        }
        finally
        {
            FreshRun.End(dir);
        }
    }

    static void Place(string prefab, Vector3 at) => GameObject.Instantiate(Prefabs.Get(prefab), at, Quaternion.Identity);
}
