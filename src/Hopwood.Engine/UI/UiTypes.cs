using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>Root of a screen-space user interface; its children with <see cref="RectTransform"/>s are laid out in
/// virtual screen pixels (origin top left). Higher sorting orders draw on top.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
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
            float cx = (ax0 + ax1) / 2 + anchoredPosition.X, cy = (ay0 + ay1) / 2 + anchoredPosition.Y;
            return new RectF(cx - w * pivot.X, cy - h * pivot.Y, w, h);
        }
    }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Pointer presses on this element reach the button under it.</summary>
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>();
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Integer pixel scale of the pixel font.</summary>
    public int fontSize = 1;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public PixelFont font;
    /// <summary>A one-pixel shadow under the letters, for legibility over the level.</summary>
    public bool shadow = true;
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

/// <summary>A list of callbacks, run when the event is raised.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); } catch (Exception e) { Debug.LogError($"Exception in a button handler: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Debug.LogError($"Exception in a UI handler: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A pressable button: by pointer, by Enter or the controller's A while focused, or by a hotkey.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public UiEvent onClick = new();
    /// <summary>Keys that press this button whenever it is shown (e.g. Escape for a pause button).</summary>
    public KeyCode[] hotkeys = Array.Empty<KeyCode>();
    /// <summary>The image tinted to show focus and the disabled state; found on the same object if not set.</summary>
    public Image targetGraphic;
    public Color normalColor = Color.white, focusedColor = new(1f, 0.93f, 0.6f, 1f), disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    public bool isFocused => GameRuntime.current.ui.focused == this;
    public void Select() => GameRuntime.current.ui.Focus(this);
    public void Press() { if (interactable && isActiveAndEnabled) onClick.Invoke(); }
}

public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public bool wholeNumbers;
    /// <summary>The image whose fill shows the value.</summary>
    public Image fillImage;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (fillImage != null) fillImage.fillAmount = normalizedValue;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
}
