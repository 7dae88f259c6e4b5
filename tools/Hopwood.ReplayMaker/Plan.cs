using System.Globalization;
using System.Text;

namespace Hopwood.ReplayMaker;

/// <summary>One thing the replay does on top of running right: a jump held for some frames (and a second press), a
/// pause (right let go for some frames) or a throw.</summary>
readonly record struct Move(string kind, int frame, int hold, int again)
{
    public static Move Jump(int frame, int hold) => new("jump", frame, hold, 0);
    public static Move DoubleJump(int frame, int hold, int again) => new("jump", frame, hold, again);
    public static Move Pause(int frame, int length) => new("pause", frame, length, 0);
    public static Move Throw(int frame) => new("fire", frame, 2, 0);
    public int end => frame + Math.Max(hold, again + 8);
}

readonly record struct KeyEvent(int frame, bool down, KeyCode key);

/// <summary>A replay as moves; turned into key events (right held throughout but for pauses) and into a script file.</summary>
sealed class Plan
{
    public readonly List<Move> moves = new();

    public Plan With(Move m)
    {
        var p = new Plan();
        p.moves.AddRange(moves);
        p.moves.Add(m);
        p.moves.Sort((a, b) => a.frame.CompareTo(b.frame));
        return p;
    }

    public Plan Without(int index)
    {
        var p = new Plan();
        p.moves.AddRange(moves);
        p.moves.RemoveAt(index);
        return p;
    }

    /// <summary>Frame at which right is let go for good (the run stops there), or -1 to run on.</summary>
    public int stopFrame = -1;

    /// <summary>This plan up to <paramref name="frame"/>, where right is let go and the run stands still.</summary>
    public Plan StoppedAt(int frame)
    {
        var p = new Plan { stopFrame = frame };
        foreach (var m in moves) if (m.end < frame) p.moves.Add(m);
        return p;
    }

    public int lastFrame => moves.Count == 0 ? 0 : moves[^1].end;

    public bool WaitingAt(int frame)
    {
        foreach (var m in moves)
            if (m.kind == "pause" && frame >= m.frame && frame < m.frame + m.hold + 150) return true;
        return false;
    }

    public List<KeyEvent> Events()
    {
        var list = new List<KeyEvent> { new(0, true, KeyCode.RightArrow) };
        foreach (var m in moves)
        {
            switch (m.kind)
            {
                case "jump":
                    list.Add(new(m.frame, true, KeyCode.Space));
                    list.Add(new(m.frame + m.hold, false, KeyCode.Space));
                    if (m.again > 0)
                    {
                        list.Add(new(m.frame + m.again, true, KeyCode.Space));
                        list.Add(new(m.frame + m.again + 6, false, KeyCode.Space));
                    }
                    break;
                case "pause":
                    list.Add(new(m.frame, false, KeyCode.RightArrow));
                    list.Add(new(m.frame + m.hold, true, KeyCode.RightArrow));
                    break;
                case "fire":
                    list.Add(new(m.frame, true, KeyCode.X));
                    list.Add(new(m.frame + m.hold, false, KeyCode.X));
                    break;
            }
        }
        if (stopFrame >= 0) list.Add(new(stopFrame, false, KeyCode.RightArrow));
        // Stable by frame; a release and a press of the same key in one frame keep their order.
        return list.Select((e, i) => (e, i)).OrderBy(t => t.e.frame).ThenBy(t => t.i).Select(t => t.e).ToList();
    }

    static string Control(KeyCode k) => k switch
    {
        KeyCode.RightArrow => "right",
        KeyCode.Space => "jump",
        KeyCode.X => "fire",
        _ => "key:" + k,
    };

    public string ToScript(string scene, int seed)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(scene).Append(stopFrame >= 0 ? " from the spawner to a flag, where it stops" : " from the spawner to the exit").Append(", at 60 frames a second.\n");
        sb.Append("# <frame> down|up <control>; frame 0 is the first frame after the level has loaded.\n");
        sb.Append("# Made by tools/Hopwood.ReplayMaker; run it again when the map changes.\n");
        sb.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // So the command line plays it as the tests do with --input alone, even on a fresh data directory: from this
        // level, with no advert in front of it and the privacy question already answered.
        sb.Append("start ").Append(scene).Append('\n');
        sb.Append("ads nofill\n");
        sb.Append("consent agree\n");
        foreach (var e in Events())
            sb.Append(e.frame.ToString(CultureInfo.InvariantCulture)).Append(e.down ? " down " : " up ").Append(Control(e.key)).Append('\n');
        return sb.ToString();
    }
}
