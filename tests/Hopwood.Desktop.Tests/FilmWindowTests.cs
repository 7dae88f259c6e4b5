using System.Text.Json;
using Hopwood.Engine.Graphics;

namespace Hopwood.Desktop.Tests;

/// <summary>The films in the real window on a virtual display: each plays to its end by itself and opens what follows.</summary>
[Collection(WindowCollection.Name)]
public class FilmWindowTests(VirtualDisplay x)
{
    [WindowTheory]
    [InlineData("IntroCutScene", 12.5, "ActSelecting")]
    [InlineData("RescueDemo", 26, "TheEnd")]
    public void A_film_plays_in_the_window_to_its_end_and_opens_the_next_screen(string film, double seconds, string next)
    {
        string dir = GameProcess.NewTempDir();
        string shot = Path.Combine(dir, "shot.png");
        string dump = Path.Combine(dir, "state.json");
        // No consent question and no advert: nothing in front of the film.
        var r = GameProcess.Run(x.display, "--scene", film, "--frames", ((int)(seconds * 60)).ToString(), "--screenshot", shot,
            "--mute", "--ads", "error", "--dump-state", dump);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Equal(next, JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString());
        var tex = Png.Decode(File.ReadAllBytes(shot));
        var colours = new HashSet<uint>();
        for (int y = 0; y < tex.height; y += 2)
            for (int px = 0; px < tex.width; px += 2) colours.Add(tex.GetPixel(px, y));
        Assert.True(colours.Count > 20, $"the screen after {film} is nearly blank: {colours.Count} colours");
    }
}
