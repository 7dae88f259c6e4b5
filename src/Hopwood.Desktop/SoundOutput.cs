using Hopwood.Engine;
using Hopwood.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Hopwood.Desktop;

/// <summary>
/// Plays the engine's sound model through MonoGame: each clip becomes a PCM sound effect the first time it plays,
/// each engine voice one effect instance; a streamed clip (a song) plays through a <see cref="StreamPlayer"/>, fed a
/// block at a time after every frame. Without a sound device there is no SoundOutput at all and the game runs
/// silent (the engine keeps its own playback clock either way).
/// </summary>
public sealed class SoundOutput : IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> playing = new();
    private readonly List<int> finished = new();
    private readonly Dictionary<int, StreamPlayer> streams = new();
    // A stopped song's player, kept for its next play (the music player switches between a handful of songs).
    private const int KeptSongs = 2;
    private readonly Dictionary<AudioClip, StreamPlayer> idleStreams = new(ReferenceEqualityComparer.Instance);

    private SoundOutput() { }

    /// <summary>A sound output, or null (with one log line) when the machine has no usable sound device.</summary>
    public static SoundOutput TryCreate(GameLog log)
    {
        if (!SoundDeviceLikely(out string why))
        {
            log.Write($"No sound device ({why}): the game runs silent", false);
            return null;
        }
        try
        {
            // Opening the device happens on first use; a tiny silent effect makes it happen now, where it can fail.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new SoundOutput();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Write($"No sound device ({Inner(e).Message}): the game runs silent", false);
            return null;
        }
    }

    // Asking OpenAL on a machine without any sound (a build server, a virtual X display) fills the console with the
    // sound library's complaints and costs start-up time; this answers the plain cases first.
    private static bool SoundDeviceLikely(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd"))
                foreach (var _ in Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*")) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        why = "no sound server and no sound card found";
        return false;
    }

    private static Exception Inner(Exception e) => e is TypeInitializationException { InnerException: not null } t ? t.InnerException : e;

    /// <summary>Carries out the frame's play / stop / pause events, then follows every voice's volume and pitch.</summary>
    public void Apply(AudioSystem audio)
    {
        var events = audio.events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            switch (e.type)
            {
                case AudioEventType.Play:
                case AudioEventType.OneShot:
                    Start(e.voice, e.clip, e.loop);
                    break;
                case AudioEventType.Stop:
                case AudioEventType.End:
                    Stop(e.voice);
                    break;
                case AudioEventType.Pause:
                    if (playing.TryGetValue(e.voice, out var p)) p.Pause();
                    break;
                case AudioEventType.Resume:
                    if (playing.TryGetValue(e.voice, out var r)) r.Resume();
                    break;
                // Seek: an effect instance can't jump inside its clip; the sound carries on where it is.
            }
        }

        var voices = audio.voices;
        for (int i = 0; i < voices.Length; i++)
        {
            ref readonly var v = ref voices[i];
            if (!playing.TryGetValue(v.id, out var inst)) continue;
            inst.Volume = audio.OutputVolume(v);
            inst.Pitch = PitchOf(v.pitch);
        }

        foreach (var stream in streams.Values) stream.TopUp();

        // Instances that ran out by themselves (a clip shorter than the engine thinks) are let go.
        foreach (var (id, inst) in playing)
            if (inst.State == SoundState.Stopped) finished.Add(id);
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
        finished.Clear();
    }

    // The engine's pitch is a speed factor; MonoGame's is octaves from -1 to 1.
    private static float PitchOf(float factor) => factor <= 0f ? 0f : Math.Clamp(MathF.Log2(factor), -1f, 1f);

    private void Start(int voice, AudioClip clip, bool loop)
    {
        if (clip == null) return;
        if (clip.streamed)
        {
            Stop(voice);
            if (!idleStreams.Remove(clip, out var player))
            {
                try { player = new StreamPlayer(clip); }
                // Every sound source of the device is taken: this song stays silent, as an effect would.
                catch (InstancePlayLimitException) { return; }
            }
            player.Play(loop);
            streams[voice] = player;
            playing[voice] = player.instance;
            return;
        }
        var fx = EffectOf(clip);
        if (fx == null) return;
        Stop(voice);
        var inst = fx.CreateInstance();
        inst.IsLooped = loop;
        inst.Play();
        playing[voice] = inst;
    }

    private void Stop(int voice)
    {
        if (streams.Remove(voice, out var player))
        {
            playing.Remove(voice);
            player.Stop();
            // Each kept player holds one of the device's few sound sources: keep the last couple of songs only.
            if (idleStreams.Count >= KeptSongs && !idleStreams.ContainsKey(player.clip))
            {
                foreach (var idle in idleStreams.Values) idle.Dispose();
                idleStreams.Clear();
            }
            if (!idleStreams.TryAdd(player.clip, player)) player.Dispose();
            return;
        }
        if (!playing.Remove(voice, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }

    // The clip's sound effect, made from its PCM the first time it plays (null for a silent clip). The clip's PCM,
    // not its float samples: a made sound keeps only the PCM, and asking for the floats would convert it back. The
    // device copies the PCM into its own buffer, so the clip lets go of its copy then.
    private SoundEffect EffectOf(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var fx)) return fx;
        var pcm = clip.pcm16;
        if (pcm == null || pcm.Length == 0) return null;
        fx = new SoundEffect(pcm, clip.frequency, AudioChannels.Mono);
        effects[clip] = fx;
        clip.ReleaseSamples();
        return fx;
    }

    public void Dispose()
    {
        foreach (var (id, inst) in playing)
            if (!streams.ContainsKey(id)) { inst.Stop(); inst.Dispose(); }
        playing.Clear();
        foreach (var player in streams.Values) player.Dispose();
        streams.Clear();
        foreach (var player in idleStreams.Values) player.Dispose();
        idleStreams.Clear();
        foreach (var fx in effects.Values) fx.Dispose();
        effects.Clear();
    }
}
