using System.Numerics;

namespace Hopwood.Engine;

/// <summary>Anything drawn in the world. The engine works out from its bounds and the main camera's view whether it
/// is visible, and tells its object when that changes (OnBecameVisible / OnBecameInvisible).</summary>
public abstract class Renderer : Component
{
    /// <summary>Higher orders are drawn on top; equal orders keep the order in which the renderers were enabled.</summary>
    public int sortingOrder;
    [NonSerialized] internal bool visibleFlag;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool invisiblePending;
    /// <summary>When this renderer was last enabled; breaks ties of <see cref="sortingOrder"/> so the draw order is stable.</summary>
    [NonSerialized] internal long drawSequence;

    public bool isVisible => visibleFlag;

    /// <summary>World-space bounds used for culling and visibility.</summary>
    public abstract RectF bounds { get; }

    protected internal override void OnEnable() => GameRuntime.current.rendering.Add(this);
    protected internal override void OnDisable() => GameRuntime.current.rendering.Remove(this);

    // A copy of a live renderer must register on its own.
    protected internal override void OnCloned() { visibleFlag = registered = invisiblePending = false; }
}
