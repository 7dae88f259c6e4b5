/*
 * Builds the game's sounds in code and hands them out by name. Get checks the name against the
 * makers table and caches a deferred clip; the samples are made later, when Generate runs the
 * maker for that name. A maker fills a Synth, low-passes it and calls Finish with a peak level:
 * effects end in Effect, jingles do these steps themselves, and songs are data in a Song that
 * Render mixes. GenerateAll and PrepareSceneSounds force the synthesis early. A new sound needs a
 * maker and an entry in makers.
 */
using Hopwood.Engine.Audio;

namespace Hopwood.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and kept. Effects are short one-shots; the music clips are
/// seamless loops (play them with looping on). All of it is seeded, so a clip is the same on every run.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Shared by the Synth and the AudioClip of a sound; if the two differed, the clip would play
    /// at the wrong pitch and speed. StepSamples also derives the songs' step length from it.
    /// </summary>
    public const int SampleRate = 22050;
    // Effects sit a little above the music so pickups cut through; both stay well clear of clipping.
    const float EffectPeak = 0.55f;
    const float MusicPeak = 0.4f;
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

    /// <summary>
    /// Maps the public sound name to its maker. The values are method references, so building the
    /// table synthesises nothing. Keys are case-sensitive and are repeated as strings in the
    /// properties below; a key renamed only here makes its property throw when it is read. The
    /// table is only read after it is built, which is why Generate can look names up without taking
    /// the lock.
    /// </summary>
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
        ["music_level"] = LevelMusic,
        ["music_menu"] = MenuMusic,
        ["music_boss"] = BossMusic,
        ["music_act_end"] = ActEndMusic,
        ["music_mine"] = MineMusic,
        ["music_castle"] = CastleMusic,
    };

    /// <summary>
    /// Holds one clip per name, entered before its samples exist. Callers asking for the same name
    /// share one object, so a change made to that clip reaches them all.
    /// </summary>
    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards cache, so that two threads asking for a new name at once get the same clip.
    /// </summary>
    static readonly object gate = new();

    /// <summary>All sound names, in a fixed order.</summary>
    public static IReadOnlyCollection<string> Names => makers.Keys;

    /// <summary>
    /// Goes by the prefix alone and doesn't look the name up: "music_boss" is music,
    /// "level_complete" is not, and an unknown "music_x" would still count as music. The name must
    /// not be null.
    /// </summary>
    public static bool IsMusic(string name) => name.StartsWith("music_", StringComparison.Ordinal);

    /// <summary>The named clip, synthesised when it is first played or read: the prefabs wire in every sound at
    /// start-up, and most of them (the level and boss music above all) the first screen never plays. An unknown
    /// name throws at once.</summary>
    public static AudioClip Get(string name)
    {
        lock (gate)
        {
            // Dictionary lookups throw ArgumentNullException on null, so null skips the cache and
            // falls to MakerOf, which reports it like any unknown name.
            if (name != null && cache.TryGetValue(name, out var clip)) return clip;
            // Called only for its check; the result is dropped. Without it a misspelt name would
            // be cached and fail later, when the clip is first played.
            MakerOf(name);
            // The lambda keeps just the name, and Generate finds the maker again when the samples
            // are wanted, so the lock isn't held here for the synthesis itself.
            clip = AudioClip.Deferred(name, () => Generate(name));
            cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Synthesises the named clip afresh, bypassing the cache.</summary>
    internal static AudioClip Generate(string name)
    {
        var clip = MakerOf(name)();
        // The makers build their clips with a null name, so the name is filled in here, in one
        // place, from the table key.
        clip.name = name;
        return clip;
    }

    /// <summary>
    /// Looks up the maker for a name. Null and unknown names give the same KeyNotFoundException,
    /// whose message lists the valid names; PrepareSceneSounds relies on that exception type being
    /// one it catches.
    /// </summary>
    static Func<AudioClip> MakerOf(string name)
    {
        if (name == null || !makers.TryGetValue(name, out var make))
            throw new KeyNotFoundException($"No sound named '{name}'. Known: {string.Join(", ", makers.Keys)}.");
        return make;
    }

    /// <summary>Makes every clip now, so nothing is synthesised later.</summary>
    public static void GenerateAll()
    {
        // Get writes to cache and not to makers, so the keys can be enumerated meanwhile. Nothing
        // is caught here: a maker that throws stops the loop, and the names after it are not
        // prepared.
        foreach (var name in makers.Keys) Get(name).LoadAudioData();
    }

    /// <summary>Makes the clips of the scene's audio sources as it loads, so a level's music and effects are ready
    /// before its first frame rather than synthesised mid-level.</summary>
    public static void PrepareSceneSounds(Scene scene)
    {
        // Sources that share a sound share its cached clip, so one load serves them all. Sources
        // without a clip are passed over by the null-conditional call below.
        foreach (var go in GameRuntime.current.allObjects)
            foreach (var source in go.GetComponents<AudioSource>())
            {
                // A sound that can't be made leaves its source silent, as a missing one does; the level still loads.
                try { source.clip?.LoadAudioData(); }
                catch (Exception e) when (e is KeyNotFoundException or ArgumentException or InvalidOperationException)
                {
                    // The clip can't be null here, since a null one would have skipped the call
                    // that threw. Its name has to be read before the next statement clears it. A
                    // wrong lead length in Render arrives here as an InvalidOperationException;
                    // exception types outside the filter still stop the load.
                    Debug.LogError($"Sound \"{source.clip.name}\" can't be made: {e.Message}");
                    source.clip = null;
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

    // ---------------------------------------------------------------- music

    /// <summary>
    /// A looping song: bars of chords (bass and arpeggio are made from them), a lead line and a drum bar. The length
    /// is a whole number of steps in samples and every note's tail wraps round to the start, so the loop is seamless.
    /// </summary>
    sealed class Song
    {
        /// <summary>
        /// Kept as a whole number of samples so that the loop's length is exact; set it through
        /// StepSamples.
        /// </summary>
        public int samplesPerStep;
        /// <summary>
        /// The first note is the bass root and the rest feed the arpeggio, so a bar needs at least
        /// two notes; with one, Render would take a remainder by zero.
        /// </summary>
        public string[] chords;       // one per bar, notes separated by '/', e.g. "C3/E4/G4"
        /// <summary>
        /// Must hold chords.Length × 16 tokens, or Render throws.
        /// </summary>
        public string lead;           // 16 steps per bar
        public string drums;          // one bar, repeated
        public string drumFill;       // last bar of every four, or null
        public Wave leadWave = Wave.Pulse25;
        /// <summary>
        /// These set the balance between the four parts; MusicPeak is applied to the finished mix.
        /// </summary>
        public float leadVolume = 0.22f, bassVolume = 0.28f, arpVolume = 0.06f, drumVolume = 0.16f;
        public float vibrato = 0.006f;
        public bool bassDrive;        // eighth notes on the root instead of root/octave bounce
        public uint seed;
    }

    /// <summary>
    /// A bar is four beats of four steps. StepSamples, the eight two-step bass notes in Render, the
    /// lead strings and the 16-character drum patterns are all written for this value, so it can't
    /// be changed alone.
    /// </summary>
    const int StepsPerBar = 16;

    /// <summary>
    /// Turns a Song into a clip by laying lead, bass, arpeggio and drums into one wrapping Synth.
    /// For LevelMusic, 12 bars make 192 steps of 2756 samples, or 529152 samples, close to 24 s.
    /// </summary>
    static AudioClip Render(Song song)
    {
        int steps = song.chords.Length * StepsPerBar;
        // The length is an int count of samples here, where the effects pass seconds as a float.
        var s = new Synth(SampleRate, steps * song.samplesPerStep, song.seed, wrap: true);
        // Worked back from the rounded sample count and not from the tempo, so note times agree
        // with the buffer over the whole song. The cast matters: integer division would give zero.
        float step = song.samplesPerStep / (float)SampleRate;

        int leadSteps = s.Line(song.lead, 0, step, song.leadWave, song.leadVolume, 0.85f, 0.1f, 0.55f, song.vibrato);
        // A lead with a missing or extra token would drift against the chords. The check runs when
        // the song is synthesised, not when Get is called.
        if (leadSteps != steps)
            throw new InvalidOperationException($"Song lead has {leadSteps} steps, expected {steps} ({song.chords.Length} bars).");

        for (int bar = 0; bar < song.chords.Length; bar++)
        {
            var notes = song.chords[bar].Split('/');
            float t0 = bar * StepsPerBar * step;
            float root = Synth.NoteFrequency(notes[0]);
            for (int e = 0; e < 8; e++)
            {
                // With A2 at 110 Hz, bassDrive gives 110, 110, 220, 110 and repeats; without it
                // the notes alternate 110, 220.
                float f = song.bassDrive ? (e % 4 == 2 ? root * 2 : root) : (e % 2 == 0 ? root : root * 2);
                // Sounds for 1.6 of its 2 steps, so repeated notes stay separate.
                s.Tone(t0 + e * 2 * step, step * 1.6f, f, f, Wave.Triangle, song.bassVolume, 0.004f, 0.05f, 0.7f, 0.03f);
            }
            for (int k = 0; k < StepsPerBar; k++)
            {
                // Cycles through the notes after the root. With four notes the index runs 1, 2, 3,
                // 1 and so on; 16 steps don't divide by three, so the bar ends on 1 and the next
                // starts on 1 again.
                int idx = 1 + k % (notes.Length - 1);
                float f = Synth.NoteFrequency(notes[idx]);
                s.Tone(t0 + k * step, step * 0.6f, f, f, Wave.Pulse12, song.arpVolume, 0.002f, 0.03f, 0.5f, 0.02f);
            }
            // Bars count from zero, so the fill lands on bars 3, 7 and 11, the last of each group
            // of four.
            string d = song.drumFill != null && bar % 4 == 3 ? song.drumFill : song.drums;
            s.Drums(d, t0, step, song.drumVolume);
        }
        s.LowPass(Softening);
        return new AudioClip(null, SampleRate, s.Finish(MusicPeak));
    }

    /// <summary>
    /// Samples in a quarter of a beat, rounded. At 120 bpm that is 2756.25, so 2756; the tempo
    /// shifts very slightly, but the loop keeps a whole number of samples.
    /// </summary>
    static int StepSamples(float bpm) => (int)MathF.Round(SampleRate * 60f / bpm / 4f);

    /// <summary>
    /// The closing G chord leads back to the C of the first bar when the clip loops. Adding a chord
    /// means adding 16 lead tokens as well.
    /// </summary>
    static AudioClip LevelMusic() => Render(new Song
    {
        seed = 50,
        samplesPerStep = StepSamples(120),
        chords = new[]
        {
            "C3/C4/E4/G4", "A2/A3/C4/E4", "F2/F3/A3/C4", "G2/G3/B3/D4",
            "C3/C4/E4/G4", "A2/A3/C4/E4", "F2/F3/A3/C4", "G2/G3/B3/D4",
            "F2/F3/A3/C4", "G2/G3/B3/D4", "A2/A3/C4/E4", "G2/G3/B3/D4",
        },
        lead =
            "E5 - G5 - C6 - G5 - E5 - D5 - C5 - D5 - " +
            "E5 - - - A5 - G5 - E5 - - - C5 - D5 - " +
            "F5 - A5 - C6 - A5 - G5 - F5 - E5 - F5 - " +
            "G5 - - - D5 - - - G5 - A5 - B5 - - - " +
            "E5 - G5 - C6 - G5 - E5 - D5 - C5 - D5 - " +
            "E5 - - - A5 - G5 - E5 - - - C5 - D5 - " +
            "F5 - A5 - C6 - A5 - G5 - F5 - E5 - F5 - " +
            "G5 - F5 - E5 - D5 - C5 - - - . . . . " +
            "A5 - - - C6 - A5 - F5 - - - A5 - - - " +
            "B5 - - - D6 - B5 - G5 - - - B5 - - - " +
            "C6 - B5 - A5 - E5 - A5 - B5 - C6 - E6 - " +
            "D6 - - - B5 - - - G5 - - - D5 - . . ",
        drums = "k.h.s.h.k.khs.h.",
        drumFill = "k.h.s.h.k.s.sss.",
    });

    /// <summary>
    /// With no drumFill, the one drum bar plays under all eight bars. At 96 bpm a step is 3445
    /// samples and the loop lasts about 20 s.
    /// </summary>
    static AudioClip MenuMusic() => Render(new Song
    {
        seed = 51,
        samplesPerStep = StepSamples(96),
        leadWave = Wave.Triangle,
        leadVolume = 0.34f,
        bassVolume = 0.2f,
        arpVolume = 0.05f,
        drumVolume = 0.08f,
        vibrato = 0.008f,
        chords = new[]
        {
            "G2/G3/B3/D4", "E2/E3/G3/B3", "C3/C4/E4/G4", "D3/D4/F#4/A4",
            "G2/G3/B3/D4", "E2/E3/G3/B3", "C3/C4/E4/G4", "D3/D4/F#4/A4",
        },
        lead =
            "B4 - - - D5 - - - G5 - - - F#5 - E5 - " +
            "E5 - - - - - D5 - B4 - - - G4 - - - " +
            "C5 - - - E5 - - - G5 - - - E5 - D5 - " +
            "D5 - - - - - - - A4 - - - . . . . " +
            "B4 - - - D5 - - - G5 - - - A5 - B5 - " +
            "G5 - - - - - E5 - D5 - - - B4 - - - " +
            "C5 - E5 - G5 - C6 - B5 - - - A5 - - - " +
            "A5 - - - F#5 - - - D5 - - - . . . . ",
        drums = "k...h...s...h...",
    });

    /// <summary>
    /// At 150 bpm a step is exactly 2205 samples, or 0.1 s, so the 12 bars last 19.2 s. It is the
    /// one song that sets bassDrive.
    /// </summary>
    static AudioClip BossMusic() => Render(new Song
    {
        seed = 52,
        samplesPerStep = StepSamples(150),
        leadVolume = 0.2f,
        bassVolume = 0.32f,
        arpVolume = 0.05f,
        drumVolume = 0.18f,
        bassDrive = true,
        chords = new[]
        {
            "A2/A3/C4/E4", "F2/F3/A3/C4", "G2/G3/B3/D4", "E2/E3/G#3/B3",
            "A2/A3/C4/E4", "F2/F3/A3/C4", "G2/G3/B3/D4", "E2/E3/G#3/B3",
            "D2/D3/F3/A3", "A2/A3/C4/E4", "E2/E3/G#3/B3", "E2/E3/G#3/B3",
        },
        lead =
            "A4 - - - C5 - - - E5 - D5 - C5 - B4 - " +
            "C5 - - - A4 - - - F4 - - - A4 - C5 - " +
            "B4 - - - D5 - - - G5 - F5 - E5 - D5 - " +
            "E5 - - - - - - - G#4 - - - B4 - - - " +
            "A5 - - - E5 - - - C5 - E5 - A5 - B5 - " +
            "C6 - - - A5 - - - F5 - - - A5 - - - " +
            "B5 - - - G5 - - - D5 - - - B5 - - - " +
            "G#5 - - - - - - - E5 - - - - - - - " +
            "F5 - E5 - D5 - - - A4 - - - D5 - - - " +
            "E5 - D5 - C5 - - - A4 - - - C5 - - - " +
            "B4 - C5 - D5 - - - E5 - - - G#5 - - - " +
            "B5 - - - - - - - . . . . E5 - D5 - ",
        drums = "k.hhs.hhk.kks.hh",
        drumFill = "k.hhs.hhk.s.ssss",
    });

    /// <summary>
    /// Lead wave, arpeggio volume and vibrato are left at Song's defaults, so changing those
    /// defaults changes this piece too.
    /// </summary>
    static AudioClip ActEndMusic() => Render(new Song
    {
        seed = 53,
        samplesPerStep = StepSamples(112),
        leadVolume = 0.24f,
        bassVolume = 0.24f,
        drumVolume = 0.12f,
        chords = new[]
        {
            "F2/F3/A3/C4", "C3/C4/E4/G4", "D3/D4/F4/A4", "Bb2/Bb3/D4/F4",
            "F2/F3/A3/C4", "C3/C4/E4/G4", "Bb2/Bb3/D4/F4", "C3/C4/E4/G4",
        },
        lead =
            "A4 - C5 - F5 - - - E5 - F5 - G5 - - - " +
            "E5 - - - C5 - - - G4 - - - C5 - - - " +
            "D5 - F5 - A5 - - - G5 - F5 - E5 - - - " +
            "D5 - - - Bb4 - - - F4 - - - . . . . " +
            "A4 - C5 - F5 - - - A5 - G5 - F5 - - - " +
            "G5 - - - E5 - - - C5 - - - E5 - - - " +
            "F5 - - - D5 - - - Bb4 - - - D5 - - - " +
            "C5 - - - - - - - E5 - - - G5 - - - ",
        drums = "k.h.s.h.k.h.s.h.",
    });

    // The mines of act 2: D minor, slower, a soft triangle lead over a sparse beat whose hi-hats fall like drips.
    static AudioClip MineMusic() => Render(new Song
    {
        seed = 54,
        samplesPerStep = StepSamples(104),
        leadWave = Wave.Triangle,
        leadVolume = 0.32f,
        bassVolume = 0.3f,
        arpVolume = 0.05f,
        drumVolume = 0.12f,
        vibrato = 0.01f,
        chords = new[]
        {
            "D3/D4/F4/A4", "Bb2/Bb3/D4/F4", "C3/C4/E4/G4", "A2/A3/C4/E4",
            "D3/D4/F4/A4", "Bb2/Bb3/D4/F4", "G2/G3/Bb3/D4", "A2/A3/C#4/E4",
        },
        lead =
            "D5 - - - F5 - A5 - - - G5 - F5 - E5 - " +
            "D5 - - - - - - - Bb4 - - - . . . . " +
            "C5 - E5 - G5 - - - C6 - - - Bb5 - A5 - " +
            "A5 - - - - - - - E5 - - - . . . . " +
            "F5 - - - A5 - D6 - - - C6 - A5 - F5 - " +
            "G5 - F5 - D5 - - - Bb4 - - - D5 - - - " +
            "Bb4 - D5 - G5 - - - F5 - E5 - D5 - - - " +
            "C#5 - - - E5 - - - A5 - - - . . . . ",
        drums = "k.....h.s..h..h.",
        drumFill = "k.....h.s..hs.ss",
    });

    // Act 3, the night castle: D minor, a walking bass under a thin harpsichord-like lead, quiet drums.
    static AudioClip CastleMusic() => Render(new Song
    {
        seed = 54,
        samplesPerStep = StepSamples(104),
        leadWave = Wave.Pulse12,
        leadVolume = 0.24f,
        bassVolume = 0.3f,
        arpVolume = 0.07f,
        drumVolume = 0.1f,
        vibrato = 0.004f,
        chords = new[]
        {
            "D3/D4/F4/A4", "Bb2/Bb3/D4/F4", "C3/C4/E4/G4", "A2/A3/C#4/E4",
            "D3/D4/F4/A4", "G2/G3/Bb3/D4", "A2/A3/C#4/E4", "A2/A3/C#4/E4",
        },
        lead =
            "D5 - - - A4 - D5 - F5 - E5 - D5 - C#5 - " +
            "D5 - - - Bb4 - - - F4 - - - Bb4 - D5 - " +
            "E5 - - - C5 - E5 - G5 - F5 - E5 - D5 - " +
            "C#5 - - - - - A4 - E5 - - - C#5 - - - " +
            "F5 - - - D5 - F5 - A5 - G5 - F5 - E5 - " +
            "D5 - - - G4 - Bb4 - D5 - - - G5 - - - " +
            "F5 - E5 - D5 - C#5 - E5 - - - A4 - - - " +
            "A4 - - - - - - - . . . . E4 - G4 - ",
        drums = "k...h.h.s...h...",
        drumFill = "k...h.h.s.s.sss.",
    });
}
