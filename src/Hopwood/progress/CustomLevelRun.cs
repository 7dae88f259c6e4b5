using Hopwood.Content;
using Hopwood.Core;

namespace Hopwood.Progress;

/// <summary>
/// A custom level is played apart from the player's progress: while one runs nothing is saved (the save, the wheel's
/// spins) and the stored coin count stays as it is, and leaving it puts the run's counters, power, respawn points and every unlock and purchase
/// flag back as they were when it started. Inside the level its coins, gems and apples count as in any level (the
/// HUD, the level-complete card, a gem spent on a continue), and an unlocker placed in it opens nothing for good.
/// </summary>
public static class CustomLevelRun
{
    static GameRuntime owner;
    static Snapshot before;

    /// <summary>A custom level of the running game is being played.</summary>
    public static bool active => before != null && owner == GameRuntime.current;

    sealed class Snapshot
    {
        public int coins, coinsThisLevel, gems, spins, spinsEarned, apples, selectedPlayer;
        public bool poweredUp, tutorialComplete, firstTime;
        public PowerType power;
        public Vector3 checkPoint, jumpPoint, fallPoint;
        public bool[] levels, acts, characters;
        /// <summary>Nothing was running before the custom level: the save file and the run's defaults are the way back.</summary>
        public bool fromFile, taken;
    }

    /// <summary>From now on a switch into one of the player's maps starts a custom run, and a switch to any other
    /// scene ends it.</summary>
    public static void Attach(GameRuntime rt)
    {
        // A custom level left running by an earlier game (tests make many) has nothing to put back into this one,
        // whose preferences are already its own.
        if (before != null && owner != rt)
        {
            before = null;
            PlayerPrefs.StopHolding();
        }
        // Built with the first scene, the game state holds the defaults until its save manager reads the file.
        rt.scenes.sceneLoaded += _ =>
        {
            if (active && !before.taken) Take(before);
        };
        rt.scenes.sceneSwitching += scene =>
        {
            bool custom = UserLevels.IsUserScene(rt, scene);
            if (custom && !active) Begin(rt);
            else if (!custom && active) End();
        };
    }

    static void Begin(GameRuntime rt)
    {
        owner = rt;
        before = new Snapshot();
        // The run starts in the custom level (--scene): the game state is made with the scene, and what it holds
        // then, before the save is read, is what is put back on leaving, with the save read again over it.
        if (!GameMangaer.instance.IsAlive()) before.fromFile = true;
        else Take(before);
        PlayerPrefs.HoldWrites();
        Debug.Log("Custom level: progress is not saved until it is left");
    }

    static void Take(Snapshot s)
    {
        GameMangaer state = GameMangaer.instance;
        if (!state.IsAlive()) return;
        s.taken = true;
        s.coins = state.coinCount;
        s.coinsThisLevel = state.coinCountThisLevel;
        s.gems = state.gemsCount;
        s.spins = state.numOfSpins;
        s.spinsEarned = state.spinsEarned;
        s.apples = state.appleCount;
        s.selectedPlayer = state.selectedPlayer;
        s.poweredUp = state.isPoweredUp;
        s.power = state.powerType;
        s.tutorialComplete = state.tutorialComplete;
        s.firstTime = state.firstTime;
        s.checkPoint = state.lastCheckPoint;
        s.jumpPoint = state.lastJumpPoint;
        s.fallPoint = state.lastFallPoint;
        SaveLoad save = SaveLoad.instance;
        if (save.IsAlive() && save.levelsData != null && save.actData != null && save.characterData != null)
        {
            s.levels = save.levelsData.levels.ConvertAll(l => l.unlock).ToArray();
            s.acts = save.actData.acts.ConvertAll(a => a.unlock).ToArray();
            s.characters = save.characterData.characters.ConvertAll(c => c.purchased).ToArray();
        }
    }

    static void End()
    {
        var s = before;
        before = null;
        PlayerPrefs.ForgetHeld();
        GameMangaer state = GameMangaer.instance;
        if (owner != GameRuntime.current || !state.IsAlive() || !s.taken) return;
        state.coinCount = s.coins;
        state.coinCountThisLevel = s.coinsThisLevel;
        state.gemsCount = s.gems;
        state.numOfSpins = s.spins;
        state.spinsEarned = s.spinsEarned;
        state.appleCount = s.apples;
        state.selectedPlayer = s.selectedPlayer;
        state.isPoweredUp = s.poweredUp;
        state.powerType = s.power;
        state.tutorialComplete = s.tutorialComplete;
        state.firstTime = s.firstTime;
        state.lastCheckPoint = s.checkPoint;
        state.lastJumpPoint = s.jumpPoint;
        state.lastFallPoint = s.fallPoint;
        SaveLoad save = SaveLoad.instance;
        if (s.levels != null && save.IsAlive())
        {
            Restore(s.levels, save.levelsData.levels, (l, v) => l.unlock = v);
            Restore(s.acts, save.actData.acts, (a, v) => a.unlock = v);
            Restore(s.characters, save.characterData.characters, (c, v) => c.purchased = v);
        }
        if (s.fromFile && save.IsAlive())
        {
            save.Load();
            WheelSpins.Load(state);
            if (PlayerPrefs.HasKey(SaveLoad.coinCountKey)) state.coinCount = Counters.Stored(PlayerPrefs.GetInt(SaveLoad.coinCountKey));
        }
    }

    static void Restore<T>(bool[] flags, List<T> items, Action<T, bool> set)
    {
        for (int i = 0; i < flags.Length && i < items.Count; i++) set(items[i], flags[i]);
    }
}
