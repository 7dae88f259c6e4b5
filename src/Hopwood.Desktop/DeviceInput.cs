using Hopwood.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vec2 = System.Numerics.Vector2;

namespace Hopwood.Desktop;

/// <summary>
/// Keyboard, game controllers, mouse and touch, copied into the engine's input each frame. The engine names the
/// keys and decides what they mean ("Horizontal", "Jump"...); this only says which are held and where the pointer
/// is on the virtual screen.
/// </summary>
public sealed class DeviceInput
{
    // Connected controllers are looked up this often (frames): their names rarely change and the lookup isn't free,
    // but one plugged in or out must be picked up within a second.
    private const int PadScanInterval = 30;
    private const int MaxPads = 4;

    private static readonly (Keys key, KeyCode code)[] keyMap = BuildKeyMap();
    private readonly string[] padNames = new string[MaxPads];
    private int scanCountdown;
    private bool altEnterHeld;

    /// <summary>Alt+Enter went down at the last poll.</summary>
    public bool altEnterPressed { get; private set; }

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>();
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) map.Add((Keys.A + (k - KeyCode.A), k));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) map.Add((Keys.D0 + (k - KeyCode.Alpha0), k));
        for (var k = KeyCode.F1; k <= KeyCode.F12; k++) map.Add((Keys.F1 + (k - KeyCode.F1), k));
        map.AddRange(new (Keys, KeyCode)[]
        {
            (Keys.Space, KeyCode.Space), (Keys.Enter, KeyCode.Return), (Keys.Escape, KeyCode.Escape), (Keys.Tab, KeyCode.Tab),
            (Keys.Back, KeyCode.Backspace), (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
        });
        return map.ToArray();
    }

    public void ClearChord() => altEnterPressed = false;

    /// <summary>The engine's name of a MonoGame key; None for keys the game doesn't know.</summary>
    public static KeyCode CodeOf(Keys key)
    {
        for (int i = 0; i < keyMap.Length; i++) if (keyMap[i].key == key) return keyMap[i].code;
        return KeyCode.None;
    }

    /// <param name="screen">Where the virtual screen sits in the window, in window pixels.</param>
    public void Poll(InputState input, Rectangle screen, int virtualWidth, int virtualHeight)
    {
        var kb = Keyboard.GetState();
        for (int i = 0; i < keyMap.Length; i++) input.SetKey(keyMap[i].code, kb.IsKeyDown(keyMap[i].key));
        // Alt+Enter toggles fullscreen; it must not also press the focused button.
        bool chord = (kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt)) && kb.IsKeyDown(Keys.Enter);
        altEnterPressed = chord && !altEnterHeld;
        altEnterHeld = chord;
        if (chord) input.SetKey(KeyCode.Return, false);

        PollPads(input);

        // Mouse, or the first touch when there is one; both land on the virtual screen through the letterbox.
        var mouse = Mouse.GetState();
        float px = mouse.X, py = mouse.Y;
        bool down = mouse.LeftButton == ButtonState.Pressed;
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            px = t.Position.X;
            py = t.Position.Y;
            down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
        }
        if (screen.Width > 0 && screen.Height > 0)
            input.SetPointer(new Vec2((px - screen.X) * virtualWidth / screen.Width, (py - screen.Y) * virtualHeight / screen.Height));
        input.SetPointerDown(down);
        input.SetKey(KeyCode.Mouse1, mouse.RightButton == ButtonState.Pressed);
    }

    private void PollPads(InputState input)
    {
        if (--scanCountdown <= 0)
        {
            scanCountdown = PadScanInterval;
            ScanPadNames(input);
        }
        // The first connected controller plays; several at once would fight over one hero.
        for (int i = 0; i < MaxPads; i++)
        {
            if (padNames[i] == null) continue;
            var s = GamePad.GetState(i);
            if (!s.IsConnected) continue;
            input.SetStick(s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
            input.SetKey(KeyCode.JoystickButtonA, s.Buttons.A == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickButtonB, s.Buttons.B == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickButtonX, s.Buttons.X == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickButtonY, s.Buttons.Y == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickStart, s.Buttons.Start == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickBack, s.Buttons.Back == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickLeftBumper, s.Buttons.LeftShoulder == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickRightBumper, s.Buttons.RightShoulder == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickDpadUp, s.DPad.Up == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickDpadDown, s.DPad.Down == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickDpadLeft, s.DPad.Left == ButtonState.Pressed);
            input.SetKey(KeyCode.JoystickDpadRight, s.DPad.Right == ButtonState.Pressed);
            return;
        }
        input.SetStick(0, 0);
        for (var k = KeyCode.JoystickButtonA; k <= KeyCode.JoystickDpadRight; k++) input.SetKey(k, false);
    }

    private void ScanPadNames(InputState input)
    {
        bool changed = false;
        int count = 0;
        for (int i = 0; i < MaxPads; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            string name = caps.IsConnected ? (string.IsNullOrEmpty(caps.DisplayName) ? "Controller" : caps.DisplayName) : null;
            if (name != padNames[i]) { padNames[i] = name; changed = true; }
            if (name != null) count++;
        }
        if (!changed) return;
        var names = new string[count];
        for (int i = 0, j = 0; i < MaxPads; i++) if (padNames[i] != null) names[j++] = padNames[i];
        input.SetJoystickNames(names);
    }
}
