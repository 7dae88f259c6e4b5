using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>Root of a screen-space user interface; its children with <see cref="RectTransform"/>s are laid out in
/// virtual screen pixels (origin top left). Higher sorting orders draw on top.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    [NonSerialized] internal long sequence;

    protected internal override void OnEnable() => GameRuntime.current.ui.Register(this);
    protected internal override void OnDisable() => GameRuntime.current.ui.Unregister(this);
}

/// <summary>Placement of a UI element inside its parent's rectangle: anchors (0..1, y down from the top), a pivot, an
/// offset from the anchor point and a size, all in virtual pixels.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 30);

    /// <summary>The element's rectangle on the virtual screen (x, y top-left; y grows downwards).</summary>
    public RectF screenRect
    {
        get
        {
            var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
            RectF p = parentRt != null ? parentRt.screenRect : new RectF(0, 0, GameRuntime.current.rendering.screenWidth, GameRuntime.current.rendering.screenHeight);
            float ax0 = p.x + p.width * anchorMin.X, ax1 = p.x + p.width * anchorMax.X;
            float ay0 = p.y + p.height * anchorMin.Y, ay1 = p.y + p.height * anchorMax.Y;
            float w = (ax1 - ax0) + sizeDelta.X, h = (ay1 - ay0) + sizeDelta.Y;
            // The pivot sits at its own fraction of the anchor span, moved by the anchored position.
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X, py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
            return new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Pointer presses on this element reach the button under it (and stop at it: a panel blocks the
    /// buttons behind it).</summary>
    public bool raycastTarget = true;
    /// <summary>Set by a <see cref="Button"/> that uses this graphic to show its state; multiplied with
    /// <see cref="color"/> when drawn, so the graphic's own colour is never lost.</summary>
    [NonSerialized] public Color tintColor = Color.white;
    public RectTransform rectTransform => GetComponent<RectTransform>();

    /// <summary>The colour the host draws with: <see cref="color"/> times <see cref="tintColor"/>.</summary>
    public Color drawColor => new(color.r * tintColor.r, color.g * tintColor.g, color.b * tintColor.b, color.a * tintColor.a);

    protected internal override void OnCloned() => tintColor = Color.white;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    /// <summary>The font used by texts that don't name one (the game sets it at start-up).</summary>
    public static PixelFont defaultFont;

    public string text = "";
    /// <summary>Integer pixel scale of the pixel font.</summary>
    public int fontSize = 1;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public PixelFont font;
    /// <summary>A one-pixel shadow under the letters, for legibility over the level.</summary>
    public bool shadow = true;
    public Color shadowColor = new(0f, 0f, 0f, 0.6f);
    /// <summary>A one-pixel ring round every letter in the shadow colour, for text over a busy or light picture
    /// (white clouds behind white letters).</summary>
    public bool outline;
    /// <summary>Each letter drawn a second time this many virtual pixels to the right: at a big scale the font's
    /// one-pixel strokes read as solid letters instead of hollow outlines (the title).</summary>
    public int bold;
    /// <summary>Long lines break at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    public PixelFont activeFont => font ?? defaultFont;
    public int scale => Math.Max(1, fontSize);

    /// <summary>Width in virtual pixels of the widest line, unwrapped.</summary>
    public int preferredWidth => activeFont?.MeasureWidth(text, scale) ?? 0;
    /// <summary>Height in virtual pixels of all lines, unwrapped.</summary>
    public int preferredHeight => activeFont?.MeasureHeight(text, scale) ?? 0;

    /// <summary>The letters to draw, each at its top-left corner in virtual pixels, aligned in the element's
    /// rectangle. A struct enumerator: <c>foreach (var g in label.Layout())</c> allocates nothing.</summary>
    public TextLayout Layout() => new(text, activeFont, scale, rectTransform?.screenRect ?? default, alignment, wrap);
}

/// <summary>One letter of a laid-out text.</summary>
public struct GlyphPlacement
{
    public char character;
    public PixelFont.Glyph glyph;
    /// <summary>Top-left corner in virtual pixels.</summary>
    public Vector2 position;
    public int scale;
}

/// <summary>Lays a text out line by line (explicit breaks, and word wrap to the rectangle's width) and yields its
/// letters. Positions are whole pixels so the pixel font stays crisp.</summary>
public struct TextLayout
{
    private readonly string s;
    private readonly PixelFont font;
    private readonly int scale;
    private readonly RectF rect;
    private readonly TextAnchor align;
    private readonly int maxWidth;
    private int i, lineEnd, nextLine;
    private float penX, penY, lineTop;
    private bool started;
    private GlyphPlacement current;

    public TextLayout(string text, PixelFont font, int scale, RectF rect, TextAnchor alignment, bool wrap)
    {
        s = text ?? "";
        this.font = font;
        this.scale = Math.Max(1, scale);
        this.rect = rect;
        align = alignment;
        maxWidth = wrap ? (int)MathF.Floor(rect.width / this.scale) : int.MaxValue;
        i = lineEnd = nextLine = 0;
        penX = penY = lineTop = 0;
        started = false;
        current = default;
    }

    public readonly TextLayout GetEnumerator() => this;
    public readonly GlyphPlacement Current => current;

    /// <summary>Number of lines after wrapping.</summary>
    public readonly int lineCount
    {
        get
        {
            if (font == null || s.Length == 0) return 0;
            int n = 0, start = 0;
            while (start <= s.Length) { n++; LineEnd(start, out _, out int next); if (next > s.Length) break; start = next; }
            return n;
        }
    }

    /// <summary>Height of the laid-out block in virtual pixels.</summary>
    public readonly int height
    {
        get
        {
            int lines = lineCount;
            return lines == 0 ? 0 : ((lines - 1) * font.lineHeight + font.glyphHeight) * scale;
        }
    }

    public bool MoveNext()
    {
        if (font == null) return false;
        if (!started)
        {
            started = true;
            if (s.Length == 0) return false;
            float h = height;
            float top = align switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.y,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.yMax - h,
                _ => rect.y + (rect.height - h) / 2f,
            };
            lineTop = MathF.Floor(top);
            StartLine(0);
        }
        while (true)
        {
            while (i >= lineEnd)
            {
                if (nextLine > s.Length) return false;
                lineTop += font.lineHeight * scale;
                StartLine(nextLine);
            }
            char c = s[i++];
            if (c == '\r') continue;
            var g = font.Get(c);
            current = new GlyphPlacement { character = c, glyph = g, position = new Vector2(penX, lineTop), scale = scale };
            penX += g.advance * scale;
            if (c == ' ') continue;
            return true;
        }
    }

    private void StartLine(int start)
    {
        lineEnd = LineEnd(start, out int width, out nextLine);
        i = start;
        float w = width * scale;
        float x = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.x,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - w,
            _ => rect.x + (rect.width - w) / 2f,
        };
        penX = MathF.Floor(x);
    }

    /// <summary>End (exclusive) of the line starting at <paramref name="start"/>, its width in font pixels, and
    /// where the next line starts (past the length when this is the last line).</summary>
    private readonly int LineEnd(int start, out int width, out int next)
    {
        int w = 0, lastSpace = -1, widthAtSpace = 0;
        for (int k = start; k < s.Length; k++)
        {
            char c = s[k];
            if (c == '\n') { width = w; next = k + 1; return k; }
            if (c == '\r') continue;
            int adv = font.Get(c).advance;
            if (c == ' ') { lastSpace = k; widthAtSpace = w; }
            else if (w + adv > maxWidth && k > start)
            {
                if (lastSpace >= start) { width = widthAtSpace; next = lastSpace + 1; return lastSpace; }
                width = w; next = k; return k;
            }
            w += adv;
        }
        width = w;
        next = s.Length + 1;
        return s.Length;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageType type;
    public FillMethod fillMethod;
    /// <summary>0..1: how much of a Filled image is drawn.</summary>
    public float fillAmount = 1f;
    /// <summary>For Sliced images: the border in sprite pixels that is not stretched.</summary>
    public int sliceBorder = 4;
    public bool preserveAspect;
}

/// <summary>A list of callbacks, run when the event is raised. A handler may add or remove handlers: the ones
/// registered when the event was raised all run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private int depth;
    public void AddListener(Action a) => listeners.Add(a);

    /// <summary>An event of its own with the same listeners: what a copy made from a template gets.</summary>
    public UiEvent Copy()
    {
        var e = new UiEvent();
        e.listeners.AddRange(listeners);
        return e;
    }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        // Reuse one snapshot array; a handler that raises the same event again gets its own copy.
        var run = depth == 0 ? (snapshot.Length >= n ? snapshot : snapshot = new Action[n]) : new Action[n];
        listeners.CopyTo(run);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { run[i](); } catch (Exception e) { Debug.LogError($"Exception in a button handler: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { depth--; if (depth == 0) Array.Clear(run, 0, n); }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private int depth;
    public void AddListener(Action<T> a) => listeners.Add(a);

    /// <summary>An event of its own with the same listeners: what a copy made from a template gets.</summary>
    public UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        return e;
    }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        var run = depth == 0 ? (snapshot.Length >= n ? snapshot : snapshot = new Action<T>[n]) : new Action<T>[n];
        listeners.CopyTo(run);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { run[i](value); } catch (Exception e) { Debug.LogError($"Exception in a UI handler: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { depth--; if (depth == 0) Array.Clear(run, 0, n); }
    }
}

/// <summary>A pressable button: by pointer (press and release on it), by Enter or the controller's A while focused,
/// or by a hotkey. Its <see cref="targetGraphic"/> is tinted to show the state.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public UiEvent onClick = new();
    /// <summary>Keys that press this button whenever it is shown (e.g. Escape for a pause button).</summary>
    public KeyCode[] hotkeys = Array.Empty<KeyCode>();
    /// <summary>Actions whose keys press this button, as the player has bound them (pause, back).</summary>
    public InputAction[] hotkeyActions = Array.Empty<InputAction>();
    /// <summary>Can keyboard/controller focus land here? Switch off for in-play buttons (pause), so that the
    /// controller's A, which also jumps, never presses them.</summary>
    public bool navigable = true;
    /// <summary>While focused, the button is drawn with a bright ring round it, so the keyboard and controller
    /// player sees where they are. Buttons whose own picture changes when focused may do without.</summary>
    public bool focusRing = true;
    public static Color focusRingColor = new(1f, 0.86f, 0.3f, 1f);
    /// <summary>The image tinted to show focus and the disabled state; found on the same object if not set.</summary>
    public Image targetGraphic;
    public Color normalColor = Color.white, focusedColor = new(1f, 0.93f, 0.6f, 1f), disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1f);

    public bool isFocused => GameRuntime.current.ui.focused == this;
    /// <summary>The pointer went down on this button and is still held.</summary>
    public bool isPressed => GameRuntime.current.ui.pressedButton == this;
    /// <summary>Active, enabled and on an enabled canvas.</summary>
    public bool isShown => GameRuntime.current.ui.IsShown(this);
    public void Select() => GameRuntime.current.ui.Focus(this);
    public void Press() { if (interactable && isActiveAndEnabled) onClick.Invoke(); }

    public Image graphic => targetGraphic ?? GetComponent<Image>();

    protected internal override void OnEnable() => GameRuntime.current.ui.Register(this);
    protected internal override void OnDisable() => GameRuntime.current.ui.Unregister(this);

    internal Color StateColor(UiSystem ui)
    {
        if (!interactable) return disabledColor;
        if (ui.pressedButton == this) return pressedColor;
        if (ui.focused == this) return focusedColor;
        return normalColor;
    }
}

/// <summary>A bar showing a value between <see cref="minValue"/> and <see cref="maxValue"/> through its fill image;
/// when <see cref="interactable"/>, dragging the pointer along it sets the value.</summary>
public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public bool wholeNumbers;
    /// <summary>The image whose fill shows the value.</summary>
    public Image fillImage;
    public bool interactable = true;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public void UpdateVisuals()
    {
        if (fillImage != null) fillImage.fillAmount = normalizedValue;
    }

    protected internal override void OnEnable()
    {
        // A value set in scene data before the slider ran is within range only once min and max are final.
        float v = _value;
        _value = float.NaN;
        Set(v, false);
        UpdateVisuals();
        GameRuntime.current.ui.Register(this);
    }

    protected internal override void OnDisable() => GameRuntime.current.ui.Unregister(this);
}
