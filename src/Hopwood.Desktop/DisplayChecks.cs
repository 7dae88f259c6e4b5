using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Hopwood.Desktop;

/// <summary>
/// Cheap checks around opening the window, so a display or driver fault ends the start with one clear message
/// instead of a silent run (SDL falls back to an invisible off-screen window when DISPLAY names no server), a raw X
/// error that kills the process, or a crash inside an OpenGL too old for the drawing code.
/// </summary>
public static class DisplayChecks
{
    // The window is drawn through a render target with shaders: OpenGL 2.0 with framebuffer objects (core from 3.0).
    const int MinMajor = 2, MinMinor = 0, FramebuffersCoreMajor = 3;

    // A server that takes the connection but never speaks would hang the window's start without a word.
    public const int AnswerTimeoutMs = 3000;
    const int PollSliceMs = 50;

    // The X connection setup of a client with no authorisation (little-endian, protocol 11.0): any server answers it,
    // if only to refuse.
    static readonly byte[] XHello = { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
    // A Wayland wl_display.sync request (object 1, opcode 0, 12 bytes, new callback 2): the compositor answers with
    // the callback's done event.
    static readonly byte[] WaylandHello = { 1, 0, 0, 0, 0, 0, 12, 0, 2, 0, 0, 0 };

    /// <summary>Why no display server answers where the environment points, or null when one does (or the player
    /// chose SDL's video driver himself, or this is not a desktop with X or Wayland). Each server gets
    /// <see cref="AnswerTimeoutMs"/> to answer; <paramref name="stop"/> (a quit signal) cuts the wait short.</summary>
    public static string UnreachableDisplay(Func<bool> stop = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        stop ??= () => false;
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        string waylandProblem = null, xProblem = null;
        if (!string.IsNullOrEmpty(wayland) && (waylandProblem = WaylandProblem(wayland, stop)) == null) return null;
        if (!string.IsNullOrEmpty(x) && (xProblem = XProblem(x, stop)) == null) return null;
        return xProblem ?? waylandProblem;
    }

    static string XProblem(string display, Func<bool> stop)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY \"{display}\" is not a display name (like \":0\").";
        string host = display[..colon];
        string numberText = display[(colon + 1)..];
        int dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return $"DISPLAY \"{display}\" is not a display name (like \":0\").";
        string none = $"No X server answers on DISPLAY \"{display}\"";
        if (host.StartsWith('/')) return Silence(Unix(display, XHello, stop), none, display);
        if (host is "" or "unix")
        {
            string socket = $"/tmp/.X11-unix/X{n}";
            // The server may listen on the file, on Linux's abstract name of it, or both.
            Answer a = Unix(socket, XHello, stop);
            if (a == Answer.NoConnection && OperatingSystem.IsLinux()) a = Unix("\0" + socket, XHello, stop);
            return Silence(a, none, socket);
        }
        return Silence(Tcp(host, 6000 + n, XHello, stop), none, $"{host}, port {6000 + n}");
    }

