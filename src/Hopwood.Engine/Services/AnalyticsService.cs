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

    public static string path => Storage.PathOf(FileName);

    /// <summary>An event of the app analytics service: a name and no parameters.</summary>
    public void LogEvent(string name) => Append("app", name, null);

    /// <summary>A custom event of the engine's own analytics service.</summary>
    public void CustomEvent(string name, IDictionary<string, object> parameters) => Append("engine", name, parameters);

    private void Append(string service, string name, IDictionary<string, object> parameters)
    {
        string line = Line(clock(), service, name, parameters);
        try
        {
            // A FIFO or device in the file's place is refused before it is opened: opening one could block the game.
            using (var file = SafeFile.OpenAppend(path))
                file.Write(Encoding.UTF8.GetBytes(line + "\n"));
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
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                    WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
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
