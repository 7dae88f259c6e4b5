using System.Text;
using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>
/// A prompt that names the player's own keys on the device they play with: "{jump}" in the template becomes the
/// jump key ("SPACE", or "A" on a controller), "{jump+}" its first two ("SPACE or Z"). Action names as in the
/// settings file: left, right, jump, throw, pause, confirm, back. Redrawn only when the keys or the device change.
/// </summary>
public class KeyPrompt : Component
{
    public string template = "";
    public Text label;

    [NonSerialized] int shownVersion = -1;
    [NonSerialized] InputDevice shownDevice;
    [NonSerialized] string shownTemplate;

    protected override void Start()
    {
        if (label == null)
            label = GetComponent<Text>();
        Redraw();
    }

    protected override void Update()
    {
        var input = GameRuntime.current.input;
        if (input.bindings.version != shownVersion || input.lastDevice != shownDevice || template != shownTemplate)
            Redraw();
    }

    void Redraw()
    {
        var input = GameRuntime.current.input;
        shownVersion = input.bindings.version;
        shownDevice = input.lastDevice;
        shownTemplate = template;
        if (label != null)
            label.text = Expand(template, input.bindings, input.lastDevice);
    }

    public static string Expand(string template, InputBindings bindings, InputDevice device)
    {
        if (string.IsNullOrEmpty(template) || template.IndexOf('{') < 0)
            return template ?? "";
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string name = template.Substring(open + 1, close - open - 1);
            bool two = name.EndsWith('+');
            if (two)
                name = name[..^1];
            if (GameSettings.TryParseAction(name, out var action))
            {
                var keys = bindings.Keys(action, device);
                sb.Append(two ? bindings.Describe(action, device) : keys.Count > 0 ? InputBindings.KeyName(keys[0]) : "-");
            }
            else
            {
                sb.Append(template, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }
}
