using System.Globalization;

namespace Hopwood.Content;

// The game's songs live as text in content/songs, one file per song. Each file explains the notation at its top; in
// short: a header of settings and voices, then sections of bars (one line per voice, bars separated by '|'), then the
// form, the order the sections play in. This file reads a song into the list of notes the song stream plays.

/// <summary>One instrument of a song: how its notes sound and where they sit in the stereo picture.</summary>
public sealed class SongVoice
{
    public string name;
    public Wave wave = Wave.Pulse25;
    public float volume = 0.2f;
    /// <summary>-1 left .. 1 right.</summary>
    public float pan;
    public float attack = 0.005f, decay = 0.08f, sustain = 0.6f, release = 0.04f;
    /// <summary>How much of its steps a note sounds for; the rest is the gap before the next one.</summary>
    public float gate = 0.85f;
    public float vibrato;
    public float vibratoHz = 5.5f;
    /// <summary>Share sent to the song's echo.</summary>
    public float echo;
    /// <summary>Octave chord tones are played in (the chord's root falls in it).</summary>
    public int octave = 4;
    /// <summary>Steps each token of the voice's bars stands for (2: eighths when a beat has four steps).</summary>
    public int every = 1;
    public bool drums;
    public int line;
}

/// <summary>One note: when it starts and how long it sounds, in frames of the song's loop.</summary>
public struct SongNote
{
    public int start;
    public int length;
    /// <summary>Pitch at the start and at the end (a drum's thump falls; a tone holds).</summary>
    public float f0, f1;
    public float volume;
    public int voice;
}

/// <summary>A song ready to play: its voices, every note of one pass sorted by start, and its mix settings.</summary>
public sealed class Song
{
    public const int Rate = 44100;
    public string name;
    public string file;
    public float tempo;
    public int stepsPerBeat = 4, stepsPerBar = 16;
    /// <summary>Frames in one pass.</summary>
    public int frames;
    public readonly List<SongVoice> voices = new();
    public SongNote[] notes = Array.Empty<SongNote>();
    public float echoSeconds, echoFeedback;
    public float soften = 7000f;
    public float gainDb;
    public uint seed = 1;
    /// <summary>Most notes that ever sound at once, counting those ringing on into the next pass.</summary>
    public int polyphony;
    /// <summary>Frames the last notes ring on past the end of a pass.</summary>
    public int overhang;
    /// <summary>The sections as they play: name, first frame, bars.</summary>
    public readonly List<(string name, int start, int bars)> timeline = new();

    public float seconds => frames / (float)Rate;

    /// <summary>A second of nothing: what a song that can't be read plays instead.</summary>
    public static Song Silence => new() { name = "silence", file = "", tempo = 60, frames = Rate };
}

public static class SongSource
{
    public const string Folder = "songs";
    // A song's text is a few kilobytes.
    public const int MaxBytes = 256 * 1024;
    const int MaxMinutes = 20;
    const int MaxPolyphony = 256;

    /// <summary>Reads one song file (a regular file, at most <see cref="MaxBytes"/>). Errors name the file and line.</summary>
    public static Song Load(string path)
    {
        var lines = SafeFile.ReadAllLines(path, MaxBytes);
        return Parse(lines, Folder + "/" + Path.GetFileName(path));
    }

    sealed class Section
    {
        public string name;
        public int line;
        public int shift;
        // Per part (a voice name or "chords"), its bars as written and the line each came from.
        public readonly Dictionary<string, List<(string bar, int line)>> parts = new(StringComparer.Ordinal);
        public readonly HashSet<string> ownParts = new(StringComparer.Ordinal);
    }

