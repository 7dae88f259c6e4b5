// A bare MonoGame DesktopGL window: the window, one SpriteBatch, a clear and one sprite a frame, paced like the game
// (60 updates a second, vertical sync). The draw bench starts it beside the game as the floor for start-up, memory
// and CPU per frame. Usage: Hopwood.BareWindow [--frames N]   (N frames drawn, then it quits; default: until closed)
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

int frames = 0;
if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int n) && n > 0) frames = n;
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: Hopwood.BareWindow [--frames N]");
    return 2;
}
using var game = new BareWindow(frames);
game.Run();
return 0;

sealed class BareWindow : Game
{
    private readonly int frames;
    private int drawn;
    private SpriteBatch batch;
    private Texture2D sprite;

    public BareWindow(int frames)
    {
        this.frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Bare window";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        sprite = new Texture2D(GraphicsDevice, 16, 16);
        var pixels = new Color[16 * 16];
        Array.Fill(pixels, Color.Orange);
        sprite.SetData(pixels);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        batch.Draw(sprite, new Rectangle(32 + drawn % 600, 32, 64, 64), Color.White);
        batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // The same words and the same clock as the game's own line, so the bench reads both alike.
        if (drawn == 0) Console.WriteLine($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
        drawn++;
        if (frames > 0 && drawn >= frames) Exit();
    }
}
