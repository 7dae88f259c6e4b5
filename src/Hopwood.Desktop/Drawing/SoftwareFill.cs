using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Hopwood.Desktop.Drawing;

/// <summary>
/// Mesa's software renderer (llvmpipe: what draws the window on a machine without a graphics driver, a virtual
/// display, a remote session) fills a textured rectangle several times faster when the picture is a plain copy of
/// the texture (no tint multiplied in) and both the texture and what it is drawn into keep their pixels in
/// blue-green-red-alpha order. MonoGame asks for neither: its sprite effect always multiplies by the sprite's colour,
/// and its textures are stored red first. On that renderer this gives the desktop host both: an untinted copy of the
/// sprite effect, and blue-first storage for the textures it names. Everywhere else (hardware drivers, a missing
/// call, a MonoGame whose internals differ) it isn't made and everything is drawn the usual way. The pixels are
/// the same either way: white times a texel is the texel, and the driver turns the channels round on every upload
/// and read.
/// </summary>
public sealed class SoftwareFill : IDisposable
{
    private const uint GlTexture2D = 0x0DE1, GlTextureBinding2D = 0x8069, GlRenderer = 0x1F01;
    private const uint GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    // Where MonoGame keeps its own sprite effect, and the one line of its pixel shader that tints.
    private const string SpriteEffectResource = "Microsoft.Xna.Framework.Platform.Graphics.Effect.Resources.SpriteEffect.ogl.mgfxo";
    private const string TintLine = "ps_r0 = ps_r0 * ps_v0;";
    private const int TintOperand = 13; // " * ps_v0" starts here; blanked, the line keeps its length
    private const int EffectKeyOffset = 6; // MonoGame caches effects by this key: the copy needs one of its own

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetStringFn(uint name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint GetErrorFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void GetIntegervFn(uint name, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void BindTextureFn(uint target, int texture);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TexImage2DFn(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);

    [DllImport(NativeLibraries.Sdl)] private static extern IntPtr SDL_GL_GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private readonly GetErrorFn getError;
    private readonly GetIntegervFn getIntegerv;
    private readonly BindTextureFn bindTexture;
    private readonly TexImage2DFn texImage2D;
    private readonly FieldInfo textureName;
    private readonly Action<string> log;

    /// <summary>MonoGame's sprite effect without the tint: for sprites drawn white. Its matrix is set by
    /// <see cref="SetViewport"/>.</summary>
    public Effect untinted { get; }
    private readonly EffectParameter untintedMatrix;
    private int viewportW, viewportH;

    private SoftwareFill(GetErrorFn getError, GetIntegervFn getIntegerv, BindTextureFn bindTexture, TexImage2DFn texImage2D,
        FieldInfo textureName, Effect untinted, Action<string> log)
    {
        this.getError = getError;
        this.getIntegerv = getIntegerv;
        this.bindTexture = bindTexture;
        this.texImage2D = texImage2D;
        this.textureName = textureName;
        this.untinted = untinted;
        this.log = log;
        untintedMatrix = untinted.Parameters["MatrixTransform"];
    }

    /// <summary>The software renderer's setup, or null when the window isn't drawn by it or a piece is missing.
    /// Call with the graphics device's context current (LoadContent).</summary>
    public static SoftwareFill TryCreate(GraphicsDevice device, Action<string> log)
    {
        try
        {
            var getString = Load<GetStringFn>("glGetString");
            if (getString == null) return null;
            string renderer = Marshal.PtrToStringUTF8(getString(GlRenderer)) ?? "";
            if (!renderer.StartsWith("llvmpipe", StringComparison.Ordinal)) return null;
            var getError = Load<GetErrorFn>("glGetError");
            var getIntegerv = Load<GetIntegervFn>("glGetIntegerv");
            var bindTexture = Load<BindTextureFn>("glBindTexture");
            var texImage2D = Load<TexImage2DFn>("glTexImage2D");
            // MonoGame keeps its OpenGL name of a texture in an internal field; without it no texture can be restored.
            var textureName = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);
            // On this renderer a missing piece is worth a line: the window is then drawn several times slower.
            string missing = getError == null || getIntegerv == null || bindTexture == null || texImage2D == null ? "an OpenGL call is missing"
                : textureName?.FieldType != typeof(int) ? "MonoGame's texture names can't be reached"
                : null;
            var untinted = missing == null ? UntintedSpriteEffect(device) : null;
            if (missing == null && untinted?.Parameters["MatrixTransform"] == null)
            {
                missing = "MonoGame's sprite effect isn't the one this knows";
                untinted?.Dispose();
            }
            if (missing != null)
            {
                log?.Invoke($"Drawing the usual way under the software renderer ({renderer}): {missing}");
                return null;
            }
            log?.Invoke($"Drawing for the software renderer ({renderer}): untinted sprites, blue-first textures");
            return new SoftwareFill(getError, getIntegerv, bindTexture, texImage2D, textureName, untinted, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Invoke($"Drawing the usual way: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static T Load<T>(string name) where T : Delegate
    {
        IntPtr p = SDL_GL_GetProcAddress(name);
        return p == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(p);
    }

    // MonoGame's own compiled sprite effect with the tint taken out of its pixel shader, or null when the effect
    // isn't the one this knows (the line must be there exactly once).
    private static Effect UntintedSpriteEffect(GraphicsDevice device)
    {
        using var stream = typeof(SpriteBatch).Assembly.GetManifestResourceStream(SpriteEffectResource);
        if (stream == null || stream.Length > 1 << 20) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var line = System.Text.Encoding.ASCII.GetBytes(TintLine);
        int at = bytes.AsSpan().IndexOf(line);
        if (at < 0 || bytes.AsSpan(at + 1).IndexOf(line) >= 0 || bytes.Length < EffectKeyOffset + 4) return null;
        for (int i = TintOperand; i < line.Length - 1; i++) bytes[at + i] = (byte)' ';
        bytes[EffectKeyOffset] ^= 0x5A;
        return new Effect(device, bytes);
    }

    /// <summary>Gives <paramref name="texture"/> blue-first storage. Call before its pixels are set or drawn (they are
    /// undefined after); reading and writing it go on as before. False, and nothing changed, when the driver refused.</summary>
    public bool StoreBlueFirst(Texture2D texture)
    {
        int name = (int)textureName.GetValue(texture);
        if (name <= 0 || texture.LevelCount != 1 || texture.Format != SurfaceFormat.Color) return false;
        // Errors left over from before are cleared, a few at most: a lost context reports one for ever.
        for (int i = 0; i < 8 && getError() != 0; i++) { }
        getIntegerv(GlTextureBinding2D, out int bound);
        bindTexture(GlTexture2D, name);
        texImage2D(GlTexture2D, 0, (int)GlRgba, texture.Width, texture.Height, 0, GlBgra, GlUnsignedByte, IntPtr.Zero);
        uint error = getError();
        // MonoGame remembers which texture it bound last: the binding is put back as it found it.
        bindTexture(GlTexture2D, bound);
        if (error != 0) log?.Invoke($"A {texture.Width}x{texture.Height} texture keeps its usual storage (OpenGL error 0x{error:X})");
        return error == 0;
    }

    /// <summary>Sets the untinted effect's projection for the device's viewport of <paramref name="w"/>×<paramref name="h"/>,
    /// the one the sprite batch makes for its own effect from the same viewport.</summary>
    public void SetViewport(int w, int h)
    {
        if (w == viewportW && h == viewportH) return;
        viewportW = w;
        viewportH = h;
        untintedMatrix.SetValue(Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, w, h, 0, 0, -1));
    }

    public void Dispose() => untinted.Dispose();
}
