namespace Hopwood.Engine;

/// <summary>The drawing model of the running game: renderers, animators, particle systems and the main camera.
/// The desktop host draws it; the engine uses it headless for animation and visibility.</summary>
public sealed class RenderWorld
{
    private readonly GameRuntime rt;
    /// <summary>The fixed virtual resolution everything is laid out in; the host scales it to the window.</summary>
    public int screenWidth = 640, screenHeight = 360;
    /// <summary>Width over height of the player's screen (window), which may differ from the virtual one.</summary>
    public float screenAspect = 16f / 9f;

    internal readonly List<Renderer> renderers = new(1024);
    internal readonly List<Animator> animators = new(256);
    private Camera cachedMain;

    internal RenderWorld(GameRuntime runtime) { rt = runtime; }

    public IReadOnlyList<Renderer> Renderers => renderers;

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
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!r.registered) return;
        r.registered = false;
        renderers.Remove(r);
        if (r.visibleFlag)
        {
            r.visibleFlag = false;
        }
    }

    internal void UpdateAnimation(float dt) { }
    internal void UpdateParticles(float dt) { }

    /// <summary>Tells objects whose renderers entered or left the main camera's view.</summary>
    internal void UpdateVisibility()
    {
        var cam = mainCamera;
        if (cam == null) return;
        cam.TrackVelocity(rt.time.frameDelta);
        var view = cam.viewRect;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool visible = r.bounds.Overlaps(view);
            if (visible == r.visibleFlag) continue;
            r.visibleFlag = visible;
            var comps = r.gameObject.components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.destroyed || !c.enabled) continue;
                try { if (visible) c.OnBecameVisible(); else c.OnBecameInvisible(); }
                catch (Exception e) { rt.LogException(c, visible ? "OnBecameVisible" : "OnBecameInvisible", e); }
            }
        }
    }
}
