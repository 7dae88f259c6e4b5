namespace Hopwood.Engine;

/// <summary>Plays an <see cref="AudioClip"/>. The engine keeps the playback position in real time (so "is playing"
/// works headless and sound carries on while the game is paused); the desktop host makes the sound from the
/// <see cref="AudioSystem"/>'s voices and events.</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Silences the source without stopping it: the clip keeps running.</summary>
    public bool mute;
    public bool loop;
    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool playOnAwake;
    /// <summary>Background music: heard at the player's music volume rather than the effects volume.</summary>
    public bool music;

    /// <summary>Voice of the main clip; 0 when none.</summary>
    [NonSerialized] internal int voice;
    [NonSerialized] internal bool paused;
    [NonSerialized] private bool warnedDisabled;

    /// <summary>The main clip is running (not paused, not finished). One-shots don't count.</summary>
    public bool isPlaying => voice != 0 && !paused;

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => voice == 0 ? 0f : GameRuntime.current.audio.TimeOf(voice);
        set { if (voice != 0) GameRuntime.current.audio.Seek(voice, value); }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => GameRuntime.current.audio.StopAllOf(this);

    protected internal override void OnCloned()
    {
        voice = 0;
        paused = false;
        warnedDisabled = false;
    }

    /// <summary>Starts the clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var audio = GameRuntime.current.audio;
        if (voice != 0) audio.StopVoice(voice);
        paused = false;
        voice = clip == null ? 0 : audio.StartVoice(this, clip, 1f, loop, oneShot: false);
    }

    public void Stop()
    {
        if (voice == 0) return;
        GameRuntime.current.audio.StopVoice(voice);
        voice = 0;
        paused = false;
    }

    public void Pause()
    {
        if (voice == 0 || paused) return;
        paused = true;
        GameRuntime.current.audio.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (voice == 0 || !paused) return;
        paused = false;
        GameRuntime.current.audio.SetPaused(voice, false);
    }

    /// <summary>Plays a clip over whatever the source is playing; several one-shots overlap. Stop doesn't end them;
    /// disabling the source does.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { Debug.Log($"PlayOneShot was called with no clip on {gameObject?.name}"); return; }
        if (!CanPlay()) return;
        GameRuntime.current.audio.StartVoice(this, oneShot, volumeScale, loop: false, oneShot: true);
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!warnedDisabled)
        {
            warnedDisabled = true;
            Debug.Log($"Can not play a disabled audio source ({gameObject?.name})");
        }
        return false;
    }

    /// <summary>Called by the sound model when the main clip ran out.</summary>
    internal void OnVoiceEnded(int id)
    {
        if (voice == id) { voice = 0; paused = false; }
    }
}
