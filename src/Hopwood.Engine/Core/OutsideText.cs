using System.Text;

namespace Hopwood.Engine;

/// <summary>
/// Text that came from outside the game (files, the command line, other programs) on its way to the terminal or the
/// log: an escape sequence in a sender's name could drive the player's terminal, a line break forge a log line, and a
/// huge bad line drown the message it is quoted in.
/// </summary>
public static class OutsideText
{
    /// <summary><paramref name="text"/> with every control character (and every character that reorders text on
    /// screen) replaced: line breaks and tabs by a space, the rest by '?'. Text without any comes back as it is.</summary>
    public static string Printable(string text)
    {
        if (text == null) return null;
        int i = 0;
        while (i < text.Length && !Unprintable(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            sb.Append(!Unprintable(c) ? c : c is '\n' or '\r' or '\t' ? ' ' : '?');
        }
        return sb.ToString();
    }

    /// <summary><paramref name="text"/> cut to <paramref name="maxChars"/>, saying how long it was.</summary>
    public static string Cut(string text, int maxChars)
    {
        if (text == null || text.Length <= maxChars) return text;
        return text[..maxChars] + $"… ({text.Length} characters)";
    }

    // C0, DEL and C1 controls; the bidirectional embeddings, overrides and isolates.
    static bool Unprintable(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f') || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');
}
