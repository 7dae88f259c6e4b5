namespace Hopwood.Engine;

/// <summary>The game's log: plain text lines, ordinary and error, to the console and to a log file.</summary>
public sealed class GameLog
{
    public readonly List<string> lines = new();
    public readonly List<string> errors = new();
    public bool echoToConsole = true;
    public int keepLines = 5000;
    private StreamWriter file;

    public event Action<string, bool> LineWritten;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) { Write($"Log file {path} can't be opened: {e.Message}", false); }
    }

    public void Write(string line, bool error)
    {
        var list = error ? errors : lines;
        if (list.Count >= keepLines) list.RemoveAt(0);
        list.Add(line);
        if (error && lines.Count < keepLines) lines.Add(line);
        if (echoToConsole)
        {
            if (error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        try { file?.WriteLine(error ? "ERROR " + line : line); } catch (IOException) { file = null; }
        LineWritten?.Invoke(line, error);
    }

    public void Close() { file?.Dispose(); file = null; }
}

public static class Debug
{
    public static void Log(object message) => Write(message?.ToString() ?? "Null", false);
    public static void LogWarning(object message) => Write(message?.ToString() ?? "Null", false);
    public static void LogError(object message) => Write(message?.ToString() ?? "Null", true);

    private static void Write(string line, bool error)
    {
        var rt = GameRuntime.current;
        if (rt != null) rt.log.Write(line, error);
        else if (error) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}
