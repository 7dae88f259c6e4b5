using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AeVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hopwood.Engine;

/// <summary>A shape that collides or, as a trigger, only reports overlaps. It belongs to the nearest rigid body on
/// its object or a parent; without one it is static. The transform's scale applies to its size and offset.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Every shape weighs the same per area; the body's own <see cref="Rigidbody2D.mass"/> then sets the total.</summary>
    internal const float Density = 1f;

    public bool isTrigger;
    public Vector2 offset;
    public float friction = 0.4f;
    public float bounciness;

    // ---- state owned by PhysicsWorld (never copied to a clone) ----
    [NonSerialized] internal List<Fixture> fixtures;
    [NonSerialized] internal AeBody fixtureBody;     // the body the cached fixtures were built for
    [NonSerialized] internal bool fixturesAttached;
    [NonSerialized] internal Rigidbody2D host;       // null: on its own static body
    [NonSerialized] internal AeBody staticBody;
    [NonSerialized] internal bool live;              // enabled and known to the world
    [NonSerialized] internal int liveIndex = -1;
    [NonSerialized] internal int standaloneIndex = -1;
    [NonSerialized] internal List<ContactTouch> touches;
    [NonSerialized] internal bool hasSilentTouches;
    [NonSerialized] internal int appliedLayer;
    [NonSerialized] internal bool appliedTrigger;
    [NonSerialized] internal float appliedFriction, appliedBounciness;
    [NonSerialized] internal ShapeKey appliedKey;
    // The fixtures of the shape before the last rebuild, kept off any body: a box switched on and off as its owner
    // turns round (the mirrored shape) comes back with them instead of new ones.
    [NonSerialized] internal List<Fixture> spareFixtures;
    [NonSerialized] internal AeBody spareBody;
    [NonSerialized] internal ShapeKey spareKey;
    [NonSerialized] internal ShapeInputs appliedInputs;
    [NonSerialized] internal Transform hostTransform;  // the transform of the body the fixtures sit on
    // static colliders follow their transform: where it was when the body was last placed
    [NonSerialized] internal Vector3 syncedPosition;
    [NonSerialized] internal Quaternion syncedRotation;

    /// <summary>The body this collider moves with: the nearest rigid body on its object or a parent.</summary>
    public Rigidbody2D attachedRigidbody => host ?? FindBody();

    internal Rigidbody2D FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.destroyed) return rb;
        }
        return null;
    }

    /// <summary>The collider's box in the world (y up, lower-left corner), as the physics engine sees it.</summary>
    public RectF bounds
    {
        get
        {
            if (!fixturesAttached || fixtures == null || fixtures.Count == 0)
            {
                var p = transform.position;
                return new RectF(p.X + offset.X, p.Y + offset.Y, 0, 0);
            }
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    var body = f.Body;
                    var xf = body.GetTransform();
                    f.Shape.ComputeAABB(out var box, ref xf, c);
                    x0 = MathF.Min(x0, box.LowerBound.X); y0 = MathF.Min(y0, box.LowerBound.Y);
                    x1 = MathF.Max(x1, box.UpperBound.X); y1 = MathF.Max(y1, box.UpperBound.Y);
                }
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True while this collider touches or overlaps <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (touches == null || other == null) return false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].other == other && touches[i].count > 0) return true;
        return false;
    }

    /// <summary>True while this collider touches or overlaps any collider on the layers of <paramref name="layerMask"/>.</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        if (touches == null) return false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.count > 0 && t.other.owner != null && (layerMask & (1 << t.other.owner.layer)) != 0) return true;
        }
        return false;
    }

    internal int FindTouch(Collider2D other)
    {
        var list = touches;
        for (int i = 0; i < list.Count; i++) if (list[i].other == other) return i;
        return -1;
    }

    /// <summary>The collider's own size fields (size, radius, direction...), for noticing edits cheaply.</summary>
    internal abstract Vector3 shapeParams { get; }

    /// <summary>Everything the built shape depends on that can change between steps without a call to the world.</summary>
    internal ShapeInputs ReadInputs(Transform bodyTransform)
    {
        var t = transform;
        bool child = t != bodyTransform;
        return new ShapeInputs
        {
            param = shapeParams,
            offset = offset,
            scale = t.lossyScale,
            localPosition = child ? t.localPosition : default,
            localRotation = child ? t.localRotation : default,
        };
    }

    /// <summary>The per-step test for edits: the same as comparing <see cref="ReadInputs"/> with what was applied,
    /// without building it (this runs for every collider before every step).</summary>
    internal bool InputsChanged()
    {
        if (offset != appliedInputs.offset || shapeParams != appliedInputs.param) return true;
        var t = owner.transform;
        if (t.lossyScale != appliedInputs.scale) return true;
        return t != hostTransform && (t.localPosition != appliedInputs.localPosition || t.localRotation != appliedInputs.localRotation);
    }

    /// <summary>The shape's description in the body's frame: equal keys give equal shapes.</summary>
    internal abstract ShapeKey ComputeKey(in ShapePlacement place);

    /// <summary>Creates the physics engine's shapes for this collider, placed in the body's frame.</summary>
    internal abstract void BuildShapes(in ShapePlacement place, List<Shape> into);

    protected internal override void OnEnable() => GameRuntime.current.physics.EnableCollider(this);
    protected internal override void OnDisable() => GameRuntime.current.physics.DisableCollider(this);
    protected internal override void OnDestroy() => GameRuntime.current.physics.DestroyCollider(this);

    protected internal override void OnCloned()
    {
        live = false;
        liveIndex = -1;
        standaloneIndex = -1;
        fixturesAttached = false;
        hasSilentTouches = false;
        // Made with the copy rather than when it wakes: a copy prepared ahead of play brings them along.
        touches = new List<ContactTouch>(4);
        fixtures = new List<Fixture>(2);
    }
}