    /// <summary>Parses a song's lines; <paramref name="file"/> is how errors name it.</summary>
    public static Song Parse(IReadOnlyList<string> lines, string file)
    {
        var song = new Song { file = file, name = Path.GetFileNameWithoutExtension(file) };
        var sections = new Dictionary<string, Section>(StringComparer.Ordinal);
        List<(string name, int line)> form = null;
        Section current = null;
        SongVoice drums = null;

        for (int i = 0; i < lines.Count; i++)
        {
            string line = WithoutComment(lines[i]).Trim();
            if (line.Length == 0) continue;

            int colon = line.IndexOf(':');
            if (colon > 0 && current != null && !line[..colon].Contains(' '))
            {
                PartLine(song, current, line[..colon], line[(colon + 1)..], i);
                continue;
            }

            var t = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            switch (t[0])
            {
                case "tempo": song.tempo = Number(t, 1, file, i, 30, 300); Expect(t, 2, file, i); break;
                case "steps": song.stepsPerBeat = (int)Number(t, 1, file, i, 1, 12); Expect(t, 2, file, i); break;
                case "bar": song.stepsPerBar = (int)Number(t, 1, file, i, 2, 64); Expect(t, 2, file, i); break;
                case "soften": song.soften = Number(t, 1, file, i, 500, 20000); Expect(t, 2, file, i); break;
                case "gain": song.gainDb = Number(t, 1, file, i, -40, 20); Expect(t, 2, file, i); break;
                case "seed": song.seed = (uint)Number(t, 1, file, i, 1, int.MaxValue); Expect(t, 2, file, i); break;
                case "echo":
                    song.echoSeconds = Number(t, 1, file, i, 0.02f, 1.5f);
                    song.echoFeedback = Number(t, 2, file, i, 0, 0.9f);
                    Expect(t, 3, file, i);
                    break;
                case "voice":
                case "drums":
                    var voice = VoiceLine(song, t, i);
                    if (voice.drums) drums = voice;
                    break;
                case "section":
                    current = SectionLine(sections, t, file, i);
                    break;
                case "form":
                    if (form != null) throw Fail(file, i, "the form is given twice");
                    form = new();
                    for (int k = 1; k < t.Length; k++) form.Add((t[k], i));
                    if (form.Count == 0) throw Fail(file, i, "the form names no section");
                    current = null;
                    break;
                default:
                    throw Fail(file, i, $"unknown line '{line}'");
            }
        }

        if (song.tempo == 0) throw Fail(file, 0, "no tempo line");
        if (form == null) throw Fail(file, lines.Count - 1, "no form line (the order the sections play in)");
        if (song.stepsPerBar % song.stepsPerBeat != 0) throw Fail(file, 0, $"a bar of {song.stepsPerBar} steps is not a whole number of beats of {song.stepsPerBeat}");
        Build(song, sections, form, drums);
        return song;
    }

    // "<voice>: bar | bar ...": the first such line of a part in a section replaces what 'like' brought; later ones add bars.
    static void PartLine(Song song, Section section, string part, string bars, int line)
    {
        if (part != "chords" && song.voices.Find(v => v.name == part) == null) throw NoVoice(song, part, line);
        if (section.ownParts.Add(part) || !section.parts.ContainsKey(part)) section.parts[part] = new();
        foreach (string bar in bars.Split('|'))
            section.parts[part].Add((bar.Trim(), line));
    }

    static Exception NoVoice(Song song, string part, int line)
    {
        var names = new List<string>();
        foreach (var v in song.voices) names.Add(v.name);
        return Fail(song.file, line, $"no voice named '{part}' (voices: {string.Join(", ", names)})");
    }

    // "voice <name> <wave> settings..." or "drums settings...".
    static SongVoice VoiceLine(Song song, string[] t, int line)
    {
        bool isDrums = t[0] == "drums";
        string name = isDrums ? "drums" : Word(t, 1, song.file, line);
        if (name == "chords" || song.voices.Exists(v => v.name == name)) throw Fail(song.file, line, $"voice '{name}' is defined twice");
        var voice = new SongVoice { name = name, drums = isDrums, line = line, volume = isDrums ? 0.15f : 0.2f };
        int at = isDrums ? 1 : 2;
        if (!isDrums) voice.wave = WaveOf(Word(t, at++, song.file, line), song.file, line);
        VoiceSettings(voice, t, at, song.file, line);
        song.voices.Add(voice);
        return voice;
    }

