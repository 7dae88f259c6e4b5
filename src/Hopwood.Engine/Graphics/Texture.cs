namespace Hopwood.Engine.Graphics;

/// <summary>
/// A picture in memory: RGBA8 pixels, row-major, top row first. The desktop host turns it into a GPU texture;
/// everything else (art loading, tests) works on the bytes directly.
/// </summary>
public sealed class Texture
{
    public string name;
    public int width, height;
    public byte[] pixels;
    // Where the desktop host last put this texture on the GPU (its atlas and the slot there), so drawing a sprite
    // finds it without a lookup. The engine itself never reads these.
    internal object hostOwner;
    internal int hostSlot;

    public Texture() { }

    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' must have a positive size, got {width}x{height}.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Packed 0xRRGGBBAA of one pixel; x, y from the top-left.</summary>
    public uint GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (uint)(pixels[i] << 24 | pixels[i + 1] << 16 | pixels[i + 2] << 8 | pixels[i + 3]);
    }

    public void SetPixel(int x, int y, uint rgba)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(rgba >> 24);
        pixels[i + 1] = (byte)(rgba >> 16);
        pixels[i + 2] = (byte)(rgba >> 8);
        pixels[i + 3] = (byte)rgba;
    }
}
