using System.Numerics;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Core;

/// <summary>
/// The run-wide game state: counters, the chosen character, the coordination flags and the respawn positions.
/// One instance lives for the whole run; every other part of the game reads and writes its fields directly.
/// </summary>
[ExecutionOrder(-950)]
public class GameMangaer : RunSingleton<GameMangaer>
{
    public bool firstTime = true;
    public bool tutorialComplete;
    public bool cameraFollowTarget;
    public bool lerp;
    public float cameraShakeDuration;
    public bool cameraShake;
    public float shakeAmount;
    public float decreaseFactor;
    public bool bossDetected;
    public bool playerCanMove;
    public bool bossCanAttack;
    public bool isControllerOrPc;
    public int gemsCount;
    public int coinCount;
    public int coinCountThisLevel;
    public int numOfSpins;
    /// <summary>Spins earned by finished levels since the first run (kept with the spins left, beside the save).</summary>
    public int spinsEarned;
    public int appleCount;
    public int projectileDamage;
    public int selectedPlayer;
    public bool isPoweredUp;
    public PowerType powerType = PowerType.none;
    public Vector3 startSpawnPosition = new Vector3(-5f, -0.5f, 10f);
    public Vector3 lastCheckPoint;
    public Vector3 lastJumpPoint;
    public Vector3 lastFallPoint;
    public bool cheatActivated;

    protected override void Start()
    {
        // A later scene's copy gave way to the first, which keeps every counter collected so far.
        if (!isKept)
            return;
        Application.targetFrameRate = 60;
        lastCheckPoint = startSpawnPosition;
        lastJumpPoint = startSpawnPosition;
    }

    /// <summary>Drops the current power; offered to controls and events set up in the scenes.</summary>
    public void PowerLose()
    {
        isPoweredUp = false;
        powerType = PowerType.none;
    }

    // Kept for scenes that want to detect a pad; the main menu's controller button is what normally flips the mode.
    private void CheckJoyStick()
    {
        string[] names = Input.GetJoystickNames();
        if (names.Length >= 2)
        {
            Debug.Log("Controller Is Connected");
            isControllerOrPc = true;
        }
        else
        {
            isControllerOrPc = false;
        }
    }

    /// <summary>True once a checkpoint has been reached: the respawn point differs from the start position.</summary>
    public bool checkPointReached => !Positions.Same(lastCheckPoint, startSpawnPosition);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            return;
        KeepCoinsForNextLevel();
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    protected override void OnApplicationQuit()
    {
        KeepCoinsForNextLevel();
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    // The save file gets the coins as they stand; the next level starts from the stored "CoinCount", which must say
    // the same, or the menu and the level would disagree after a run that ended mid-level.
    void KeepCoinsForNextLevel()
    {
        if (!cheatActivated)
            PlayerPrefs.SetInt(SaveLoad.coinCountKey, coinCount);
    }
}