    static string WaylandProblem(string name, Func<bool> stop)
    {
        string path = name;
        if (!name.StartsWith('/'))
        {
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtime)) return $"WAYLAND_DISPLAY is \"{name}\" but XDG_RUNTIME_DIR is not set.";
            path = Path.Combine(runtime, name);
        }
        return Silence(Unix(path, WaylandHello, stop), $"No Wayland compositor answers on WAYLAND_DISPLAY \"{name}\"", path);
    }

    enum Answer { Spoke, NoConnection, Silent, Stopped }

    static string Silence(Answer a, string none, string where) => a switch
    {
        Answer.NoConnection => $"{none} ({where}).",
        Answer.Silent => $"{none} ({where}): it took the connection but said nothing within {AnswerTimeoutMs / 1000} s.",
        _ => null,
    };

    static Answer Unix(string path, byte[] hello, Func<bool> stop)
    {
        // On Linux straight through the C library: the socket classes would load the networking assemblies (and their
        // tracing) into a game that never uses them again, a few MB kept for the whole run.
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxUnix(path, hello, stop); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return SocketUnix(path, hello, stop);
    }

    // Apart from the above, so that its socket types are loaded only when it runs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Answer SocketUnix(string path, byte[] hello, Func<bool> stop)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            return Converse(s, new UnixDomainSocketEndPoint(path), hello, stop);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return Answer.NoConnection; }
    }

    static Answer Tcp(string host, int port, byte[] hello, Func<bool> stop)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0) return Answer.NoConnection;
            using var s = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            return Converse(s, new IPEndPoint(addresses[0], port), hello, stop);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return Answer.NoConnection; }
    }

    // Connects, says hello and waits for the first byte back, all within the one time limit and in short slices, so a
    // quit signal meanwhile ends the wait. A server that hangs up at once has still answered: the window's own
    // start then says what it said.
    static Answer Converse(Socket s, EndPoint at, byte[] hello, Func<bool> stop)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.Blocking = false;
        try { s.Connect(at); }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
        while (!s.Poll(PollSliceMs * 1000, SelectMode.SelectWrite))
        {
            if (stop()) return Answer.Stopped;
            if (clock.ElapsedMilliseconds >= AnswerTimeoutMs) return Answer.NoConnection;
        }
        if (s.Poll(0, SelectMode.SelectError)) return Answer.NoConnection;
        var error = (SocketError)(int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != SocketError.Success) return Answer.NoConnection;
        try { s.Send(hello); }
        catch (SocketException) { return Answer.Spoke; }
        while (!s.Poll(PollSliceMs * 1000, SelectMode.SelectRead))
        {
            if (stop()) return Answer.Stopped;
            if (clock.ElapsedMilliseconds >= AnswerTimeoutMs) return Answer.Silent;
        }
        return Answer.Spoke;
    }

    const int AfUnix = 1, SockStream = 1, SockNonBlock = 0x800, SockCloexec = 0x80000;
    const int SolSocket = 1, SoError = 4, MsgNoSignal = 0x4000;
    const short PollIn = 1, PollOut = 4, PollErr = 8, PollHup = 0x10;
    const int EInProgress = 115, EAgain = 11, EIntr = 4;
    // struct sockaddr_un: the family, then up to 108 bytes of path (a leading NUL names Linux's abstract namespace).
    const int SunPathLength = 108;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int fd; public short events, revents; }

    [DllImport("libc", SetLastError = true)] static extern int socket(int domain, int type, int protocol);
    [DllImport("libc", SetLastError = true)] static extern int connect(int fd, byte[] address, int length);
    [DllImport("libc", SetLastError = true)] static extern int poll(ref PollFd fds, nuint count, int timeoutMs);
    [DllImport("libc", SetLastError = true)] static extern int getsockopt(int fd, int level, int name, out int value, ref int length);
    [DllImport("libc", SetLastError = true)] static extern nint send(int fd, byte[] buffer, nuint length, int flags);
    [DllImport("libc")] static extern int close(int fd);

    static Answer LinuxUnix(string path, byte[] hello, Func<bool> stop)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length == 0 || name.Length >= SunPathLength) return Answer.NoConnection;
        var address = new byte[2 + name.Length + (name[0] == 0 ? 0 : 1)];
        address[0] = AfUnix; // little-endian short on every Linux the game runs on
        Buffer.BlockCopy(name, 0, address, 2, name.Length);
        int fd = socket(AfUnix, SockStream | SockNonBlock | SockCloexec, 0);
        if (fd < 0) return Answer.NoConnection;
        bool kept = false;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (connect(fd, address, address.Length) != 0 && Marshal.GetLastPInvokeError() is not (EInProgress or EAgain))
                return Answer.NoConnection;
            switch (Wait(fd, PollOut, clock, stop))
            {
                case Answer.Stopped: return Answer.Stopped;
                case Answer.Silent: return Answer.NoConnection;
            }
            int length = sizeof(int);
            if (getsockopt(fd, SolSocket, SoError, out int error, ref length) != 0 || error != 0) return Answer.NoConnection;
            // A server that hangs up at once has still answered.
            if (send(fd, hello, (nuint)hello.Length, MsgNoSignal) < 0) return Answer.Spoke;
            var answer = Wait(fd, PollIn, clock, stop);
            kept = answer == Answer.Spoke && Interlocked.CompareExchange(ref heldConnection, fd, -1) == -1;
            return answer;
        }
        finally
        {
            if (!kept) close(fd);
        }
    }

    // An X server with no other client (Xvfb, an X session without a window manager) resets itself when its last
    // client leaves, and a client that connects meanwhile waits for the reset to end: the connection that found the
    // server stays open until the window has connected (LetGoOfTheDisplay), so the check costs the start no reset.
    private static int heldConnection = -1;

    /// <summary>Closes the connection the display check kept open; for once the window has its own.</summary>
    public static void LetGoOfTheDisplay()
    {
        int fd = Interlocked.Exchange(ref heldConnection, -1);
        if (fd >= 0) close(fd);
    }

    // Polls in short slices until the socket is ready (Spoke), the time is up (Silent) or a quit signal came.
    static Answer Wait(int fd, short events, System.Diagnostics.Stopwatch clock, Func<bool> stop)
    {
        while (true)
        {
            var p = new PollFd { fd = fd, events = events };
            int n = poll(ref p, 1, PollSliceMs);
            if (n > 0 && (p.revents & (events | PollErr | PollHup)) != 0) return Answer.Spoke;
            if (n < 0 && Marshal.GetLastPInvokeError() != EIntr) return Answer.Silent;
            if (stop()) return Answer.Stopped;
            if (clock.ElapsedMilliseconds >= AnswerTimeoutMs) return Answer.Silent;
        }
    }

    // ---- X errors ----------------------------------------------------------------------------------

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);

    [DllImport("libX11.so.6")]
    private static extern int XGetErrorText(IntPtr display, int code, byte[] buffer, int length);

    // Kept here: the X library holds only a pointer to it.
    private static XErrorHandler handler;

    /// <summary>The first X error since <see cref="CatchXErrors"/>, as text, or null.</summary>
    public static string firstXError { get; private set; }
    private static string xErrorName;

    /// <summary>
    /// From now on an X protocol error (a broken OpenGL driver makes one while the window is set up) is kept as text
    /// for the failure message, instead of the X library printing it and ending the process.
    /// </summary>
    public static void CatchXErrors()
    {
        if (handler != null || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        handler = OnXError;
        try { XSetErrorHandler(handler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static int OnXError(IntPtr display, IntPtr e)
    {
        if (firstXError != null) return 0;
        // XErrorEvent: type, display, resource id, serial, then error code, major and minor request codes.
        int offset = IntPtr.Size * 4;
        byte code = Marshal.ReadByte(e, offset), major = Marshal.ReadByte(e, offset + 1), minor = Marshal.ReadByte(e, offset + 2);
        var text = new byte[160];
        string name = "error " + code;
        try
        {
            XGetErrorText(display, code, text, text.Length);
            int end = Array.IndexOf(text, (byte)0);
            name = System.Text.Encoding.UTF8.GetString(text, 0, end < 0 ? text.Length : end);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        xErrorName = name;
        firstXError = $"X error \"{name}\" in request {major}.{minor}{(major >= 128 ? " of an X extension such as GLX" : "")}";
        return 0;
    }

    // ---- OpenGL version ----------------------------------------------------------------------------

    private const string Sdl = NativeLibraries.Sdl;
    private const uint GlVersion = 0x1F02, GlExtensions = 0x1F03;

    private const uint WindowOpenGl = 0x2, WindowHidden = 0x8;

    [DllImport(Sdl)] private static extern IntPtr SDL_CreateWindow([MarshalAs(UnmanagedType.LPUTF8Str)] string title, int x, int y, int w, int h, uint flags);
    [DllImport(Sdl)] private static extern void SDL_DestroyWindow(IntPtr window);
    [DllImport(Sdl)] private static extern IntPtr SDL_GL_CreateContext(IntPtr window);
    [DllImport(Sdl)] private static extern void SDL_GL_DeleteContext(IntPtr context);
    [DllImport(Sdl)] private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Sdl)] private static extern IntPtr SDL_GetError();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetString(uint name);

    /// <summary>
    /// Why the OpenGL of this display can't draw the game, or null when it can: checked on a hidden window and context
    /// of its own once SDL is up and before the graphics device is made, because an OpenGL without what the drawing
    /// code calls crashes the process instead of failing.
    /// </summary>
    public static string OpenGlProblem()
    {
        IntPtr window;
        try { window = SDL_CreateWindow("", 0, 0, 1, 1, WindowOpenGl | WindowHidden); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (window == IntPtr.Zero) return $"No OpenGL window can be made: {SdlError()}.";
        IntPtr context = SDL_GL_CreateContext(window);
        if (context == IntPtr.Zero)
        {
            string why = $"No OpenGL context can be made ({SdlError()}): the OpenGL driver is missing or broken.";
            SDL_DestroyWindow(window);
            return why;
        }
        try
        {
            IntPtr fn = SDL_GL_GetProcAddress("glGetString");
            if (fn == IntPtr.Zero) return "The OpenGL driver has no glGetString.";
            var getString = Marshal.GetDelegateForFunctionPointer<GlGetString>(fn);
            string version = Marshal.PtrToStringUTF8(getString(GlVersion)) ?? "";
            return VersionProblem(version, () => Marshal.PtrToStringUTF8(getString(GlExtensions)) ?? "");
        }
        finally
        {
            SDL_GL_DeleteContext(context);
            SDL_DestroyWindow(window);
        }
    }

    static string SdlError()
    {
        string sdl = Marshal.PtrToStringUTF8(SDL_GetError()) ?? "";
        return firstXError != null && !sdl.Contains(xErrorName ?? "\0") ? $"{sdl}; {firstXError}" : sdl;
    }

    /// <summary>Why an OpenGL of this version text (and extensions, read only when needed) is too old, or null.</summary>
    public static string VersionProblem(string version, Func<string> extensions)
    {
        int major = 0, minor = 0;
        var parts = version.Split(' ', 2)[0].Split('.');
        bool parsed = parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out major)
                      && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out minor);
        if (!parsed) return $"The OpenGL driver reports no version the game can read (\"{version}\").";
        string needs = $"the game needs OpenGL {MinMajor}.{MinMinor} or newer with framebuffer objects";
        if (major < MinMajor || (major == MinMajor && minor < MinMinor)) return $"OpenGL {major}.{minor} is too old: {needs}.";
        if (major >= FramebuffersCoreMajor) return null;
        string ext = extensions();
        return ext.Contains("GL_ARB_framebuffer_object") || ext.Contains("GL_EXT_framebuffer_object")
            ? null : $"OpenGL {major}.{minor} here has no framebuffer objects: {needs}.";
    }
}
