namespace Hopwood.Engine;

/// <summary>The actions a player can put on keys of their own choosing.</summary>
public enum InputAction { Left, Right, Jump, Fire, Pause, Submit, Cancel }

public enum InputDevice { Keyboard, Controller }

/// <summary>What moving a key to an action did to another action that had it.</summary>
public readonly record struct BindingConflict(InputAction other, KeyCode key, KeyCode replacement)
{
    /// <summary>The other action was left without a key of this device and took over the rebound action's old one.</summary>
    public bool swapped => replacement != KeyCode.None;
}

/// <summary>
/// Which keyboard keys and controller buttons do each action. In play a key does one thing (left, right, jump,
/// throw, pause); in menus confirm and back keep apart; a key may serve one action of each, as Escape both pauses and
/// goes back. The reads that the game makes every frame go through arrays kept ready, so they cost no allocation.
/// </summary>
public sealed class InputBindings
{
    public const int ActionCount = 7;
    // Reserved for the window (fullscreen) and the menus' own focus moves.
    static readonly KeyCode[] reserved = { KeyCode.F11, KeyCode.Tab, KeyCode.LeftAlt, KeyCode.RightAlt, KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.None };

    static readonly KeyCode[][] defaultKeyboard =
    {
        new[] { KeyCode.LeftArrow, KeyCode.A },
        new[] { KeyCode.RightArrow, KeyCode.D },
        new[] { KeyCode.Space, KeyCode.Z, KeyCode.UpArrow, KeyCode.W },
        new[] { KeyCode.X, KeyCode.J, KeyCode.LeftControl },
        new[] { KeyCode.Escape, KeyCode.P },
        new[] { KeyCode.Return },
        new[] { KeyCode.Escape },
    };
    static readonly KeyCode[][] defaultController =
    {
        new[] { KeyCode.JoystickDpadLeft },
        new[] { KeyCode.JoystickDpadRight },
        new[] { KeyCode.JoystickButtonA },
        new[] { KeyCode.JoystickButtonX },
        new[] { KeyCode.JoystickStart },
        new[] { KeyCode.JoystickButtonA },
        new[] { KeyCode.JoystickButtonB },
    };

    readonly KeyCode[][] keyboard = new KeyCode[ActionCount][];
    readonly KeyCode[][] controller = new KeyCode[ActionCount][];
    readonly KeyCode[][] all = new KeyCode[ActionCount][];

    /// <summary>Goes up with every change, so prompts can tell when to redraw.</summary>
    public int version { get; private set; }

    public InputBindings() => ResetDefaults();

    public static bool IsControllerKey(KeyCode k) => k >= KeyCode.JoystickButtonA && k <= KeyCode.JoystickDpadRight;
    public static bool IsKeyboardKey(KeyCode k) => k > KeyCode.None && k < KeyCode.Mouse0;
    public static bool IsReserved(KeyCode k) => Array.IndexOf(reserved, k) >= 0 || k >= KeyCode.Count;
    public static bool InPlay(InputAction a) => a <= InputAction.Pause;
    static bool SameGroup(InputAction a, InputAction b) => InPlay(a) == InPlay(b);

    public static IReadOnlyList<KeyCode> Defaults(InputAction a, InputDevice d) => d == InputDevice.Keyboard ? defaultKeyboard[(int)a] : defaultController[(int)a];

    /// <summary>Every key of the action, keyboard and controller together.</summary>
    public KeyCode[] Keys(InputAction a) => all[(int)a];
    public IReadOnlyList<KeyCode> Keys(InputAction a, InputDevice d) => Of(d)[(int)a];

    KeyCode[][] Of(InputDevice d) => d == InputDevice.Keyboard ? keyboard : controller;

