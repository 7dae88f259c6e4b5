using Hopwood.Engine;

namespace Hopwood.Content;

/// <summary>
/// The game's templates by name: what a Tiled object's class (type) names, and what code instantiates. Each
/// subsystem registers its own kinds in one place (content/prefabs/*Prefabs.cs); a template is built once, on
/// first use, and kept for the run.
/// </summary>
public static class Prefabs
{
    private static readonly Dictionary<string, Func<GameObject>> builders = new();
    private static readonly Dictionary<string, GameObject> built = new();
    private static bool registered;

    /// <summary>Registers every subsystem's kinds; called once by the boot code and by tests.</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        foreach (var register in Sets) register();
    }

    /// <summary>Every [PrefabSet] class's Register, named in code rather than found by looking through the assembly:
    /// a trimmed release keeps only what code names. A test checks that no marked class is missing here.</summary>
    public static readonly Action[] Sets =
    [
        ObjectPrefabs.Register, PowerPrefabs.Register, EnemyPrefabs.Register, BossPrefabs.Register, MinePrefabs.Register,
        SpinePrefabs.Register, ProgressPrefabs.Register, ScreensPrefabs.Register, ShopPrefabs.Register, FilmPrefabs.Register,
    ];

    public static void Register(string name, Func<GameObject> build)
    {
        if (builders.ContainsKey(name)) throw new ArgumentException($"Prefab \"{name}\" is registered twice");
        builders[name] = build;
    }

    public static bool Has(string name) { EnsureRegistered(); return builders.ContainsKey(name); }

    public static IEnumerable<string> Names { get { EnsureRegistered(); return builders.Keys; } }

    /// <summary>The template of that name; unknown names throw with the list of known ones.</summary>
    public static GameObject Get(string name)
    {
        EnsureRegistered();
        if (built.TryGetValue(name, out var t)) return t;
        if (!builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"Unknown prefab \"{name}\" (known: {string.Join(", ", builders.Keys)})");
        return built[name] = build();
    }
}

/// <summary>Marks a static class whose <c>public static void Register()</c> adds a subsystem's prefabs.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PrefabSetAttribute : Attribute { }
