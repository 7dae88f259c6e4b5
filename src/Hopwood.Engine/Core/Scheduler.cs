using System.Collections;
using System.Reflection;

namespace Hopwood.Engine;

/// <summary>Handle of a running timed sequence; yield it from another sequence to wait for it to end.</summary>
public sealed class Coroutine
{
    internal Component owner;
    internal IEnumerator routine;
    internal string name;
    internal bool done;
    internal double resumeAt;          // game time, for WaitForSeconds
    internal double resumeAtRealtime;  // unscaled time, for WaitForSecondsRealtime
    internal Coroutine waitingFor;
    internal IEnumerator nested;       // a plain IEnumerator yielded from the routine
    internal Coroutine nestedHandle;
    internal Func<bool> until;
    internal long startedFrame;
    public bool isDone => done;
}

/// <summary>Wait this many seconds of game time (scaled; at time scale 0 it never ends).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

public sealed class WaitUntil(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>Runs timed sequences and delayed calls. Sequences end with their object's deactivation or destruction;
/// delayed calls survive deactivation and end with destruction.</summary>
internal sealed class Scheduler
{
    private readonly GameRuntime rt;
    private readonly List<Coroutine> running = new(128);
    private readonly List<DelayedCall> invokes = new(64);
    // Pooled effects schedule their own hiding every time they are shown: reuse the records.
    private readonly Stack<DelayedCall> spareCalls = new(64);

    private sealed class DelayedCall
    {
        public Component owner;
        public MethodInfo method;
        public string name;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    public Scheduler(GameRuntime runtime) { rt = runtime; }

    public int RunningCount => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine, string name)
    {
        if (routine == null) return null;
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.gameObject?.name}' is inactive!");
            return null;
        }
        var co = new Coroutine { owner = owner, routine = routine, name = name, startedFrame = rt.time.frameCount };
        running.Add(co);
        Step(co); // a sequence runs up to its first wait at once
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co != null) End(co);
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var co in running) if (co.owner == owner && co.name == name) End(co);
    }

    // A plain IEnumerator yielded by a sequence is part of it, so it ends with it (a sequence started on its own
    // with StartCoroutine and waited for is not).
    private static void End(Coroutine co)
    {
        for (; co != null; co = co.nestedHandle) co.done = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running) if (co.owner == owner) co.done = true;
    }

    public void StopAllOnObject(GameObject obj)
    {
        foreach (var co in running) if (co.owner.owner == obj) co.done = true;
    }

    public void ForgetComponent(Component c)
    {
        StopAll(c);
        foreach (var d in invokes) if (d.owner == c) d.cancelled = true;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started this frame wait for the next.</summary>
    public void ResumeSequences()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.done) continue;
            if (co.startedFrame == rt.time.frameCount) continue; // at most one step a frame
            if (!Ready(co)) continue;
            Step(co);
        }
        running.RemoveAll(static c => c.done);
    }

    private bool Ready(Coroutine co)
    {
        if (co.waitingFor != null) { if (!co.waitingFor.done) return false; co.waitingFor = null; }
        if (co.nestedHandle != null) { if (!co.nestedHandle.done) return false; co.nestedHandle = null; }
        if (co.resumeAt > 0) { if (rt.time.timeAsDouble < co.resumeAt) return false; co.resumeAt = 0; }
        if (co.resumeAtRealtime > 0) { if (rt.time.realtimeSinceStartupAsDouble < co.resumeAtRealtime) return false; co.resumeAtRealtime = 0; }
        if (co.until != null)
        {
            bool ok;
            try { ok = co.until(); } catch (Exception e) { rt.LogException(co.owner, "WaitUntil", e); co.done = true; return false; }
            if (!ok) return false;
            co.until = null;
        }
        return true;
    }

    private void Step(Coroutine co)
    {
        bool more;
        try { more = co.routine.MoveNext(); }
        catch (Exception e) { rt.LogException(co.owner, co.name ?? "coroutine", e); co.done = true; return; }
        if (!more || co.done) { co.done = true; return; }
        co.startedFrame = rt.time.frameCount;
        switch (co.routine.Current)
        {
            case null: break;
            case WaitForSeconds w: co.resumeAt = rt.time.timeAsDouble + w.seconds; if (co.resumeAt == 0) co.resumeAt = double.Epsilon; break;
            case WaitForSecondsRealtime w: co.resumeAtRealtime = rt.time.realtimeSinceStartupAsDouble + w.seconds; break;
            case Coroutine other: co.waitingFor = other; break;
            case WaitUntil u: co.until = u.predicate; break;
            case IEnumerator nested:
                var handle = new Coroutine { owner = co.owner, routine = nested, startedFrame = rt.time.frameCount };
                running.Add(handle);
                Step(handle);
                co.nestedHandle = handle;
                break;
        }
    }

    /// <summary>The game clock goes back by <paramref name="by"/> seconds: every wait keeps the time it has left.</summary>
    public void ShiftGameTime(double by)
    {
        foreach (var co in running)
            if (co.resumeAt > 0) co.resumeAt = Math.Max(co.resumeAt - by, double.Epsilon);
        foreach (var d in invokes)
            d.due -= by;
    }

    // ---- delayed calls ---------------------------------------------------------------------

    public void Invoke(Component owner, MethodInfo method, string name, float delay, float repeat)
    {
        var d = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall();
        d.owner = owner;
        d.method = method;
        d.name = name;
        d.due = rt.time.timeAsDouble + delay;
        d.repeat = repeat;
        d.cancelled = false;
        invokes.Add(d);
    }

    public void CancelInvoke(Component owner, string name)
    {
        foreach (var d in invokes) if (d.owner == owner && (name == null || d.name == name)) d.cancelled = true;
    }

    public bool IsInvoking(Component owner, string name)
    {
        foreach (var d in invokes) if (!d.cancelled && d.owner == owner && d.name == name) return true;
        return false;
    }

    public void RunDueInvokes()
    {
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var d = invokes[i];
            if (d.cancelled || d.due > rt.time.timeAsDouble) continue;
            if (d.repeat > 0) d.due += d.repeat; else d.cancelled = true;
            try { d.method.Invoke(d.owner, null); }
            catch (TargetInvocationException e) { rt.LogException(d.owner, d.name, e.InnerException ?? e); }
            catch (Exception e) { rt.LogException(d.owner, d.name, e); }
        }
        int kept = 0;
        for (int i = 0; i < invokes.Count; i++)
        {
            var d = invokes[i];
            if (!d.cancelled) { invokes[kept++] = d; continue; }
            d.owner = null;
            d.method = null;
            spareCalls.Push(d);
        }
        invokes.RemoveRange(kept, invokes.Count - kept);
    }
}
