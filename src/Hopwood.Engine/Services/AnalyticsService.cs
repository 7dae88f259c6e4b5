using System.Buffers;
using System.Globalization;
using System.Text;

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
    // An event ends every level: its line is written into a kept buffer, not made anew each time.
    private ArrayBufferWriter<byte> pending;

    /// <summary>An event of the app analytics service: a name and no parameters.</summary>
    public void LogEvent(string name) => Append("app", name, null);

    /// <summary>A custom event of the engine's own analytics service.</summary>
    public void CustomEvent(string name, IDictionary<string, object> parameters) => Append("engine", name, parameters);

    private void Append(string service, string name, IDictionary<string, object> parameters)
    {
        pending ??= new ArrayBufferWriter<byte>(256);
        pending.ResetWrittenCount();
        Write(pending, clock(), service, name, parameters);
        Raw(pending, "\n");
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
        Write(buffer, time, service, name, parameters);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // The line is written here rather than by the runtime's JSON writer, which would load its library and its text
    // encoders into a run for a handful of short lines. Text is escaped as that writer escapes it: anything outside
    // printable ASCII, and the characters HTML treats specially, as \uXXXX.
    private static void Write(ArrayBufferWriter<byte> o, DateTime time, string service, string name, IDictionary<string, object> parameters)
    {
        Span<char> stamp = stackalloc char[32];
        time.ToUniversalTime().TryFormat(stamp, out int stampLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        Raw(o, "{\"t\":");
        Text(o, stamp[..stampLength]);
        Raw(o, ",\"service\":");
        Text(o, service);
        Raw(o, ",\"name\":");
        Text(o, name);
        Raw(o, ",\"params\":{");
        bool first = true;
        if (parameters != null)
            foreach (var (key, value) in parameters)
            {
                if (!first) Raw(o, ",");
                first = false;
                Text(o, key);
                Raw(o, ":");
                Value(o, value);
            }
        Raw(o, "}}");
    }

    private static void Value(ArrayBufferWriter<byte> o, object value)
    {
        Span<char> digits = stackalloc char[40];
        int n;
        switch (value)
        {
            case null: Raw(o, "null"); return;
            case bool b: Raw(o, b ? "true" : "false"); return;
            case int i: i.TryFormat(digits, out n, default, CultureInfo.InvariantCulture); break;
            case long l: l.TryFormat(digits, out n, default, CultureInfo.InvariantCulture); break;
            // JSON has no NaN or infinity: such a figure is written as null rather than breaking the line.
            case float f when !float.IsFinite(f): Raw(o, "null"); return;
            case float f: f.TryFormat(digits, out n, "R", CultureInfo.InvariantCulture); break;
            case double d when !double.IsFinite(d): Raw(o, "null"); return;
            case double d: d.TryFormat(digits, out n, "R", CultureInfo.InvariantCulture); break;
            default: Text(o, Convert.ToString(value, CultureInfo.InvariantCulture)); return;
        }
        Raw(o, digits[..n]);
    }

    // ASCII the caller knows needs no escaping, a byte a character.
    private static void Raw(ArrayBufferWriter<byte> o, ReadOnlySpan<char> ascii)
    {
        var span = o.GetSpan(ascii.Length);
        for (int i = 0; i < ascii.Length; i++) span[i] = (byte)ascii[i];
        o.Advance(ascii.Length);
    }

    private static void Text(ArrayBufferWriter<byte> o, ReadOnlySpan<char> text)
    {
        const string Hex = "0123456789ABCDEF";
        Span<char> u = stackalloc char[6];
        u[0] = '\\';
        u[1] = 'u';
        Raw(o, "\"");
        foreach (char c in text)
        {
            string shortForm = c switch { '\\' => "\\\\", '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", '\b' => "\\b", '\f' => "\\f", _ => null };
            if (shortForm != null) Raw(o, shortForm);
            else if (c >= 0x20 && c < 0x7F && c is not ('"' or '&' or '\'' or '+' or '<' or '>' or '`'))
            {
                o.GetSpan(1)[0] = (byte)c;
                o.Advance(1);
            }
            else
            {
                u[2] = Hex[c >> 12];
                u[3] = Hex[(c >> 8) & 15];
                u[4] = Hex[(c >> 4) & 15];
                u[5] = Hex[c & 15];
                Raw(o, u);
            }
        }
        Raw(o, "\"");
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
