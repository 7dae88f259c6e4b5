namespace Hopwood.Engine;

/// <summary>UI input: pointer presses on buttons, focus moved with arrows/Tab, Enter presses the focused button,
/// hotkeys. (Being written.)</summary>
public sealed class UiSystem
{
    private readonly GameRuntime rt;
    public Button focused { get; private set; }

    internal UiSystem(GameRuntime runtime) { rt = runtime; }

    public void Focus(Button b) => focused = b;

    internal void Update() { }
}
