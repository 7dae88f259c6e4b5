using System.Globalization;
using System.Text;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>
/// --record: writes what the player did as an --input file, one line per change, with a header of what the run
/// depends on (its seed, first scene, adverts, the privacy answer, changed keys, shake switch), so the same play can be run again exactly. Written
/// when the run ends, atomically.
/// </summary>
public sealed class InputRecorder
{
    // The script's names for keys that have one; every other key is written as key:Name.
    static readonly (KeyCode key, string name)[] aliases =
    {
        (KeyCode.LeftArrow, "left"), (KeyCode.RightArrow, "right"), (KeyCode.Space, "jump"),
        (KeyCode.X, "fire"), (KeyCode.Escape, "pause"), (KeyCode.Return, "enter"),
    };

    readonly string path;
    readonly StringBuilder text = new();
    readonly bool[] held = new bool[(int)KeyCode.Count];
    float stickX, stickY;
    System.Numerics.Vector2 pointer = new(float.NaN, float.NaN);
    int controllers;

    public InputRecorder(string path, int seed, string startScene, AdFill ads, bool? consent, GameSettings settings)
    {
        this.path = path;
        text.Append("# Recorded with Hopwood ").Append(GameHost.VersionText()).Append(": play it again with --input ")
            .Append(Path.GetFileName(path)).Append('\n');
        text.Append("# <frame> down|up <control> | pointer|stick <x> <y> | focus lost|back | controllers <n>\n");
        text.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("start ").Append(startScene).Append('\n');
        text.Append("ads ").Append(ads).Append('\n');
        // Answered before the recording began, the privacy question never shows in it: played again on a fresh data
        // directory the run would stand at the question.
        if (consent != null) text.Append("consent ").Append(consent.Value ? "agree" : "decline").Append('\n');
        if (!settings.shakeAndFlashes) text.Append("shake off\n");
        for (int i = 0; i < InputBindings.ActionCount; i++)
        {
            var a = (InputAction)i;
            var kb = settings.bindings.Keys(a, InputDevice.Keyboard);
            var pad = settings.bindings.Keys(a, InputDevice.Controller);
            if (kb.SequenceEqual(InputBindings.Defaults(a, InputDevice.Keyboard)) && pad.SequenceEqual(InputBindings.Defaults(a, InputDevice.Controller)))
                continue;
            text.Append("bind ").Append(GameSettings.NameOf(a));
            foreach (var k in kb) text.Append(' ').Append(k);
            foreach (var k in pad) text.Append(' ').Append(k);
            text.Append('\n');
        }
    }

    /// <summary>Notes every change in what the input will show at <paramref name="frame"/>, just before it runs.</summary>
    public void Capture(int frame, InputState input)
    {
        int pads = input.GetJoystickNames().Length;
        if (pads != controllers)
        {
            controllers = pads;
            Line(frame).Append("controllers ").Append(pads).Append('\n');
        }
        var (sx, sy) = input.stickSet;
        if (sx != stickX || sy != stickY)
        {
            stickX = sx;
            stickY = sy;
            Line(frame).Append("stick ").Append(Number(sx)).Append(' ').Append(Number(sy)).Append('\n');
        }
        // Where the pointer is matters while its button is down or changes; its wandering in between does not.
        bool mouse = input.WillBeDown(KeyCode.Mouse0);
        var p = input.pointerSet;
        if ((mouse || held[(int)KeyCode.Mouse0]) && p != pointer)
        {
            pointer = p;
            Line(frame).Append("pointer ").Append(Number(p.X)).Append(' ').Append(Number(p.Y)).Append('\n');
        }
        for (int i = 1; i < held.Length; i++)
        {
            bool now = input.WillBeDown((KeyCode)i);
            if (now == held[i]) continue;
            held[i] = now;
            Line(frame).Append(now ? "down " : "up ").Append(ControlName((KeyCode)i)).Append('\n');
        }
    }

    public void Focus(int frame, bool hasFocus) => Line(frame).Append(hasFocus ? "focus back\n" : "focus lost\n");

    StringBuilder Line(int frame) => text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ');

    static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string ControlName(KeyCode k)
    {
        foreach (var (key, name) in aliases)
            if (key == k) return name;
        return "key:" + k;
    }

    public string Text => text.ToString();

    /// <param name="frames">How many frames the run played: a run ended by a quit or a signal has no --frames to
    /// go by, and a headless replay needs one to stop where the run did.</param>
    public void Write(int frames)
    {
        text.Append("# The run ended after ").Append(frames.ToString(CultureInfo.InvariantCulture))
            .Append(" frames: --frames ").Append(frames.ToString(CultureInfo.InvariantCulture)).Append(" plays it to the same end\n");
        try { AtomicFile.WriteAllText(path, text.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostFailure($"Recording {path} can't be written: {e.Message}");
        }
    }
}
