namespace Hopwood.Engine;

/// <summary>Where a UI element hangs in its parent's rectangle.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A placement for <see cref="UiBuilder"/>, in virtual pixels (640×360 screen, y down). Anchored forms hang the
/// element at a point of the parent (its matching corner or edge sits there) moved by (x, y): at
/// <c>UiRect.TopRight(-8, 8, 40, 20)</c> the element's top-right corner is 8 px left of and below the parent's.
/// <c>Fill</c> stretches over the parent less margins.
/// </summary>
public readonly struct UiRect
{
    public readonly Vector2 anchorMin, anchorMax, pivot, position, size;

    public UiRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot; this.position = position; this.size = size;
    }

    public static Vector2 PointOf(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0f, 0f),
        UiAnchor.Top => new(0.5f, 0f),
        UiAnchor.TopRight => new(1f, 0f),
        UiAnchor.Left => new(0f, 0.5f),
        UiAnchor.Center => new(0.5f, 0.5f),
        UiAnchor.Right => new(1f, 0.5f),
        UiAnchor.BottomLeft => new(0f, 1f),
        UiAnchor.Bottom => new(0.5f, 1f),
        UiAnchor.BottomRight => new(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public static UiRect At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var p = PointOf(anchor);
        return new UiRect(p, p, p, new Vector2(x, y), new Vector2(width, height));
    }

    public static UiRect TopLeft(float x, float y, float w, float h) => At(UiAnchor.TopLeft, x, y, w, h);
    public static UiRect Top(float x, float y, float w, float h) => At(UiAnchor.Top, x, y, w, h);
    public static UiRect TopRight(float x, float y, float w, float h) => At(UiAnchor.TopRight, x, y, w, h);
    public static UiRect Left(float x, float y, float w, float h) => At(UiAnchor.Left, x, y, w, h);
    /// <summary>Centred on the parent's centre, moved by (x, y).</summary>
    public static UiRect Center(float x, float y, float w, float h) => At(UiAnchor.Center, x, y, w, h);
    public static UiRect Center(float w, float h) => At(UiAnchor.Center, 0, 0, w, h);
    public static UiRect Right(float x, float y, float w, float h) => At(UiAnchor.Right, x, y, w, h);
    public static UiRect BottomLeft(float x, float y, float w, float h) => At(UiAnchor.BottomLeft, x, y, w, h);
    public static UiRect Bottom(float x, float y, float w, float h) => At(UiAnchor.Bottom, x, y, w, h);
    public static UiRect BottomRight(float x, float y, float w, float h) => At(UiAnchor.BottomRight, x, y, w, h);

    /// <summary>The parent's whole rectangle, less a margin on every side.</summary>
    public static UiRect Fill(float margin = 0f) => Fill(margin, margin, margin, margin);

    public static UiRect Fill(float left, float top, float right, float bottom)
        => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2f, (top - bottom) / 2f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>The same placement moved by (dx, dy): rows of buttons are <c>first.Offset(0, i * 28)</c>.</summary>
    public UiRect Offset(float dx, float dy) => new(anchorMin, anchorMax, pivot, position + new Vector2(dx, dy), size);
    public UiRect Resized(float width, float height) => new(anchorMin, anchorMax, pivot, position, new Vector2(width, height));

    public void ApplyTo(RectTransform r)
    {
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        // The anchored position runs from the anchor point to the pivot; with the pivot on the anchor the offset
        // reads as "how far the element's own corner is from the parent's".
        r.anchoredPosition = position;
    }
}

/// <summary>Anything a UI element can be made under: a game object, its transform, or any component on it.</summary>
public readonly struct UiParent
{
    public readonly Transform transform;
    public UiParent(Transform t) { transform = t ?? throw new ArgumentNullException(nameof(t), "UI parent is null"); }
    public static implicit operator UiParent(GameObject go) => new(go?.transform);
    public static implicit operator UiParent(Transform t) => new(t);
    public static implicit operator UiParent(Component c) => new(c?.transform);
}

