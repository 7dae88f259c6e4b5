using Hopwood.Engine.Audio;

namespace Hopwood.Content;

/// <summary>
/// Every sound of the game. Effects are short one-shots, synthesised on first use and kept. The songs are text files in
/// content/songs (see <see cref="SongSource"/>), read when first needed and synthesised as they play, block by block,
/// by a <see cref="SongStream"/>; they loop by themselves. All of it is seeded, so a sound is the same on every run.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;
    // Effects stand a few decibels over the songs (mixed to -24 dB RMS by their gain lines) so pickups cut through;
    // both stay well clear of clipping.
    const float EffectPeak = 0.55f;
    /// <summary>
    /// LevelComplete and GameOver use this directly, as they don't go through Effect; it lies
    /// between the music and effect levels.
    /// </summary>
    const float JinglePeak = 0.5f;
    /// <summary>
    /// Passed to LowPass for effects, jingles and songs alike, so changing it alters the tone of
    /// the whole set.
    /// </summary>
    const float Softening = 7000f;

    static readonly Dictionary<string, Func<AudioClip>> makers = new(StringComparer.Ordinal)
    {
        ["jump"] = Jump,
        ["jump2"] = SecondJump,
        ["coin"] = Coin,
        ["gem"] = Gem,
        ["health"] = Health,
        ["hurt"] = Hurt,
        ["die"] = Die,
        ["checkpoint"] = Checkpoint,
        ["throw"] = Throw,
        ["stomp"] = Stomp,
        ["enemy_hit"] = EnemyHit,
        ["enemy_die"] = EnemyDie,
        ["box_break"] = BoxBreak,
        ["pop"] = Pop,
        ["spring"] = Spring,
        ["fire"] = Fire,
        ["boss_roar"] = BossRoar,
        ["boss_laugh"] = BossLaugh,
        ["ground_hit"] = GroundHit,
        ["boss_death"] = BossDeath,
        ["click"] = Click,
        ["unlock"] = Unlock,
        ["wheel_tick"] = WheelTick,
        ["level_complete"] = LevelComplete,
        ["game_over"] = GameOver,
    };

    // The songs: sound name and file in content/songs. A new song is a file there and a line here.
    static readonly (string name, string file)[] songFiles =
    {
        ("music_menu", "menu.txt"),
        ("music_level", "greenwood.txt"),
        ("music_mine", "mines.txt"),
        ("music_castle", "castle.txt"),
        ("music_boss", "boss.txt"),
        ("music_act_end", "act_end.txt"),
    };

    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Song> songs = new(StringComparer.Ordinal);
    static readonly object gate = new();
    static readonly string[] names = MakeNames();

    static string[] MakeNames()
    {
        var all = new List<string>(makers.Keys);
        foreach (var (name, _) in songFiles) all.Add(name);
        return all.ToArray();
    }

    /// <summary>All sound names, in a fixed order: the effects, then the songs.</summary>
    public static IReadOnlyCollection<string> Names => names;

    /// <summary>The songs' sound names, in a fixed order.</summary>
    public static IEnumerable<string> SongNames
    {
        get { foreach (var (name, _) in songFiles) yield return name; }
    }

    /// <summary>Whether a sound of this name exists.</summary>
    public static bool IsName(string name) => name != null && Array.IndexOf(names, name) >= 0;

    /// <summary>
    /// Goes by the prefix alone and doesn't look the name up: "music_boss" is music,
    /// "level_complete" is not, and an unknown "music_x" would still count as music. The name must
    /// not be null.
    /// </summary>
    public static bool IsMusic(string name) => name.StartsWith("music_", StringComparison.Ordinal);

    /// <summary>The named song, read from its file the first time it is asked for. A bad file throws
    /// <see cref="InvalidDataException"/> naming the file and line; a missing or unreadable one an <see cref="IOException"/>.</summary>
    public static Song SongNamed(string name)
    {
        lock (gate)
        {
            if (songs.TryGetValue(name, out var song)) return song;
            string file = FileOf(name) ?? throw new KeyNotFoundException($"No song named '{name}'. Known: {string.Join(", ", SongNames)}.");
            song = SongSource.Load(Path.Combine(GameArt.contentDir ?? GameArt.DefaultContentDir, SongSource.Folder, file));
            song.name = name;
            songs[name] = song;
            return song;
        }
    }

    static string FileOf(string name)
    {
        foreach (var (n, file) in songFiles) if (n == name) return file;
        return null;
    }

    // A song whose file is missing or broken plays as silence, with an error line naming the file and line: the
    // game goes on without its tune (the song tests and the export tool stop at such a file instead).
    static AudioStream OpenSong(string name)
    {
        try { return new SongStream(SongNamed(name)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError($"Song \"{name}\" can't be played: {e.Message}");
            return new SongStream(Song.Silence);
        }
    }

    /// <summary>The named clip, synthesised when it is first played or read: the prefabs wire in every sound at
    /// start-up, and most of them (the level and boss music above all) the first screen never plays. An unknown
    /// name throws at once.</summary>
    public static AudioClip Get(string name)
    {
        lock (gate)
        {
            if (name != null && cache.TryGetValue(name, out var clip)) return clip;
            if (name != null && FileOf(name) != null)
                clip = AudioClip.Streamed(name, () => OpenSong(name));
            else
            {
                MakerOf(name);
                clip = AudioClip.Deferred(name, () => Generate(name));
            }
            cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Synthesises the named effect afresh, bypassing the cache.</summary>
    internal static AudioClip Generate(string name)
    {
        var clip = MakerOf(name)();
        // The makers build their clips with a null name, so the name is filled in here, in one
        // place, from the table key.
        clip.name = name;
        return clip;
    }

    static Func<AudioClip> MakerOf(string name)
    {
        if (name == null || !makers.TryGetValue(name, out var make))
            throw new KeyNotFoundException($"No sound named '{name}'. Known: {string.Join(", ", names)}.");
        return make;
    }

    /// <summary>Makes every effect and reads every song now, so nothing is made later.</summary>
    public static void GenerateAll()
    {
        foreach (var name in names) Get(name).LoadAudioData();
    }

    // Set once the window has found no sound device: a made effect then keeps only its length (the engine's clock),
    // a song no stream opened for a play that will never come.
    static volatile bool nothingPlays;

    /// <summary>For a window without a sound device: the effects made and to be made let go of their samples (they
    /// would be made again, the same, if a tool asked for them) and the songs of the stream each kept for its first
    /// play, as nothing will ever play them.</summary>
    public static void LetGoOfSamples()
    {
        nothingPlays = true;
        lock (gate)
            foreach (var clip in cache.Values)
                if (clip.loaded) clip.ReleaseSamples();
    }

    /// <summary>Starts making the clips of the scene's audio sources as it loads, on a worker, so a level's music and
    /// effects are ready before they are first played rather than synthesised mid-level, and the frame that builds
    /// the level doesn't wait for them. A clip wanted before the worker has reached it is made by whoever asks first
    /// (the other one waits for it), so what plays, and when, is the same either way.</summary>
    public static void PrepareSceneSounds(Scene scene)
    {
        List<AudioClip> toMake = null;
        foreach (var go in GameRuntime.current.allObjects)
            foreach (var source in go.GetComponents<AudioSource>())
            {
                var clip = source.clip;
                if (clip == null || clip.loaded || (toMake != null && toMake.Contains(clip))) continue;
                (toMake ??= new List<AudioClip>()).Add(clip);
            }
        if (toMake == null) return;
        // The music starts with the level: streamed clips (songs) first.
        toMake.Sort((a, b) => b.streamed.CompareTo(a.streamed));
        var log = GameRuntime.current.log;
        Task.Run(() => Make(toMake, log));
    }

    // A sound that can't be made plays as silence, as a missing one does; the level goes on.
    static void Make(List<AudioClip> clips, GameLog log)
    {
        foreach (var clip in clips)
        {
            try
            {
                clip.LoadAudioData();
                if (nothingPlays) clip.ReleaseSamples();
            }
            catch (Exception e) when (e is KeyNotFoundException or ArgumentException or InvalidOperationException or IOException or InvalidDataException)
            {
                clip.MakeSilent();
                log.Write($"Sound \"{clip.name}\" can't be made: {e.Message}", true);
            }
        }
    }

    // Names the level, player and menu components use for their sound fields.
    public static AudioClip jump => Get("jump");
    /// <summary>
    /// Several properties are named differently from their key: this one reads "jump2", healthPick
    /// reads "health", shoot reads "throw" and enemyDeath reads "enemy_die". Search for the key,
    /// not the property, when tracing a sound back to its maker.
    /// </summary>
    public static AudioClip secondJump => Get("jump2");
    public static AudioClip coin => Get("coin");
    public static AudioClip gem => Get("gem");
    public static AudioClip healthPick => Get("health");
    public static AudioClip hurt => Get("hurt");
    public static AudioClip die => Get("die");
    public static AudioClip checkPoint => Get("checkpoint");
    public static AudioClip shoot => Get("throw");
    public static AudioClip stomp => Get("stomp");
    public static AudioClip enemyHit => Get("enemy_hit");
    public static AudioClip enemyDeath => Get("enemy_die");
    public static AudioClip boxBreak => Get("box_break");
    public static AudioClip pop => Get("pop");
    public static AudioClip spring => Get("spring");
    public static AudioClip fire => Get("fire");
    public static AudioClip bossRoar => Get("boss_roar");
    public static AudioClip bossLaugh => Get("boss_laugh");
    public static AudioClip groundHit => Get("ground_hit");
    public static AudioClip bossDeath => Get("boss_death");
    public static AudioClip click => Get("click");
    public static AudioClip unlock => Get("unlock");
    public static AudioClip wheelTick => Get("wheel_tick");
    public static AudioClip levelComplete => Get("level_complete");
    public static AudioClip gameOver => Get("game_over");
    public static AudioClip levelMusic => Get("music_level");
    public static AudioClip mainMenuMusic => Get("music_menu");
    public static AudioClip bossMusic => Get("music_boss");
    public static AudioClip actEndMusic => Get("music_act_end");
    public static AudioClip mineMusic => Get("music_mine");
    public static AudioClip castleMusic => Get("music_castle");

    // ---------------------------------------------------------------- effects

    static AudioClip Effect(Synth s, float peak = EffectPeak)
    {
        // Filtering comes before Finish so that the peak applies to the softened sound; the other
        // way round, the filter would change the level just set. The caller's Synth is used up by
        // this and is not reused.
        s.LowPass(Softening);
        return new AudioClip(null, SampleRate, s.Finish(peak));
    }

    /// <summary>
    /// The Synth gets a length in seconds and a seed. A tone is given by start, length, first and
    /// last pitch, wave and volume, followed by its shaping values. Here the pitch climbs from 280
    /// to 720 and stops at 0.18 s, inside the 0.2 s buffer; a longer tone needs a longer buffer
    /// too.
    /// </summary>
    static AudioClip Jump()
    {
        var s = new Synth(SampleRate, 0.2f, 11);
        s.Tone(0, 0.18f, 280, 720, Wave.Pulse25, 0.6f, 0.003f, 0.08f, 0.5f, 0.06f);
        return Effect(s);
    }

    static AudioClip SecondJump()
    {
        var s = new Synth(SampleRate, 0.26f, 12);
        s.Tone(0, 0.16f, 480, 1150, Wave.Pulse25, 0.55f, 0.003f, 0.06f, 0.5f, 0.05f);
        // A faint higher layer enters halfway through the main sweep and ends at 0.24 s, which is
        // why this buffer is longer than Jump's.
        s.Tone(0.08f, 0.16f, 1400, 1900, Wave.Pulse12, 0.25f, 0.003f, 0.05f, 0.4f, 0.08f);
        return Effect(s);
    }

    static AudioClip Coin()
    {
        var s = new Synth(SampleRate, 0.34f, 13);
        s.Tone(0, 0.07f, Synth.NoteFrequency("B5"), Wave.Pulse25, 0.5f);
        // Starts exactly where the first note stops, so the two follow on without overlapping.
        // Giving the same pitch twice holds the note steady instead of sliding it.
        s.Tone(0.07f, 0.26f, Synth.NoteFrequency("E6"), Synth.NoteFrequency("E6"), Wave.Pulse25, 0.5f, 0.002f, 0.12f, 0.35f, 0.1f);
        return Effect(s);
    }

    static AudioClip Gem()
    {
        var s = new Synth(SampleRate, 0.55f, 14);
        string[] notes = { "C6", "E6", "G6", "C7" };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.NoteFrequency(notes[i]);
            // Notes start 0.055 s apart but last 0.3 s, so they ring over each other as a chord.
            // The fourth starts at 0.165 s and ends at 0.465 s, within the 0.55 s buffer.
            s.Tone(i * 0.055f, 0.3f, f, f, Wave.Pulse12, 0.35f, 0.002f, 0.1f, 0.3f, 0.12f);
            // Doubling the frequency puts a quiet sine one octave above the note.
            s.Tone(i * 0.055f, 0.3f, f * 2, f * 2, Wave.Sine, 0.15f, 0.002f, 0.1f, 0.3f, 0.12f);
        }
        return Effect(s);
    }

    static AudioClip Health()
    {
        var s = new Synth(SampleRate, 0.5f, 15);
        string[] notes = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.NoteFrequency(notes[i]);
            s.Tone(i * 0.07f, 0.22f, f, f, Wave.Triangle, 0.6f, 0.003f, 0.06f, 0.6f, 0.08f);
            // Stops 0.1 s before the triangle it doubles, so it only brightens the start of the
            // note.
            s.Tone(i * 0.07f, 0.12f, f, f, Wave.Pulse25, 0.18f, 0.003f, 0.05f, 0.5f, 0.05f);
        }
        return Effect(s);
    }

    static AudioClip Hurt()
    {
        var s = new Synth(SampleRate, 0.32f, 16);
        s.Tone(0, 0.28f, 560, 140, Wave.Square, 0.45f, 0.002f, 0.05f, 0.6f, 0.08f, 30, 0.06f);
        // The noise covers just the first 0.1 s, marking the impact, while the square tone goes on
        // falling two octaves from 560 to 140.
        s.Tone(0, 0.1f, 3000, 800, Wave.Noise, 0.35f, 0.002f, 0.04f, 0.5f, 0.04f);
        return Effect(s);
    }

    static AudioClip Die()
    {
        var s = new Synth(SampleRate, 1.2f, 17);
        string[] notes = { "B4", "F5", "F5", "F5", "E5", "D5", "C5" };
        // Start times in seconds, matched to notes by index, so the two arrays must keep the same
        // length. The steps are 0.12 s except between the third and fourth notes, where 0.06 s
        // makes a quick repeat.
        float[] at = { 0, 0.12f, 0.24f, 0.3f, 0.42f, 0.54f, 0.66f };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.NoteFrequency(notes[i]);
            // The last note is held for 0.5 s and slides down an octave, to half its pitch. It
            // ends at 0.66 + 0.5 = 1.16 s, just inside the 1.2 s buffer.
            s.Tone(at[i], i == notes.Length - 1 ? 0.5f : 0.1f, f, i == notes.Length - 1 ? f * 0.5f : f, Wave.Pulse25, 0.45f, 0.003f, 0.05f, 0.6f, 0.05f);
        }
        s.Tone(0, 0.2f, 900, 200, Wave.Noise, 0.25f, 0.002f, 0.08f, 0.4f, 0.08f);
        return Effect(s);
    }

    static AudioClip Checkpoint()
    {
        var s = new Synth(SampleRate, 0.7f, 18);
        float g = Synth.NoteFrequency("G5"), d = Synth.NoteFrequency("D6"), g6 = Synth.NoteFrequency("G6");
        s.Tone(0, 0.3f, g, g, Wave.Triangle, 0.6f, 0.003f, 0.1f, 0.5f, 0.15f);
        // Enters while the first note is still sounding, so G5 and D6 overlap as a fifth from 0.12
        // s to 0.3 s.
        s.Tone(0.12f, 0.5f, d, d, Wave.Triangle, 0.6f, 0.003f, 0.12f, 0.5f, 0.25f);
        s.Tone(0.12f, 0.4f, g6, g6, Wave.Pulse12, 0.15f, 0.003f, 0.1f, 0.4f, 0.2f);
        return Effect(s);
    }

    static AudioClip Throw()
    {
        var s = new Synth(SampleRate, 0.16f, 19);
        // The noise sweeps upwards while the triangle below it falls.
        s.Tone(0, 0.14f, 1800, 6000, Wave.Noise, 0.3f, 0.01f, 0.05f, 0.6f, 0.06f);
        s.Tone(0, 0.1f, 420, 260, Wave.Triangle, 0.5f, 0.002f, 0.04f, 0.5f, 0.04f);
        return Effect(s);
    }

    static AudioClip Stomp()
    {
        var s = new Synth(SampleRate, 0.18f, 20);
        s.Tone(0, 0.16f, 260, 55, Wave.Triangle, 0.8f, 0.002f, 0.06f, 0.5f, 0.06f);
        s.Tone(0, 0.05f, 2500, 900, Wave.Noise, 0.35f, 0.001f, 0.02f, 0.5f, 0.02f);
        // Starts 0.02 s late and rises, giving a small bounce after the falling thud.
        s.Tone(0.02f, 0.08f, 700, 1100, Wave.Pulse25, 0.2f, 0.002f, 0.03f, 0.5f, 0.03f);
        return Effect(s);
    }

    static AudioClip EnemyHit()
    {
        var s = new Synth(SampleRate, 0.14f, 21);
        s.Tone(0, 0.1f, 950, 300, Wave.Square, 0.4f, 0.001f, 0.03f, 0.6f, 0.03f);
        s.Tone(0, 0.06f, 5000, 2000, Wave.Noise, 0.3f, 0.001f, 0.02f, 0.5f, 0.02f);
        return Effect(s);
    }

    static AudioClip EnemyDie()
    {
        var s = new Synth(SampleRate, 0.4f, 22);
        // Outlasts the falling pulse tone by 0.1 s, so the sound ends on noise alone.
        s.Tone(0, 0.35f, 4000, 400, Wave.Noise, 0.45f, 0.002f, 0.1f, 0.5f, 0.15f);
        s.Tone(0, 0.25f, 420, 80, Wave.Pulse25, 0.35f, 0.002f, 0.08f, 0.5f, 0.08f);
        return Effect(s);
    }

    static AudioClip BoxBreak()
    {
        var s = new Synth(SampleRate, 0.4f, 23);
        s.Tone(0, 0.3f, 2200, 500, Wave.Noise, 0.5f, 0.001f, 0.06f, 0.4f, 0.15f);
        // splinters: short clicks at scattered pitches
        for (int i = 0; i < 6; i++)
        {
            // Splinters are spaced 0.045 s apart from 0.02 s, plus a random shift. Time is drawn
            // before pitch from the seeded generator, so adding, removing or reordering draws
            // changes the clip.
            float t = 0.02f + i * 0.045f + s.NextRandom() * 0.01f;
            float f = 1800 + 900 * s.NextRandom();
            s.Tone(t, 0.03f, f, f * 0.6f, Wave.Noise, 0.3f, 0.001f, 0.01f, 0.5f, 0.015f);
        }
        s.Tone(0, 0.12f, 160, 70, Wave.Triangle, 0.5f, 0.002f, 0.05f, 0.5f, 0.05f);
        return Effect(s);
    }

    static AudioClip Pop()
    {
        var s = new Synth(SampleRate, 0.12f, 24);
        s.Tone(0, 0.1f, 220, 950, Wave.Pulse25, 0.5f, 0.002f, 0.04f, 0.6f, 0.04f);
        return Effect(s);
    }

    static AudioClip Spring()
    {
        var s = new Synth(SampleRate, 0.42f, 25);
        s.Tone(0, 0.4f, 180, 820, Wave.Triangle, 0.8f, 0.002f, 0.1f, 0.6f, 0.15f, 16, 0.18f);
        // Starts an octave above the triangle (360 over 180) and lasts half as long.
        s.Tone(0, 0.2f, 360, 1600, Wave.Pulse12, 0.15f, 0.002f, 0.06f, 0.5f, 0.08f, 16, 0.18f);
        return Effect(s);
    }

    static AudioClip Fire()
    {
        var s = new Synth(SampleRate, 0.34f, 26);
        s.Tone(0, 0.3f, 1500, 350, Wave.Noise, 0.45f, 0.005f, 0.08f, 0.5f, 0.12f);
        s.Tone(0, 0.22f, 210, 110, Wave.Saw, 0.25f, 0.005f, 0.06f, 0.5f, 0.08f);
        return Effect(s);
    }

    static AudioClip BossRoar()
    {
        var s = new Synth(SampleRate, 1.2f, 27);
        s.Tone(0, 1.1f, 130, 70, Wave.Saw, 0.5f, 0.06f, 0.3f, 0.8f, 0.35f, 7, 0.09f);
        // Starts an octave below the saw, 65 under 130, and runs for the same 1.1 s.
        s.Tone(0, 1.1f, 65, 38, Wave.Square, 0.3f, 0.06f, 0.3f, 0.8f, 0.35f, 9, 0.06f);
        s.Tone(0, 1.0f, 500, 180, Wave.Noise, 0.35f, 0.05f, 0.3f, 0.7f, 0.35f);
        return Effect(s);
    }

    static AudioClip BossLaugh()
    {
        var s = new Synth(SampleRate, 1.0f, 28);
        for (int i = 0; i < 5; i++)
        {
            // The five bursts step down in pitch: 330, 308, 286, 264, 242. They start 0.17 s apart
            // and last 0.12 s, which leaves a gap of 0.05 s between them.
            float f = 330 - i * 22;
            s.Tone(i * 0.17f, 0.12f, f, f * 0.85f, Wave.Square, 0.45f, 0.004f, 0.04f, 0.6f, 0.04f, 12, 0.05f);
            // Follows the square about an octave lower through the whole slide, from half its
            // starting pitch.
            s.Tone(i * 0.17f, 0.12f, f * 0.5f, f * 0.42f, Wave.Saw, 0.3f, 0.004f, 0.04f, 0.6f, 0.04f);
        }
        return Effect(s);
    }

    static AudioClip GroundHit()
    {
        var s = new Synth(SampleRate, 0.7f, 29);
        s.Tone(0, 0.6f, 95, 32, Wave.Triangle, 0.9f, 0.002f, 0.2f, 0.6f, 0.3f);
        s.Tone(0, 0.5f, 900, 90, Wave.Noise, 0.5f, 0.002f, 0.15f, 0.5f, 0.25f);
        return Effect(s);
    }

    static AudioClip BossDeath()
    {
        var s = new Synth(SampleRate, 1.8f, 30);
        for (int i = 0; i < 6; i++)
        {
            // Six blasts, 0.22 s apart and overlapping. Their starting pitches sink as i grows:
            // the noise from 2500 to 1000 and the square from 300 to 150.
            float t = i * 0.22f;
            s.Tone(t, 0.35f, 2500 - i * 300, 200, Wave.Noise, 0.5f, 0.002f, 0.1f, 0.5f, 0.15f);
            s.Tone(t, 0.25f, 300 - i * 30, 60, Wave.Square, 0.25f, 0.002f, 0.08f, 0.5f, 0.08f);
        }
        // Begins with the sixth blast, at 5 × 0.22 = 1.1 s, and ends at 1.8 s, exactly the
        // buffer's length, so lengthening it means lengthening the Synth.
        s.Tone(1.1f, 0.7f, 80, 30, Wave.Triangle, 0.8f, 0.01f, 0.2f, 0.6f, 0.4f);
        return Effect(s);
    }

    static AudioClip Click()
    {
        var s = new Synth(SampleRate, 0.05f, 31);
        s.Tone(0, 0.04f, 1250, 1150, Wave.Pulse12, 0.5f, 0.001f, 0.015f, 0.4f, 0.015f);
        // Passes its own peak, lower than EffectPeak, to keep the click quieter than other
        // effects.
        return Effect(s, 0.4f);
    }

    static AudioClip Unlock()
    {
        var s = new Synth(SampleRate, 0.5f, 32);
        float c = Synth.NoteFrequency("C6"), g = Synth.NoteFrequency("G6");
        s.Tone(0, 0.1f, c, c, Wave.Pulse25, 0.4f);
        s.Tone(0.1f, 0.35f, g, g, Wave.Pulse25, 0.4f, 0.002f, 0.1f, 0.4f, 0.15f);
        // Half of G6 is G5, so the second note sounds in two octaves.
        s.Tone(0.1f, 0.35f, g * 0.5f, g * 0.5f, Wave.Triangle, 0.4f, 0.002f, 0.1f, 0.5f, 0.15f);
        return Effect(s);
    }

    static AudioClip WheelTick()
    {
        var s = new Synth(SampleRate, 0.03f, 33);
        s.Tone(0, 0.02f, 9000, 6000, Wave.Noise, 0.5f, 0.001f, 0.008f, 0.3f, 0.008f);
        s.Tone(0, 0.02f, 1900, 1900, Wave.Pulse12, 0.2f, 0.001f, 0.008f, 0.3f, 0.008f);
        // The lowest peak passed to Effect.
        return Effect(s, 0.35f);
    }

    // ---------------------------------------------------------------- jingles

    static AudioClip LevelComplete()
    {
        const float step = 0.1f;
        var s = new Synth(SampleRate, 2.6f, 40);
        // Tokens are separated by spaces and take one step apiece, '-' and '.' included, so the
        // melody, second voice and bass stay together only while their tokens line up.
        s.Line("C5 E5 G5 C6 - . G5 C6 - - - - - - - - - - - - - -", 0, step, Wave.Pulse25, 0.35f, 0.9f, 0.1f, 0.6f, 0.01f);
        s.Line("E4 G4 C5 E5 - . C5 E5 - - - - - - - - - - - - - -", 0, step, Wave.Pulse12, 0.18f);
        s.Line("C3 . . C3 - . G2 C3 - - - - - - - - - - - - - -", 0, step, Wave.Triangle, 0.45f, 0.9f, 0.2f, 0.7f);
        // Drum patterns use one character per step, without spaces. The hits at steps 0, 3 and 6
        // fall on notes of the melody.
        s.Drums("k..k..s.o", 0, step, 0.3f);
        s.LowPass(Softening);
        return new AudioClip(null, SampleRate, s.Finish(JinglePeak));
    }

    static AudioClip GameOver()
    {
        const float step = 0.16f;
        var s = new Synth(SampleRate, 3.0f, 41);
        s.Line("G4 - F#4 - F4 - E4 - - - C4 - - - - - - -", 0, step, Wave.Pulse25, 0.32f, 0.9f, 0.15f, 0.6f, 0.015f);
        // The bass falls a semitone every four steps, C3, B2, Bb2, A2, while the melody above
        // starts with a similar fall every two steps.
        s.Line("C3 - - - B2 - - - Bb2 - - - A2 - - - - -", 0, step, Wave.Triangle, 0.45f, 0.9f, 0.2f, 0.7f);
        s.LowPass(Softening);
        return new AudioClip(null, SampleRate, s.Finish(JinglePeak));
    }
}
