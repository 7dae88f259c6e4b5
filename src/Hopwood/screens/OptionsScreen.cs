using Hopwood.Core;
using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>
/// The options panel, from the main menu and the pause panel: music and effects volumes (heard at once), fullscreen,
/// window size, screen shake and flashes, and the keys of every action for the keyboard and the controller. A key is
/// changed by pressing its cell, then the new key or button; an action that had that key gives it up (and takes
/// the old one when it has nothing left), and the panel says so. Everything is kept in the settings file.
/// </summary>
public class OptionsScreen : Component
{
    const float VolumeStep = 0.1f;
    // How long the panel waits for the new key before giving up, in real seconds.
    const float ListenSeconds = 6f;

    public Slider musicSlider;
    public Slider effectsSlider;
    public Text musicValue;
    public Text effectsValue;
    public Text fullscreenLabel;
    public Text windowScaleLabel;
    public Text shakeLabel;
    public Text liveReloadLabel;
    public Text message;
    /// <summary>The label of each action's keyboard cell and controller cell, in action order.</summary>
    public Text[] keyboardLabels = Array.Empty<Text>();
    public Text[] controllerLabels = Array.Empty<Text>();
    /// <summary>Played when the effects volume changes, so the player hears the new level.</summary>
    public AudioSource sample;
    public Button musicDown, musicUp, effectsDown, effectsUp;
    public Button fullscreenButton, windowScaleButton, shakeButton, liveReloadButton, defaultsButton, backButton;
    public Button[] keyboardButtons = Array.Empty<Button>();
    public Button[] controllerButtons = Array.Empty<Button>();

    [NonSerialized] bool listening, armed;
    [NonSerialized] InputAction listenAction;
    [NonSerialized] InputDevice listenDevice;
    [NonSerialized] float listenTimer;
    static int openCount;
    static GameRuntime openRun;

    /// <summary>An options panel of the running game is open (the menu's hidden keys then stay quiet).</summary>
    public static bool anyOpen => openCount > 0 && openRun == GameRuntime.current;
    public bool isListening => listening;

    static GameSettings settings => GameSettings.current;

    public void Open()
    {
        gameObject.SetActive(true);
        message.text = "";
        Refresh();
    }

    public void Close()
    {
        StopListening(null);
        settings.Save();
        gameObject.SetActive(false);
    }

    // Wired here, on the panel itself, so a level's copy of the panel drives its own settings rows.
    protected override void Start()
    {
        On(musicDown, MusicDown);
        On(musicUp, MusicUp);
        On(effectsDown, EffectsDown);
        On(effectsUp, EffectsUp);
        On(fullscreenButton, ToggleFullscreen);
        On(windowScaleButton, CycleWindowScale);
        On(shakeButton, ToggleShake);
        On(liveReloadButton, ToggleLiveReload);
        On(defaultsButton, Defaults);
        On(backButton, Close);
        musicSlider?.onValueChanged.AddListener(SetMusic);
        effectsSlider?.onValueChanged.AddListener(SetEffects);
        for (int i = 0; i < keyboardButtons.Length; i++)
        {
            var action = (InputAction)i;
            On(keyboardButtons[i], () => Listen(action, InputDevice.Keyboard));
        }
        for (int i = 0; i < controllerButtons.Length; i++)
        {
            var action = (InputAction)i;
            On(controllerButtons[i], () => Listen(action, InputDevice.Controller));
        }
        Refresh();
    }

    static void On(Button b, Action click)
    {
        if (b != null)
            b.onClick.AddListener(click);
    }

    // The square banner of the pause panel stands over the options' right-hand column: it steps aside while they are
    // open and comes back when they close.
    [NonSerialized] bool bannerSetAside;

