using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Hopwood.Engine;

/// <summary>
/// An object of a scene (or a template outside every scene): name, tag, layer, active flag, transform and components.
/// Templates are built in code with <see cref="CreateTemplate"/> and copied into the running scene with
/// <see cref="Instantiate(GameObject)"/>; they receive no lifecycle calls themselves.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    internal readonly List<Component> components;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool isTemplate;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool survivesLoad;
    internal bool inScene;

    public readonly Transform transform;

    /// <summary>Creates an active object in the running scene (or, while a template is being built, nowhere).</summary>
    public GameObject(string name = "GameObject") : this(name, template: false) { }

    private GameObject(string name, bool template)
    {
        this.name = name;
        components = new List<Component>(4);
        transform = new Transform(this);
        isTemplate = template;
        if (!template)
        {
            var rt = GameRuntime.current ?? throw new InvalidOperationException("No running game: create a GameRuntime before creating objects.");
            rt.objects.Register(this);
        }
    }

    /// <summary>A template: an object tree outside every scene, copied by <see cref="Instantiate(GameObject)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    // A copy's shell, outside every scene until it is brought in: its component list holds the source's at once.
    private GameObject(GameObject source)
    {
        name = source.name;
        tag = source.tag;
        layer = source.layer;
        activeSelfFlag = source.activeSelfFlag;
        components = new List<Component>(source.components.Count);
        transform = new Transform(this, source.transform.children.Count);
    }

    internal static GameObject CreateCopyOf(GameObject source) => new(source);

    /// <summary>A child created under this object; a child of a template is part of the template.</summary>
    public GameObject CreateChild(string childName)
    {
        var child = new GameObject(childName, isTemplate);
        child.transform.SetParent(transform, false);
        // Comes after SetParent because the result depends on the parent: under an inactive parent
        // the child comes out inactive although its own flag is true.
        if (!isTemplate) child.RefreshActive();
        return child;
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// The destroyed test makes this false as soon as the object is marked destroyed, even while
    /// the cached flag is still true.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool isAlive => !destroyed;
    public bool IsTemplate => isTemplate;
    /// <summary>
    /// The fallback belongs to the second branch only: with no running game, an object that doesn't
    /// survive loads reports the default Scene.
    /// </summary>
    public Scene scene => survivesLoad ? Scene.survivors : GameRuntime.current?.scenes.activeScene ?? default;

    public bool CompareTag(string t) => tag == t;

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // A component has one owner for life as far as this method goes; adding it to a second
        // object throws before anything is changed.
        if (c.owner != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to {c.owner.name}");
        c.owner = this;
        c.ownTransform = transform;
        // Owner, transform and type info are filled in before the component is listed or
        // announced, since Deliver reads typeInfo without a null check and the component's name
        // and tag go through its owner.
        c.typeInfo = ComponentTypeInfo.Of(c.GetType());
        components.Add(c);
        if (!isTemplate) GameRuntime.current.objects.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// T may be an interface as well as a component type. Components are tested in the order they
    /// were added, and one marked destroyed is passed over even while it is still in the list.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>The components of that type, into <paramref name="results"/> (emptied first): no new array, for
    /// lookups made during play.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// One list is handed down the recursion, so results come out parent first, then each child's
    /// branch in turn.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object, not at its parent, and takes no account of whether the objects on the
    /// way up are active.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- activation ------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        // A template only records the flag; CopyTree carries it over, so a template switched off
        // yields copies that start switched off.
        if (!isTemplate) RefreshActive();
    }

    /// <summary>Recomputes "active in hierarchy" for this subtree and raises the enable/disable calls it implies.</summary>
    internal void RefreshActive()
    {
        var parent = transform.parent;
        bool now = activeSelfFlag && !destroyed && inScene && (parent == null || parent.gameObject.activeInHierarchyFlag);
        if (now != activeInHierarchyFlag)
        {
            // Stored before the calls below, so code they run already reads the new state.
            // Example: A has child B (own flag on) and B has child C (own flag off).
            // A.SetActive(false) reports A, then B, whose parent flag is now false; C was inactive
            // already and is not reported.
            activeInHierarchyFlag = now;
            var rt = GameRuntime.current;
            if (now) rt.objects.OnActivated(this);
            else rt.objects.OnDeactivated(this);
        }
        var children = transform.children;
        // Children are visited even when this object's state didn't change, so a child whose
        // cached flag is out of date is still corrected.
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActive();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // On an inactive object the change has no effect yet; the component keeps its new enabled
        // value and nothing is reported.
        if (isTemplate || !activeInHierarchyFlag) return;
        GameRuntime.current.objects.OnComponentEnabledChanged(c);
    }

    // ---- messages --------------------------------------------------------------------------

    /// <summary>Calls the method of that name on every component of this object, with at most one argument;
    /// a receiver without parameters is still called.</summary>
    public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Deliver(methodName, value);
        // Deliver also returns false for an inactive or destroyed object, so a required message to
        // one logs this error even if a matching method exists.
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    /// <summary>The message goes to this object, then to each parent in turn.</summary>
    public void SendMessageUpwards(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        // The |= operator doesn't short-circuit: parents still get the message after a lower
        // object has received it.
        for (var t = transform; t != null; t = t.parent) received |= t.gameObject.Deliver(methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    private bool Deliver(string methodName, object value)
    {
        if (destroyed || !activeInHierarchy) return false;
        bool received = false;
        // Indexed rather than foreach, because a receiver may add a component during the message,
        // and changing a List inside foreach throws.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            // With the value 5, a method taking an int gets it, one without parameters is called
            // with nothing, and a component that only has a version taking a string is skipped.
            var m = c.typeInfo.FindMethod(methodName, value, out bool takesArgument);
            if (m == null) continue;
            // Set before the call, so a receiver that throws still counts as one; the exception is
            // logged and the remaining components get the message.
            received = true;
            object[] args = takesArgument ? RentArguments(value) : null;
            try { m.Invoke(c, args); }
            catch (Exception e) { GameRuntime.current.LogException(c, methodName, e); }
            finally { if (args != null) ReturnArguments(args); }
        }
        return received;
    }

    // A message's argument array, reused: hits and stomps send messages during play. A receiver may send another
    // message before its own returns, so the arrays come from a small stack.
    private static readonly Stack<object[]> argumentArrays = new();

    private static object[] RentArguments(object value)
    {
        // A new array is made only when all earlier ones are in use, so the stack grows to the
        // deepest nesting of messages and no further.
        var args = argumentArrays.Count > 0 ? argumentArrays.Pop() : new object[1];
        args[0] = value;
        return args;
    }

    private static void ReturnArguments(object[] args)
    {
        // Cleared so that the waiting array doesn't keep the last argument alive.
        args[0] = null;
        argumentArrays.Push(args);
    }

    // ---- creation and destruction ----------------------------------------------------------

    public static GameObject Instantiate(GameObject template) => Instantiate(template, template.transform.localPosition, template.transform.localRotation);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Place(TemplateCopier.Copy(template), position, rotation);

    /// <summary>A copy of <paramref name="template"/> made now and put into the scene later by <see cref="PlacePrepared"/>,
    /// for what appears in the middle of play (an enemy's reward): the copying is done while the level loads. Until it
    /// is placed the copy is in no scene: it gets no calls, is found by no lookup and has nothing in the physics world.</summary>
    public static GameObject PrepareInstance(GameObject template)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        return TemplateCopier.Copy(template);
    }

    /// <summary>Puts a copy made by <see cref="PrepareInstance"/> into the scene at that place: the same object, with the
    /// same calls in the same order, as <see cref="Instantiate(GameObject, Vector3, Quaternion)"/> of its template would
    /// have made at this moment. A copy is placed once.</summary>
    public static GameObject PlacePrepared(GameObject prepared, Vector3 position, Quaternion rotation)
    {
        if (prepared == null) throw new ArgumentNullException(nameof(prepared));
        if (prepared.isTemplate || prepared.inScene || prepared.destroyed || prepared.transform.parent != null)
            throw new InvalidOperationException($"\"{prepared.name}\" is not a prepared copy waiting to be placed: it is a template or already in a scene");
        return Place(prepared, position, rotation);
    }

    private static GameObject Place(GameObject copy, Vector3 position, Quaternion rotation)
    {
        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        GameRuntime.current.objects.Bring(copy);
        return copy;
    }

    public static GameObject Instantiate(GameObject template, Transform parent)
    {
        var copy = TemplateCopier.Copy(template);
        // Attached before Bring, so the parent is already in place when the copy is handed over.
        copy.transform.SetParent(parent, false);
        GameRuntime.current.objects.Bring(copy);
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after <paramref name="delay"/> game seconds).
    /// Destroying twice, or destroying a destroyed object, is harmless.</summary>
    public static void Destroy(GameObject obj, float delay = 0f)
    {
        // Templates are ignored too, so a template passed by mistake stays usable for later
        // copies.
        if (obj == null || obj.destroyed || obj.isTemplate) return;
        GameRuntime.current?.objects.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component component)
    {
        // A component that was never added to an object has no owner and is ignored.
        if (component == null || component.destroyed || component.owner == null || component.owner.isTemplate) return;
        GameRuntime.current?.objects.QueueDestroy(component);
    }

    public static void DestroyImmediate(GameObject obj)
    {
        if (obj == null || obj.destroyed || obj.isTemplate) return;
        GameRuntime.current?.objects.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj == null) return;
        // The flag goes on the root of the tree, whichever of its objects was passed in.
        obj.transform.root.gameObject.survivesLoad = true;
    }

    // ---- lookups (active objects only) -------------------------------------------------------

    public static GameObject FindWithTag(string tag) => GameRuntime.current.objects.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameRuntime.current.objects.FindAllWithTag(tag);
    public static GameObject Find(string name) => GameRuntime.current.objects.FindByName(name);
    public static T FindObjectOfType<T>() where T : class => GameRuntime.current.objects.FindOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => GameRuntime.current.objects.FindAllOfType<T>();

    public override string ToString() => name;
}

