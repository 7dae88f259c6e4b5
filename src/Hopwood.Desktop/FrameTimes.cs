using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>
/// Every drawn frame's times in the window (--frame-times FILE), to find the frames a player sees stall: the wall
/// time from the previous frame's present to this one's, the time the game's updates took before it (more than one
/// when the loop catches up), the time its drawing and present took, the scene it showed and how many scene loads
/// the run had made by then (a level built again under its own name is a switch too). Kept in arrays made
/// at the start and written as a table when the run ends, so recording costs play nothing.
/// </summary>
public sealed class FrameTimes
{
    public const string Header = "frame\tupdates\tupdate_ms\tdraw_ms\tinterval_ms\tscene\tload";

    private float[] update, draw, interval;
    private byte[] updates;
    private short[] scene;
    private int[] load;
    private int count;
    private readonly List<string> scenes = new();
    private string lastScene;
    private short lastSceneIndex = -1;
    private long updateStart, updateTicks, drawStart, lastPresent;
    private int updatesSinceDraw;

    public FrameTimes(int expectedFrames)
    {
        int n = expectedFrames > 0 ? expectedFrames + 2 : 1 << 16;
        update = new float[n];
        draw = new float[n];
        interval = new float[n];
        updates = new byte[n];
        scene = new short[n];
        load = new int[n];
    }


    public int frames => count;

    public void BeginUpdate() => updateStart = Stopwatch.GetTimestamp();

    public void EndUpdate()
    {
        updateTicks += Stopwatch.GetTimestamp() - updateStart;
        updatesSinceDraw++;
    }

    public void BeginDraw() => drawStart = Stopwatch.GetTimestamp();

    /// <summary>After the present: the frame is on screen.</summary>
    public void Presented(string sceneName, int loadCount)
    {
        long now = Stopwatch.GetTimestamp();
        if (count == update.Length) Grow();
        update[count] = Ms(updateTicks);
        draw[count] = Ms(now - drawStart);
        interval[count] = lastPresent == 0 ? 0f : Ms(now - lastPresent);
        updates[count] = (byte)Math.Min(updatesSinceDraw, byte.MaxValue);
        scene[count] = SceneIndex(sceneName);
        load[count] = loadCount;
        count++;
        lastPresent = now;
        updateTicks = 0;
        updatesSinceDraw = 0;
    }

    // The name only changes at a switch; the same string is handed back every frame in between.
    private short SceneIndex(string name)
    {
        if (ReferenceEquals(name, lastScene)) return lastSceneIndex;
        lastScene = name;
        int i = scenes.IndexOf(name ?? "");
        if (i < 0) { scenes.Add(name ?? ""); i = scenes.Count - 1; }
        return lastSceneIndex = (short)i;
    }

    private void Grow()
    {
        int n = update.Length * 2;
        Array.Resize(ref update, n);
        Array.Resize(ref draw, n);
        Array.Resize(ref interval, n);
        Array.Resize(ref updates, n);
        Array.Resize(ref scene, n);
        Array.Resize(ref load, n);
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    public string Table()
    {
        var text = new StringBuilder(Header).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < count; i++)
            text.Append(inv, $"{i}\t{updates[i]}\t{update[i]:0.000}\t{draw[i]:0.000}\t{interval[i]:0.000}\t{scenes[scene[i]]}\t{load[i]}\n");
        return text.ToString();
    }

    public void Write(string path) => AtomicFile.WriteAllText(path, Table());
}
