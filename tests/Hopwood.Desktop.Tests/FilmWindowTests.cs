using System.Text.Json;
using Hopwood.Engine.Graphics;

namespace Hopwood.Desktop.Tests;

/// <summary>Every film's run in the window, all started at once (each on a display of its own): the films play in
/// real time, so one after another they would take as long as all of them together.</summary>
public sealed class FilmRuns
{
    public static readonly TheoryData<string, double, string> Films = new()
    {
        // film, seconds it plays, the screen it opens
        { "IntroCutScene", 12.5, "ActSelecting" },
        { "RescueDemo", 26, "TheEnd" },
    };

    public readonly Dictionary<string, Task<(RunResult run, string dir)>> runs = new();

    public FilmRuns()
    {
        foreach (var row in Films)
        {
            string film = (string)row[0];
            int frames = (int)((double)row[1] * 60);
            runs[film] = Task.Run(() =>
            {
                string dir = GameProcess.NewTempDir();
                // No consent question and no advert: nothing in front of the film.
                var r = GameProcess.RunWindowed("--scene", film, "--frames", frames.ToString(), "--screenshot", Path.Combine(dir, "shot.png"),
                    "--mute", "--ads", "error", "--dump-state", Path.Combine(dir, "state.json"));
                return (r, dir);
            });
        }
    }
}

/// <summary>The films in the real window on a virtual display: each plays to its end by itself and opens what follows.</summary>
public class FilmWindowTests(FilmRuns films) : IClassFixture<FilmRuns>
{
    public static TheoryData<string, double, string> Films => FilmRuns.Films;

    [WindowTheory]
    [MemberData(nameof(Films))]
    public void A_film_plays_in_the_window_to_its_end_and_opens_the_next_screen(string film, double seconds, string next)
    {
        var (r, dir) = films.runs[film].GetAwaiter().GetResult();
        Assert.True(r.exitCode == 0, $"{film}, {seconds} s: {r}");
        Assert.Equal(next, JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "state.json"))).RootElement.GetProperty("scene").GetString());
        var tex = Png.Decode(File.ReadAllBytes(Path.Combine(dir, "shot.png")));
        var colours = new HashSet<uint>();
        for (int y = 0; y < tex.height; y += 2)
            for (int px = 0; px < tex.width; px += 2) colours.Add(tex.GetPixel(px, y));
        Assert.True(colours.Count > 20, $"the screen after {film} is nearly blank: {colours.Count} colours");
    }
}
