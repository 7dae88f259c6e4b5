/*
 * Turns a named value from a map into a checked write on one component member, in two stages that
 * share the same immutable object. Resolve walks the prefab by name, finds the component and
 * member, and converts the JSON value through TryConvert, keeping only indices, reflection handles
 * and the finished value. CheckReferenceTarget then tests a reference against the prefab of the
 * object it points at, and Apply repeats the walk by index on the placed copy and writes. Faults
 * travel as text rather than exceptions, and IsValueProblem sorts them by their wording.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Hopwood.Content;

/// <summary>
/// One custom property of a map object, checked against its prefab and ready to write into a placed copy:
/// <c>Component.field</c> on the object itself, or <c>Child/Component.field</c> on a child (path of child names).
/// Everything that can go wrong is found by <see cref="Resolve"/>, before any object exists.
/// </summary>
public sealed class FieldOverride
{
    public readonly string property;
    /// <summary>Child indices from the prefab's root down to the object that carries the component.</summary>
    readonly int[] childPath;
    /// <summary>
    /// Position in GetComponents&lt;Component&gt;() of the target object, so the placed copy must
    /// list its components in the same order as the prefab.
    /// </summary>
    readonly int componentIndex;
    /// <summary>
    /// Exactly one of field and setter is non-null; Apply relies on that to choose how to write.
    /// </summary>
    readonly FieldInfo field;
    readonly PropertyInfo setter;
    readonly Type memberType;
    /// <summary>
    /// Already converted to memberType and boxed; null for a reference, whose object is only looked
    /// up in Apply.
    /// </summary>
    readonly object value;
    /// <summary>Tiled object id the value refers to (0: a plain value, or a reference to nothing).</summary>
    public readonly int referenceId;
    /// <summary>
    /// Needed beside referenceId, since an id of 0 occurs both for plain values and for references
    /// to nothing.
    /// </summary>
    readonly bool isReference;

    /// <summary>
    /// Private, so an instance can only come from Resolve, after its checks have passed.
    /// </summary>
    FieldOverride(string property, int[] childPath, int componentIndex, FieldInfo field, PropertyInfo setter, Type memberType, object value, int referenceId, bool isReference)
    {
        this.property = property;
        this.childPath = childPath;
        this.componentIndex = componentIndex;
        this.field = field;
        this.setter = setter;
        this.memberType = memberType;
        this.value = value;
        this.referenceId = referenceId;
        this.isReference = isReference;
    }

    /// <summary>Checks <paramref name="p"/> against <paramref name="template"/>. A fault comes back as the text of the
    /// problem (the caller adds file, object and property); success gives the override.</summary>
    public static FieldOverride Resolve(GameObject template, TiledProperty p, out string problem)
    {
        // Every failing path sets problem and returns null; on success problem is null and the
        // result is not.
        problem = null;
        string name = p.name;
        // Splits at the last slash, so "Arm/Hand/HurtPlayer.damageToGive" gives the child path
        // "Arm/Hand" and the member part "HurtPlayer.damageToGive".
        int slash = name.LastIndexOf('/');
        string childPart = slash >= 0 ? name[..slash] : null;
        string memberPart = slash >= 0 ? name[(slash + 1)..] : name;
        int dot = memberPart.IndexOf('.');
        // Exactly one dot with text on both sides: ".x", "A." and "A.b.c" are refused. Only the
        // member part is examined, so child names may contain dots.
        if (dot <= 0 || dot == memberPart.Length - 1 || memberPart.IndexOf('.', dot + 1) >= 0)
        {
            problem = "a property must be named Component.field (or Child/Component.field)";
            return null;
        }
        string componentName = memberPart[..dot], memberName = memberPart[(dot + 1)..];

        var target = template;
        var path = new List<int>();
        if (childPart != null)
        {
            foreach (var childName in childPart.Split('/'))
            {
                int found = -1;
                var children = target.transform.Children;
                // The first child of that name wins when siblings share it. The index is stored
                // instead of the name, so Apply needs no second search.
                for (int i = 0; i < children.Count; i++)
                    if (children[i].name == childName) { found = i; break; }
                if (found < 0)
                {
                    problem = $"prefab \"{template.name}\" has no child \"{childName}\" under \"{target.name}\"";
                    return null;
                }
                path.Add(found);
                target = children[found].gameObject;
            }
        }

        var components = target.GetComponents<Component>();
        int index = FindComponent(components, componentName);
        if (index < 0)
        {
            problem = $"\"{target.name}\" has no component {componentName} (it has: {string.Join(", ", Array.ConvertAll(components, c => c.GetType().Name))})";
            return null;
        }
        var type = TypeOf(components[index]);
        var field = type.GetField(memberName, BindingFlags.Public | BindingFlags.Instance);
        PropertyInfo setter = null;
        // Readonly and [NonSerialized] fields are not accepted. The field is reset to null before
        // the property lookup so that only one of the two handles is ever set.
        if (field == null || field.IsInitOnly || (field.Attributes & FieldAttributes.NotSerialized) != 0)
        {
            field = null;
            setter = type.GetProperty(memberName, BindingFlags.Public | BindingFlags.Instance);
            // The set accessor itself must be public, as CanWrite is also true for a private one;
            // indexers are refused because Apply passes no index.
            if (setter == null || !setter.CanWrite || setter.SetMethod == null || !setter.SetMethod.IsPublic || setter.GetIndexParameters().Length > 0)
            {
                problem = $"{componentName} has no public field \"{memberName}\"";
                return null;
            }
        }
        var memberType = field?.FieldType ?? setter.PropertyType;
        if (IsReferenceType(memberType))
        {
            if (p.type != "object")
            {
                problem = $"{componentName}.{memberName} refers to an object ({memberType.Name}): give the property the type object, not {p.type}";
                return null;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number.
            // Fractions and negative ids fail, while 0 passes and means no object.
            if (p.value.ValueKind != JsonValueKind.Number || !p.value.TryGetInt32(out int id) || id < 0)
            {
                problem = $"bad object reference {p.value.GetRawText()}";
                return null;
            }
            // Only the form of the id has been checked here; whether its object has a fitting
            // component is left to CheckReferenceTarget.
            return new FieldOverride(name, path.ToArray(), index, field, setter, memberType, null, id, true);
        }
        if (!TryConvert(memberType, p, out var value, out problem)) return null;
        return new FieldOverride(name, path.ToArray(), index, field, setter, memberType, value, 0, false);
    }

    /// <summary>Whether a problem of <see cref="Resolve"/> is about the value, the field itself being there.</summary>
    public static bool IsValueProblem(string problem) =>
        problem != null && (problem.StartsWith(BadValue, StringComparison.Ordinal) || problem.StartsWith("fields of type", StringComparison.Ordinal)
                            || problem.Contains(" refers to an object (", StringComparison.Ordinal) || problem.StartsWith("bad object reference", StringComparison.Ordinal));

    /// <summary>
    /// Shared by the messages of TryConvert and the prefix test in IsValueProblem. The other
    /// patterns there are plain literals, so rewording those messages in Resolve or TryConvert
    /// changes how they are classed.
    /// </summary>
    const string BadValue = "bad value ";

    // Through a parameter of the component type, so a trimmed build sees that the fields of every component are kept.
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    static Type TypeOf(Component c) => c.GetType();

    /// <summary>
    /// Exact type names are tried on all components before any base class, so a base name cannot
    /// take precedence over a component really called that. Within each pass the first component in
    /// order wins; Component itself is not matched as a base.
    /// </summary>
    static int FindComponent(Component[] components, string typeName)
    {
        for (int i = 0; i < components.Length; i++)
            if (components[i].GetType().Name == typeName) return i;
        // A base class names the component too ("Collider2D.isTrigger").
        for (int i = 0; i < components.Length; i++)
            for (var t = components[i].GetType().BaseType; t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return i;
        return -1;
    }

    /// <summary>
    /// Decides whether a member takes an object id or a literal value; asset types such as Sprite
    /// and AudioClip are handled by name in TryConvert.
    /// </summary>
    internal static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Whether the object a reference points at can fill this field (it must carry the component).</summary>
    public string CheckReferenceTarget(GameObject targetTemplate)
    {
        // Null means no objection. GameObject and Transform fields fit any object, so only
        // component fields need the search below.
        if (!isReference || referenceId == 0 || memberType == typeof(GameObject) || memberType == typeof(Transform)) return null;
        foreach (var c in targetTemplate.GetComponents<Component>())
            if (memberType.IsInstanceOfType(c)) return null;
        return $"object {referenceId} (\"{targetTemplate.name}\") has no {memberType.Name}";
    }

    /// <summary>Writes the value into the placed copy; references take the placed object of their id.</summary>
    public void Apply(GameObject placed, Func<int, GameObject> byId)
    {
        // Nothing is checked again here: the copy must have the child and component order of the
        // prefab given to Resolve.
        var target = placed;
        foreach (int i in childPath) target = target.transform.GetChild(i).gameObject;
        var component = target.GetComponents<Component>()[componentIndex];
        object v = value;
        if (isReference)
        {
            // An id of 0, or a lookup that yields null, writes null into the member, replacing
            // whatever the prefab had there.
            var go = referenceId == 0 ? null : byId(referenceId);
            v = go == null ? null
                : memberType == typeof(GameObject) ? go
                : memberType == typeof(Transform) ? go.transform
                : FirstOf(go, memberType);
        }
        if (field != null) field.SetValue(component, v);
        else setter.SetValue(component, v);
    }

    /// <summary>
    /// Uses the same test as CheckReferenceTarget, so a target that passed there yields a component
    /// here; otherwise the result is null.
    /// </summary>
    static object FirstOf(GameObject go, Type t)
    {
        foreach (var c in go.GetComponents<Component>())
            if (t.IsInstanceOfType(c)) return c;
        return null;
    }

    // ---- values ------------------------------------------------------------------------------

    static bool TryConvert(Type t, TiledProperty p, out object value, out string problem)
    {
        value = null;
        problem = null;
        var v = p.value;
        string Bad(string want) => $"{BadValue}{v.GetRawText()} for a field of type {t.Name}: {want}";
        if (t == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
            problem = Bad("a whole number"); return false;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            // Checked after narrowing: a number too large for a float reads as infinity, not as an error.
            if (v.ValueKind == JsonValueKind.Number)
            {
                // The cast to object keeps a float boxed as a float. Without it both branches
                // would widen to double, and the unboxing below would throw.
                value = t == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
                if (t == typeof(float) ? float.IsFinite((float)value) : double.IsFinite((double)value)) return true;
            }
            // Drops an infinity that was stored before the finite check failed.
            value = null;
            problem = Bad("a number"); return false;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            problem = Bad("true or false"); return false;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            problem = Bad("text"); return false;
        }
        if (t.IsEnum)
        {
            // The name must match exactly, including case. It is looked up first because
            // Enum.Parse alone would also accept digits and comma-separated lists.
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames(t), v.GetString()) >= 0) { value = Enum.Parse(t, v.GetString()); return true; }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(t, n)) { value = Enum.ToObject(t, n); return true; }
            problem = Bad($"one of {string.Join(", ", Enum.GetNames(t))}"); return false;
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && TryColor(v.GetString(), out var c)) { value = c; return true; }
            problem = Bad("a colour #RRGGBB or #AARRGGBB"); return false;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            int n = t == typeof(Vector2) ? 2 : 3;
            if (v.ValueKind == JsonValueKind.String && TryNumbers(v.GetString(), n, out var xs))
            {
                value = n == 2 ? new Vector2(xs[0], xs[1]) : new Vector3(xs[0], xs[1], xs[2]);
                return true;
            }
            problem = Bad(n == 2 ? "text \"x,y\"" : "text \"x,y,z\""); return false;
        }
        if (t == typeof(Sprite))
        {
            // An art name, optionally with a frame: "bg_hills", "coin:2".
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString();
                int colon = s.LastIndexOf(':');
                int frame = 0;
                // "coin:2" gives art "coin" and frame 2. If the part after the colon is not all
                // digits, the whole text is the art name and frame is 0. NumberStyles.None rules
                // out a sign, so only the upper bound is checked next.
                string art = colon > 0 && int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out frame) ? s[..colon] : s;
                if (GameArt.Has(art) && frame < GameArt.Frames(art).Length) { value = GameArt.Get(art, frame); return true; }
            }
            problem = Bad("the name of a picture in content/art"); return false;
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.String && GameSounds.IsName(v.GetString())) { value = GameSounds.Get(v.GetString()); return true; }
            problem = Bad("the name of a sound of the game (music_level, coin, ...)"); return false;
        }
        // IsValueProblem recognises this message by its opening words.
        problem = $"fields of type {t.Name} can't be set from a map";
        return false;
    }

    static bool TryColor(string s, out Color c)
    {
        c = default;
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        // AllowHexSpecifier permits hex digits only, so spaces, signs and a "0x" prefix fail.
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return false;
        // Tiled writes #AARRGGBB; without alpha the colour is opaque.
        uint argb = s.Length == 7 ? 0xFF000000u | n : n;
        // "#80FF0000" gives alpha 128/255, about 0.5, with red 1 and green and blue 0; "#FF0000"
        // becomes 0xFFFF0000, the same red at alpha 1.
        c = new Color(((argb >> 16) & 255) / 255f, ((argb >> 8) & 255) / 255f, (argb & 255) / 255f, (argb >> 24) / 255f);
        return true;
    }

    /// <summary>
    /// With count 2, "1, 2.5" gives 1 and 2.5, while "1,2,3" is refused rather than cut short. The
    /// decimal mark is a dot whatever the system language. After a failure xs may be partly filled
    /// and must not be used.
    /// </summary>
    static bool TryNumbers(string s, int count, out float[] xs)
    {
        var parts = s.Split(',');
        xs = new float[count];
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out xs[i]) || !float.IsFinite(xs[i])) return false;
        return true;
    }
}
