/*
 * Builds the options panel in code and hands its controls to an OptionsScreen component through
 * that component's fields. BuildOptionsPanel works down the left column with a running y, using
 * VolumeRow and SwitchRow for the rows, then fills a table on the right with one row per
 * InputAction. The two row helpers return the main control and pass the smaller pieces back as out
 * parameters, which land straight in the OptionsScreen fields. No click handler is attached to the
 * buttons here. The panel is returned hidden, and the caller keeps the OptionsScreen to wire up
 * its opening.
 */
using Hopwood.Screens;

namespace Hopwood.Content;

/// <summary>
/// The options panel, built into the main menu and into every level's pause panel: sound and picture on the left,
/// the keys of every action on the right, a line that says what the last change did, and a prompt in the keys of the
/// device in use.
/// </summary>
public static class OptionsPrefabs
{
    /// <summary>
    /// Cells are 20 high, so a 22 pitch leaves 2 between rows. FirstRow leaves room above for the
    /// title and the column heads, which sit 16 higher.
    /// </summary>
    const float RowHeight = 22f, FirstRow = 44f;
    /// <summary>
    /// The key table's columns must fit the 630 wide card: actions start at 318, keyboard cells at
    /// 318 + 64 = 382, controller cells at 382 + 132 + 4 = 518, ending at 608.
    /// </summary>
    const float KeysLeft = 318f, ActionWidth = 64f, KeyboardWidth = 132f, ControllerWidth = 90f;

