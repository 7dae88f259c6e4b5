using System.Reflection;
using System.Text.Json;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>
/// The JSON written by --dump-state at quit: the active scene, every public field of the run-wide game state by its
/// own name, the level manager's health and death flag, and where the player stands. Replays and outside tests
/// compare these figures, so the shape stays fixed: missing parts are null, never left out.
/// </summary>
public static class StateDump
{
    public static void Write(GameRuntime rt, string path)
    {
        // Whoever waits for the dump never reads half of one.
        using var stream = new MemoryStream();
        Write(rt, stream);
        AtomicFile.WriteAllBytes(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    public static void Write(GameRuntime rt, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        var scene = rt.scenes.activeScene;
        if (scene.IsValid()) w.WriteString("scene", scene.name); else w.WriteNull("scene");

        w.WritePropertyName("game");
        var game = GameMangaer.instance;
        if (game.IsAlive()) WriteFields(w, game, game.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance));
        else w.WriteNullValue();

        w.WritePropertyName("level");
        var level = FindByTypeName(rt, "LevelManager");
        if (level != null)
        {
            w.WriteStartObject();
            WriteMember(w, level, "healthCount");
            WriteMember(w, level, "alreadyDead");
            w.WriteEndObject();
        }
        else w.WriteNullValue();

        w.WritePropertyName("player");
        var player = FindPlayer(rt);
        if (player != null)
        {
            var p = player.transform.position;
            w.WriteStartObject();
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            w.WriteBoolean("active", player.activeInHierarchy);
            w.WriteEndObject();
        }
        else w.WriteNullValue();

        // The line at the foot of the screen, if one is up: what the player is told about files and loads.
        var notice = FindByTypeName(rt, "NoticeLine");
        if (notice != null) WriteMember(w, notice, "showing", "notice");
        else w.WriteNull("notice");

        w.WriteEndObject();
    }

    // The level manager belongs to the game's scenes; it is found by its name so the host needs no build-time tie to it.
    private static Component FindByTypeName(GameRuntime rt, string typeName)
    {
        foreach (var go in rt.allObjects)
        {
            if (!go.isAlive) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c.GetType().Name == typeName) return c;
        }
        return null;
    }

    // The player may be switched off (dead, between respawns): an inactive one still counts, an active one wins.
    private static GameObject FindPlayer(GameRuntime rt)
    {
        GameObject inactive = null;
        foreach (var go in rt.allObjects)
        {
            if (!go.isAlive || go.IsTemplate || go.tag != "Player") continue;
            if (go.activeInHierarchy) return go;
            inactive ??= go;
        }
        return inactive;
    }

    private static void WriteFields(Utf8JsonWriter w, object target, FieldInfo[] fields)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target));
        }
        w.WriteEndObject();
    }

    private static void WriteMember(Utf8JsonWriter w, Component target, string name, string key = null)
    {
        var t = target.GetType();
        w.WritePropertyName(key ?? name);
        var field = t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (field != null) { WriteValue(w, field.GetValue(target)); return; }
        var prop = t.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (prop != null && prop.GetIndexParameters().Length == 0) { WriteValue(w, prop.GetValue(target)); return; }
        w.WriteNullValue();
    }

    public static void WriteValue(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            // Enumerations are whole numbers in the game's data (and in the save file): keep them numbers here too.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case System.Numerics.Vector3 p:
                w.WriteStartObject(); w.WriteNumber("x", p.X); w.WriteNumber("y", p.Y); w.WriteNumber("z", p.Z); w.WriteEndObject();
                break;
            case System.Numerics.Vector2 p:
                w.WriteStartObject(); w.WriteNumber("x", p.X); w.WriteNumber("y", p.Y); w.WriteEndObject();
                break;
            case Component c: if (c.IsAlive()) w.WriteStringValue(c.gameObject.name); else w.WriteNullValue(); break;
            case GameObject g: if (g.IsAlive()) w.WriteStringValue(g.name); else w.WriteNullValue(); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
