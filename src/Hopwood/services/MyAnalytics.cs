namespace Hopwood.Services;

/// <summary>
/// The analytics reporter. Only the events the level flow sends are here so far; the analytics work completes it.
/// </summary>
public class MyAnalytics : Component
{
    public static MyAnalytics instance;

    public void BeaconLevelStart(string levelName) { }

    public void BeaconGameOverEvent(string levelName) { }
}
