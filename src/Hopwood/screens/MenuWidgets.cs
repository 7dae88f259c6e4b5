using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>Moves a menu element gently up and down (titles, the hero on the menu). Real time, so it also moves
/// on a paused screen.</summary>
public class TitleBob : Component
{
    public float amplitude = 3f;
    public float speed = 2.2f;
    [NonSerialized] Vector2 rest;
    [NonSerialized] bool hasRest;
    [NonSerialized] float phase;
    [NonSerialized] RectTransform rect;

    protected override void Update()
    {
        if (!rect.IsAlive())
            rect = GetComponent<RectTransform>();
        if (rect == null)
            return;
        if (!hasRest)
        {
            rest = rect.anchoredPosition;
            hasRest = true;
        }
        phase += Time.unscaledDeltaTime * speed;
        // Whole pixels keep the pixel art crisp.
        rect.anchoredPosition = new Vector2(rest.X, rest.Y + MathF.Round(MathF.Sin(phase) * amplitude));
    }
}

/// <summary>Plays sprite frames on a UI image, in real time.</summary>
public class UiSpriteAnimation : Component
{
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 8f;
    [NonSerialized] float time;
    [NonSerialized] Image image;

    protected override void Update()
    {
        if (frames.Length == 0)
            return;
        time += Time.unscaledDeltaTime;
        if (!image.IsAlive())
            image = GetComponent<Image>();
        if (image != null)
            image.sprite = frames[(int)(time * fps) % frames.Length];
    }
}

/// <summary>Shows a button's state with its own pictures: normal, focused, pressed and disabled.</summary>
public class ButtonSkin : Component
{
    public Sprite normal, focused, pressed, disabled;
    [NonSerialized] Button button;
    [NonSerialized] Image image;

    protected override void Start()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (button == null || image == null)
            return;
        Sprite want = !button.interactable ? disabled : button.isPressed ? pressed : button.isFocused ? focused : normal;
        if (want != null && image.sprite != want)
            image.sprite = want;
    }
}

/// <summary>
/// A panel in front of a menu: while it is open the menu's buttons behind it can't be pressed or focused, and focus
/// goes to the panel's first button; closing it gives the menu back as it was.
/// </summary>
public class ModalPanel : Component
{
    public GameObject behind;
    /// <summary>The button focused when the panel opens; the first pressable one when null. A question that destroys
    /// something opens on its safe answer.</summary>
    public Button firstFocus;
    [NonSerialized] Button[] blocked;
    [NonSerialized] bool[] wasInteractable;
    [NonSerialized] Button focusBefore;
    [NonSerialized] bool focusPending;

    protected override void OnEnable()
    {
        var ui = GameRuntime.current.ui;
        focusBefore = ui.focused;
        if (behind != null)
        {
            blocked = behind.GetComponentsInChildren<Button>();
            wasInteractable = new bool[blocked.Length];
            for (int i = 0; i < blocked.Length; i++)
            {
                wasInteractable[i] = blocked[i].interactable;
                blocked[i].interactable = false;
            }
        }
        focusPending = true;
    }

    protected override void Update()
    {
        if (!focusPending)
            return;
        focusPending = false;
        if (firstFocus != null && firstFocus.interactable && firstFocus.isShown)
            firstFocus.Select();
        else
            MenuFocus.FocusFirstUnder(gameObject);
    }

    protected override void OnDisable()
    {
        if (blocked != null)
            for (int i = 0; i < blocked.Length; i++)
                if (blocked[i].IsAlive())
                    blocked[i].interactable = wasInteractable[i];
        blocked = null;
        if (focusBefore.IsAlive())
            focusBefore.Select();
    }
}

/// <summary>Gives keyboard and controller focus to a button when its screen opens.</summary>
public class FocusOnEnable : Component
{
    /// <summary>The button to focus; when null, the first pressable one under this object.</summary>
    public Button target;
    [NonSerialized] bool pending;

    protected override void OnEnable() => pending = true;

    // One frame later, once every part of the screen has set itself up (which buttons are pressable).
    protected override void Update()
    {
        if (!pending)
            return;
        pending = false;
        if (target != null && target.interactable && target.isShown)
            target.Select();
        else
            MenuFocus.FocusFirstUnder(gameObject);
    }
}

public static class MenuFocus
{
    public static void FocusFirstUnder(GameObject root)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
        {
            if (b.interactable && b.navigable && b.isShown)
            {
                b.Select();
                return;
            }
        }
    }
}

/// <summary>
/// Joins a level's own screens to its level manager: the game-over panel here is the one the level manager shows,
/// and the pause button goes away while that panel or the pause panel is up (their own keys then act).
/// </summary>
[ExecutionOrder(-50)]
public class LevelScreens : Component
{
    public GameObject gameOverPanel;
    public GameObject pauseButton;
    public GameObject pausePanel;

    protected override void Start()
    {
        var lm = FindObjectOfType<LevelManager>();
        if (lm == null || gameOverPanel == null)
            return;
        if (lm.gameOverScreen != null && lm.gameOverScreen != gameOverPanel)
            lm.gameOverScreen.SetActive(false);
        lm.gameOverScreen = gameOverPanel;
    }

    protected override void Update()
    {
        if (pauseButton == null)
            return;
        bool show = (gameOverPanel == null || !gameOverPanel.activeSelf) && (pausePanel == null || !pausePanel.activeSelf);
        if (pauseButton.activeSelf != show)
            pauseButton.SetActive(show);
    }
}

/// <summary>
/// Binds a button to a named operation of a component, as a scene binds its buttons. Kept as data (a reference and a
/// name) so a copy made from a template calls its own copy of the component.
/// </summary>
public class ButtonCall : Component
{
    public Component target;
    public string method;
    /// <summary>Passed to an operation that takes one text argument; ignored otherwise.</summary>
    public string argument;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null)
            throw new InvalidOperationException($"ButtonCall on {gameObject.name} needs a Button on the same object");
        if (target == null || string.IsNullOrEmpty(method))
            throw new InvalidOperationException($"ButtonCall on {gameObject.name} has no target or no operation");
        var type = target.GetType();
        var withText = type.GetMethod(method, new[] { typeof(string) });
        var bare = type.GetMethod(method, Type.EmptyTypes);
        if (withText == null && bare == null)
            throw new InvalidOperationException($"ButtonCall on {gameObject.name}: {type.Name} has no public operation {method}");
        // The template's listeners (if any) point at the template's components: a copy starts with its own list.
        button.onClick = new UiEvent();
        Component callee = target;
        string arg = argument;
        if (withText != null && (bare == null || arg != null))
            button.onClick.AddListener(() => Call(withText, callee, new object[] { arg }));
        else
            button.onClick.AddListener(() => Call(bare, callee, null));
    }

    static void Call(System.Reflection.MethodInfo m, Component callee, object[] args)
    {
        try { m.Invoke(callee, args); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