/// <summary>
/// One-line construction of screen UI. Every method makes a child object with a <see cref="RectTransform"/>
/// placed by a <see cref="UiRect"/> and returns the component that matters:
/// <code>
/// var canvas = UiBuilder.Canvas("PauseCanvas", sortingOrder: 10);
/// var panel  = UiBuilder.Panel(canvas, "PausePanel", UiRect.Center(220, 160));
/// UiBuilder.Text(panel, "Title", UiRect.Top(0, 10, 200, 16), "PAUSED", fontSize: 2);
/// var resume = UiBuilder.Button(panel, "Resume", UiRect.Center(0, -10, 120, 24), "RESUME", OnResume, KeyCode.Escape);
/// var volume = UiBuilder.Slider(panel, "Volume", UiRect.Bottom(0, -12, 140, 8), 0, 1, 0.8f);
/// </code>
/// Defaults for look (sprites, colours) are the static fields below; set them once at start-up.
/// </summary>
public static class UiBuilder
{
    public static Sprite buttonSprite;
    public static Sprite panelSprite;
    public static Sprite sliderBackgroundSprite;
    public static Sprite sliderFillSprite;
    public static Color buttonColor = new(0.23f, 0.30f, 0.55f, 1f);
    public static Color buttonTextColor = Color.white;
    public static Color panelColor = new(0.08f, 0.08f, 0.14f, 0.85f);
    public static Color textColor = Color.white;
    public static Color sliderBackgroundColor = new(0.1f, 0.1f, 0.1f, 0.8f);
    public static Color sliderFillColor = new(0.35f, 0.8f, 0.35f, 1f);

    /// <summary>A new top-level canvas covering the screen.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element: a container to lay out, show and hide a group of elements together.</summary>
    public static RectTransform Group(UiParent parent, string name, UiRect rect) => Make(parent, name, rect);

    /// <summary>A background that blocks pointer presses to whatever is behind it.</summary>
    public static Image Panel(UiParent parent, string name, UiRect rect, Color? color = null, Sprite sprite = null)
    {
        var img = Make(parent, name, rect).gameObject.AddComponent<Image>();
        img.sprite = sprite ?? panelSprite;
        img.type = img.sprite != null ? ImageType.Sliced : ImageType.Simple;
        img.color = color ?? panelColor;
        return img;
    }