    // "section <name> [like <section>] [shift <semitones>]": a section starts, perhaps as a copy of one above.
    static Section SectionLine(Dictionary<string, Section> sections, string[] t, string file, int line)
    {
        string name = Word(t, 1, file, line);
        if (sections.ContainsKey(name)) throw Fail(file, line, $"section '{name}' is defined twice");
        var section = new Section { name = name, line = line };
        for (int k = 2; k < t.Length; k += 2)
        {
            if (t[k] == "like")
            {
                string other = Word(t, k + 1, file, line);
                if (!sections.TryGetValue(other, out var src)) throw Fail(file, line, $"section '{other}' is not defined above");
                foreach (var (p, bars) in src.parts) section.parts[p] = new(bars);
                section.shift = src.shift;
            }
            else if (t[k] == "shift") section.shift = (int)Number(t, k + 1, file, line, -24, 24);
            else throw Fail(file, line, $"expected 'like <section>' or 'shift <semitones>', got '{t[k]}'");
        }
        sections[name] = section;
        return section;
    }

    // ---------------------------------------------------------------- building the notes

    static void Build(Song song, Dictionary<string, Section> sections, List<(string name, int line)> form, SongVoice drums)
    {
        double stepFrames = Song.Rate * 60.0 / (song.tempo * song.stepsPerBeat);
        var notes = new List<SongNote>(4096);
        int firstDrum = song.voices.Count;
        if (drums != null) AddDrumPieces(song, drums);
        long step0 = 0;
        foreach (var (name, formLine) in form)
        {
            if (!sections.TryGetValue(name, out var sec)) throw Fail(song.file, formLine, $"the form names section '{name}', which is not defined");
            int bars = -1;
            string barsFrom = null;
            var expanded = new Dictionary<string, List<(string bar, int line)>>(StringComparer.Ordinal);
            foreach (var (part, written) in sec.parts)
            {
                var e = Expand(written, song.file);
                if (bars >= 0 && e.Count != bars)
                    throw Fail(song.file, written[0].line, $"section '{sec.name}': part '{part}' has {e.Count} bars but '{barsFrom}' has {bars}");
                bars = e.Count;
                barsFrom = part;
                expanded[part] = e;
            }
            if (bars <= 0) throw Fail(song.file, sec.line, $"section '{sec.name}' has no bars");
            int steps = bars * song.stepsPerBar;
            var chords = expanded.TryGetValue("chords", out var cbars) ? ChordSteps(song, cbars, sec.shift) : null;
            song.timeline.Add((sec.name, (int)Math.Round(step0 * stepFrames), bars));

            foreach (var (part, e) in expanded)
            {
                if (part == "chords") continue;
                int vi = song.voices.FindIndex(v => v.name == part);
                var voice = song.voices[vi];
                if (voice.drums) DrumNotes(song, e, firstDrum, step0, stepFrames, notes);
                else ToneNotes(song, voice, vi, e, chords, sec.shift, step0, stepFrames, notes);
            }
            step0 += steps;
        }
        // Long enough for any tune, short enough that a pass and its tail fit one buffer when exported.
        if (step0 * stepFrames > MaxMinutes * 60 * Song.Rate) throw Fail(song.file, form[0].line, $"the form plays longer than {MaxMinutes} minutes");
        song.frames = (int)Math.Round(step0 * stepFrames);
        // By start, then voice, then as written (a chord's tones in their order): every build plays its notes alike.
        if (notes.Count >= 1 << 22 || song.voices.Count >= 1 << 10) throw Fail(song.file, 0, "too many notes or voices");
        song.notes = notes.ToArray();
        var keys = new long[song.notes.Length];
        for (int k = 0; k < keys.Length; k++) keys[k] = ((long)song.notes[k].start << 32) | ((long)song.notes[k].voice << 22) | (uint)k;
        Array.Sort(keys, song.notes);
        Measure(song);
    }

