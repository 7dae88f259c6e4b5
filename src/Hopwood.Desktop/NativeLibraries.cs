using System.Runtime.InteropServices;

namespace Hopwood.Desktop;

/// <summary>
/// The host calls a few SDL functions itself (the window icon, press events, the display check) in the SDL library
/// MonoGame ships beside the game. Its file is named differently on each system; the calls name the Linux file and
/// this maps that name to the one shipped on Windows and macOS.
/// </summary>
public static class NativeLibraries
{
    public const string Sdl = "libSDL2-2.0.so.0";

    public static string SdlFileFor(Engine.HostOs os) => os switch
    {
        Engine.HostOs.Windows => "SDL2.dll",
        Engine.HostOs.MacOS => "libSDL2-2.0.0.dylib",
        _ => Sdl,
    };

    public static void MapNames()
    {
        if (OperatingSystem.IsLinux()) return;
        var os = OperatingSystem.IsWindows() ? Engine.HostOs.Windows : Engine.HostOs.MacOS;
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, (name, assembly, paths) =>
            name == Sdl && NativeLibrary.TryLoad(SdlFileFor(os), assembly, paths, out var handle) ? handle : IntPtr.Zero);
    }
}