    protected override void OnEnable()
    {
        var ads = Hopwood.Services.AdsManager.instance;
        if (ads.IsAlive() && ads.squareBannerView is { visible: true })
        {
            ads.SquareBannerHide();
            bannerSetAside = true;
        }
        if (openRun != GameRuntime.current)
            openCount = 0;
        openRun = GameRuntime.current;
        openCount++;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (bannerSetAside)
        {
            bannerSetAside = false;
            var ads = Hopwood.Services.AdsManager.instance;
            if (ads.IsAlive())
                ads.SquareBannerShow();
        }
        openCount = Math.Max(0, openCount - 1);
        if (listening)
            GameRuntime.current.ui.suspended = false;
        listening = false;
    }

    protected override void OnApplicationQuit()
    {
        if (gameObject.activeInHierarchy)
            settings.Save();
    }

    // ---- sound and picture -------------------------------------------------------------------------

    public void MusicDown() => SetMusic(settings.musicVolume - VolumeStep);
    public void MusicUp() => SetMusic(settings.musicVolume + VolumeStep);
    public void EffectsDown() => SetEffects(settings.effectsVolume - VolumeStep);
    public void EffectsUp() => SetEffects(settings.effectsVolume + VolumeStep);

    public void SetMusic(float volume)
    {
        settings.musicVolume = Step(volume);
        settings.ApplyTo(GameRuntime.current);
        Refresh();
    }

    public void SetEffects(float volume)
    {
        float v = Step(volume);
        bool changed = v != settings.effectsVolume;
        settings.effectsVolume = v;
        settings.ApplyTo(GameRuntime.current);
        if (changed && sample != null)
            sample.Play();
        Refresh();
    }