/// <summary>A contact between two colliders, counted per pair of colliders: several fixture contacts (a capsule's
/// parts, a terrain's loops) make one touch. Held mirrored by both colliders.</summary>
internal struct ContactTouch
{
    public Collider2D other;
    public int count;
    public bool trigger;
    /// <summary>The pair was rebuilt (body type or shape change): its contacts may come back in the next step
    /// without a new enter; if they don't, the exit is raised then.</summary>
    public bool silent;
    /// <summary>One of <see cref="count"/> comes from the world's own overlap test of a trigger pair without a
    /// dynamic body (the physics engine makes no contacts for those), last seen in step <see cref="seenInStep"/>.</summary>
    public bool overlapCounted;
    public int seenInStep;
}

/// <summary>Where a collider's own space sits in its body's frame: local point q maps to
/// R(-bodyAngle)·(collider.TransformPoint(q) − bodyPosition).</summary>
internal readonly struct ShapePlacement
{
    public readonly Transform collider;
    public readonly Vector3 bodyPosition;
    public readonly float bodyAngle;
    public readonly float relativeAngle;
    public readonly Vector3 scale;

    public ShapePlacement(Transform collider, Transform bodyTransform)
    {
        this.collider = collider;
        bodyPosition = bodyTransform.position;
        bodyAngle = PhysicsWorld.AngleOf(bodyTransform.rotation);
        relativeAngle = collider == bodyTransform ? 0f : PhysicsWorld.AngleOf(collider.rotation) - bodyAngle;
        scale = collider.lossyScale;
    }

    public AeVec Map(Vector2 q)
    {
        var w = collider.TransformPoint(new Vector3(q.X, q.Y, 0f)) - bodyPosition;
        float c = MathF.Cos(-bodyAngle), s = MathF.Sin(-bodyAngle);
        return new AeVec(c * w.X - s * w.Y, s * w.X + c * w.Y);
    }

    public float AbsX => MathF.Abs(scale.X);
    public float AbsY => MathF.Abs(scale.Y);
}

