using System.Collections.Generic;

namespace Hopwood.Services;

/// <summary>
/// Reports play events — level starts, game overs, level completions — to the analytics services, and listens to the
/// push-messaging service. Lives for the whole run. Names are built from the level's scene name exactly as it is.
/// </summary>
public class MyAnalytics : RunSingleton<MyAnalytics>
{
    protected override void Start()
    {
        // Only the instance that stays listens, once for the run.
        if (!isKept)
            return;
        PushMessages.service.TokenReceived += OnTokenReceived;
        PushMessages.service.MessageReceived += OnMessageReceived;
    }

    public void BeaconLevelStart(string levelName) => AppAnalytics.LogEvent("Level_Start" + levelName);

    public void BeaconGameOverEvent(string levelName) => AppAnalytics.LogEvent("GameOver_" + levelName);

    public void BeaConLevelUpEvent(string levelName) => AppAnalytics.LogEvent("Level_Complete" + levelName);

    public void KilnDeathEvent(string levelName) =>
        EngineAnalytics.CustomEvent("Player_Died", new Dictionary<string, object> { ["Game_Over At Level"] = levelName });

    public void KilnLevelCompleteEvent(string levelName) =>
        EngineAnalytics.CustomEvent("Making_Progress", new Dictionary<string, object> { ["Level_Complete : "] = levelName });

    // The token identifies the player's device: it never goes into the log.
    public void OnTokenReceived(object sender, TokenReceivedEventArgs token) => Debug.Log("Received Registration Token");

    public void OnMessageReceived(object sender, MessageReceivedEventArgs e) =>
        Debug.Log("Received a new message from: " + e.Message.From);
}
