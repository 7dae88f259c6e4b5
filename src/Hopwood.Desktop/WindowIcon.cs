using System.Runtime.InteropServices;
using Hopwood.Content;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>
/// Gives the window the game's own icon: the hero's first idle frame, scaled up in whole pixels, handed to SDL (the
/// window MonoGame opens is an SDL window). Without the art or the library the window keeps the default icon.
/// </summary>
public static class WindowIcon
{
    const string SdlLibrary = NativeLibraries.Sdl;
    const string Art = "player0_idle";
    const int Size = 64;

    [DllImport(SdlLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint rmask, uint gmask, uint bmask, uint amask);

    [DllImport(SdlLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(SdlLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    /// <summary>The icon's pixels, RGBA row by row, or null without the art.</summary>
    public static byte[] Pixels()
    {
        if (!GameArt.loaded || !GameArt.Has(Art)) return null;
        var sprite = GameArt.Get(Art);
        var tex = sprite.texture;
        var r = sprite.rect;
        int scale = Math.Max(1, Size / Math.Max(r.width, r.height));
        int ox = (Size - r.width * scale) / 2, oy = (Size - r.height * scale) / 2;
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < r.height * scale; y++)
        {
            for (int x = 0; x < r.width * scale; x++)
            {
                uint c = tex.GetPixel(r.x + x / scale, r.y + y / scale);
                int i = ((oy + y) * Size + ox + x) * 4;
                if (i < 0 || i + 3 >= pixels.Length) continue;
                pixels[i] = (byte)(c >> 24);
                pixels[i + 1] = (byte)(c >> 16);
                pixels[i + 2] = (byte)(c >> 8);
                pixels[i + 3] = (byte)c;
            }
        }
        return pixels;
    }

    public static void Apply(IntPtr window, GameLog log)
    {
        var pixels = Pixels();
        if (pixels == null || window == IntPtr.Zero) return;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory: on a little-endian machine that is these masks.
            IntPtr surface = SDL_CreateRGBSurfaceFrom(pin.AddrOfPinnedObject(), Size, Size, 32, Size * 4,
                0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return;
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
            log.Write($"Window icon set ({Size}x{Size})", false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"The window keeps the default icon: {e.Message}", false);
        }
        finally { pin.Free(); }
    }
}
