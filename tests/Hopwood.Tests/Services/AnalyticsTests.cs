/*
 * Checks what the game reports about itself: the JSON lines of the analytics file, the push
 * messages read from an inbox file, and the promotion button's link. Most tests start a
 * MyAnalytics in a ScreensWorld, call it or play a level, then read the file back through Events
 * or search the log. The line format is also tested alone, against the output of Utf8JsonWriter.
 */
using System.Text.Json;
using Hopwood.Content;
using Hopwood.Services;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Parses each line by itself, so an event split over two lines or a broken line throws and
    /// fails the test. The order is that of writing.
    /// </summary>
    static List<JsonElement> Events() =>
        File.ReadAllLines(AnalyticsService.path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    static MyAnalytics Analytics(ScreensWorld w)
    {
        var a = GameObject.Instantiate(Prefabs.Get("MyAnalytics")).GetComponent<MyAnalytics>();
        w.Run(1);
        return a;
    }

    [Theory]
    [InlineData("Level_StartLevel1")]
    [InlineData("Level_Complete : ")]
    [InlineData("quote \" back\\slash <tag> & 'it' + `x`")]
    [InlineData("lines\n\r\t\b\f\u0001\u001f\u007f end")]
    [InlineData("Ébène ✓ 🎮")]
    public void An_event_line_is_the_one_the_runtimes_json_writer_writes(string text)
    {
        var time = new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
        // One value of each supported kind, in the order in which the expected line writes them
        // below.
        var parameters = new Dictionary<string, object>
        {
            [text] = text, ["n"] = 42, ["big"] = long.MaxValue, ["f"] = 0.1f, ["d"] = -1.25e-7, ["yes"] = true, ["none"] = null,
        };

        var expected = new System.Buffers.ArrayBufferWriter<byte>();
        // The block must end before the buffer is read: disposing the writer flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(expected))
        {
            w.WriteStartObject();
            w.WriteString("t", "2026-03-04T05:06:07.890Z");
            w.WriteString("service", "engine");
            w.WriteString("name", text);
            w.WriteStartObject("params");
            w.WriteString(text, text);
            w.WriteNumber("n", 42);
            w.WriteNumber("big", long.MaxValue);
            w.WriteNumber("f", 0.1f);
            w.WriteNumber("d", -1.25e-7);
            w.WriteBoolean("yes", true);
            w.WriteNull("none");
            w.WriteEndObject();
            w.WriteEndObject();
        }

        // Compared as text and not as parsed JSON, so key order, spacing, number format and the
        // form of each escape must agree too.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(expected.WrittenSpan), AnalyticsService.Line(time, "engine", text, parameters));
        // JSON has no NaN: such a figure is written as null, and the line still reads.
        string odd = AnalyticsService.Line(time, "engine", "odd", new Dictionary<string, object> { ["x"] = float.NaN, ["y"] = double.PositiveInfinity });
        // Parsing would already fail on a bare NaN in x; the infinity in y is then checked to have
        // become null.
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(odd).RootElement.GetProperty("params").GetProperty("y").ValueKind);
    }

    [Fact]
    public void Each_event_is_one_json_line_named_from_the_level()
    {
        using var w = new ScreensWorld();
        var a = Analytics(w);
        a.BeaconLevelStart("Level1");
        a.BeaconGameOverEvent("Level1");
        a.BeaConLevelUpEvent("Level 2!");
        a.KilnDeathEvent("Level1");
        a.KilnLevelCompleteEvent("Level3");
        var events = Events();
        // The first three names have the level's name joined straight on, spaces and signs kept;
        // the last two are fixed and carry the level in a parameter instead.
        Assert.Equal(new[] { "Level_StartLevel1", "GameOver_Level1", "Level_CompleteLevel 2!", "Player_Died", "Making_Progress" },
            events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(new[] { "app", "app", "app", "engine", "engine" }, events.Select(e => e.GetProperty("service").GetString()));
        Assert.Empty(events[0].GetProperty("params").EnumerateObject());
        Assert.Equal("Level1", events[3].GetProperty("params").GetProperty("Game_Over At Level").GetString());
        Assert.Equal("Level3", events[4].GetProperty("params").GetProperty("Level_Complete : ").GetString());
        foreach (var e in events)
            Assert.True(DateTime.TryParse(e.GetProperty("t").GetString(), null, System.Globalization.DateTimeStyles.RoundtripKind, out _));
    }

    /// <summary>
    /// Nothing here calls the analytics directly: opening the level and losing it must send both
    /// events, and the exact list allows no others. With nofill no advert comes up in between.
    /// </summary>
    [Fact]
    public void A_level_start_and_its_game_over_are_reported()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Level1");
        w.level.HurtPlayer(10);
        w.RunSeconds(1.3f);
        Assert.Equal(new[] { "Level_StartLevel1", "GameOver_Level1" }, Events().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void An_unwritable_file_drops_events_with_one_line_and_the_game_goes_on()
    {
        using var w = new ScreensWorld();
        Directory.CreateDirectory(AnalyticsService.path); // a directory where the file should be
        var a = Analytics(w);
        a.BeaconLevelStart("Level1");
        a.BeaconLevelStart("Level2");
        w.Run(5);
        // Both events count as dropped, but only the first failure writes a line, so a lasting
        // fault does not flood the log.
        Assert.Equal(2, w.rt.services.analytics.eventsDropped);
        Assert.Single(w.rt.log.lines, l => l.StartsWith("Analytics event"));
    }

    [Fact]
    public void Push_token_arrives_at_start_up_without_its_value_and_messages_are_logged_with_their_sender()
    {
        using var w = new ScreensWorld();
        var tokens = new List<string>();
        // Subscribed before the manager starts, so that the token sent at start-up is not missed.
        w.rt.services.messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Analytics(w);
        w.Run(1);
        Assert.True(w.Logged("Received Registration Token"));
        // The token may be delivered more than once, but it must be the same one each time.
        Assert.Single(tokens.Distinct());
        Assert.DoesNotContain(w.rt.log.lines, l => l.Contains(tokens[0]));

        File.WriteAllText(PushMessaging.inboxPath, "# test\nnews@hopwood.example New levels are here\n");
        // Taken at one check, read at the next.
        w.RunSeconds(2.2f);
        Assert.True(w.Logged("Received a new message from: news@hopwood.example"));
        // The inbox is removed once read, so the same messages are not logged again at the next
        // check.
        Assert.False(File.Exists(PushMessaging.inboxPath));
    }

    [Fact]
    public void Promotion_button_opens_its_link()
    {
        using var w = new ScreensWorld();
        var promo = new GameObject("Promo").AddComponent<MyPromotion>();
        promo.link = "https://hopwood.example.com/more";
        promo.TestApp();
        promo.link = "javascript:alert(1)";
        promo.TestApp();
        // Two presses, one opening: the web link goes out, while the javascript: link is dropped
        // without an entry.
        Assert.Equal(new[] { "https://hopwood.example.com/more" }, w.rt.services.openedUrls);
    }
}
