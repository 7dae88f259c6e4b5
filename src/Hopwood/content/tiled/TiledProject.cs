using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Hopwood.Content;

/// <summary>
/// What a level maker's Tiled needs to know about the game, written from the game's own prefabs: an object types
/// file (every prefab by name, with the fields a map can set on it and their defaults, so an object given a class
/// shows them in Tiled's properties) and a project that uses it. Written into the player's levels folder.
/// </summary>
public static class TiledProject
{
    public const string ObjectTypesFile = "hopwood-objecttypes.json";
    public const string ProjectFile = "hopwood.tiled-project";
    const string TypeColour = "#ffa0a0a4";

    /// <summary>Tiled's object types JSON: an array of {name, color, properties: [{name, type, value}]}.</summary>
    public static string ObjectTypesJson()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            var names = new List<string>(Prefabs.Names);
            names.Sort(StringComparer.Ordinal);
            foreach (var name in names)
            {
                GameObject template;
                try { template = Prefabs.Get(name); }
                catch (Exception e) when (e is not OutOfMemoryException) { continue; }
                w.WriteStartObject();
                w.WriteString("color", TypeColour);
                w.WriteString("name", name);
                w.WriteStartArray("properties");
                foreach (var c in template.GetComponents<Component>()) WriteFields(w, c);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>A Tiled project (Tiled 1.8) that reads the object types file beside it and shows the folder's maps.</summary>
    public static string ProjectJson() =>
        $$"""
        {
            "automappingRulesFile": "",
            "commands": [],
            "extensionsPath": "extensions",
            "folders": ["."],
            "objectTypesFile": "{{ObjectTypesFile}}",
            "propertyTypes": []
        }
        """;

    // The fields a map can set: public, not marked as run-time state, of a kind the loader reads. References the
    // prefab already wires to its own parts are left out: pointing them elsewhere would break the prefab.
    // Of the engine's own components only the picture's fields matter to a map (backgrounds, decorations); the
    // rest (colliders, animators) are the prefab's business.
    static readonly string[] engineFields = { "SpriteRenderer.sprite", "SpriteRenderer.sortingOrder", "SpriteRenderer.color", "SpriteRenderer.flipX" };

    static void WriteFields(Utf8JsonWriter w, Component c)
    {
        var type = c.GetType();
        bool game = type.Assembly == typeof(TiledProject).Assembly;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || (f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
            if (!game && Array.IndexOf(engineFields, type.Name + "." + f.Name) < 0) continue;
            object value = f.GetValue(c);
            var t = f.FieldType;
            string prop = type.Name + "." + f.Name;
            if (t == typeof(int)) Write(w, prop, "int", () => w.WriteNumberValue((int)value));
            else if (t == typeof(float)) Write(w, prop, "float", () => w.WriteNumberValue(Math.Round((float)value, 4)));
            else if (t == typeof(double)) Write(w, prop, "float", () => w.WriteNumberValue((double)value));
            else if (t == typeof(bool)) Write(w, prop, "bool", () => w.WriteBooleanValue((bool)value));
            else if (t == typeof(string)) Write(w, prop, "string", () => w.WriteStringValue((string)value ?? ""));
            else if (t.IsEnum) Write(w, prop, "string", () => w.WriteStringValue(value.ToString()));
            else if (t == typeof(Color)) Write(w, prop, "color", () => w.WriteStringValue(ColourText((Color)value)));
            else if (t == typeof(Vector2)) Write(w, prop, "string", () => w.WriteStringValue(Numbers(((Vector2)value).X, ((Vector2)value).Y)));
            else if (t == typeof(Vector3)) Write(w, prop, "string", () => w.WriteStringValue(Numbers(((Vector3)value).X, ((Vector3)value).Y, ((Vector3)value).Z)));
            // Pictures and sounds by the names a map gives them ("bg_hills", "coin:2", "music_mine").
            else if (t == typeof(Sprite)) Write(w, prop, "string", () => w.WriteStringValue(value is Sprite sp && sp.name != null && sp.name.IndexOf('#') < 0 ? sp.name : ""));
            else if (t == typeof(AudioClip)) Write(w, prop, "string", () => w.WriteStringValue(value is AudioClip a && a.name != null && GameSounds.Names.Contains(a.name) ? a.name : ""));
            else if (FieldOverride.IsReferenceType(t) && value == null)
                Write(w, prop, "object", () => w.WriteNumberValue(0));
        }
    }

    static void Write(Utf8JsonWriter w, string name, string type, Action value)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WritePropertyName("value");
        value();
        w.WriteEndObject();
    }

    static string ColourText(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(c.a):x2}{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}";
    }

    static string Numbers(params float[] xs) =>
        string.Join(",", Array.ConvertAll(xs, x => x.ToString("0.####", CultureInfo.InvariantCulture)));
}
