using System.Numerics;

namespace Hopwood.Engine.Graphics;

/// <summary>
/// A named picture cut from a texture. The pivot is the point the object's position sits on, as a fraction of
/// the rectangle: (0.5, 0.5) is the centre, y counts up from the bottom edge as in world space.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 16f;

    public string name;
    public Texture texture;
    public RectInt rect;
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = DefaultPixelsPerUnit;

    public Sprite() { }

    public Sprite(string name, Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Size in world units (one unit is one tile).</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public override string ToString() => $"Sprite {name} {rect}";
}
