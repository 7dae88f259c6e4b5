using System.Text.Json;
using Hopwood.Content;
using Hopwood.Services;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Services;

public class AnalyticsTests
{
    static List<JsonElement> Events() =>
        File.ReadAllLines(AnalyticsService.path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    static MyAnalytics Analytics(ScreensWorld w)
    {
        var a = GameObject.Instantiate(Prefabs.Get("MyAnalytics")).GetComponent<MyAnalytics>();
        w.Run(1);
        return a;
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
        Assert.Equal(new[] { "Level_StartLevel1", "GameOver_Level1", "Level_CompleteLevel 2!", "Player_Died", "Making_Progress" },
            events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(new[] { "app", "app", "app", "engine", "engine" }, events.Select(e => e.GetProperty("service").GetString()));
        Assert.Empty(events[0].GetProperty("params").EnumerateObject());
        Assert.Equal("Level1", events[3].GetProperty("params").GetProperty("Game_Over At Level").GetString());
        Assert.Equal("Level3", events[4].GetProperty("params").GetProperty("Level_Complete : ").GetString());
        foreach (var e in events)
            Assert.True(DateTime.TryParse(e.GetProperty("t").GetString(), null, System.Globalization.DateTimeStyles.RoundtripKind, out _));
    }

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
        Assert.Equal(2, w.rt.services.analytics.eventsDropped);
        Assert.Single(w.rt.log.lines, l => l.StartsWith("Analytics event"));
    }

    [Fact]
    public void Push_token_arrives_at_start_up_without_its_value_and_messages_are_logged_with_their_sender()
    {
        using var w = new ScreensWorld();
        var tokens = new List<string>();
        w.rt.services.messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Analytics(w);
        w.Run(1);
        Assert.True(w.Logged("Received Registration Token"));
        Assert.Single(tokens.Distinct());
        Assert.DoesNotContain(w.rt.log.lines, l => l.Contains(tokens[0]));

        File.WriteAllText(PushMessaging.inboxPath, "# test\nnews@hopwood.example New levels are here\n");
        // Taken at one check, read at the next.
        w.RunSeconds(2.2f);
        Assert.True(w.Logged("Received a new message from: news@hopwood.example"));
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
        Assert.Equal(new[] { "https://hopwood.example.com/more" }, w.rt.services.openedUrls);
    }
}
