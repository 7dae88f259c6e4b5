/*
 * Covers the player's texts from the notation up to their use in the game. Small arrays of lines
 * go through GameTexts.Parse to pin down the notation and its error messages, while Get and Format
 * are tried on real keys. The largest test collects keys from the C# sources and from the level
 * maps, then compares them with the table in both directions, so a missing text and an unused one
 * both fail. It needs the repository's source tree on disk, found through Replays.repo.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Hopwood.Content;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Content;

/// <summary>The table of the player's texts: how it is read, and that the game asks for exactly the keys it has.</summary>
public class TextTableTests
{
    /// <summary>
    /// Each bad line comes second, after a valid one, so the expected number 2 also shows that
    /// lines are counted from one. The repeated key needs that first line to clash with.
    /// </summary>
    [Theory]
    [InlineData("menu.quit QUIT", 2, "reads 'key = text'")]
    [InlineData("Menu.Quit = QUIT", 2, "'Menu.Quit' is not a key")]
    [InlineData(" = QUIT", 2, "'' is not a key")]
    [InlineData("menu.new = NEW GAME", 2, "'menu.new' is given twice")]
    [InlineData("menu.path = C:\\levels", 2, "a backslash is followed by n")]
    public void A_bad_line_is_named_by_file_and_line(string second, int line, string why)
    {
        var lines = new[] { "menu.new = NEW", second };
        var e = Assert.Throws<InvalidDataException>(() => GameTexts.Parse(lines, "texts/xx.txt"));
        Assert.Contains($"texts/xx.txt line {line}", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_breaks_and_values_read_as_the_notation_says()
    {
        // Five of these seven lines are entries. Spaces around key and value are dropped, and only
        // the first equals sign separates them, so card.sum keeps "1 + 1 = 2". The doubled
        // backslashes are C# escapes: the parser sees a single backslash before the n and turns
        // the pair into a line break.
        var t = GameTexts.Parse(new[]
        {
            "# a comment = not a text",
            "",
            "  card.title   =  LEVEL COMPLETE!  ",
            "card.two = TRY\\nAGAIN",
            "card.slash = a \\\\ b",
            "card.empty =",
            "card.sum = 1 + 1 = 2",
        }, "texts/xx.txt");
        Assert.Equal(5, t.Count);
        Assert.Equal("LEVEL COMPLETE!", t["card.title"]);
        Assert.Equal("TRY\nAGAIN", t["card.two"]);
        Assert.Equal("a \\ b", t["card.slash"]);
        Assert.Equal("", t["card.empty"]);
        Assert.Equal("1 + 1 = 2", t["card.sum"]);
    }

    [Fact]
    public void Values_go_in_once_each_and_key_prompts_are_left_for_the_prompt()
    {
        Assert.Equal("Live x 3", GameTexts.Format("hud.lives", 3));
        // A map's title that itself holds "{1}" is put in as it is, not filled in again.
        Assert.Equal("its {1}, so it is listed as a.tmj", GameTexts.Format("custom.listed_as", "its {1}", "a.tmj"));
        Assert.Contains("{pause+}", GameTexts.Get("pause.resume_keys"));
    }

    [Fact]
    public void A_missing_key_names_the_file_and_the_key()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => GameTexts.Get("menu.no_such_text"));
        Assert.Contains("en.txt", e.Message);
        Assert.Contains("'menu.no_such_text'", e.Message);
    }

    // Every lookup in the game's code, with the key it passes.
    static readonly Regex Lookup = new(@"GameTexts\.(?:Get|Format)\(\s*(""(?<key>[^""]*)"")?", RegexOptions.Compiled);

    [Fact]
    public void Every_key_the_code_asks_for_is_in_the_table_and_every_text_in_it_is_asked_for()
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        var notLiteral = new List<string>();
        foreach (var project in new[] { "src/Hopwood", "src/Hopwood.Desktop" })
            foreach (var file in Directory.GetFiles(Path.Combine(Replays.repo, project), "*.cs", SearchOption.AllDirectories))
            {
                // Sources under obj are produced by the build, so they are not searched.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                string source = File.ReadAllText(file);
                foreach (Match m in Lookup.Matches(source))
                {
                    // The quoted key is optional in the pattern. Get("menu.quit") yields
                    // menu.quit, while Get(name) still matches but leaves the group unset. Such a
                    // call is reported, because a key worked out at run time cannot be checked by
                    // reading the source.
                    if (m.Groups["key"].Success) used.Add(m.Groups["key"].Value);
                    // The lookup class's own methods and summaries mention the calls without a key.
                    else if (!file.EndsWith("GameTexts.cs")) notLiteral.Add($"{Path.GetFileName(file)}: {m.Value}");
                }
            }

        Assert.Empty(notLiteral);
        var table = GameTexts.Read(GameTexts.PathIn(GameArt.DefaultContentDir));
        Assert.Empty(used.Where(k => !table.ContainsKey(k)));

        // The films' maps name their captions' keys; one the table lacks would be shown as the key itself.
        var captions = new List<string>();
        foreach (var map in Directory.GetFiles(Path.Combine(Replays.repo, "src", "Hopwood", "content", "levels"), "*.tmj"))
            Captions(JsonDocument.Parse(File.ReadAllText(map)).RootElement, captions);
        // Guards the search itself: if the maps' property were renamed, no captions would be found
        // and the next check would pass on an empty list.
        Assert.NotEmpty(captions);
        Assert.Empty(captions.Where(k => !table.ContainsKey(k)));
        // Captions have to join the used keys before the last check, or a text that only a map
        // names would be reported as unused.
        used.UnionWith(captions);
        Assert.Empty(table.Keys.Where(k => !used.Contains(k)).OrderBy(k => k, StringComparer.Ordinal));
    }

    /// <summary>
    /// Walks the whole JSON tree depth first and adds the value of each object whose name is
    /// "FilmCaption.caption". It goes on into the members of a matching object too, and plain
    /// values end the descent. A caption value that is a number or an object makes GetString throw,
    /// which fails the test.
    /// </summary>
    static void Captions(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Captions(item, into);
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == "FilmCaption.caption"
            && e.TryGetProperty("value", out var value))
            into.Add(value.GetString());
        foreach (var p in e.EnumerateObject()) Captions(p.Value, into);
    }

    [Fact]
    public void The_table_is_read_only_if_a_regular_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopwood-texts-" + Guid.NewGuid().ToString("N"));
        // Makes a directory at the very path where the table file belongs, so something exists
        // there but cannot be read as a file. The random name above keeps parallel runs apart.
        Directory.CreateDirectory(Path.Combine(GameTexts.PathIn(dir)));
        try
        {
            // ThrowsAny also accepts classes derived from IOException. UnauthorizedAccessException
            // is not one of them, so it would fail here.
            var e = Assert.ThrowsAny<IOException>(() => GameTexts.Read(GameTexts.PathIn(dir)));
            Assert.Contains("en.txt", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