internal struct ShapeInputs
{
    public Vector3 param;
    public Vector2 offset;
    public Vector3 scale;
    public Vector3 localPosition;
    public Quaternion localRotation;
}

/// <summary>A compact description of a built shape: centre, extents, angle and kind.</summary>
internal struct ShapeKey : IEquatable<ShapeKey>
{
    public float cx, cy, a, b, angle;
    public int kind, version;
    public bool Equals(ShapeKey o) => cx == o.cx && cy == o.cy && a == o.a && b == o.b && angle == o.angle && kind == o.kind && version == o.version;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Vector3 shapeParams => new(size.X, size.Y, 0f);

    internal override ShapeKey ComputeKey(in ShapePlacement place)
    {
        var c = place.Map(offset);
        return new ShapeKey { cx = c.X, cy = c.Y, a = size.X * place.AbsX, b = size.Y * place.AbsY, angle = place.relativeAngle, kind = 1 };
    }

    internal override void BuildShapes(in ShapePlacement place, List<Shape> into)
    {
        var k = ComputeKey(place);
        float hx = MathF.Max(k.a * 0.5f, PhysicsWorld.MinHalfExtent), hy = MathF.Max(k.b * 0.5f, PhysicsWorld.MinHalfExtent);
        into.Add(new PolygonShape(PolygonTools.CreateRectangle(hx, hy, new AeVec(k.cx, k.cy), k.angle), Density));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Vector3 shapeParams => new(radius, 0f, 0f);

    internal override ShapeKey ComputeKey(in ShapePlacement place)
    {
        var c = place.Map(offset);
        return new ShapeKey { cx = c.X, cy = c.Y, a = radius * MathF.Max(place.AbsX, place.AbsY), kind = 2 };
    }

    internal override void BuildShapes(in ShapePlacement place, List<Shape> into)
    {
        var k = ComputeKey(place);
        into.Add(new CircleShape(MathF.Max(k.a, PhysicsWorld.MinHalfExtent), Density) { Position = new AeVec(k.cx, k.cy) });
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A box with round ends: two circles joined by a box. When it is no longer than it is wide it is a circle.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    internal override Vector3 shapeParams => new(size.X, size.Y, (float)direction);

    internal override ShapeKey ComputeKey(in ShapePlacement place)
    {
        var c = place.Map(offset);
        return new ShapeKey { cx = c.X, cy = c.Y, a = size.X * place.AbsX, b = size.Y * place.AbsY, angle = place.relativeAngle, kind = direction == CapsuleDirection2D.Vertical ? 3 : 4 };
    }

    internal override void BuildShapes(in ShapePlacement place, List<Shape> into)
    {
        var k = ComputeKey(place);
        bool vertical = k.kind == 3;
        float across = vertical ? k.a : k.b, along = vertical ? k.b : k.a;
        float r = MathF.Max(across * 0.5f, PhysicsWorld.MinHalfExtent);
        var centre = new AeVec(k.cx, k.cy);
        float half = along * 0.5f - r;
        if (half <= PhysicsWorld.MinHalfExtent)
        {
            into.Add(new CircleShape(r, Density) { Position = centre });
            return;
        }
        // the axis in the body's frame
        float ax = vertical ? -MathF.Sin(k.angle) : MathF.Cos(k.angle);
        float ay = vertical ? MathF.Cos(k.angle) : MathF.Sin(k.angle);
        var axis = new AeVec(ax * half, ay * half);
        into.Add(new CircleShape(r, Density) { Position = centre + axis });
        into.Add(new CircleShape(r, Density) { Position = centre - axis });
        float hx = vertical ? r : half, hy = vertical ? half : r;
        into.Add(new PolygonShape(PolygonTools.CreateRectangle(hx, hy, centre, k.angle), Density));
    }
}

/// <summary>Solid level terrain made of axis-aligned rectangles in the object's local space (merged tile runs).
/// The rectangles are joined into outlines, so a body running along a floor meets no seams between tiles.
/// Adding or removing rectangles is noticed at the next physics step; call <see cref="Rebuild"/> after changing
/// one in place.</summary>
public sealed class TerrainCollider2D : Collider2D
{
    public List<RectF> rects = new();
    /// <summary>Planks rather than solid ground: only the tops of the rectangles hold, and only from above. A body
    /// jumps up through them from below and lands on top; a ray going up passes them; they have no inside.</summary>
    public bool oneWay;

    [NonSerialized] private int rectsVersion;

    /// <summary>Rebuilds the outlines from <see cref="rects"/> before the next physics step.</summary>
    public void Rebuild() => rectsVersion++;

    internal override Vector3 shapeParams => new(rectsVersion, rects.Count, oneWay ? 1f : 0f);

    internal override ShapeKey ComputeKey(in ShapePlacement place)
    {
        var o = place.Map(offset);
        return new ShapeKey { cx = o.X, cy = o.Y, a = place.scale.X, b = place.scale.Y, angle = place.relativeAngle, kind = oneWay ? 6 : 5, version = HashCode.Combine(rectsVersion, rects.Count) };
    }

    /// <summary>How far inside the surface the solid cores sit: beyond the reach of the fattened bounding boxes of
    /// anything resting on the surface, so that they cost nothing until something sinks in.</summary>
    internal const float CoreInset = 0.22f;

    /// <summary>Runs the outline code once on a small made-up terrain (a floor with a step and a hole) and throws the
    /// result away. Its collections over the engine's own value types are compiled at their first call even in a
    /// precompiled build; run on a worker at start-up, that happens there instead of in the frame that builds the
    /// first level. It touches nothing shared, so it may run beside the game.</summary>
    public static void WarmUp()
    {
        var rects = new List<RectF> { new(0, 0, 8, 1), new(2, 1, 2, 1), new(5, 1, 3, 2), new(6, 1, 1, 1) };
        TerrainOutline.Tops(rects);
        TerrainOutline.Cores(rects, CoreInset);
        foreach (var loop in TerrainOutline.Trace(rects))
        {
            var verts = new Vertices(loop.Count);
            foreach (var p in loop) verts.Add(new AeVec(p.X, p.Y));
            verts.Reverse();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<Shape> into)
    {
        if (oneWay)
        {
            // One open edge along each stretch of top surface, right to left so that the solid lies on its left
            // (below) as on the outlines: the contact and sweep rules for outlines then let a body through from below.
            foreach (var (left, right, y) in TerrainOutline.Tops(rects))
            {
                var a = place.Map(new Vector2(right, y) + offset);
                var b = place.Map(new Vector2(left, y) + offset);
                var verts = place.scale.X * place.scale.Y < 0 ? new Vertices { b, a } : new Vertices { a, b };
                into.Add(new ChainShape(verts, createLoop: false));
            }
            return;
        }
        foreach (var core in TerrainOutline.Cores(rects, CoreInset))
        {
            var c = place.Map(core.center + offset);
            float hx = core.width * 0.5f * place.AbsX, hy = core.height * 0.5f * place.AbsY;
            into.Add(new PolygonShape(PolygonTools.CreateRectangle(hx, hy, c, place.relativeAngle), Density));
        }
        var loops = TerrainOutline.Trace(rects);
        foreach (var loop in loops)
        {
            var verts = new Vertices(loop.Count);
            foreach (var p in loop) verts.Add(place.Map(p + offset));
            // a mirrored terrain turns its outlines inside out: keep solids on the left of each edge
            if (place.scale.X * place.scale.Y < 0) verts.Reverse();
            into.Add(new ChainShape(verts, createLoop: true));
        }
    }
}

/// <summary>An axis-aligned rectangle in world units; y up, (x, y) the lower-left corner.</summary>
public struct RectF(float x, float y, float width, float height)
{
    public float x = x, y = y, width = width, height = height;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly bool Overlaps(RectF o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public override readonly string ToString() => $"({x}, {y}, {width}×{height})";
}
