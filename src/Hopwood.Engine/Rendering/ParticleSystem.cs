using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>A burst of short-lived particles (pick-up sparkles, death puffs), simulated by the engine and drawn by
/// the host. Particles live in world space once emitted. (Being written.)</summary>
public sealed class ParticleSystem : Renderer
{
    public int burstCount = 12;
    public float lifetime = 0.6f;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Degrees; particles leave in a cone of this spread around straight up (360: all around).</summary>
    public float spread = 360f;
    public float gravity = -6f;
    public Sprite[] sprites;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public float startSize = 1f, endSize = 0.5f;
    public bool playOnEnable = true;
    public bool loop;
    public float emitRate = 20f;

    public bool isPlaying => false;
    public int particleCount => 0;
    public void Play() { }
    public void Stop() { }
    public void Emit(int count) { }

    public override RectF bounds => new(transform.position.X - 1, transform.position.Y - 1, 2, 2);
}
