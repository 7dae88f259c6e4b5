using System.Buffers.Binary;
using System.Text;
using Hopwood.Content;
using Hopwood.Engine.Graphics;

namespace Hopwood.ArtGen;

/// <summary>
/// The application icon in every form the desktops want, drawn from the hero's first idle frame (the same picture the
/// game gives its window): PNGs at whole multiples of the 16-pixel art so every pixel stays square, an SVG of the same
/// pixels, a Windows .ico and a macOS .icns.
/// </summary>
public static class AppIcons
{
    const string Art = "player0_idle";
    public static readonly int[] PngSizes = [16, 32, 48, 64, 128, 256, 512];
    // Windows shows 16-48 in lists and 256 in large views; smaller entries stay plain bitmaps for old readers.
    static readonly int[] IcoSizes = [16, 32, 48, 64, 256];
    // The PNG-holding entry types of the icns format, by side length.
    static readonly (string type, int size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Every icon file by name, in a fixed order.</summary>
    public static SortedDictionary<string, byte[]> Build(ArtBook book)
    {
        var frame = FindFrame(book);
        var o = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (int size in PngSizes) o[$"hopwood-{size}.png"] = Png.Encode(Scaled(frame, size));
        o["hopwood.svg"] = Svg(frame);
        o["hopwood.ico"] = Ico(frame);
        o["hopwood.icns"] = Icns(frame);
        return o;
    }

    static Texture FindFrame(ArtBook book)
    {
        foreach (var sheet in book.sheets)
            foreach (var a in sheet.anims)
                if (a.name == Art) return ArtSource.RenderFrame(a, 0, book.palette);
        throw new KeyNotFoundException($"No art named '{Art}' for the application icon.");
    }

    /// <summary>The frame centred on a square of <paramref name="size"/>, each art pixel a block of whole pixels.</summary>
    static Texture Scaled(Texture frame, int size)
    {
        int scale = Math.Max(1, size / Math.Max(frame.width, frame.height));
        int ox = (size - frame.width * scale) / 2, oy = (size - frame.height * scale) / 2;
        var t = new Texture($"icon{size}", size, size);
        for (int y = 0; y < frame.height * scale; y++)
            for (int x = 0; x < frame.width * scale; x++)
                t.SetPixel(ox + x, oy + y, frame.GetPixel(x / scale, y / scale));
        return t;
    }

    static byte[] Svg(Texture f)
    {
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {f.width} {f.height}\" width=\"256\" height=\"256\" shape-rendering=\"crispEdges\">\n");
        for (int y = 0; y < f.height; y++)
        {
            // One rectangle per run of a colour along the row keeps the file small.
            for (int x = 0; x < f.width;)
            {
                uint c = f.GetPixel(x, y);
                int run = 1;
                while (x + run < f.width && f.GetPixel(x + run, y) == c) run++;
                if ((c & 0xFF) != 0)
                {
                    string opacity = (c & 0xFF) == 0xFF ? "" : $" fill-opacity=\"{(c & 0xFF) / 255.0:0.###}\"";
                    sb.Append($"<rect x=\"{x}\" y=\"{y}\" width=\"{run}\" height=\"1\" fill=\"#{c >> 8:x6}\"{opacity}/>\n");
                }
                x += run;
            }
        }
        sb.Append("</svg>\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    static byte[] Ico(Texture frame)
    {
        var images = new List<byte[]>();
        foreach (int size in IcoSizes)
            images.Add(size >= 256 ? Png.Encode(Scaled(frame, size)) : Dib(Scaled(frame, size)));
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)IcoSizes.Length);
        int offset = 6 + 16 * IcoSizes.Length;
        for (int i = 0; i < IcoSizes.Length; i++)
        {
            int s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    // An icon bitmap: a BITMAPINFOHEADER of twice the height (colour and mask), BGRA rows bottom-up, then the
    // one-bit mask, which 32-bit icons leave clear because their alpha says it all.
    static byte[] Dib(Texture t)
    {
        int maskRow = ((t.width + 31) / 32) * 4;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(40); w.Write(t.width); w.Write(t.height * 2);
        w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(t.width * t.height * 4 + maskRow * t.height);
        w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = t.height - 1; y >= 0; y--)
            for (int x = 0; x < t.width; x++)
            {
                uint c = t.GetPixel(x, y);
                w.Write((byte)(c >> 8)); w.Write((byte)(c >> 16)); w.Write((byte)(c >> 24)); w.Write((byte)c);
            }
        w.Write(new byte[maskRow * t.height]);
        w.Flush();
        return ms.ToArray();
    }

    // icns: the magic and total length, then entries of a four-letter type, their length (header included) and a PNG.
    static byte[] Icns(Texture frame)
    {
        var entries = new List<(string type, byte[] png)>();
        foreach (var (type, size) in IcnsEntries) entries.Add((type, Png.Encode(Scaled(frame, size))));
        int total = 8;
        foreach (var e in entries) total += 8 + e.png.Length;
        var o = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(o, 0);
        BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(o, at);
            BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(o, at + 8);
            at += 8 + png.Length;
        }
        return o;
    }
}
