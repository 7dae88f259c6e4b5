namespace Hopwood.Progress;

/// <summary>
/// The record written to the save file. The field order is the member order on disk, so it must not change:
/// files already on players' devices depend on it.
/// </summary>
[Serializable]
public class SaveData
{
    public bool[] saveStateBool;
    public int gemsCount;
    public int coinCount;
    public int selectedPlayer;
    public bool[] purchased;
    public bool firstTime;
    public bool tutorialComplete;
    public bool[] actUnlockBool;
    // Kept so the record keeps its shape; always written as false and never applied on load.
    public bool removeAds;
}
