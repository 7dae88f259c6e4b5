namespace Hopwood.Engine.Tests.Services;

/// <summary>The push inbox is a file other programs append to while the game reads it: nothing appended is lost.</summary>
public class PushInboxTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hopwood-inbox-").FullName;
    readonly GameRuntime rt;
    readonly List<string> received = new();

    public PushInboxTests()
    {
        Hopwood.Engine.Storage.SetDataDirectory(dir);
        rt = new GameRuntime();
        rt.log.echoToConsole = false;
        rt.services.messaging.MessageReceived += (_, e) => { lock (received) received.Add(e.Message.Body); };
    }

    public void Dispose()
    {
        Hopwood.Engine.Storage.SetDataDirectory(null);
        Directory.Delete(dir, recursive: true);
    }

    void Check() => rt.services.messaging.Tick(rt.services.messaging.inboxCheckSeconds);

    [Fact]
    public void Messages_appended_while_the_game_reads_the_inbox_all_arrive_once()
    {
        // Under the inbox's size bound even if all of them landed between two renames.
        const int Messages = 1500;
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < Messages; i++)
            {
                File.AppendAllText(PushMessaging.inboxPath, $"news@hopwood.example message {i}\n");
                if (i % 100 == 0) Thread.Sleep(20);
            }
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!writer.IsCompleted || (received.Count < Messages && clock.Elapsed < TimeSpan.FromSeconds(10)))
        {
            // The game looks at its inbox once a second; a twentieth of that is still far longer than an append.
            Check();
            Thread.Sleep(50);
        }
        writer.GetAwaiter().GetResult();
        Check();
        Check();

        Assert.True(received.Count == Messages, string.Join("\n", rt.log.lines));
        Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"message {i}"), received);
        Assert.False(File.Exists(PushMessaging.inboxPath));
        Assert.False(File.Exists(PushMessaging.takenPath));
    }

    [Fact]
    public void An_inbox_taken_by_a_run_that_stopped_before_reading_it_arrives_first()
    {
        File.WriteAllText(PushMessaging.takenPath, "news@hopwood.example left behind\n");
        File.WriteAllText(PushMessaging.inboxPath, "news@hopwood.example new\n");

        Check();
        Assert.Equal(new[] { "left behind" }, received);
        Check();
        Assert.Equal(new[] { "left behind", "new" }, received);
    }
}
