/*
 * Breaks a private copy of the art folders in one way per test and checks that loading it fails
 * with a message naming the culprit. The constructor makes the copy and Dispose deletes it.
 * GameArt holds its art in static state shared with other tests, so Dispose also loads the real
 * folder again.
 */
using Hopwood.Content;
using Hopwood.Engine.Graphics;

namespace Hopwood.Tests.Content;

/// <summary>Failures of the art load, on a copy of the content folder so the real one is never touched.</summary>
public sealed class ArtLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and the damage
    /// done by one cannot reach another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-art-" + Guid.NewGuid().ToString("N"));

    public ArtLoadingTests()
    {
        foreach (var sub in new[] { "art", "textures" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(GameArt.DefaultContentDir, sub)))
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
    }

    public void Dispose()
    {
        Directory.Delete(dir, true);
        GameArt.Load(GameArt.DefaultContentDir);
    }

    [Fact]
    public void MissingTextureIsNamed()
    {
        string gone = Path.Combine(dir, "textures", "items.png");
        File.Delete(gone);
        var e = Assert.Throws<FileNotFoundException>(() => GameArt.Load(dir));
        Assert.Contains(gone, e.Message);
    }

    [Fact]
    public void MissingPaletteIsNamed()
    {
        File.Delete(Path.Combine(dir, "art", "palette.txt"));
        var e = Assert.Throws<FileNotFoundException>(() => GameArt.Load(dir));
        Assert.Contains("palette.txt", e.Message);
    }

    [Fact]
    public void TextureOfTheWrongSizeIsCalledStale()
    {
        // The file is a valid PNG of 8 by 8 pixels, so decoding succeeds and it is the size check
        // against the source's layout that must fail.
        Png.Save(new Texture("ui", 8, 8), Path.Combine(dir, "textures", "ui.png"));
        var e = Assert.Throws<InvalidDataException>(() => GameArt.Load(dir));
        Assert.Contains("ui.png", e.Message);
        Assert.Contains("stale", e.Message);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void AFifoAmongTheSourcesOrTexturesIsRefusedWithoutWaitingOnIt()
    {
        // Opening a FIFO for reading blocks until something opens it for writing. The load runs on
        // a task with a ten-second limit, so a hang fails the test instead of stopping the run.
        string source = Path.Combine(dir, "art", "zz_pipe.txt");
        // C# has no octal literals, hence the conversion: octal 600 lets the owner read and write.
        Assert.Equal(0, mkfifo(source, Convert.ToUInt32("600", 8)));
        var load = Task.Run(() => Assert.ThrowsAny<IOException>(() => GameArt.Load(dir)));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the art load waited on a FIFO");
        Assert.Contains("zz_pipe.txt", load.Result.Message);

        // The first pipe must go, or the next load would stop at the sources again and not get to
        // the texture.
        File.Delete(source);
        string texture = Path.Combine(dir, "textures", "items.png");
        // mkfifo fails if the path exists, so the copied texture is removed first.
        File.Delete(texture);
        Assert.Equal(0, mkfifo(texture, Convert.ToUInt32("600", 8)));
        load = Task.Run(() => Assert.ThrowsAny<IOException>(() => GameArt.Load(dir)));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the art load waited on a FIFO");
        Assert.Contains("items.png", load.Result.Message);
    }

    [Fact]
    public void DamagedTextureNamesTheFile()
    {
        File.WriteAllText(Path.Combine(dir, "textures", "enemies.png"), "not a png");
        var e = Assert.Throws<InvalidDataException>(() => GameArt.Load(dir));
        Assert.Contains("enemies.png", e.Message);
    }

    [Fact]
    public void AFailedLoadKeepsThePreviousArt()
    {
        GameArt.Load(GameArt.DefaultContentDir);
        var before = GameArt.Get("coin");
        File.Delete(Path.Combine(dir, "textures", "tiles.png"));
        Assert.ThrowsAny<Exception>(() => GameArt.Load(dir));
        // Compares the instance, not the contents: a failed load must leave the very same sprites
        // in place.
        Assert.Same(before, GameArt.Get("coin"));
    }
}