    public void ResetDefaults()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            keyboard[i] = (KeyCode[])defaultKeyboard[i].Clone();
            controller[i] = (KeyCode[])defaultController[i].Clone();
        }
        Changed();
    }

    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < ActionCount; i++)
                if (!keyboard[i].AsSpan().SequenceEqual(defaultKeyboard[i]) || !controller[i].AsSpan().SequenceEqual(defaultController[i])) return false;
            return true;
        }
    }

    /// <summary>Whether the key can be put on an action of that device at all.</summary>
    public static bool Accepts(InputDevice d, KeyCode key) =>
        !IsReserved(key) && (d == InputDevice.Keyboard ? IsKeyboardKey(key) : IsControllerKey(key));

    /// <summary>Whether the key can be put on this action: menus keep their arrows and d-pad for moving the focus,
    /// so confirm and back can't take them.</summary>
    public static bool CanBind(InputAction a, KeyCode key)
    {
        var device = IsControllerKey(key) ? InputDevice.Controller : InputDevice.Keyboard;
        if (!Accepts(device, key)) return false;
        if (InPlay(a)) return true;
        return key is not (KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow
            or KeyCode.JoystickDpadUp or KeyCode.JoystickDpadDown or KeyCode.JoystickDpadLeft or KeyCode.JoystickDpadRight);
    }

    /// <summary>
    /// Makes <paramref name="key"/> the one key of its device for the action. An action of the same group that had
    /// the key loses it; when that leaves it with no key of the device, it takes the rebound action's old first key,
    /// so no action is ever left unreachable. Returns what happened to the other action, if anything did.
    /// </summary>
    public BindingConflict? Bind(InputAction action, KeyCode key)
    {
        var device = IsControllerKey(key) ? InputDevice.Controller : InputDevice.Keyboard;
        if (!CanBind(action, key)) throw new ArgumentException($"{key} can't be bound to {action}", nameof(key));
        var table = Of(device);
        var old = table[(int)action];
        KeyCode previous = old.Length > 0 ? old[0] : KeyCode.None;
        table[(int)action] = new[] { key };
        BindingConflict? conflict = null;
        for (int i = 0; i < ActionCount; i++)
        {
            var other = (InputAction)i;
            if (other == action || !SameGroup(other, action)) continue;
            var keys = table[i];
            int at = Array.IndexOf(keys, key);
            if (at < 0) continue;
            var rest = new KeyCode[keys.Length - 1];
            Array.Copy(keys, 0, rest, 0, at);
            Array.Copy(keys, at + 1, rest, at, keys.Length - at - 1);
            KeyCode replacement = KeyCode.None;
            if (rest.Length == 0 && previous != KeyCode.None && previous != key)
            {
                replacement = previous;
                rest = new[] { previous };
            }
            table[i] = rest;
            conflict = new BindingConflict(other, key, replacement);
        }
        Changed();
        return conflict;
    }

    /// <summary>Sets an action's keys of one device as they stand (a settings file, a recording's header); keys
    /// that can't be bound are dropped. False when none was left, and the action keeps what it had.</summary>
    public bool Set(InputAction action, InputDevice device, IEnumerable<KeyCode> keys)
    {
        var list = new List<KeyCode>();
        foreach (var k in keys)
            if (Accepts(device, k) && CanBind(action, k) && !list.Contains(k)) list.Add(k);
        if (list.Count == 0) return false;
        Of(device)[(int)action] = list.ToArray();
        Changed();
        return true;
    }

    public void CopyFrom(InputBindings other)
    {
        for (int i = 0; i < ActionCount; i++)
        {
            keyboard[i] = (KeyCode[])other.keyboard[i].Clone();
            controller[i] = (KeyCode[])other.controller[i].Clone();
        }
        Changed();
    }

    void Changed()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            var both = new KeyCode[keyboard[i].Length + controller[i].Length];
            keyboard[i].CopyTo(both, 0);
            controller[i].CopyTo(both, keyboard[i].Length);
            all[i] = both;
        }
        version++;
    }

    /// <summary>The key as a player reads it on a prompt ("SPACE", "RIGHT", "A", "START").</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.Return => "ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.Backspace => "BACKSPACE",
        KeyCode.LeftControl => "LEFT CTRL",
        KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.LeftShift => "LEFT SHIFT",
        KeyCode.RightShift => "RIGHT SHIFT",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        KeyCode.JoystickButtonA => "A",
        KeyCode.JoystickButtonB => "B",
        KeyCode.JoystickButtonX => "X",
        KeyCode.JoystickButtonY => "Y",
        KeyCode.JoystickStart => "START",
        KeyCode.JoystickBack => "BACK",
        KeyCode.JoystickLeftBumper => "LB",
        KeyCode.JoystickRightBumper => "RB",
        KeyCode.JoystickDpadUp => "D-PAD UP",
        KeyCode.JoystickDpadDown => "D-PAD DOWN",
        KeyCode.JoystickDpadLeft => "D-PAD LEFT",
        KeyCode.JoystickDpadRight => "D-PAD RIGHT",
        KeyCode.None => "-",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>The action's keys of a device for a prompt: the first two, "SPACE or Z".</summary>
    public string Describe(InputAction a, InputDevice d)
    {
        var keys = Of(d)[(int)a];
        if (keys.Length == 0) return "-";
        return keys.Length == 1 ? KeyName(keys[0]) : KeyName(keys[0]) + " or " + KeyName(keys[1]);
    }
}