    // Tenths, so the buttons and the slider land on the same values and the file stays readable.
    static float Step(float v) => Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f);

    public void ToggleFullscreen()
    {
        settings.fullscreen = !settings.fullscreen;
        Refresh();
    }

    /// <summary>Fit, then 1× up to the largest window size, then fit again.</summary>
    public void CycleWindowScale()
    {
        int largest = Math.Clamp(GameSettings.largestWindowScale, 1, GameSettings.MaxWindowScale);
        settings.windowScale = settings.windowScale >= largest ? 0 : settings.windowScale + 1;
        Refresh();
    }

    public void ToggleShake()
    {
        settings.shakeAndFlashes = !settings.shakeAndFlashes;
        settings.ApplyTo(GameRuntime.current);
        Refresh();
    }

    /// <summary>Whether a level reloads when its map is saved (for level makers working in Tiled).</summary>
    public void ToggleLiveReload()
    {
        settings.liveReload = !settings.liveReload;
        Refresh();
    }

    // ---- keys ----------------------------------------------------------------------------------------

    public void Listen(InputAction action, InputDevice device)
    {
        listening = true;
        armed = false;
        listenAction = action;
        listenDevice = device;
        listenTimer = ListenSeconds;
        GameRuntime.current.ui.suspended = true;
        message.text = device == InputDevice.Keyboard
            ? GameTexts.Format("options.press_key", Title(action))
            : GameTexts.Format("options.press_button", Title(action));
        Label(action, device).text = "...";
    }

    public void Defaults()
    {
        StopListening(null);
        settings.bindings.ResetDefaults();
        settings.ApplyTo(GameRuntime.current);
        settings.Save();
        message.text = GameTexts.Get("options.defaults_done");
        Refresh();
    }

    protected override void Update()
    {
        if (!listening)
            return;
        listenTimer -= Time.unscaledDeltaTime;
        if (listenTimer <= 0f)
        {
            StopListening(GameTexts.Get("options.timed_out"));
            return;
        }
        // The key that opened the wait (Enter, the controller's A) must be let go first, or it would bind itself.
        if (!armed)
        {
            armed = !AnyKeyHeld();
            return;
        }
        for (int i = 1; i < (int)KeyCode.Count; i++)
        {
            var key = (KeyCode)i;
            if (!Input.GetKeyDown(key))
                continue;
            bool escapeBinds = listenDevice == InputDevice.Keyboard && listenAction is InputAction.Pause or InputAction.Cancel;
            if (key == KeyCode.Escape && !escapeBinds)
            {
                StopListening(GameTexts.Get("options.no_change"));
                return;
            }
            if (!InputBindings.Accepts(listenDevice, key) || !InputBindings.CanBind(listenAction, key))
            {
                if (key != KeyCode.Mouse0 && key != KeyCode.Mouse1)
                    message.text = GameTexts.Format("options.key_refused", InputBindings.KeyName(key));
                continue;
            }
            Bind(listenAction, key);
            return;
        }
    }

    /// <summary>Puts the key on the action, tells the player what that did to another action, keeps it.</summary>
    public void Bind(InputAction action, KeyCode key)
    {
        var conflict = settings.bindings.Bind(action, key);
        settings.ApplyTo(GameRuntime.current);
        settings.Save();
        string name = InputBindings.KeyName(key);
        string said = GameTexts.Format("options.bound", Title(action), name);
        if (conflict is { } c)
            said = c.swapped
                ? GameTexts.Format("options.swapped", name, Title(c.other), InputBindings.KeyName(c.replacement))
                : GameTexts.Format("options.taken_off", name, Title(c.other));
        StopListening(said);
    }

    void StopListening(string said)
    {
        if (listening)
            GameRuntime.current.ui.suspended = false;
        listening = false;
        if (said != null)
            message.text = said;
        Refresh();
    }

    static bool AnyKeyHeld()
    {
        for (int i = 1; i < (int)KeyCode.Count; i++)
            if (Input.GetKey((KeyCode)i))
                return true;
        return false;
    }

    Text Label(InputAction a, InputDevice d)
    {
        var labels = d == InputDevice.Keyboard ? keyboardLabels : controllerLabels;
        return (int)a < labels.Length ? labels[(int)a] : null;
    }

    public static string Title(InputAction a) => a switch
    {
        InputAction.Left => GameTexts.Get("options.action.left"),
        InputAction.Right => GameTexts.Get("options.action.right"),
        InputAction.Jump => GameTexts.Get("options.action.jump"),
        InputAction.Fire => GameTexts.Get("options.action.throw"),
        InputAction.Pause => GameTexts.Get("options.action.pause"),
        InputAction.Submit => GameTexts.Get("options.action.confirm"),
        InputAction.Cancel => GameTexts.Get("options.action.back"),
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>Shows the settings as they are; called on every change, never each frame.</summary>
    public void Refresh()
    {
        var s = settings;
        if (musicSlider != null) musicSlider.SetValueWithoutNotify(s.musicVolume);
        if (effectsSlider != null) effectsSlider.SetValueWithoutNotify(s.effectsVolume);
        SetText(musicValue, Percent(s.musicVolume));
        SetText(effectsValue, Percent(s.effectsVolume));
        SetText(fullscreenLabel, OnOff(s.fullscreen));
        SetText(windowScaleLabel, s.windowScale == 0 ? GameTexts.Get("options.fit") : GameTexts.Format("options.scale", s.windowScale));
        SetText(shakeLabel, OnOff(s.shakeAndFlashes));
        SetText(liveReloadLabel, OnOff(s.liveReload));
        for (int i = 0; i < InputBindings.ActionCount; i++)
        {
            var a = (InputAction)i;
            if (listening && a == listenAction)
                continue;
            SetText(Label(a, InputDevice.Keyboard), s.bindings.Describe(a, InputDevice.Keyboard));
            SetText(Label(a, InputDevice.Controller), s.bindings.Describe(a, InputDevice.Controller));
        }
    }

    static string OnOff(bool on) => on ? GameTexts.Get("options.on") : GameTexts.Get("options.off");

    static string Percent(float v) => (int)MathF.Round(v * 100f) + "%";

    static void SetText(Text t, string s)
    {
        if (t != null && t.text != s)
            t.text = s;
    }
}
