using System;

namespace Hopwood.Engine;

/// <summary>
/// A component a run keeps exactly one of, across scene loads: the game state, the save, the music, the services.
/// Every scene that needs one carries a copy, so a scene also works when started on its own. The first copy made in
/// a run becomes <c>instance</c> and survives every later scene load; a later scene's copy gives way (it is destroyed
/// at the end of its first frame), so the first keeps everything it holds. <c>instance</c> belongs to the running
/// game: a copy left over from another run (tests start many) reads as none.
/// A subclass claims its place in <c>Awake</c> through <see cref="KeepFirst"/> and, in its own <c>Start</c> and
/// later calls, does its work only while <see cref="isKept"/> holds.
/// </summary>
public abstract class RunSingleton<T> : Component where T : RunSingleton<T>
{
    static T _instance;
    [NonSerialized] GameRuntime run;

    /// <summary>The copy this run keeps, or null (none yet, destroyed, or one from another run).</summary>
    public static T instance
    {
        get => _instance != null && _instance.run == GameRuntime.current ? _instance : null;
        set => _instance = value;
    }

    /// <summary>Whether this is the copy the run keeps (false for one that gave way and waits to go).</summary>
    protected bool isKept => instance == this;

    protected internal override void Awake() => KeepFirst();

    /// <summary>Makes this the run's instance unless a live one exists, in which case this copy is destroyed.
    /// Returns whether this copy is kept.</summary>
    protected bool KeepFirst()
    {
        run = GameRuntime.current;
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return false;
        }
        instance = (T)this;
        DontDestroyOnLoad(gameObject);
        return true;
    }
}
