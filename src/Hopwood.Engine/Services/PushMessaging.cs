namespace Hopwood.Engine;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessage(string from, string body)
{
    public string From { get; } = from;
    public string Body { get; } = body;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The push-messaging service as the desktop has it: a registration token handed to the first listener soon after
/// start-up, and messages read from push-inbox.txt in the data directory (one a line, "sender message text"; the file
/// is removed once read). Listeners are called on the game thread.
/// </summary>
public sealed class PushMessaging
{
    public const string InboxFileName = "push-inbox.txt";
    // Far more than any burst of messages; a larger inbox is not read (it would stall the game thread).
    public const int MaxInboxBytes = 64 * 1024;
    public float inboxCheckSeconds = 1f;

    private EventHandler<TokenReceivedEventArgs> tokenReceived;
    private EventHandler<MessageReceivedEventArgs> messageReceived;
    // A fresh random id each run, like the real service's; Guid's generator needs no crypto library loaded at start-up.
    private readonly string token = Guid.NewGuid().ToString("N").ToUpperInvariant();
    private bool tokenPending;
    private float sinceInboxCheck;
    // The inbox is checked every second; the same problem is logged once, not every second.
    private string lastInboxProblem;

    /// <summary>Token and message deliveries made so far.</summary>
    public int deliveries { get; private set; }

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            tokenReceived += value;
            tokenPending = true;
            if (GameRuntime.current != null) ServiceRunner.Ensure(GameRuntime.current);
        }
        remove => tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs> MessageReceived
    {
        add
        {
            messageReceived += value;
            sinceInboxCheck = inboxCheckSeconds; // look at the inbox at the next frame
            if (GameRuntime.current != null) ServiceRunner.Ensure(GameRuntime.current);
        }
        remove => messageReceived -= value;
    }

    public static string inboxPath
    {
        get
        {
            // Looked at every second: the path is made again only when the data directory changes.
            string dir = Storage.dataDirectory;
            if (!ReferenceEquals(dir, inboxDirectory))
            {
                inboxFile = Storage.PathOf(InboxFileName);
                takenFile = inboxFile + TakenSuffix;
                inboxDirectory = dir;
            }
            return inboxFile;
        }
    }
    private static string inboxDirectory, inboxFile, takenFile;

    internal void Tick(float realDelta)
    {
        if (tokenPending && tokenReceived != null)
        {
            tokenPending = false;
            Raise(() => tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
        }
        if (messageReceived == null) return;
        sinceInboxCheck += realDelta;
        if (sinceInboxCheck < inboxCheckSeconds) return;
        sinceInboxCheck = 0f;
        if (SafeFile.KindOf(inboxPath) == FileKind.Missing && SafeFile.KindOf(takenPath, followLinks: false) == FileKind.Missing) return;
        foreach (var m in ReadInbox()) Raise(() => messageReceived?.Invoke(this, new MessageReceivedEventArgs(m)));
    }

    /// <summary>Delivers a message now, as if it had arrived.</summary>
    public void Deliver(string from, string body)
    {
        var m = new PushMessage(from, body);
        Raise(() => messageReceived?.Invoke(this, new MessageReceivedEventArgs(m)));
    }

    private void Raise(Action call)
    {
        try { call(); deliveries++; }
        catch (Exception e) { Debug.LogError($"Exception in a push-message handler: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>The name the inbox is read under. It is taken away by a rename at one check and read at the next:
    /// a message another program appends in the meantime goes into a new inbox, and one whose writer had the file
    /// open before the rename has had a whole check's time to land in the taken file before it is read.</summary>
    public static string takenPath => inboxPath != null ? takenFile : null;
    public const string TakenSuffix = ".taken";

    private List<PushMessage> ReadInbox()
    {
        var list = new List<PushMessage>();
        string path = inboxPath;
        string taken = takenPath;
        try
        {
            // Taken at an earlier check, or left behind by a run that stopped before it read it.
            if (SafeFile.KindOf(taken, followLinks: false) != FileKind.Missing)
                ReadTaken(taken, list);
            var kind = SafeFile.KindOf(path);
            if (kind == FileKind.Missing) return list;
            if (kind != FileKind.Regular) throw SafeFile.NotRegular(path, kind);
            try { File.Move(path, taken); }
            catch (FileNotFoundException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e.Message != lastInboxProblem) Debug.Log($"Push inbox {path} can't be read: {e.Message}");
            lastInboxProblem = e.Message;
        }
        return list;
    }

    private void ReadTaken(string taken, List<PushMessage> list)
    {
        List<string> lines;
        try { lines = SafeFile.ReadAllLines(taken, MaxInboxBytes); }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            // Too large to be read: its messages are dropped with it, or it would be met again every second.
            File.Delete(taken);
            throw new IOException(e.Message + "; it is removed unread", e);
        }
        File.Delete(taken);
        lastInboxProblem = null;
        foreach (var raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            list.Add(space < 0 ? new PushMessage(line, "") : new PushMessage(line[..space], line[(space + 1)..].Trim()));
        }
    }
}

/// <summary>The push-messaging service of the running game.</summary>
public static class PushMessages
{
    public static PushMessaging service => GameRuntime.current.services.messaging;
}
