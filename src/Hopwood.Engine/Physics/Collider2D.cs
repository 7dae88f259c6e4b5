using System.Numerics;

namespace Hopwood.Engine;

/// <summary>A shape that collides or, as a trigger, only reports overlaps. It belongs to the nearest rigid body on
/// its object or a parent; without one it is static.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;
    public float friction = 0.4f;
    public float bounciness;

    [NonSerialized] internal object fixture; // owned by PhysicsWorld

    public Rigidbody2D attachedRigidbody => GetComponentInParent<Rigidbody2D>();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}

public enum CapsuleDirection2D { Vertical, Horizontal }

public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D direction = CapsuleDirection2D.Vertical;
}

/// <summary>Solid level terrain made of axis-aligned rectangles in the object's local space (merged tile runs).</summary>
public sealed class TerrainCollider2D : Collider2D
{
    public List<RectF> rects = new();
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