/// <summary>
/// Destroying an object leaves references to it non-null, hence the flag tests. As extension
/// methods these can be called on a null reference.
/// </summary>
public static class LivenessExtensions
{
    /// <summary>False for null and for destroyed objects: singletons test this, not just null.</summary>
    public static bool IsAlive(this GameObject o) => o != null && !o.destroyed;
    /// <summary>
    /// A component also counts as dead when its object is destroyed, or when it was never added to
    /// one.
    /// </summary>
    public static bool IsAlive(this Component c) => c != null && !c.destroyed && c.owner != null && !c.owner.destroyed;
}

/// <summary>Deep copy of a template tree: every object and component is duplicated with its field values; references
/// that point inside the tree are redirected to the copies, lists and arrays are duplicated, assets are shared.
/// A copy makes only the objects it hands over: the map from template to copy is kept and emptied for the next one.</summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    // One map a copy in progress: a component's OnCloned may copy another template before the outer copy is done.
    private static readonly Stack<Dictionary<object, object>> maps = new();

    public static GameObject Copy(GameObject source)
    {
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<object, object>(32, ReferenceEqualityComparer.Instance);
        try
        {
            var root = CopyTree(source, null, map);
            foreach (var pair in map)
                if (pair.Value is Component c)
                {
                    Remap(c, map);
                    c.OnCloned();
                }
            return root;
        }
        finally
        {
            map.Clear();
            maps.Push(map);
        }
    }

    private static GameObject CopyTree(GameObject src, GameObject parentCopy, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateCopyOf(src);
        map[src] = copy;
        map[src.transform] = copy.transform;
        copy.transform.CopyLocalFrom(src.transform);
        if (parentCopy != null) copy.transform.AttachUnder(parentCopy.transform);
        var components = src.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var cc = (Component)memberwiseClone(c);
            cc.owner = copy;
            cc.ownTransform = copy.transform;
            cc.awoken = cc.started = cc.startQueued = cc.destroyed = cc.enabledCalled = false;
            copy.components.Add(cc);
            map[c] = cc;
        }
        var children = src.transform.children;
        for (int i = 0; i < children.Count; i++) CopyTree(children[i].gameObject, copy, map);
        return copy;
    }

    // object.MemberwiseClone as an open delegate: called straight, with no argument array or boxing on the way.
    private static readonly Func<object, object> memberwiseClone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)
        .CreateDelegate<Func<object, object>>();

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !fi.IsInitOnly)
                    list.Add(fi);
        return fieldCache[t] = list.ToArray();
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            // Runtime references start out null in a copy. Value fields with the same attribute,
            // such as AudioSource.voice, aren't in this list and keep the template's value until
            // OnCloned resets them.
            if (f.IsNotSerialized) { f.SetValue(c, null); continue; }
            var value = f.GetValue(c);
            if (value == null) continue;
            f.SetValue(c, RemapValue(value, map));
        }
    }

    // A list in a template is copied as a new list of the same kind, made through its constructor: the attribute keeps
    // List<>'s constructors in a trimmed build (one definition serves every element type), which the trimmer's
    // analysis can't see through the list's run-time type.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<>'s constructors are kept by the DynamicDependency above.")]
    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case Array arr when arr.Rank == 1:
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType().IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(RemapValue(e, map), i);
                    }
                return copy;
            case UiEvent e:
                return e.Copy();
            case UiEvent<float> e:
                return e.Copy();
            case System.Collections.IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    newList.Add(e == null ? null : RemapValue(e, map));
                }
                return newList;
            default:
                return value;
        }
    }
}
