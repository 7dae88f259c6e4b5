/*
 * Holds the scene's objects and turns changes in their active and enabled state into lifecycle
 * calls on their components. An activated component gets Awake and OnEnable at once, waits in a
 * queue for Start, and joins the per-frame lists only after that. GameRuntime.Frame drives the
 * rest: it empties the start queue before each fixed step and before the updates, and flushes
 * destruction near the end of the frame. Destroyed entries stay in the lists until they are
 * compacted, and flags on the components keep repeated activations from repeating calls. An
 * exception from a lifecycle call is logged, so the remaining components still run.
 */
namespace Hopwood.Engine;

/// <summary>The objects of the running game and the bookkeeping of their lifecycle calls.</summary>
internal sealed class ObjectRegistry
{
    private readonly GameRuntime rt;
    internal readonly List<GameObject> all = new(1024);
    /// <summary>Awake and Start calls so far: a component's first activation, where it may set itself up.</summary>
    internal int firstCalls;
    /// <summary>
    /// This and the next two lists are filled after Start, so their order is the order of starts.
    /// Only Compact takes entries out.
    /// </summary>
    internal readonly List<Component> updates = new(1024);
    internal readonly List<Component> fixedUpdates = new(256);
    internal readonly List<Component> lateUpdates = new(256);
    private readonly List<Component> pendingStarts = new(256);
    /// <summary>
    /// RunPendingStarts moves the queue in here before calling Start, so Starts can add to
    /// pendingStarts while this batch is walked.
    /// </summary>
    private readonly List<Component> startBatch = new(256);
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<Component> componentDestroyQueue = new(16);
    private readonly List<(GameObject obj, float at)> timedDestroys = new(16);
    /// <summary>
    /// Components whose activation came up during a build. FinishBuild sorts them and activates
    /// them.
    /// </summary>
    private readonly List<Component> deferredAwake = new(256);
    private readonly List<GameObject> builtObjects = new(256);
    private int creationCounter;
    private bool listsDirty;

    /// <summary>While a scene is being built its objects are registered but get no calls until the build is done.</summary>
    internal bool building;

    public ObjectRegistry(GameRuntime runtime) { rt = runtime; }

    /// <summary>Objects put into the scene so far, counted up and never down.</summary>
    public long made { get; private set; }

    public void Register(GameObject obj)
    {
        obj.inScene = true;
        all.Add(obj);
        made++;
        if (building) builtObjects.Add(obj);
        else obj.RefreshActive();
    }

    /// <summary>Puts a fresh copy of a template tree into the scene and raises its creation calls.</summary>
    public void Bring(GameObject root)
    {
        // The whole tree is registered and numbered before any creation call, so an Awake raised
        // by RefreshActive runs with its relatives already in the scene.
        MarkInScene(root);
        root.RefreshActive();
    }

    private void MarkInScene(GameObject obj)
    {
        obj.inScene = true;
        all.Add(obj);
        made++;
        // Parents are numbered before children: with a fresh counter, a root with two components
        // gives them 1 and 2, and its first child's component gets 3.
        foreach (var c in obj.components) c.creationIndex = ++creationCounter;
        foreach (var child in obj.transform.children) MarkInScene(child.gameObject);
    }

    public void OnComponentAdded(Component c)
    {
        c.creationIndex = ++creationCounter;
        if (c.owner.activeInHierarchyFlag) ActivateComponent(c);
    }

    public void OnActivated(GameObject obj)
    {
        var list = obj.components;
        // The index loop tolerates an Awake that adds a component, where a foreach would throw. It
        // stops as soon as a call deactivates the object; components not reached wait for the next
        // activation.
        for (int i = 0; i < list.Count && obj.activeInHierarchyFlag; i++) ActivateComponent(list[i]);
    }