    /// <summary>A picture. Decorative: it doesn't catch the pointer unless told to.</summary>
    public static Image Image(UiParent parent, string name, UiRect rect, Sprite sprite, Color? color = null, bool raycastTarget = false)
    {
        var img = Make(parent, name, rect).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>An image drawn partly, by <see cref="Image.fillAmount"/> (meters, timers).</summary>
    public static Image FilledImage(UiParent parent, string name, UiRect rect, Sprite sprite, Color? color = null, FillMethod method = FillMethod.Horizontal, float fillAmount = 1f)
    {
        var img = Image(parent, name, rect, sprite, color);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = fillAmount;
        return img;
    }

    public static Text Text(UiParent parent, string name, UiRect rect, string text, int fontSize = 1, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Make(parent, name, rect).gameObject.AddComponent<Text>();
        t.text = text ?? "";
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? textColor;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A text whose rectangle is sized to fit it (measured with the font), hung at a point of the parent.</summary>
    public static Text Label(UiParent parent, string name, UiAnchor anchor, float x, float y, string text, int fontSize = 1, Color? color = null)
    {
        var font = global::Hopwood.Engine.Text.defaultFont;
        float w = font?.MeasureWidth(text, Math.Max(1, fontSize)) ?? 0;
        float h = font?.MeasureHeight(text, Math.Max(1, fontSize)) ?? 0;
        var align = anchor switch
        {
            UiAnchor.TopLeft => TextAnchor.UpperLeft, UiAnchor.Top => TextAnchor.UpperCenter, UiAnchor.TopRight => TextAnchor.UpperRight,
            UiAnchor.Left => TextAnchor.MiddleLeft, UiAnchor.Right => TextAnchor.MiddleRight,
            UiAnchor.BottomLeft => TextAnchor.LowerLeft, UiAnchor.Bottom => TextAnchor.LowerCenter, UiAnchor.BottomRight => TextAnchor.LowerRight,
            _ => TextAnchor.MiddleCenter,
        };
        var t = Text(parent, name, UiRect.At(anchor, x, y, w, h), text, fontSize, align, color);
        t.wrap = false;
        return t;
    }

    /// <summary>A button with a text label (its child "Text"); extra keys press it while it is shown.</summary>
    public static Button Button(UiParent parent, string name, UiRect rect, string label, Action onClick = null, params KeyCode[] hotkeys)
    {
        var b = MakeButton(parent, name, rect, buttonSprite, buttonColor, onClick, hotkeys);
        if (!string.IsNullOrEmpty(label))
        {
            var t = Text(b, "Text", UiRect.Fill(), label, 1, TextAnchor.MiddleCenter, buttonTextColor);
            t.wrap = false;
        }
        return b;
    }

    /// <summary>A button that is just a picture (icons: pause, sound, close).</summary>
    public static Button IconButton(UiParent parent, string name, UiRect rect, Sprite icon, Action onClick = null, params KeyCode[] hotkeys)
        => MakeButton(parent, name, rect, icon, Color.white, onClick, hotkeys);

    private static Button MakeButton(UiParent parent, string name, UiRect rect, Sprite sprite, Color color, Action onClick, KeyCode[] hotkeys)
    {
        var go = Make(parent, name, rect).gameObject;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.type = sprite != null && sprite == buttonSprite ? ImageType.Sliced : ImageType.Simple;
        img.color = color;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (hotkeys != null && hotkeys.Length > 0) b.hotkeys = hotkeys;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A bar: background image, fill image (child "Fill") drawn by the value.</summary>
    public static Slider Slider(UiParent parent, string name, UiRect rect, float min = 0f, float max = 1f, float value = 0f, Color? fillColor = null, bool interactable = false)
    {
        var go = Make(parent, name, rect).gameObject;
        var bg = go.AddComponent<Image>();
        bg.sprite = sliderBackgroundSprite;
        bg.type = bg.sprite != null ? ImageType.Sliced : ImageType.Simple;
        bg.color = sliderBackgroundColor;
        bg.raycastTarget = interactable;
        var fill = FilledImage(go, "Fill", UiRect.Fill(), sliderFillSprite, fillColor ?? sliderFillColor, FillMethod.Horizontal, 0f);
        var s = go.AddComponent<Slider>();
        s.fillImage = fill;
        s.interactable = interactable;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A button of the touch-controls kit (read with <see cref="TouchControls.GetButton"/>).</summary>
    public static TouchButton TouchButton(UiParent parent, string name, UiRect rect, string buttonName, Sprite sprite, Color? color = null)
    {
        var go = Make(parent, name, rect).gameObject;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? new Color(1, 1, 1, 0.6f);
        var b = go.AddComponent<TouchButton>();
        b.buttonName = buttonName;
        return b;
    }

    /// <summary>The kit's direction pad (read with <see cref="TouchControls.GetAxis"/>).</summary>
    public static TouchDPad DPad(UiParent parent, string name, UiRect rect, Sprite sprite, string controllerName = "DPad0", Color? color = null)
    {
        var go = Make(parent, name, rect).gameObject;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? new Color(1, 1, 1, 0.6f);
        var p = go.AddComponent<TouchDPad>();
        p.controllerName = controllerName;
        return p;
    }

    /// <summary>Moves an existing element.</summary>
    public static void Place(Component element, UiRect rect)
    {
        var r = element.GetComponent<RectTransform>() ?? element.gameObject.AddComponent<RectTransform>();
        rect.ApplyTo(r);
    }

    private static RectTransform Make(UiParent parent, string name, UiRect rect)
    {
        var go = parent.transform.gameObject.CreateChild(name);
        var r = go.AddComponent<RectTransform>();
        rect.ApplyTo(r);
        return r;
    }
}
