using System.Runtime.InteropServices;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>
/// Presses as the window system reports them, event by event, so a tap that goes down and up between two frames
/// (a touchpad tap lasts 10–50 ms, a frame 16.7 ms) still reaches the game: polling the device state once a frame
/// only sees what is held at that moment. Mouse buttons and touches come from an SDL event watch (MonoGame's own
/// SDL library, already loaded), keys from the window's buffered key events.
/// </summary>
public sealed class PressLatch
{
    const string SdlLibrary = NativeLibraries.Sdl;
    const int MouseButtonDown = 0x401, FingerDown = 0x700;
    const int MouseButtonOffset = 16; // SDL_MouseButtonEvent: type, timestamp, windowID, which, then the button
    const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(SdlLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(SdlLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userdata);

    // Kept here so the collector never takes the callback SDL holds.
    private readonly EventFilter filter;
    private readonly bool[] keys = new bool[(int)KeyCode.Count];
    private bool watching;
    private int pointerPresses;

    public PressLatch() { filter = OnEvent; }

    /// <summary>Starts watching; without the library the game goes on with polling alone (and says so).</summary>
    public void Start(GameLog log)
    {
        try
        {
            SDL_AddEventWatch(filter, IntPtr.Zero);
            watching = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"Pointer presses are read once a frame only: {e.Message}", false);
        }
    }

    public void Stop()
    {
        if (!watching) return;
        watching = false;
        try { SDL_DelEventWatch(filter, IntPtr.Zero); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        int type = Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown && Marshal.ReadByte(sdlEvent, MouseButtonOffset) == LeftButton) || type == FingerDown)
            Interlocked.Increment(ref pointerPresses);
        return 1;
    }

    /// <summary>A key went down (the window's buffered event).</summary>
    public void KeyPressed(KeyCode code, bool altHeld)
    {
        // Alt+Enter is the fullscreen chord, never a press of the focused button.
        if (code == KeyCode.None || (altHeld && code == KeyCode.Return)) return;
        keys[(int)code] = true;
    }

    /// <summary>Hands the presses since the last frame to the engine, which holds each for one frame.</summary>
    public void Apply(InputState input)
    {
        if (Interlocked.Exchange(ref pointerPresses, 0) > 0) input.LatchPress(KeyCode.Mouse0);
        for (int i = 0; i < keys.Length; i++)
        {
            if (!keys[i]) continue;
            keys[i] = false;
            input.LatchPress((KeyCode)i);
        }
    }

    /// <summary>Forgets presses that came while the game wasn't listening (another window in front, a script).</summary>
    public void Clear()
    {
        Interlocked.Exchange(ref pointerPresses, 0);
        Array.Clear(keys);
    }
}