    /// <summary>
    /// Can be called repeatedly: awoken allows one Awake for life, enabledCalled one OnEnable per
    /// enabled period, and startQueued one place in the queue. Each flag is set before its call, so
    /// a callback that leads back here doesn't run twice. A disabled component still gets Awake,
    /// but neither OnEnable nor a queued Start.
    /// </summary>
    private void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (building) { deferredAwake.Add(c); return; }
        if (!c.awoken)
        {
            c.awoken = true;
            firstCalls++;
            try { c.Awake(); } catch (Exception e) { rt.LogException(c, "Awake", e); }
        }
        // Everything is tested again here because Awake may have disabled or destroyed the
        // component, or deactivated its object.
        if (c.enabled && !c.enabledCalled && c.owner.activeInHierarchyFlag && !c.destroyed)
        {
            c.enabledCalled = true;
            try { c.OnEnable(); } catch (Exception e) { rt.LogException(c, "OnEnable", e); }
        }
        if (!c.started && !c.startQueued && c.enabled && !c.destroyed)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
    }

    public void OnDeactivated(GameObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledCalled) continue;
            c.enabledCalled = false;
            try { c.OnDisable(); } catch (Exception e) { rt.LogException(c, "OnDisable", e); }
        }
        // Comes after the loop, so whatever an OnDisable has just scheduled is already there when
        // the scheduler is told to stop. Disabling a single component doesn't reach this call.
        rt.scheduler.StopAllOnObject(obj);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (c.enabled) ActivateComponent(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            try { c.OnDisable(); } catch (Exception e) { rt.LogException(c, "OnDisable", e); }
        }
    }

    /// <summary>Ends a scene build: creation calls for every built object, in execution order, then their starts queue.</summary>
    public void FinishBuild()
    {
        // building is still true here, so refreshing the roots only collects components in
        // deferredAwake. Calling Awake right away would follow tree order instead of execution
        // order.
        foreach (var o in builtObjects)
            if (o.transform.parent == null && !o.destroyed) o.RefreshActive();
        builtObjects.Clear();
        // Must be cleared before the batch runs, or ActivateComponent would put the components
        // straight back into deferredAwake.
        building = false;
        var batch = deferredAwake.ToArray();
        deferredAwake.Clear();
        Array.Sort(batch, CompareOrder);
        // An earlier Awake in the batch may have deactivated this owner; the component then wakes
        // at its object's next activation.
        foreach (var c in batch)
            if (c.owner.activeInHierarchyFlag) ActivateComponent(c);
    }

    private static int CompareOrder(Component a, Component b)
    {
        // Order -10 with index 7 comes before order 0 with index 3; at equal order, index 3 comes
        // before 7. The distinct indexes settle ties, which the library's unstable sort would
        // otherwise leave open.
        int d = a.typeInfo.executionOrder.CompareTo(b.typeInfo.executionOrder);
        return d != 0 ? d : a.creationIndex.CompareTo(b.creationIndex);
    }

    /// <summary>Runs Start for every component waiting for it, lowest execution order first.</summary>
    public void RunPendingStarts()
    {
        // Components queued by a Start run in this same call, but in a later batch: one of order
        // -1 made by a Start of order 5 still waits for the rest of the current batch.
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            if (startBatch.Count > 1) startBatch.Sort(CompareOrder);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                // Cleared before the checks, so a component skipped as inactive can be queued
                // again.
                c.startQueued = false;
                if (c.started || c.destroyed) continue;
                if (!c.isActiveAndEnabled) continue; // queued again at its next activation
                // Set before the call, so a Start that throws is not retried, and the component
                // still joins the update lists below.
                c.started = true;
                firstCalls++;
                try { c.Start(); } catch (Exception e) { rt.LogException(c, "Start", e); }
                var info = c.typeInfo;
                if (info.hasUpdate) updates.Add(c);
                if (info.hasFixedUpdate) fixedUpdates.Add(c);
                if (info.hasLateUpdate) lateUpdates.Add(c);
            }
        }
        startBatch.Clear();
    }

    public void RunFixedUpdates()
    {
        var list = fixedUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.FixedUpdate(); } catch (Exception e) { rt.LogException(c, "FixedUpdate", e); }
        }
    }

    public void RunUpdates()
    {
        var list = updates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Checked right before the call, so a component switched off by an earlier Update this
            // frame is skipped. It keeps its place in the list for when it is switched on again.
            if (!c.isActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception e) { rt.LogException(c, "Update", e); }
        }
    }

    public void RunLateUpdates()
    {
        var list = lateUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception e) { rt.LogException(c, "LateUpdate", e); }
        }
    }

    // ---- destruction ---------------------------------------------------------------------

    public void QueueDestroy(GameObject obj, float delay)
    {
        // A delay of 2 asked for at time 10 falls due at the first flush with time 12 or later.
        // destroyQueued stays unset, so an immediate request can still come first; the late entry
        // then ends at the destroyed check in DestroyNow.
        if (delay > 0f) { timedDestroys.Add((obj, rt.time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>End of frame: objects whose destruction was asked for go now.</summary>
    public void FlushDestroyed()
    {
        // Walks backwards so that RemoveAt doesn't shift entries still to be visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
            if (timedDestroys[i].at <= rt.time.time)
            {
                QueueDestroy(timedDestroys[i].obj, 0f);
                timedDestroys.RemoveAt(i);
            }
        // Both loops read Count afresh, so an object queued by a component's OnDestroy goes in
        // this same flush. A component queued during the object loop waits for the next one.
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (listsDirty) Compact();
    }

    public void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        // Deactivating first lets OnDisable run through the whole subtree before its first
        // OnDestroy, while nothing in it is marked destroyed by this call.
        if (obj.activeInHierarchyFlag)
        {
            obj.activeSelfFlag = false;
            obj.RefreshActive(); // raises OnDisable across the subtree
        }
        MarkDestroyed(obj);
        obj.transform.DetachFromParent();
    }

    private void MarkDestroyed(GameObject obj)
    {
        // An object's own components hear OnDestroy before it is marked destroyed, and before its
        // children's components do.
        foreach (var c in obj.components) DestroyComponentCalls(c);
        obj.destroyed = true;
        obj.inScene = false;
        listsDirty = true;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].gameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        // No deactivation precedes the removal of a single component, so the OnDisable that
        // balances its OnEnable is raised here.
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            try { c.OnDisable(); } catch (Exception e) { rt.LogException(c, "OnDisable", e); }
        }
        DestroyComponentCalls(c);
        c.owner.components.Remove(c);
        listsDirty = true;
    }

    private void DestroyComponentCalls(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        rt.scheduler.ForgetComponent(c);
        // A component that never woke goes without OnDestroy, as it had no Awake to undo.
        if (c.awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { rt.LogException(c, "OnDestroy", e); }
        }
    }

    /// <summary>
    /// Runs after the destruction passes rather than at each removal, since shifting entries under
    /// a running index loop would make it skip components.
    /// </summary>
    private void Compact()
    {
        listsDirty = false;
        all.RemoveAll(static o => o.destroyed);
        updates.RemoveAll(static c => c.destroyed);
        fixedUpdates.RemoveAll(static c => c.destroyed);
        lateUpdates.RemoveAll(static c => c.destroyed);
        pendingStarts.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Scene switch: everything not marked to survive goes.</summary>
    public void DestroyAllButSurvivors()
    {
        var roots = new List<GameObject>();
        // Roots are collected first because DestroyNow runs callbacks that may add to the list.
        // Only a root's survivesLoad counts: a child stays or goes with its root.
        foreach (var o in all) if (!o.destroyed && o.transform.parent == null && !o.survivesLoad) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        // A survivor whose destruction was asked for (with a delay, or by a leaving object's OnDestroy) still goes.
        timedDestroys.RemoveAll(static t => t.obj.destroyed);
        destroyQueue.RemoveAll(static o => o.destroyed);
        Compact();
    }

    // ---- lookups ---------------------------------------------------------------------------

    public GameObject FindWithTag(string tag)
    {
        // The first match in registration order wins, and null means none was found.
        foreach (var o in all) if (o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var o in all) if (o.activeInHierarchy && o.tag == tag) r.Add(o);
        return r.ToArray();
    }

    public GameObject FindByName(string name)
    {
        foreach (var o in all) if (o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    public T FindOfType<T>() where T : class
    {
        foreach (var o in all)
        {
            if (!o.activeInHierarchy) continue;
            // T may be an interface. The component need not have started, but it must be enabled.
            foreach (var c in o.components) if (c is T t && !c.destroyed && c.enabled) return t;
        }
        return null;
    }

    public T[] FindAllOfType<T>() where T : class
    {
        var r = new List<T>();
        foreach (var o in all)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed && c.enabled) r.Add(t);
        }
        return r.ToArray();
    }

    public void ForEachComponent(Action<Component> action)
    {
        // Copies of both lists let the action create or destroy things during the walk. Objects it
        // makes are not visited, and components it destroys or disables before their turn are
        // skipped.
        var snapshot = all.ToArray();
        foreach (var o in snapshot)
        {
            if (o.destroyed || !o.activeInHierarchy) continue;
            foreach (var c in o.components.ToArray()) if (!c.destroyed && c.enabled) action(c);
        }
    }
}
