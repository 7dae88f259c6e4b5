using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hopwood.Engine;

/// <summary>
/// The analytics services as the desktop has them: each event becomes one JSON line,
/// <c>{"t": ISO time, "service": "app"|"engine", "name": …, "params": {…}}</c>, appended to analytics.jsonl in the
/// data directory. A file that can't be written drops the event with one log line; the game goes on.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The time written with each event; tests fix it.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;
    public int eventsWritten { get; private set; }
    public int eventsDropped { get; private set; }
    private bool failureReported;

    public static string path => filePath.path;
    private static readonly DataFilePath filePath = new(FileName);
    // An event ends every level: its line is written into kept buffers, not made anew each time. Both are made at
    // the first event, so a run that sends none never loads the JSON writer.
    private ArrayBufferWriter<byte> pending;
    private Utf8JsonWriter writer;

    /// <summary>An event of the app analytics service: a name and no parameters.</summary>
    public void LogEvent(string name) => Append("app", name, null);

    /// <summary>A custom event of the engine's own analytics service.</summary>
    public void CustomEvent(string name, IDictionary<string, object> parameters) => Append("engine", name, parameters);

    private void Append(string service, string name, IDictionary<string, object> parameters)
    {
        pending ??= new ArrayBufferWriter<byte>(256);
        pending.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(pending);
        else writer.Reset(pending);
        Write(writer, clock(), service, name, parameters);
        pending.Write("\n"u8);
        try
        {
            // A FIFO or device in the file's place is refused before it is opened: opening one could block the game.
            using (var file = SafeFile.OpenAppend(path))
                file.Write(pending.WrittenSpan);
            eventsWritten++;
            failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            eventsDropped++;
            if (failureReported) return;
            failureReported = true;
            Debug.Log($"Analytics event \"{name}\" dropped: {path} can't be written ({e.Message})");
        }
    }

    /// <summary>The JSON line of one event.</summary>
    public static string Line(DateTime time, string service, string name, IDictionary<string, object> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, time, service, name, parameters);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, DateTime time, string service, string name, IDictionary<string, object> parameters)
    {
        w.WriteStartObject();
        Span<char> stamp = stackalloc char[32];
        time.ToUniversalTime().TryFormat(stamp, out int stampLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        w.WriteString("t", stamp[..stampLength]);
        w.WriteString("service", service);
        w.WriteString("name", name);
        w.WriteStartObject("params");
        if (parameters != null)
            foreach (var (key, value) in parameters)
                WriteValue(w, key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f: w.WriteNumber(key, f); break;
            case double d: w.WriteNumber(key, d); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>The app analytics service: named events with no parameters.</summary>
public static class AppAnalytics
{
    public static void LogEvent(string name) => GameRuntime.current?.services.analytics.LogEvent(name);
}

/// <summary>The engine's own analytics service: custom events with parameters.</summary>
public static class EngineAnalytics
{
    public static void CustomEvent(string name, IDictionary<string, object> parameters)
        => GameRuntime.current?.services.analytics.CustomEvent(name, parameters);
}
