namespace Hopwood.Engine.Graphics;

/// <summary>
/// A bitmap font: each character is a rectangle of one texture, drawn with its top at the line's top.
/// Characters the font does not have are drawn as '?', so a stray symbol in a label never throws mid-game.
/// </summary>
public sealed class PixelFont
{
    public struct Glyph
    {
        public RectInt rect;
        /// <summary>Pixels the pen moves right after this glyph (at scale 1).</summary>
        public int advance;
    }

    public const char Fallback = '?';

    public string name;
    public Texture texture;
    /// <summary>Pixels from one line's top to the next (at scale 1).</summary>
    public int lineHeight;
    /// <summary>Height of the glyph cells; the part below the baseline is for descenders.</summary>
    public int glyphHeight;

    // ASCII goes through a flat table so text drawing does no hashing; anything else through the dictionary.
    readonly Glyph[] ascii = new Glyph[128];
    readonly bool[] hasAscii = new bool[128];
    readonly Dictionary<char, Glyph> others = new();
    Glyph fallback;

    public PixelFont(string name, Texture texture, int lineHeight, int glyphHeight, IReadOnlyDictionary<char, Glyph> glyphs)
    {
        this.name = name;
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.lineHeight = lineHeight;
        this.glyphHeight = glyphHeight;
        foreach (var (c, g) in glyphs)
        {
            if (c < 128) { ascii[c] = g; hasAscii[c] = true; }
            else others[c] = g;
        }
        if (!TryGet(Fallback, out fallback))
            throw new ArgumentException($"Font '{name}' has no '{Fallback}' glyph to stand in for missing characters.");
    }

    public bool Has(char c) => c < 128 ? hasAscii[c] : others.ContainsKey(c);

    bool TryGet(char c, out Glyph g)
    {
        if (c < 128)
        {
            g = ascii[c];
            return hasAscii[c];
        }
        return others.TryGetValue(c, out g);
    }

    /// <summary>The glyph for c, or the '?' glyph when the font lacks it.</summary>
    public Glyph Get(char c) => TryGet(c, out var g) ? g : fallback;

    /// <summary>Width in pixels of the widest line of text at the given whole-number scale.</summary>
    public int MeasureWidth(string text, int scale = 1)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int best = 0, line = 0;
        foreach (char c in text)
        {
            if (c == '\n') { best = Math.Max(best, line); line = 0; continue; }
            if (c == '\r') continue;
            line += Get(c).advance;
        }
        return Math.Max(best, line) * scale;
    }

    /// <summary>Height in pixels of the text's lines at the given scale.</summary>
    public int MeasureHeight(string text, int scale = 1)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return ((lines - 1) * lineHeight + glyphHeight) * scale;
    }
}
