using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Hopwood.Engine;

/// <summary>
/// Base of every piece of behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the engine guarantees:
/// 1. <see cref="Awake"/> — once, when the object is first active in the hierarchy (at creation for an active object,
///    otherwise at its first activation). Every object of a freshly loaded scene is awakened before any is started.
/// 2. <see cref="OnEnable"/> — after Awake, and again each time the component or its object becomes active.
/// 3. <see cref="Start"/> — once, before the component's first frame update (and first physics step). A copy that is
///    deactivated right after creation therefore starts only when it is first activated. Start calls are ordered by
///    <see cref="ExecutionOrderAttribute"/>, lower first, then by creation.
/// 4. Each frame: physics steps (<see cref="FixedUpdate"/>, then contact and trigger calls), <see cref="Update"/>,
///    timed sequences and delayed calls, <see cref="LateUpdate"/>, visibility calls, deferred destruction.
/// 5. <see cref="OnDisable"/> — when the component or its object stops being active, and before destruction.
/// 6. <see cref="OnDestroy"/> — once, when the object (or the component) is destroyed at the end of the frame.
/// An exception thrown by any of these is logged with the object's name; the frame carries on.
///
/// Every member of every component is reached by name at some point (messages and delayed calls by method name, map
/// properties by field name, template copies field by field), so the attribute keeps them all in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component
{
    [NonSerialized] internal GameObject owner;
    // The owner's transform, kept here once the component is added: drawing and physics read it for every object
    // every frame, and one pointer fewer to follow is one cache miss fewer.
    [NonSerialized] internal Transform ownTransform;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool enabledCalled;
    [NonSerialized] internal int creationIndex;
    [NonSerialized] internal ComponentTypeInfo typeInfo;
    [NonSerialized] private bool _enabled = true;

    public GameObject gameObject => owner;
    public Transform transform => ownTransform ?? owner.transform;
    public string name { get => owner.name; set => owner.name = value; }
    public string tag { get => owner.tag; set => owner.tag = value; }

    /// <summary>A disabled component gets no frame calls; its object stays as it is.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            owner?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && owner != null && owner.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy made from a template, after its references were remapped; engine
    /// components use it to drop state that belongs to the original (physics bodies, playback state).</summary>
    protected internal virtual void OnCloned() { }

    public bool CompareTag(string t) => owner.tag == t;

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);

    // ---- timed sequences and delayed calls -------------------------------------------------

    public Coroutine StartCoroutine(IEnumerator routine) => GameRuntime.current.scheduler.Start(this, routine, null);

    /// <summary>Starts the sequence returned by the method of that name; <see cref="StopCoroutine(string)"/> stops it.</summary>
    public Coroutine StartCoroutine(string methodName, object argument = null)
    {
        var method = typeInfo.FindMethod(methodName, argument, out bool takesArgument);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started on {owner?.name}: no such method");
            return null;
        }
        var routine = (IEnumerator)method.Invoke(this, takesArgument ? new[] { argument } : null);
        return GameRuntime.current.scheduler.Start(this, routine, methodName);
    }

    public void StopCoroutine(string methodName) => GameRuntime.current?.scheduler.StopByName(this, methodName);
    public void StopCoroutine(Coroutine routine) => GameRuntime.current?.scheduler.Stop(routine);
    public void StopAllCoroutines() => GameRuntime.current?.scheduler.StopAll(this);

    /// <summary>Calls the named method after <paramref name="delay"/> game seconds, even if the object is inactive
    /// by then; destruction cancels it.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, 0f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var method = typeInfo.FindMethod(methodName, null);
        if (method == null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        GameRuntime.current.scheduler.Invoke(this, method, methodName, delay, repeatRate);
    }

    public void CancelInvoke(string methodName) => GameRuntime.current?.scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => GameRuntime.current?.scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => GameRuntime.current != null && GameRuntime.current.scheduler.IsInvoking(this, methodName);

    // ---- messages ------------------------------------------------------------------------

    public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => owner.SendMessage(methodName, value, options);

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";

    // ---- statics shared by all game code ---------------------------------------------------

    public static GameObject Instantiate(GameObject template) => GameObject.Instantiate(template);
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => GameObject.Instantiate(template, position, rotation);
    public static GameObject Instantiate(GameObject template, Transform parent) => GameObject.Instantiate(template, parent);
    public static void Destroy(GameObject obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component component) => GameObject.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static T FindObjectOfType<T>() where T : class => GameObject.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => GameObject.FindObjectsOfType<T>();
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>Orders Awake and Start (and frame calls) across component types: lower runs first; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}

/// <summary>Per-type facts the engine needs often: which callbacks are overridden, methods by name.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> cache = new();
    private readonly Dictionary<string, MethodInfo[]> methodsByName = new();
    private readonly Dictionary<string, (MethodInfo method, Type parameter)[]> parametersByName = new();

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    public readonly Type type;
    public readonly int executionOrder;
    public readonly bool hasUpdate, hasFixedUpdate, hasLateUpdate;

    private ComponentTypeInfo([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        type = t;
        executionOrder = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.order ?? 0;
        hasUpdate = Overrides(t, nameof(Component.Update));
        hasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        hasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
    }

    public static ComponentTypeInfo Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        if (!cache.TryGetValue(t, out var info)) cache[t] = info = new ComponentTypeInfo(t);
        return info;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Methods of that name taking no argument or one argument, most derived first.</summary>
    public MethodInfo[] Methods(string name)
    {
        if (methodsByName.TryGetValue(name, out var found)) return found;
        var list = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !list.Exists(x => SameSignature(x, m)))
                    list.Add(m);
        return methodsByName[name] = list.ToArray();
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters(); var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }

    /// <summary>The method that a message with this argument reaches: one taking the argument's type, else one taking
    /// nothing (a parameterless receiver is still called).</summary>
    public MethodInfo FindMethod(string name, object argument) => FindMethod(name, argument, out _);

    /// <param name="takesArgument">Whether the method found has a parameter for the argument.</param>
    public MethodInfo FindMethod(string name, object argument, out bool takesArgument)
    {
        MethodInfo parameterless = null;
        // Messages go out mid-play (every hit): the parameter types are read once, not copied out at each call.
        foreach (var (m, pt) in Parameters(name))
        {
            if (pt == null) { parameterless ??= m; continue; }
            if (argument == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(argument))
            {
                takesArgument = true;
                return m;
            }
        }
        takesArgument = false;
        return parameterless;
    }

    private (MethodInfo method, Type parameter)[] Parameters(string name)
    {
        if (parametersByName.TryGetValue(name, out var found)) return found;
        var methods = Methods(name);
        var list = new (MethodInfo, Type)[methods.Length];
        for (int i = 0; i < methods.Length; i++)
        {
            var ps = methods[i].GetParameters();
            list[i] = (methods[i], ps.Length == 0 ? null : ps[0].ParameterType);
        }
        return parametersByName[name] = list;
    }
}
