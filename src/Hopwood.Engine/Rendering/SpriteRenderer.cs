using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

public enum SpriteDrawMode { Simple, Tiled }

/// <summary>Draws one sprite at its object's place. A negative x scale flips it, as does <see cref="flipX"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary>Tiled: the sprite repeats to fill <see cref="size"/> (backgrounds, long platforms).</summary>
    public SpriteDrawMode drawMode;
    public Vector2 size = Vector2.One;

    public override RectF bounds
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            if (sprite == null) return new RectF(p.X, p.Y, 0, 0);
            var sz = drawMode == SpriteDrawMode.Tiled ? size : sprite.size;
            float w = sz.X * MathF.Abs(s.X), h = sz.Y * MathF.Abs(s.Y);
            float px = drawMode == SpriteDrawMode.Tiled ? 0.5f : sprite.pivot.X;
            float py = drawMode == SpriteDrawMode.Tiled ? 0.5f : sprite.pivot.Y;
            if (s.X < 0 ^ flipX) px = 1 - px;
            return new RectF(p.X - w * px, p.Y - h * py, w, h);
        }
    }
}