    // Bars as played: "%" repeats the bar before, a trailing "xN" plays a bar N times.
    static List<(string bar, int line)> Expand(List<(string bar, int line)> written, string file)
    {
        var bars = new List<(string, int)>(written.Count);
        foreach (var (raw, line) in written)
        {
            string bar = raw;
            int times = 1;
            int x = bar.LastIndexOf(' ');
            string last = x >= 0 ? bar[(x + 1)..] : bar;
            if (last.Length > 1 && last[0] == 'x' && int.TryParse(last.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                if (n < 1 || n > 64) throw Fail(file, line, $"can't repeat a bar {n} times");
                times = n;
                bar = x >= 0 ? bar[..x].TrimEnd() : "";
            }
            if (bar == "%")
            {
                if (bars.Count == 0) throw Fail(file, line, "'%' repeats the bar before, but there is none");
                bar = bars[^1].Item1;
            }
            if (bar.Length == 0) throw Fail(file, line, "an empty bar (two '|' in a row?)");
            for (int k = 0; k < times; k++) bars.Add((bar, line));
        }
        return bars;
    }

    readonly struct Chord
    {
        public readonly int root;   // pitch class 0..11
        public readonly int third, fifth, seventh;
        public Chord(int root, int third, int fifth, int seventh) { this.root = root; this.third = third; this.fifth = fifth; this.seventh = seventh; }
    }

    static Chord[] ChordSteps(Song song, List<(string bar, int line)> bars, int shift)
    {
        var steps = new Chord[bars.Count * song.stepsPerBar];
        for (int b = 0; b < bars.Count; b++)
        {
            var names = bars[b].bar.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (song.stepsPerBar % names.Length != 0)
                throw Fail(song.file, bars[b].line, $"{names.Length} chords can't share a bar of {song.stepsPerBar} steps evenly");
            int each = song.stepsPerBar / names.Length;
            for (int c = 0; c < names.Length; c++)
            {
                var chord = ChordOf(names[c], shift, song.file, bars[b].line);
                for (int k = 0; k < each; k++) steps[b * song.stepsPerBar + c * each + k] = chord;
            }
        }
        return steps;
    }

    static Chord ChordOf(string name, int shift, string file, int line)
    {
        int i = 0;
        int pc = PitchClass(name, ref i);
        if (pc < 0) throw Fail(file, line, $"bad chord '{name}' (want a root A-G, # or b, then m, 7, m7, maj7, dim, sus2 or sus4)");
        pc = ((pc + shift) % 12 + 12) % 12;
        return name[i..] switch
        {
            // A plain triad's 7 is the flat seventh a walking bass wants; only maj7 asks for the major one.
            "" => new Chord(pc, 4, 7, 10),
            "m" => new Chord(pc, 3, 7, 10),
            "7" => new Chord(pc, 4, 7, 10),
            "m7" => new Chord(pc, 3, 7, 10),
            "maj7" => new Chord(pc, 4, 7, 11),
            "dim" => new Chord(pc, 3, 6, 9),
            "sus2" => new Chord(pc, 2, 7, 10),
            "sus4" => new Chord(pc, 5, 7, 10),
            _ => throw Fail(file, line, $"bad chord '{name}' (want a root A-G, # or b, then m, 7, m7, maj7, dim, sus2 or sus4)"),
        };
    }

    static int PitchClass(string s, ref int i)
    {
        if (i >= s.Length) return -1;
        int pc = char.ToUpperInvariant(s[i]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (pc < 0) return -1;
        i++;
        if (i < s.Length && s[i] == '#') { pc++; i++; }
        else if (i < s.Length && s[i] == 'b') { pc--; i++; }
        return (pc + 12) % 12;
    }

    /// <summary>MIDI number of a note name ("C4", "F#5", "Bb3"; A4 = 69), or -1.</summary>
    public static int NoteNumber(string s)
    {
        int i = 0;
        if (s.Length < 2 || !char.IsUpper(s[0])) return -1;
        int pc = PitchClass(s, ref i);
        if (pc < 0 || i >= s.Length) return -1;
        // B#, Cb move across the octave line.
        int written = char.ToUpperInvariant(s[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        int semis = written + (s[1] == '#' ? 1 : s[1] == 'b' ? -1 : 0);
        if (!int.TryParse(s.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8) return -1;
        return (octave + 1) * 12 + semis;
    }

    // One token a step (or every few steps): a note name, chord tones ("1", "5'", "1+3+5"), "-" holding the note
    // before, "." a rest.
    static void ToneNotes(Song song, SongVoice voice, int vi, List<(string bar, int line)> bars, Chord[] chords, int shift,
        long step0, double stepFrames, List<SongNote> notes)
    {
        if (song.stepsPerBar % voice.every != 0)
            throw Fail(song.file, voice.line, $"voice '{voice.name}': 'every {voice.every}' doesn't divide a bar of {song.stepsPerBar} steps");
        int perBar = song.stepsPerBar / voice.every;
        var tokens = new string[bars.Count * perBar];
        var lineOf = new int[tokens.Length];
        for (int b = 0; b < bars.Count; b++)
        {
            var t = bars[b].bar.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length != perBar)
                throw Fail(song.file, bars[b].line, $"voice '{voice.name}': a bar has {t.Length} steps, not {perBar}: '{bars[b].bar}'");
            for (int k = 0; k < perBar; k++) { tokens[b * perBar + k] = t[k]; lineOf[b * perBar + k] = bars[b].line; }
        }
        Span<int> pitches = stackalloc int[8];
        int every = voice.every;
        for (int s = 0; s < tokens.Length; s++)
        {
            string tok = tokens[s];
            if (tok == "-")
            {
                if (s == 0) throw Fail(song.file, lineOf[s], $"voice '{voice.name}': '-' holds the note before, but the section starts with it");
                continue;
            }
            if (tok == ".") continue;
            int len = 1;
            while (s + len < tokens.Length && tokens[s + len] == "-") len++;
            int count = Pitches(tok, chords, s * every, voice, shift, pitches, song.file, lineOf[s]);
            int start = (int)Math.Round((step0 + s * every) * stepFrames);
            int end = (int)Math.Round((step0 + (s + len - 1 + voice.gate) * every) * stepFrames);
            for (int p = 0; p < count; p++)
            {
                float f = Synth.Frequency(pitches[p]);
                notes.Add(new SongNote { start = start, length = Math.Max(1, end - start), f0 = f, f1 = f, volume = voice.volume, voice = vi });
            }
        }
    }

    static int Pitches(string tok, Chord[] chords, int step, SongVoice voice, int shift, Span<int> into, string file, int line)
    {
        if (char.IsLetter(tok[0]))
        {
            int n = NoteNumber(tok);
            if (n < 0) throw Fail(file, line, $"voice '{voice.name}': bad note '{tok}' (want a name like C4, F#5 or Bb3)");
            into[0] = n + shift;
            return 1;
        }
        var parts = tok.Split('+');
        if (parts.Length > into.Length) throw Fail(file, line, $"voice '{voice.name}': '{tok}' stacks more than {into.Length} tones");
        if (chords == null) throw Fail(file, line, $"voice '{voice.name}': chord tone '{tok}' in a section without chords");
        var chord = chords[step];
        for (int k = 0; k < parts.Length; k++)
        {
            string p = parts[k];
            if (p.Length == 0 || p[0] < '1' || p[0] > '8')
                throw Fail(file, line, $"voice '{voice.name}': bad step '{tok}' (a note like C4, chord tones 1-8 such as 5' or 1+3+5, '-' or '.')");
            int semis = p[0] switch { '1' => 0, '2' => 2, '3' => chord.third, '4' => 5, '5' => chord.fifth, '6' => 9, '7' => chord.seventh, _ => 12 };
            for (int c = 1; c < p.Length; c++)
            {
                if (p[c] == '\'') semis += 12;
                else if (p[c] == ',') semis -= 12;
                else throw Fail(file, line, $"voice '{voice.name}': bad chord tone '{p}' (' raises an octave, ',' lowers one)");
            }
            into[k] = (voice.octave + 1) * 12 + chord.root + semis;
        }
        return parts.Length;
    }

    // ---------------------------------------------------------------- drums

    // The kit: each hit is one or two short tones. Index order matches the pieces added by AddDrumPieces.
    const string DrumLetters = "kshotc";

    static void AddDrumPieces(Song song, SongVoice kit)
    {
        // (wave, seconds, from Hz, to Hz, level, attack, decay, sustain, release, pan offset)
        (Wave w, float a, float d, float s, float r, float level, float pan)[] pieces =
        {
            (Wave.Triangle, 0.002f, 0.06f, 0.4f, 0.04f, 1.2f, 0f),      // kick
            (Wave.Noise, 0.002f, 0.05f, 0.3f, 0.06f, 0.55f, -0.1f),     // snare rattle
            (Wave.Noise, 0.001f, 0.01f, 0.4f, 0.015f, 0.22f, 0.35f),    // closed hat
            (Wave.Noise, 0.002f, 0.04f, 0.4f, 0.06f, 0.2f, 0.35f),      // open hat
            (Wave.Triangle, 0.002f, 0.08f, 0.4f, 0.08f, 0.9f, -0.3f),   // tom
            (Wave.Noise, 0.002f, 0.3f, 0.25f, 0.5f, 0.2f, 0.25f),       // crash
            (Wave.Triangle, 0.002f, 0.03f, 0.4f, 0.02f, 0.5f, -0.1f),   // snare body
        };
        foreach (var p in pieces)
            song.voices.Add(new SongVoice
            {
                name = "drums:" + p.w, wave = p.w, attack = p.a, decay = p.d, sustain = p.s, release = p.r,
                volume = kit.volume * p.level, pan = Math.Clamp(kit.pan + p.pan, -1f, 1f), echo = kit.echo, drums = true, line = kit.line,
            });
    }

    static void DrumNotes(Song song, List<(string bar, int line)> bars, int firstDrum, long step0, double stepFrames, List<SongNote> notes)
    {
        int step = 0;
        foreach (var (bar, line) in bars)
        {
            int inBar = 0;
            foreach (char c in bar)
            {
                if (char.IsWhiteSpace(c)) continue;
                inBar++;
                if (c == '.') { step++; continue; }
                int piece = DrumLetters.IndexOf(char.ToLowerInvariant(c));
                if (piece < 0) throw Fail(song.file, line, $"drums: unknown hit '{c}' (k kick, s snare, h hat, o open hat, t tom, c crash with a kick, capitals accented, '.' nothing)");
                float accent = char.IsUpper(c) ? 1.4f : 1f;
                int start = (int)Math.Round((step0 + step) * stepFrames);
                void Hit(int p, float seconds, float f0, float f1) => notes.Add(new SongNote
                {
                    start = start, length = (int)(seconds * Song.Rate), f0 = f0, f1 = f1,
                    volume = song.voices[firstDrum + p].volume * accent, voice = firstDrum + p,
                });
                switch (piece)
                {
                    case 0: Hit(0, 0.12f, 150, 45); break;
                    case 1: Hit(1, 0.14f, 6000, 3000); Hit(6, 0.06f, 220, 160); break;
                    case 2: Hit(2, 0.03f, 12000, 12000); break;
                    case 3: Hit(3, 0.12f, 11000, 11000); break;
                    case 4: Hit(4, 0.2f, 180, 90); break;
                    default: Hit(5, 0.9f, 9000, 6000); Hit(0, 0.12f, 150, 45); break;
                }
                step++;
            }
            if (inBar != song.stepsPerBar)
                throw Fail(song.file, line, $"drums: a bar has {inBar} steps, not {song.stepsPerBar}: '{bar}'");
        }
    }

    // How many notes ever sound together (over two passes, so the ones ringing into the next count) and how far past
    // the end the last ones ring.
    static void Measure(Song song)
    {
        int n = song.notes.Length;
        // Each edge is (frame << 1) | starts: at the same frame an ending sorts before a start.
        var edges = new long[n * 4];
        int overhang = 0, e = 0;
        for (int pass = 0; pass < 2; pass++)
            foreach (var note in song.notes)
            {
                long s = note.start + (long)pass * song.frames;
                edges[e++] = s << 1 | 1;
                edges[e++] = (s + note.length) << 1;
                overhang = Math.Max(overhang, note.start + note.length - song.frames);
            }
        Array.Sort(edges);
        int now = 0, most = 0;
        foreach (long edge in edges) { now += (edge & 1) == 1 ? 1 : -1; most = Math.Max(most, now); }
        // The stream keeps a voice for each note sounding: a few dozen is already a thick chord.
        if (most > MaxPolyphony) throw Fail(song.file, 0, $"{most} notes sound at once somewhere; at most {MaxPolyphony} can");
        song.polyphony = most;
        song.overhang = overhang;
    }

    // ---------------------------------------------------------------- words and numbers

    // A '#' starting a word starts a comment; inside a word it is a sharp (F#5).
    static string WithoutComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    static void VoiceSettings(SongVoice v, string[] t, int at, string file, int line)
    {
        while (at < t.Length)
        {
            string key = t[at++];
            switch (key)
            {
                case "vol": v.volume = Number(t, at++, file, line, 0, 2); break;
                case "pan": v.pan = Number(t, at++, file, line, -1, 1); break;
                case "octave": v.octave = (int)Number(t, at++, file, line, 0, 8); break;
                case "gate": v.gate = Number(t, at++, file, line, 0.05f, 4); break;
                case "vibrato": v.vibrato = Number(t, at++, file, line, 0, 0.1f); break;
                case "echo": v.echo = Number(t, at++, file, line, 0, 1); break;
                case "every": v.every = (int)Number(t, at++, file, line, 1, 64); break;
                case "env":
                    v.attack = Number(t, at++, file, line, 0, 2);
                    v.decay = Number(t, at++, file, line, 0, 4);
                    v.sustain = Number(t, at++, file, line, 0, 1);
                    v.release = Number(t, at++, file, line, 0, 4);
                    break;
                default: throw Fail(file, line, $"unknown voice setting '{key}' (vol, pan, octave, every, gate, vibrato, echo, env)");
            }
        }
    }

    static Wave WaveOf(string s, string file, int line) => s switch
    {
        "square" => Wave.Square,
        "pulse25" => Wave.Pulse25,
        "pulse12" => Wave.Pulse12,
        "triangle" => Wave.Triangle,
        "saw" => Wave.Saw,
        "sine" => Wave.Sine,
        "noise" => Wave.Noise,
        _ => throw Fail(file, line, $"unknown wave '{s}' (square, pulse25, pulse12, triangle, saw, sine, noise)"),
    };

    static string Word(string[] t, int i, string file, int line) =>
        i < t.Length ? t[i] : throw Fail(file, line, $"'{t[0]}' needs {(i == 1 ? "a name" : "more values")}");

    static float Number(string[] t, int i, string file, int line, float min, float max)
    {
        if (i >= t.Length) throw Fail(file, line, $"'{t[0]}' needs a number after '{t[i - 1]}'");
        if (!float.TryParse(t[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fail(file, line, $"'{t[i]}' is not a number");
        if (v < min || v > max) throw Fail(file, line, $"{t[i]} is out of range ({min} to {max})");
        return v;
    }

    static void Expect(string[] t, int count, string file, int line)
    {
        if (t.Length != count) throw Fail(file, line, $"'{t[0]}' takes {count - 1} value{(count == 2 ? "" : "s")}");
    }

    static InvalidDataException Fail(string file, int line, string message) => new($"{file} line {line + 1}: {message}.");
}
