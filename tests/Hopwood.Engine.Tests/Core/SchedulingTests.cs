/*
 * Checks coroutines, delayed calls, messages, object lookups and the copying of templates. Small
 * private components count what reaches them, and tests start work on them, run a number of frames
 * and compare the counts. Delays run on game time, so at the usual 1/60 s step 30 frames are 0.5 s
 * unless timeScale changes it. TemplateEventTests has no shared setup and makes its own runtime.
 */
using System.Collections;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Core;

public class SchedulingTests
{
    private readonly GameRuntime rt;
    private const float Dt = 1f / 60f;

    public SchedulingTests()
    {
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
    }

    private class Ticker : Component
    {
        public int ticks, calls, messages, argSum;
        /// <summary>
        /// Counts before it waits, so one tick is made even if the wait never ends.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true) { ticks++; yield return new WaitForSeconds(0.1f); }
        }
        public void Ping() => calls++;
        public void Hit() => messages++;
        public void Damage(int amount) => argSum += amount;
    }

    private Ticker Make(string name = "t")
    {
        var go = new GameObject(name);
        return go.AddComponent<Ticker>();
    }

    [Fact]
    public void SequenceStoppedByNameEnds()
    {
        var t = Make();
        t.StartCoroutine("Tick");
        rt.Run(30); // 0.5 s
        int before = t.ticks;
        t.StopCoroutine("Tick");
        rt.Run(30);
        // A 0.1 s wait is six frames, or seven if rounding leaves it just short. Ticks at frames
        // 0, 6, 12, 18, 24 and 30 make six; at 0, 7, 14, 21 and 28 they make five.
        Assert.InRange(before, 5, 6);
        Assert.Equal(before, t.ticks);
    }

    /// <summary>
    /// Outer yields an enumerator, which then runs in its place. Inner never ends, so only stopping
    /// Outer can end it.
    /// </summary>
    private class Nester : Component
    {
        public int innerTicks;
        public IEnumerator Outer() { yield return Inner(); }
        private IEnumerator Inner()
        {
            while (true) { innerTicks++; yield return null; }
        }
    }

    [Fact]
    public void StoppingASequenceEndsTheEnumeratorItYielded()
    {
        var n = new GameObject("n").AddComponent<Nester>();
        var byHandle = n.StartCoroutine(n.Outer());
        // A second run of the same method, started by name, so both ways of stopping are tried.
        n.StartCoroutine("Outer");
        rt.Run(3);
        n.StopCoroutine(byHandle);
        n.StopCoroutine("Outer");
        int ticks = n.innerTicks;
        rt.Run(5);
        Assert.Equal(ticks, n.innerTicks);
        // A nested enumerator left behind would still be counted here.
        Assert.Equal(0, rt.runningSequences);
    }

    [Fact]
    public void DeactivationEndsSequencesButNotDelayedCalls()
    {
        var t = Make();
        t.StartCoroutine(t.Tick());
        t.Invoke("Ping", 0.5f);
        rt.Frame(Dt);
        // Deactivation ends the coroutine for good, while the call due at 0.5 s still arrives
        // within the 60 frames below.
        t.gameObject.SetActive(false);
        int ticks = t.ticks;
        rt.Run(60);
        Assert.Equal(ticks, t.ticks);
        Assert.Equal(1, t.calls);
    }

    [Fact]
    public void CancelledOrDestroyedDelayedCallNeverRuns()
    {
        var a = Make("a");
        var b = Make("b");
        a.Invoke("Ping", 0.2f);
        a.CancelInvoke("Ping");
        // Cancelling or stopping a name that was never started must do nothing and not throw.
        a.CancelInvoke("Unknown");
        a.StopCoroutine("Unknown");
        b.Invoke("Ping", 0.2f);
        GameObject.Destroy(b.gameObject);
        // 30 frames are 0.5 s, well past the 0.2 s at which both calls were due.
        rt.Run(30);
        Assert.Equal(0, a.calls);
        Assert.Equal(0, b.calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButFramesRun()
    {
        var t = Make();
        t.StartCoroutine(t.Tick());
        t.Invoke("Ping", 0.1f);
        Time.timeScale = 0f;
        rt.Run(60);
        // The single tick is the one made before the first wait; the wait itself never advances.
        Assert.Equal(1, t.ticks);
        Assert.Equal(0, t.calls);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // 12 frames are 0.2 s, enough for the 0.1 s call, whose time did not run down during the
        // pause.
        rt.Run(12);
        Assert.Equal(1, t.calls);
    }

    [Fact]
    public void MessagesReachParameterlessAndTypedReceiversAndRequireLogsOnce()
    {
        var t = Make();
        // Hit takes no parameter, so the 3 is dropped and the method is still called.
        t.SendMessage("Hit", 3);
        t.SendMessage("Damage", 4);
        // Only this call logs an error; the same message with DontRequireReceiver stays silent.
        t.SendMessage("Nobody", 1, SendMessageOptions.RequireReceiver);
        t.SendMessage("Nobody", 1, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(1, t.messages);
        Assert.Equal(4, t.argSum);
        Assert.Single(rt.log.errors);
    }

    [Fact]
    public void UpwardMessageReachesEveryParent()
    {
        var parent = Make("parent");
        var child = parent.gameObject.CreateChild("child");
        // The child has no Ticker of its own, so the call counted must have climbed to the parent.
        child.SendMessageUpwards("Ping");
        Assert.Equal(1, parent.calls);
    }

    [Fact]
    public void LookupsSkipInactiveObjects()
    {
        var a = Make("a"); a.tag = "Enemy";
        var b = Make("b"); b.tag = "Enemy";
        a.gameObject.SetActive(false);
        // The first one made is inactive, so the search must pass over it and give the second.
        Assert.Same(b.gameObject, GameObject.FindWithTag("Enemy"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Enemy"));
        b.gameObject.SetActive(false);
        Assert.Null(GameObject.FindObjectOfType<Ticker>());
    }

    [Fact]
    public void TemplateCopyRemapsInnerReferencesAndSharesOuterOnes()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("enemy");
        var child = template.CreateChild("stomp");
        var holder = template.AddComponent<RefHolder>();
        holder.inner = child;
        holder.outer = outside;
        holder.list = new List<GameObject> { child };
        var copy = GameObject.Instantiate(template);
        var ch = copy.GetComponent<RefHolder>();
        // A reference to an object inside the template must point to its counterpart in the copy;
        // otherwise the copy would act on the template's child.
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.inner);
        Assert.Same(outside, ch.outer);
        // The list is a new one, so adding to it leaves the template's list alone, and its
        // elements are remapped like single references.
        Assert.NotSame(holder.list, ch.list);
        Assert.Same(ch.inner, ch.list[0]);
    }

    private class RefHolder : Component
    {
        public GameObject inner, outer;
        public List<GameObject> list;
    }
}

public class TemplateEventTests
{
    /// <summary>
    /// Copies take over the listeners the template had, but later additions stay with one copy.
    /// Invoking b raises shared to 1 and leaves onlyA at 0; invoking a then raises shared to 2 and
    /// onlyA to 1.
    /// </summary>
    [Fact]
    public void EachCopyOfAButtonTemplateHasItsOwnClickEvent()
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        var template = GameObject.CreateTemplate("entry");
        var button = template.AddComponent<Button>();
        int shared = 0;
        button.onClick.AddListener(() => shared++);
        var a = GameObject.Instantiate(template).GetComponent<Button>();
        var b = GameObject.Instantiate(template).GetComponent<Button>();
        int onlyA = 0;
        a.onClick.AddListener(() => onlyA++);
        b.onClick.Invoke();
        Assert.Equal(1, shared);
        Assert.Equal(0, onlyA);
        a.onClick.Invoke();
        Assert.Equal(2, shared);
        Assert.Equal(1, onlyA);
    }
}
