namespace Hopwood.Engine;

/// <summary>The drawing model of the running game: renderers, animators, particle systems and the main camera.
/// The desktop host draws it; the engine uses it headless for animation and visibility.
///
/// Host side, once per drawn frame: <see cref="BuildDrawList"/> gives the renderers inside the main camera's view in
/// drawing order (back to front). Each is a <see cref="SpriteRenderer"/> (Tiled ones repeat their sprite over
/// <see cref="SpriteRenderer.size"/>: backgrounds and parallax layers), a <see cref="TileLayer"/> (draw
/// <see cref="TileLayer.VisibleRange"/>) or a <see cref="ParticleSystem"/> (draw <see cref="ParticleSystem.particles"/>).</summary>
public sealed class RenderWorld
{
    private readonly GameRuntime rt;
    /// <summary>The fixed virtual resolution everything is laid out in; the host scales it to the window.</summary>
    public int screenWidth = 640, screenHeight = 360;
    /// <summary>Width over height of the player's screen (window), which may differ from the virtual one.</summary>
    public float screenAspect = 16f / 9f;
    /// <summary>Tint clips hold their first colour instead of cycling: a blink becomes a steady see-through look, for
    /// players who switch flashing off.</summary>
    public bool steadyTints;

    internal readonly List<Renderer> renderers = new(1024);
    internal readonly List<Animator> animators = new(256);
    internal readonly List<ParticleSystem> particleSystems = new(64);
    private readonly List<Renderer> pendingInvisible = new(64);
    private Renderer[] visibilityBuffer = new Renderer[1024];
    private Renderer[] drawBuffer = new Renderer[1024];
    private int drawCount;
    private long nextSequence;
    private Camera cachedMain;

    internal RenderWorld(GameRuntime runtime) { rt = runtime; }

    public IReadOnlyList<Renderer> Renderers => renderers;
    public int animatorCount => animators.Count;
    public int particleSystemCount => particleSystems.Count;

    public Camera mainCamera
    {
        get
        {
            if (cachedMain.IsAlive() && cachedMain.isActiveAndEnabled && cachedMain.CompareTag("MainCamera")) return cachedMain;
            var go = GameObject.FindWithTag("MainCamera");
            cachedMain = go?.GetComponent<Camera>();
            return cachedMain;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.registered) return;
        r.registered = true;
        r.drawSequence = ++nextSequence;
        renderers.Add(r);
        if (r is ParticleSystem ps) particleSystems.Add(ps);
    }

    internal void Remove(Renderer r)
    {
        if (!r.registered) return;
        r.registered = false;
        renderers.Remove(r);
        if (r is ParticleSystem ps) particleSystems.Remove(ps);
        if (r.visibleFlag)
        {
            // A renderer that stops being drawn leaves the view: its object hears it at the next visibility pass
            // (pooled shots cancel their timers this way when they are put away).
            r.visibleFlag = false;
            if (!r.invisiblePending) { r.invisiblePending = true; pendingInvisible.Add(r); }
        }
    }

    internal void UpdateAnimation(float dt)
    {
        float unscaled = rt.time.unscaledDeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt); }
            catch (Exception e) { rt.LogException(a, "Animator", e); }
        }
    }

    internal void UpdateParticles(float dt)
    {
        float unscaled = rt.time.unscaledDeltaTime;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var p = particleSystems[i];
            try { p.Simulate(p.useUnscaledTime ? unscaled : dt); }
            catch (Exception e) { rt.LogException(p, "ParticleSystem", e); }
        }
    }

    /// <summary>Tells objects whose renderers entered or left the main camera's view. Works on a snapshot, so
    /// renderers enabled or disabled by the calls themselves are handled safely (new ones at the next pass).</summary>
    internal void UpdateVisibility()
    {
        for (int i = 0; i < pendingInvisible.Count; i++)
        {
            var r = pendingInvisible[i];
            if (!r.invisiblePending) continue;
            r.invisiblePending = false;
            Notify(r, false);
        }
        pendingInvisible.Clear();

        var cam = mainCamera;
        if (cam == null) return;
        cam.TrackVelocity(rt.time.frameDelta);
        var view = cam.viewRect;
        int n = renderers.Count;
        if (visibilityBuffer.Length < n) visibilityBuffer = new Renderer[Math.Max(n, visibilityBuffer.Length * 2)];
        renderers.CopyTo(visibilityBuffer, 0);
        for (int i = 0; i < n; i++)
        {
            var r = visibilityBuffer[i];
            visibilityBuffer[i] = null;
            if (!r.registered) continue;
            bool visible = r.bounds.Overlaps(view);
            if (visible == r.visibleFlag) continue;
            r.visibleFlag = visible;
            Notify(r, visible);
        }
    }

    // Sent to every component of the object, enabled or not: a disabled script may switch itself on when seen.
    private void Notify(Renderer r, bool visible)
    {
        var go = r.gameObject;
        if (go == null || !go.isAlive) return;
        var comps = go.components;
        for (int j = 0; j < comps.Count; j++)
        {
            var c = comps[j];
            if (c.destroyed) continue;
            try { if (visible) c.OnBecameVisible(); else c.OnBecameInvisible(); }
            catch (Exception e) { rt.LogException(c, visible ? "OnBecameVisible" : "OnBecameInvisible", e); }
        }
    }

    // ---- for the host ------------------------------------------------------------------------

    // The draw order as one number per renderer, sorted along with the renderers: the sort then touches no renderer
    // and compares plain integers, which keeps a frame's sort of a few thousand renderers cheap. The sequence takes the
    // low half; should a run ever enable more than 2^32 renderers, the sort falls back to comparing the full values.
    private ulong[] keyBuffer = new ulong[1024];
    // A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped anew each call).
    private static readonly Comparison<Renderer> drawOrder = (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.drawSequence.CompareTo(b.drawSequence);
    };

    private static ulong DrawKey(Renderer r) => (ulong)(uint)(r.sortingOrder ^ int.MinValue) << 32 | (uint)r.drawSequence;

    /// <summary>The enabled renderers overlapping the main camera's view, back to front: by sorting order, then by
    /// when they were enabled. The span lives in a buffer reused by the next call. Empty without a main camera.</summary>
    public ReadOnlySpan<Renderer> BuildDrawList()
    {
        var cam = mainCamera;
        drawCount = 0;
        if (cam == null) return ReadOnlySpan<Renderer>.Empty;
        return BuildDrawList(cam.viewRect);
    }

    /// <summary>As <see cref="BuildDrawList()"/>, culled against any world rectangle.</summary>
    public ReadOnlySpan<Renderer> BuildDrawList(RectF view)
    {
        int n = renderers.Count;
        if (drawBuffer.Length < n)
        {
            int size = Math.Max(n, drawBuffer.Length * 2);
            drawBuffer = new Renderer[size];
            keyBuffer = new ulong[size];
        }
        Array.Clear(drawBuffer, 0, drawCount);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (!r.bounds.Overlaps(view)) continue;
            keyBuffer[count] = DrawKey(r);
            drawBuffer[count++] = r;
        }
        drawCount = count;
        if (nextSequence <= uint.MaxValue) Array.Sort(keyBuffer, drawBuffer, 0, count);
        else drawBuffer.AsSpan(0, count).Sort(drawOrder);
        return new ReadOnlySpan<Renderer>(drawBuffer, 0, drawCount);
    }
}
