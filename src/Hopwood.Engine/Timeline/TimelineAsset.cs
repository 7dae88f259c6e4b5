namespace Hopwood.Engine;

/// <summary>
/// An authored sequence: named tracks of timed actions, each acting on one object that the playing
/// <see cref="PlayableDirector"/> binds by index. The asset is data only, shared by every copy of a template; the
/// director's bindings are what a copy redirects to its own objects.
/// </summary>
public sealed class TimelineAsset
{
    public string name;
    public readonly List<TimelineTrack> tracks = new();

    public TimelineAsset(string name) => this.name = name;

    /// <summary>Seconds until the last track has done its last action.</summary>
    public double duration
    {
        get
        {
            double d = 0;
            foreach (var t in tracks) d = Math.Max(d, t.end);
            return d;
        }
    }

    public TimelineAsset Add(TimelineTrack track)
    {
        tracks.Add(track);
        return this;
    }
}

/// <summary>One line of a timeline: what it does to its bound object and when.</summary>
public abstract class TimelineTrack
{
    public string name;
    /// <summary>Index into the director's bindings.</summary>
    public int binding;

    /// <summary>Seconds into the timeline of the track's last action.</summary>
    public abstract double end { get; }

    /// <summary>What the binding must be (a component of this type, or a game object).</summary>
    internal abstract Type bindingType { get; }

    /// <summary>Applies what falls after <paramref name="from"/> up to and including <paramref name="to"/>; the first
    /// evaluation of a play has <paramref name="from"/> below 0, so actions at time 0 happen at once.</summary>
    /// <param name="origin">Where the target stood when the play began (for tracks that move it relative to that).</param>
    internal abstract void Evaluate(object target, Vector3 origin, double from, double to);

    internal static bool Crossed(double at, double from, double to) => from < at && at <= to;
}

/// <summary>Shows its object from <see cref="start"/> and hides it again at <see cref="stop"/>. Only the two moments
/// act: whatever else switches the object in between is left alone.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public double start;
    /// <summary>When the object is hidden again; infinity leaves it shown.</summary>
    public double stop = double.PositiveInfinity;

    public override double end => double.IsPositiveInfinity(stop) ? start : stop;
    internal override Type bindingType => typeof(GameObject);

    internal override void Evaluate(object target, Vector3 origin, double from, double to)
    {
        var go = (GameObject)target;
        if (Crossed(start, from, to))
            go.SetActive(true);
        if (Crossed(stop, from, to))
            go.SetActive(false);
    }
}

/// <summary>Sets animation triggers or plays states by name at set times.</summary>
public sealed class AnimationTrack : TimelineTrack
{
    public readonly record struct Key(double time, string name, bool isState);

    public readonly List<Key> keys = new();

    public AnimationTrack Trigger(double time, string trigger)
    {
        keys.Add(new Key(time, trigger, false));
        return this;
    }

    public AnimationTrack PlayState(double time, string state)
    {
        keys.Add(new Key(time, state, true));
        return this;
    }

    public override double end => keys.Count == 0 ? 0 : keys[^1].time;
    internal override Type bindingType => typeof(Animator);

    internal override void Evaluate(object target, Vector3 origin, double from, double to)
    {
        var anim = (Animator)target;
        foreach (var k in keys)
            if (Crossed(k.time, from, to))
            {
                if (k.isState)
                    anim.Play(k.name);
                else
                    anim.SetTrigger(k.name);
            }
    }
}

/// <summary>Moves its object along keyed positions, straight from key to key; before the first key the object is left
/// where it is, after the last it stays on it. Keys are world positions, or with <see cref="relative"/> offsets from
/// where the object stood when the play began (so one timeline serves a template placed anywhere).</summary>
public sealed class MoveTrack : TimelineTrack
{
    public readonly record struct Key(double time, Vector3 position);

    public readonly List<Key> keys = new();
    public bool relative;

    public MoveTrack At(double time, Vector3 position)
    {
        keys.Add(new Key(time, position));
        return this;
    }

    public override double end => keys.Count == 0 ? 0 : keys[^1].time;
    internal override Type bindingType => typeof(Transform);

    internal override void Evaluate(object target, Vector3 origin, double from, double to)
    {
        if (keys.Count == 0 || to < keys[0].time || from >= keys[^1].time)
            return;
        ((Transform)target).position = relative ? origin + PositionAt(to) : PositionAt(to);
    }

    public Vector3 PositionAt(double t)
    {
        if (t <= keys[0].time)
            return keys[0].position;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time)
                continue;
            var a = keys[i - 1];
            float f = b.time > a.time ? (float)((t - a.time) / (b.time - a.time)) : 1f;
            return Vector3.Lerp(a.position, b.position, f);
        }
        return keys[^1].position;
    }
}

/// <summary>Plays its audio source at set times.</summary>
public sealed class AudioTrack : TimelineTrack
{
    public readonly List<double> times = new();

    public AudioTrack At(double time)
    {
        times.Add(time);
        return this;
    }

    public override double end => times.Count == 0 ? 0 : times[^1];
    internal override Type bindingType => typeof(AudioSource);

    internal override void Evaluate(object target, Vector3 origin, double from, double to)
    {
        foreach (double t in times)
            if (Crossed(t, from, to))
                ((AudioSource)target).Play();
    }
}
