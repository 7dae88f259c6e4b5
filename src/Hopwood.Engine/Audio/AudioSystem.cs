using System.Runtime.InteropServices;

namespace Hopwood.Engine;

public enum AudioEventType
{
    /// <summary>A source's main clip starts at <see cref="AudioEvent.time"/>.</summary>
    Play,
    /// <summary>A one-shot starts; it overlaps anything else.</summary>
    OneShot,
    /// <summary>Stopped by the game (Stop, Play again, source disabled).</summary>
    Stop,
    /// <summary>A non-looping clip ran to its end; the host's own playback ends at the same moment.</summary>
    End,
    Pause,
    Resume,
    /// <summary>The game moved the playback position to <see cref="AudioEvent.time"/>.</summary>
    Seek,
}

/// <summary>Something the host must do to its sound output.</summary>
public struct AudioEvent
{
    public AudioEventType type;
    public int voice;
    public AudioClip clip;
    public AudioSource source;
    public float volumeScale;
    public bool loop;
    public float time;

    public override readonly string ToString() => $"{type} #{voice} {clip?.name}";
}

/// <summary>One sound being played: a source's main clip or one of its one-shots.</summary>
public struct AudioVoice
{
    public int id;
    public AudioSource source;
    public AudioClip clip;
    public float volumeScale;
    public bool oneShot;
    public bool paused;
    /// <summary>Seconds into the clip.</summary>
    public float time;

    public readonly bool loop => !oneShot && source.loop;
    public readonly float pitch => source.pitch;
    /// <summary>What the host should play at: 0 while the source is muted, which keeps the clip running unheard.</summary>
    public readonly float volume => source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f) * volumeScale;
}

/// <summary>The sound model: which sources play what. Clip positions advance in real time, so sound keeps going at
/// time scale 0 (menus, pause).
///
/// Host side, after each frame: apply <see cref="events"/> in order (start, stop, pause… by stable voice id), then set
/// each of <see cref="voices"/>' volume and pitch. Events raised after the sound step of a frame (by destruction or
/// a scene switch) come with the next frame's events.</summary>
public sealed class AudioSystem
{
    private readonly GameRuntime rt;
    private readonly List<AudioVoice> voiceList = new(64);
    private List<AudioEvent> collecting = new(64);
    private List<AudioEvent> published = new(64);
    private int nextVoice;

    /// <summary>Overall volume the host multiplies in.</summary>
    public float masterVolume = 1f;
    /// <summary>The player's volumes (options), for music sources and for everything else.</summary>
    public float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>What the host should play a voice at: its own volume times the master and the player's volume
    /// for its kind of sound.</summary>
    public float OutputVolume(in AudioVoice v)
    {
        float kind = v.source != null && v.source.music ? musicVolume : effectsVolume;
        return Math.Clamp(v.volume * Math.Clamp(masterVolume, 0f, 1f) * Math.Clamp(kind, 0f, 1f), 0f, 1f);
    }

    internal AudioSystem(GameRuntime runtime) { rt = runtime; }

    public ReadOnlySpan<AudioVoice> voices => CollectionsMarshal.AsSpan(voiceList);
    public ReadOnlySpan<AudioEvent> events => CollectionsMarshal.AsSpan(published);
    public int voiceCount => voiceList.Count;

    internal int StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        int id = ++nextVoice;
        if (id == int.MaxValue) nextVoice = 0;
        voiceList.Add(new AudioVoice { id = id, source = source, clip = clip, volumeScale = volumeScale, oneShot = oneShot });
        Raise(oneShot ? AudioEventType.OneShot : AudioEventType.Play, id, clip, source, volumeScale, loop, 0f);
        return id;
    }

    internal void StopVoice(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var v = voiceList[i];
        voiceList.RemoveAt(i);
        Raise(AudioEventType.Stop, id, v.clip, v.source, v.volumeScale, false, v.time);
    }

    internal void StopAllOf(AudioSource source)
    {
        for (int i = voiceList.Count - 1; i >= 0; i--)
        {
            var v = voiceList[i];
            if (v.source != source) continue;
            voiceList.RemoveAt(i);
            Raise(AudioEventType.Stop, v.id, v.clip, v.source, v.volumeScale, false, v.time);
        }
        source.voice = 0;
        source.paused = false;
    }

    internal void SetPaused(int id, bool paused)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var v = voiceList[i];
        v.paused = paused;
        voiceList[i] = v;
        Raise(paused ? AudioEventType.Pause : AudioEventType.Resume, id, v.clip, v.source, v.volumeScale, v.loop, v.time);
    }

    internal float TimeOf(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? 0f : voiceList[i].time;
    }

    internal void Seek(int id, float seconds)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var v = voiceList[i];
        v.time = Math.Clamp(seconds, 0f, v.clip.length);
        voiceList[i] = v;
        Raise(AudioEventType.Seek, id, v.clip, v.source, v.volumeScale, v.loop, v.time);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < voiceList.Count; i++) if (voiceList[i].id == id) return i;
        return -1;
    }

    private void Raise(AudioEventType type, int id, AudioClip clip, AudioSource source, float volumeScale, bool loop, float time)
        => collecting.Add(new AudioEvent { type = type, voice = id, clip = clip, source = source, volumeScale = volumeScale, loop = loop, time = time });

    /// <summary>Advances every running voice by the frame's real time and publishes the frame's events.</summary>
    internal void Update(float realDelta)
    {
        for (int i = voiceList.Count - 1; i >= 0; i--)
        {
            var v = voiceList[i];
            if (v.paused) continue;
            float len = v.clip.length;
            v.time += realDelta * MathF.Abs(v.source.pitch);
            if (v.time >= len)
            {
                if (v.loop && len > 0f) v.time %= len;
                else if (!v.loop)
                {
                    voiceList.RemoveAt(i);
                    Raise(AudioEventType.End, v.id, v.clip, v.source, v.volumeScale, false, len);
                    if (!v.oneShot) v.source.OnVoiceEnded(v.id);
                    continue;
                }
                else v.time = 0f;
            }
            voiceList[i] = v;
        }
        // Publish this frame's events; the host reads them until the next frame's sound step.
        (published, collecting) = (collecting, published);
        collecting.Clear();
    }
}
