using Hopwood.Content;

namespace Hopwood.Tests.Levels;

/// <summary>One small map as Tiled itself saves it in each tile layer format (formats/make-formats.sh) loads the same
/// tiles, flips included, as its CSV copy.</summary>
public class LayerFormatTests : IDisposable
{
    static readonly string fixtures = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Levels", "formats");
    readonly TestMaps maps = new();

    public void Dispose() => maps.Dispose();

    TiledMap Read(string format)
    {
        string path = Path.Combine(maps.dir, $"layers.{format}.tmj");
        File.Copy(Path.Combine(fixtures, $"layers.{format}.tmj"), path);
        return TiledReader.Load(path);
    }

    [Theory]
    [InlineData("base64")]
    [InlineData("zlib")]
    [InlineData("gzip")]
    [InlineData("zstd")]
    public void Every_format_Tiled_writes_loads_the_same_tiles_as_csv(string format)
    {
        var csv = Read("csv");
        var other = Read(format);

        Assert.Equal(2, other.layers.Count);
        for (int i = 0; i < csv.layers.Count; i++)
            Assert.Equal(csv.layers[i].data, other.layers[i].data);
        Assert.Equal(1u | TiledReader.FlipHorizontal, other.layers[0].data[9]);

        // And it builds as a level does.
        maps.LoadScene(Path.Combine(maps.dir, $"layers.{format}.tmj"));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 2, 0, 1, 1, 0, 1 }, maps.Placed("Ground").GetComponent<TileLayer>().tiles);
    }
}
