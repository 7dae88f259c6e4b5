namespace Hopwood.Engine;

public enum PlayState { Idle, Playing, Done }

/// <summary>
/// The timeline player: plays a <see cref="TimelineAsset"/> on the objects in <see cref="bindings"/>. Its time is game
/// time, so it stands still at time scale 0 and while its object is inactive. <see cref="Play"/> starts from the
/// beginning (actions at 0 happen at once); at the end the state becomes <see cref="PlayState.Done"/> and the objects
/// keep what the timeline last did to them.
/// </summary>
public sealed class PlayableDirector : Component
{
    public TimelineAsset playableAsset;
    /// <summary>The objects the tracks act on, by the tracks' binding index: game objects, or components of the type
    /// each track needs.</summary>
    public object[] bindings = Array.Empty<object>();
    public bool playOnAwake;

    [NonSerialized] private double now;
    [NonSerialized] private PlayState playState;
    [NonSerialized] private object[] targets;
    [NonSerialized] private Vector3[] origins;

    public double time => now;
    public PlayState state => playState;
    public double duration => playableAsset?.duration ?? 0;

    protected internal override void OnEnable()
    {
        if (playOnAwake && playState == PlayState.Idle)
            Play();
    }

    public void Play()
    {
        if (playableAsset == null)
        {
            Debug.LogError($"PlayableDirector on {name}: no timeline to play");
            return;
        }
        targets = ResolveTargets();
        origins = new Vector3[targets.Length];
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] is Transform t)
                origins[i] = t.position;
        now = 0;
        playState = PlayState.Playing;
        Evaluate(-1, 0);
        if (now >= duration)
            playState = PlayState.Done;
    }

    /// <summary>Stops where it is and goes back to the start; the objects keep what was done to them.</summary>
    public void Stop()
    {
        playState = PlayState.Idle;
        now = 0;
    }

    protected internal override void Update()
    {
        if (playState != PlayState.Playing)
            return;
        double from = now;
        double length = duration;
        now = Math.Min(now + Time.deltaTime, length);
        if (now > from)
            Evaluate(from, now);
        if (now >= length)
            playState = PlayState.Done;
    }

    private void Evaluate(double from, double to)
    {
        var tracks = playableAsset.tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (targets[i] != null)
                tracks[i].Evaluate(targets[i], origins[i], from, to);
    }

    /// <summary>Each track's target, or null (with an error naming the timeline and the track) when its binding is
    /// missing or of the wrong kind; such a track is skipped and the rest play.</summary>
    private object[] ResolveTargets()
    {
        var tracks = playableAsset.tracks;
        var found = new object[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            object bound = t.binding >= 0 && t.binding < bindings.Length ? bindings[t.binding] : null;
            object target = bound switch
            {
                null => null,
                GameObject go when t.bindingType == typeof(GameObject) => go,
                Component c when t.bindingType == typeof(GameObject) => c.gameObject,
                Transform tr when t.bindingType == typeof(GameObject) => tr.gameObject,
                GameObject go when t.bindingType == typeof(Transform) => go.transform,
                Transform tr when t.bindingType == typeof(Transform) => tr,
                Component c when t.bindingType == typeof(Transform) => c.transform,
                GameObject go => FirstOfType(go, t.bindingType),
                Component c when t.bindingType.IsInstanceOfType(c) => c,
                Component c => FirstOfType(c.gameObject, t.bindingType),
                _ => null,
            };
            if (target == null)
                Debug.LogError($"Timeline \"{playableAsset.name}\", track \"{t.name}\": binding {t.binding} is "
                    + (bound == null ? "not set" : $"not a {t.bindingType.Name}") + "; the track is skipped");
            found[i] = target;
        }
        return found;
    }

    private static object FirstOfType(GameObject go, Type type)
    {
        foreach (var c in go.GetComponents<Component>())
            if (type.IsInstanceOfType(c))
                return c;
        return null;
    }
}
