using System.Numerics;

namespace Hopwood.Engine;

/// <summary>An orthographic camera. The one tagged "MainCamera" is <see cref="main"/>: the view that is drawn and
/// that decides visibility.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5.625f;
    public Color backgroundColor = new(0.38f, 0.66f, 0.86f, 1f);
    [NonSerialized] private Vector3 lastPosition;
    [NonSerialized] private bool hasLast;

    /// <summary>Width over height of the screen the game is shown on (set by the host; 16:9 by default).</summary>
    public float aspect => GameRuntime.current.rendering.screenAspect;

    /// <summary>How fast the camera moved during the last frame, in units per second.</summary>
    public Vector3 velocity { get; private set; }

    public static Camera main => GameRuntime.current.rendering.mainCamera;

    public RectF viewRect
    {
        get
        {
            var p = transform.position;
            float h = orthographicSize * 2f, w = h * aspect;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>The view as it is drawn this frame: where the camera is drawn (see <see cref="Transform.drawPosition"/>).</summary>
    public RectF drawViewRect
    {
        get
        {
            var p = transform.drawPosition;
            float h = orthographicSize * 2f, w = h * aspect;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>World point to virtual screen pixels, origin top left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var rw = GameRuntime.current.rendering;
        var v = viewRect;
        return new Vector2((world.X - v.x) / v.width * rw.screenWidth, (1f - (world.Y - v.y) / v.height) * rw.screenHeight);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var rw = GameRuntime.current.rendering;
        var v = viewRect;
        return new Vector3(v.x + screen.X / rw.screenWidth * v.width, v.y + (1f - screen.Y / rw.screenHeight) * v.height, 0);
    }

    // Measured where the camera is drawn, so the layers that drift with it (parallax) glide as smoothly as it does.
    internal void TrackVelocity(float dt)
    {
        var p = transform.drawPosition;
        if (hasLast && dt > 0) velocity = (p - lastPosition) / dt;
        else velocity = Vector3.Zero;
        lastPosition = p;
        hasLast = true;
    }
}
