namespace Hopwood.Engine;

/// <summary>The game's log: plain text lines, ordinary and error, to the console and to a log file.</summary>
public sealed class GameLog
{
    // Room for the lines of a few levels from the start: lines come in play (saves, adverts), and a list grown by
    // doubling then would make its bigger arrays in the middle of a level.
    public readonly List<string> lines = new(256);
    public readonly List<string> errors = new();
    public bool echoToConsole = true;
    public int keepLines = 5000;
    /// <summary>The log file stops here (a run that logs without end must not fill the disk); the console goes on.</summary>
    public long maxFileBytes = 16L * 1024 * 1024;
    private StreamWriter file;
    private long fileBytes;

    public event Action<string, bool> LineWritten;

    /// <summary>The name the previous run's log is kept under, beside the new one.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.RequireRegularOrMissing(path);
            // The last run's log is kept: what went wrong then is still there to read after the restart.
            string previous = PreviousPath(path);
            if (SafeFile.KindOf(path) == FileKind.Regular && SafeFile.KindOf(previous) is FileKind.Missing or FileKind.Regular)
                File.Move(path, previous, overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            fileBytes = 0;
        }
        catch (Exception e) { Write($"Log file {path} can't be opened: {e.Message}", false); }
    }

    // Lines may come from a worker (sounds made in the background) while the game writes its own.
    private readonly object writing = new();

    public void Write(string line, bool error)
    {
        // Lines quote file names, senders and bad input: none of it may reach the terminal as control codes.
        line = OutsideText.Printable(line) ?? "";
        lock (writing) WriteLine(line, error);
    }

    private void WriteLine(string line, bool error)
    {
        var list = error ? errors : lines;
        if (list.Count >= keepLines) list.RemoveAt(0);
        list.Add(line);
        if (error && lines.Count < keepLines) lines.Add(line);
        if (echoToConsole)
        {
            // A closed terminal (the player hung up) must not take the game, or its quit save, down with it.
            try { if (error) Console.Error.WriteLine(line); else Console.WriteLine(line); }
            catch (IOException) { echoToConsole = false; }
        }
        if (file != null)
        {
            string text = error ? "ERROR " + line : line;
            fileBytes += text.Length + 1;
            try
            {
                if (fileBytes <= maxFileBytes) file.WriteLine(text);
                else
                {
                    file.WriteLine($"The log file is full ({maxFileBytes} bytes); later lines are not kept in it");
                    Close();
                }
            }
            // A full disk, or the file-size limit (which the runtime reports as an argument out of range).
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { file = null; }
        }
        LineWritten?.Invoke(line, error);
    }

    public void Close()
    {
        lock (writing)
        {
            file?.Dispose();
            file = null;
        }
    }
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
        else if (error) Console.Error.WriteLine(OutsideText.Printable(line));
        else Console.WriteLine(OutsideText.Printable(line));
    }
}
