using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>
/// How the fortune wheel looks: its six sectors, each where a spin that names it comes to rest under the pointer at
/// the top, and the picture drawn from them. A spin to sector angle a turns the wheel clockwise by a, so the sector
/// named for a is centred a degrees anticlockwise from the top of the still wheel. Five sectors are 45 degrees wide;
/// the sixth, "TrayAgain", takes the rest of the wheel, where the spins that name it (and the still wheel) stop.
/// </summary>
public static class FortuneWheelSectors
{
    public const int WheelSize = 96;
    public const int BulbSize = 8;
    const float Outline = 47.5f;
    const float RimOuter = 45.5f;
    const float RimInner = 42.5f;
    const float Face = 41.5f;
    const float ShadeFrom = 36f;
    const float HubOutline = 7.5f;
    const float HubFace = 6.5f;
    const float HubPin = 2.5f;
    // Half the width, in pixels, of the light line between two sectors.
    const float DividerHalfWidth = 0.6f;
    const float NarrowHalfWidth = 22.5f;

    /// <summary>One sector: its label (as the wheel logs it), centre angle anticlockwise from the top, half width,
    /// and its light and dark palette colours.</summary>
    public readonly record struct Sector(string label, float centre, float halfWidth, char light, char dark);

    public static readonly Sector[] sectors =
    {
        new("11", 45f, NarrowHalfWidth, 'r', 'R'),
        new("9", 90f, NarrowHalfWidth, 'o', 'O'),
        new("7", 135f, NarrowHalfWidth, 'l', 'L'),
        new("5", 180f, NarrowHalfWidth, 'b', 'B'),
        new("3", 225f, NarrowHalfWidth, 'p', 'P'),
        new("TrayAgain", 315f, 67.5f, 's', 'g'),
    };

    /// <summary>What a sector pays: the number it shows, in coins, or in gems for the gem sector; nothing for
    /// "TrayAgain".</summary>
    public static (int coins, int gems) Prize(string label) => label switch
    {
        "11" => (11, 0),
        "9" => (9, 0),
        "7" => (7, 0),
        "5" => (5, 0),
        "3" => (0, 3),
        _ => (0, 0),
    };

    /// <summary>The icon under a sector's number: what kind of prize it is, or null for none.</summary>
    public static string PrizeIcon(string label)
    {
        var (coins, gems) = Prize(label);
        return gems > 0 ? "ui_gem" : coins > 0 ? "ui_coin" : null;
    }

    /// <summary>The result line after a spin.</summary>
    public static string ResultText(string label)
    {
        var (coins, gems) = Prize(label);
        if (gems > 0) return gems == 1 ? GameTexts.Format("wheel.won_gem", gems) : GameTexts.Format("wheel.won_gems", gems);
        if (coins > 0) return GameTexts.Format("wheel.won_coins", coins);
        return GameTexts.Get("wheel.try_again");
    }

    /// <summary>What the wheel shows for a label.</summary>
    public static string DisplayText(string label) => label == "TrayAgain" ? GameTexts.Get("wheel.try_again") : label;

    /// <summary>The sector under the point at this angle anticlockwise from the top of the still wheel.</summary>
    public static int SectorAt(float angle)
    {
        float a = Wrap(angle);
        for (int i = 0; i < sectors.Length; i++)
            if (MathF.Abs(Delta(a, sectors[i].centre)) <= sectors[i].halfWidth)
                return i;
        throw new InvalidOperationException($"The wheel's sectors leave {a} degrees uncovered");
    }

    static Texture texture;
    static Sprite wheel, bulbLit, bulbDark;

    public static Sprite wheelSprite { get { Build(); return wheel; } }
    public static Sprite bulbLitSprite { get { Build(); return bulbLit; } }
    public static Sprite bulbDarkSprite { get { Build(); return bulbDark; } }