    /// <summary>A hidden options panel over <paramref name="parent"/>; while it is open the buttons of
    /// <paramref name="behind"/> can't be pressed.</summary>
    public static OptionsScreen BuildOptionsPanel(UiParent parent, GameObject behind)
    {
        var backdrop = MenuLook.Flat(parent, "OptionsPanel", UiRect.Fill(), new Color(0f, 0f, 0f, 0.6f));
        var go = backdrop.gameObject;
        var options = go.AddComponent<OptionsScreen>();
        go.AddComponent<ModalPanel>().behind = behind;
        var card = MenuLook.Card(backdrop, "Card", UiRect.Center(0, 0, 630, 340));
        UiBuilder.Text(card, "Title", UiRect.Top(0, 10, 300, 20), GameTexts.Get("options.title"), 2, TextAnchor.MiddleCenter, MenuLook.gold);

        // Sound and picture.
        float y = FirstRow;
        // The rows below start at y 44, 70, 102, 128, 154 and 180; the extra 10 after the effects
        // row sets the volumes apart from the switches.
        options.musicSlider = VolumeRow(card, "Music", GameTexts.Get("options.music"), y, out options.musicDown, out options.musicUp, out options.musicValue);
        y += RowHeight + 4;
        options.effectsSlider = VolumeRow(card, "Effects", GameTexts.Get("options.effects"), y, out options.effectsDown, out options.effectsUp, out options.effectsValue);
        y += RowHeight + 10;
        options.fullscreenButton = SwitchRow(card, "Fullscreen", GameTexts.Get("options.fullscreen"), y, out options.fullscreenLabel);
        y += RowHeight + 4;
        options.windowScaleButton = SwitchRow(card, "WindowSize", GameTexts.Get("options.window_size"), y, out options.windowScaleLabel);
        y += RowHeight + 4;
        options.shakeButton = SwitchRow(card, "Shake", GameTexts.Get("options.shake"), y, out options.shakeLabel);
        y += RowHeight + 4;
        options.liveReloadButton = SwitchRow(card, "LiveReload", GameTexts.Get("options.live_reload"), y, out options.liveReloadLabel);

        // Keys: one row an action, a cell for the keyboard and one for the controller.
        UiBuilder.Text(card, "KeyboardHead", UiRect.TopLeft(KeysLeft + ActionWidth, FirstRow - 16, KeyboardWidth, 12), GameTexts.Get("options.keyboard"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        UiBuilder.Text(card, "ControllerHead", UiRect.TopLeft(KeysLeft + ActionWidth + KeyboardWidth + 4, FirstRow - 16, ControllerWidth, 12), GameTexts.Get("options.controller"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        // The four arrays share one index, the number of the action, so a button and its label at
        // the same position belong to the same action.
        options.keyboardLabels = new Text[InputBindings.ActionCount];
        options.controllerLabels = new Text[InputBindings.ActionCount];
        options.keyboardButtons = new Button[InputBindings.ActionCount];
        options.controllerButtons = new Button[InputBindings.ActionCount];
        // The cast needs InputAction to number its actions from 0 to ActionCount - 1 without gaps.
        for (int i = 0; i < InputBindings.ActionCount; i++)
        {
            // Actions not in play are pushed down by 6, which opens a gap before their group; row
            // 3 lies at 44 + 66 = 110, or 116 when shifted. This relies on them coming last: an
            // in-play row right after a shifted one would start only 16 below it and overlap its
            // cells.
            float ry = FirstRow + i * RowHeight + (InputBindings.InPlay((InputAction)i) ? 0f : 6f);
            string title = OptionsScreen.Title((InputAction)i);
            UiBuilder.Text(card, "Action" + i, UiRect.TopLeft(KeysLeft, ry, ActionWidth, 20), title, 1, TextAnchor.MiddleLeft);
            var kb = MenuLook.Button(card, "Keyboard" + i, UiRect.TopLeft(KeysLeft + ActionWidth, ry, KeyboardWidth, 20), "-");
            options.keyboardButtons[i] = kb;
            options.keyboardLabels[i] = kb.GetComponentInChildren<Text>(includeInactive: true);
            var pad = MenuLook.Button(card, "Controller" + i, UiRect.TopLeft(KeysLeft + ActionWidth + KeyboardWidth + 4, ry, ControllerWidth, 20), "-");
            options.controllerButtons[i] = pad;
            options.controllerLabels[i] = pad.GetComponentInChildren<Text>(includeInactive: true);
        }

        // What the last change did, the keys to use here, and the way out.
        options.message = UiBuilder.Text(card, "Message", UiRect.Bottom(0, -62, 600, 12), "", 1, TextAnchor.MiddleCenter, MenuLook.gold);
        var prompt = UiBuilder.Text(card, "Prompt", UiRect.Bottom(0, -44, 600, 12), "", 1, TextAnchor.MiddleCenter, MenuLook.dim);
        prompt.gameObject.AddComponent<KeyPrompt>().template = GameTexts.Get("options.keys");
        options.defaultsButton = MenuLook.Button(card, "Defaults", UiRect.Bottom(-70, -12, 120, 22), GameTexts.Get("options.defaults"));
        options.backButton = MenuLook.Button(card, "Back", UiRect.Bottom(70, -12, 120, 22), GameTexts.Get("menu.back"));
        options.backButton.hotkeyActions = new[] { InputAction.Cancel };

        var sample = go.AddComponent<AudioSource>();
        sample.clip = SpineArt.Sound(() => GameSounds.coin, "coin");
        // Without this the coin sound could play as soon as the panel appears.
        sample.playOnAwake = false;
        options.sample = sample;
        // Hidden last, once the components and their references are in place.
        go.SetActive(false);
        return options;
    }

    /// <summary>
    /// Lays out title, minus, slider, plus and value from left to right, ending at 302, just short
    /// of the key table at 318. The slider runs from 0 to 1 and starts at 1, which the first text,
    /// 100%, matches. It gets no change callback here.
    /// </summary>
    static Slider VolumeRow(UiParent card, string name, string title, float y, out Button down, out Button up, out Text value)
    {
        UiBuilder.Text(card, name + "Title", UiRect.TopLeft(16, y, 80, 20), title, 1, TextAnchor.MiddleLeft);
        down = MenuLook.Button(card, name + "Down", UiRect.TopLeft(100, y, 20, 20), "-");
        var slider = UiBuilder.Slider(card, name + "Slider", UiRect.TopLeft(124, y + 5, 110, 10), 0f, 1f, 1f, null, interactable: true);
        slider.GetComponent<Image>().sliceBorder = 2;
        up = MenuLook.Button(card, name + "Up", UiRect.TopLeft(238, y, 20, 20), "+");
        value = UiBuilder.Text(card, name + "Value", UiRect.TopLeft(262, y, 40, 20), "100%", 1, TextAnchor.MiddleLeft);
        return slider;
    }

    /// <summary>
    /// The label handed back is the button's own caption, so the current setting is written on the
    /// button itself; the dash only holds its place.
    /// </summary>
    static Button SwitchRow(UiParent card, string name, string title, float y, out Text label)
    {
        UiBuilder.Text(card, name + "Title", UiRect.TopLeft(16, y, 120, 20), title, 1, TextAnchor.MiddleLeft);
        var b = MenuLook.Button(card, name, UiRect.TopLeft(150, y, 90, 20), "-");
        label = b.GetComponentInChildren<Text>(includeInactive: true);
        return b;
    }
}
