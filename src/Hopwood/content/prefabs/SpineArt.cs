namespace Hopwood.Content;

/// <summary>
/// Art and sound lookups for the prefab builders. A name the art or sound sets don't have yet leaves the slot empty
/// (an invisible sprite, a silent source) and is noted once in the log, so a level still loads and plays.
/// </summary>
static class SpineArt
{
    static readonly HashSet<string> reported = new();

    /// <summary>Names asked for and not found, for the designer's attention.</summary>
    public static IReadOnlyCollection<string> missing => reported;

    public static bool Has(string name)
    {
        try
        {
            return GameArt.Has(name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or FormatException)
        {
            Report("art (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>The first frame of the first of <paramref name="names"/> the art has, or null.</summary>
    public static Sprite Still(params string[] names)
    {
        foreach (string n in names)
            if (Has(n))
                return GameArt.Get(n);
        Report(names[0]);
        return null;
    }

    /// <summary>A clip playing the named art's frames at its own speed; empty if the art is missing.</summary>
    public static AnimationClip Clip(string clipName, params string[] names)
    {
        foreach (string n in names)
        {
            if (!Has(n))
                continue;
            ArtAnimation a = GameArt.Animation(n);
            return new AnimationClip { name = clipName, frames = a.frames, fps = a.fps > 0 ? a.fps : 1f, loop = a.loop };
        }
        Report(names[0]);
        return new AnimationClip { name = clipName, frames = Array.Empty<Sprite>(), fps = 1f, loop = true };
    }

    /// <summary>All frames of the named art, or an empty array.</summary>
    public static Sprite[] Frames(string name) => Has(name) ? GameArt.Frames(name) : Missing(name);

    static Sprite[] Missing(string name)
    {
        Report(name);
        return Array.Empty<Sprite>();
    }

    public static AudioClip Sound(Func<AudioClip> get, string what)
    {
        try
        {
            return get();
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            Report("sound " + what);
            return null;
        }
    }

    static void Report(string name)
    {
        if (reported.Add(name))
            Debug.Log($"Prefab art or sound \"{name}\" is missing; the slot stays empty");
    }
}