    // Drawn once, in the game's palette, into one small texture holding the wheel and the two bulbs.
    static void Build()
    {
        if (texture != null)
            return;
        var palette = GameArt.loaded || TryLoadArt() ? GameArt.palette : null;
        uint C(char c, uint fallback) => palette != null && palette.colours.TryGetValue(c, out uint v) ? v : fallback;
        // One delegate for the whole picture: handing the local function over pixel by pixel makes one per pixel.
        Func<char, uint, uint> faceColour = C;

        var tex = new Texture("fortune_wheel", WheelSize + 2 * BulbSize, WheelSize);
        float mid = WheelSize / 2f;
        for (int y = 0; y < WheelSize; y++)
        {
            for (int x = 0; x < WheelSize; x++)
            {
                float dx = x + 0.5f - mid, dy = y + 0.5f - mid;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                uint colour = r switch
                {
                    > Outline => 0u,
                    > RimOuter => C('K', 0x1c1a2bff),
                    > RimInner => (x + y) % 6 == 0 ? C('y', 0xfbe36dff) : C('Y', 0xe8a838ff),
                    > Face => C('K', 0x1c1a2bff),
                    _ => FaceColour(dx, dy, r, faceColour),
                };
                tex.SetPixel(x, y, colour);
            }
        }
        DrawBulb(tex, WheelSize, C('y', 0xfbe36dff), C('w', 0xf4f4f0ff), C('K', 0x1c1a2bff));
        DrawBulb(tex, WheelSize + BulbSize, C('D', 0x4d2d2cff), C('d', 0x8a5234ff), C('K', 0x1c1a2bff));

        var centre = new Vector2(0.5f, 0.5f);
        wheel = new Sprite("fortune_wheel", tex, new RectInt(0, 0, WheelSize, WheelSize), centre);
        bulbLit = new Sprite("fortune_wheel_bulb_lit", tex, new RectInt(WheelSize, 0, BulbSize, BulbSize), centre);
        bulbDark = new Sprite("fortune_wheel_bulb_dark", tex, new RectInt(WheelSize + BulbSize, 0, BulbSize, BulbSize), centre);
        texture = tex;
    }

    static uint FaceColour(float dx, float dy, float r, Func<char, uint, uint> C)
    {
        if (r <= HubPin)
            return C('y', 0xfbe36dff);
        if (r <= HubFace)
            return C('Y', 0xe8a838ff);
        if (r <= HubOutline)
            return C('K', 0x1c1a2bff);
        float angle = Wrap(MathF.Atan2(-dx, -dy) * 180f / MathF.PI);
        // The light lines between sectors, as thick at the rim as at the hub.
        for (int i = 0; i < sectors.Length; i++)
        {
            float edge = sectors[i].centre + sectors[i].halfWidth;
            if (MathF.Abs(Delta(angle, edge)) * MathF.PI / 180f * r < DividerHalfWidth)
                return C('w', 0xf4f4f0ff);
        }
        Sector s = sectors[SectorAt(angle)];
        return r > ShadeFrom ? C(s.dark, 0x5b5f7aff) : C(s.light, 0xc2cad8ff);
    }

    static void DrawBulb(Texture tex, int left, uint fill, uint shine, uint outline)
    {
        float mid = BulbSize / 2f;
        for (int y = 0; y < BulbSize; y++)
        {
            for (int x = 0; x < BulbSize; x++)
            {
                float dx = x + 0.5f - mid, dy = y + 0.5f - mid;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                uint c = r > 3.6f ? 0u : r > 2.6f ? outline : (x == 3 && y == 2) ? shine : fill;
                tex.SetPixel(left + x, y, c);
            }
        }
    }

    // The art loads from the content folder; without it (a tool, a bare test) the wheel keeps its own colours.
    static bool TryLoadArt()
    {
        try
        {
            GameArt.Load();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    // Signed difference a - b folded into -180..180.
    static float Delta(float a, float b)
    {
        float d = Wrap(a - b);
        return d > 180f ? d - 360f : d;
    }
}
