using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    /// <summary>Index into <see cref="ParticleSystem.sprites"/>, chosen at emission.</summary>
    public int spriteIndex;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float life01 => lifetime <= 0f ? 1f : Math.Clamp(age / lifetime, 0f, 1f);
}

/// <summary>A burst of short-lived particles (pick-up sparkles, death puffs), simulated by the engine and drawn by
/// the host. Particles live in world space once emitted, in a fixed pool of <see cref="maxParticles"/> made when the
/// system first plays, so emitting never allocates. Random draws come from the game's seeded generator.
///
/// Host: for each of <see cref="particles"/> draw <see cref="SpriteOf"/> (or a solid square when null) centred on
/// its position, <see cref="WorldSizeOf"/> big, in <see cref="ColorOf"/>.</summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Particles emitted at once when the system plays.</summary>
    public int burstCount = 12;
    public float lifetime = 0.6f;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Degrees; particles leave in a cone of this spread around the object's up direction (360: all around).</summary>
    public float spread = 360f;
    /// <summary>Vertical acceleration, units per second squared.</summary>
    public float gravity = -6f;
    /// <summary>Particles spawn this far from the object's position at most (0: all from the centre).</summary>
    public float radius;
    /// <summary>Each particle picks one at random; null or empty draws solid squares.</summary>
    public Sprite[] sprites;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    /// <summary>Scale of the sprite over the particle's life (1: the sprite's own size; with no sprite, one art pixel).</summary>
    public float startSize = 1f, endSize = 0.5f;
    public bool playOnEnable = true;
    /// <summary>Looping systems keep emitting <see cref="emitRate"/> particles a second until stopped.</summary>
    public bool loop;
    public float emitRate = 20f;
    /// <summary>Seconds a non-looping system keeps emitting at <see cref="emitRate"/> after its burst (0: burst only).</summary>
    public float duration;
    public int maxParticles = 64;
    public bool useUnscaledTime;

    /// <summary>World size of a particle drawn without a sprite, at size 1: one art pixel.</summary>
    public const float SquareSize = 1f / 16f;

    [NonSerialized] private Particle[] pool;
    [NonSerialized] private int count;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float emitClock;
    [NonSerialized] private float emitCarry;
    [NonSerialized] private RectF liveBounds;

    public bool isPlaying => emitting || count > 0;
    public bool isEmitting => emitting;
    public int particleCount => count;
    public ReadOnlySpan<Particle> particles => pool == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(pool, 0, count);

    // The pool is made with the system (a copy made for a pool too, while it waits inactive), as its scene loads,
    // rather than at its first burst in play.
    protected internal override void Awake()
    {
        base.Awake();
        if (maxParticles > 0) EnsurePool();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) { Clear(); Play(); }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        emitting = false;
        count = 0;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        count = 0;
        emitting = false;
        emitClock = emitCarry = 0f;
        if (maxParticles > 0) EnsurePool();
    }

    /// <summary>Emits the burst and starts continuous emission (looping systems, or a set duration).</summary>
    public void Play()
    {
        Emit(burstCount);
        emitting = loop || duration > 0f;
        emitClock = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => emitting = false;

    public void Clear() { count = 0; if (pool != null) UpdateBounds(); }

    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsurePool();
        var origin = transform.position;
        float baseAngle = MathF.Atan2(transform.up.Y, transform.up.X);
        float halfSpread = Math.Clamp(spread, 0f, 360f) * (MathF.PI / 180f) / 2f;
        int spriteCount = sprites?.Length ?? 0;
        for (int i = 0; i < n && count < pool.Length; i++)
        {
            float a = baseAngle + GameRandom.Range(-halfSpread, halfSpread);
            float sp = GameRandom.Range(speedMin, speedMax);
            var p = new Particle
            {
                position = new Vector2(origin.X, origin.Y),
                velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp,
                lifetime = lifetime,
                spriteIndex = spriteCount > 1 ? GameRandom.Range(0, spriteCount) : 0,
            };
            if (radius > 0f) p.position += GameRandom.insideUnitCircle * radius;
            pool[count++] = p;
        }
        UpdateBounds();
    }

    private void EnsurePool()
    {
        if (maxParticles <= 0) throw new InvalidOperationException($"ParticleSystem on {gameObject.name}: maxParticles must be above 0, is {maxParticles}");
        if (pool == null || pool.Length != maxParticles)
        {
            var old = pool;
            pool = new Particle[maxParticles];
            if (old != null) { count = Math.Min(count, pool.Length); Array.Copy(old, pool, count); }
        }
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) { UpdateBounds(); return; }
        if (emitting)
        {
            emitCarry += emitRate * dt;
            int whole = (int)emitCarry;
            if (whole > 0) { emitCarry -= whole; Emit(whole); }
            emitClock += dt;
            if (!loop && emitClock >= duration) emitting = false;
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order among particles doesn't matter: fill the gap with the last one.
                pool[i] = pool[--count];
                i--;
                continue;
            }
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
        }
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var o = transform.position;
        if (count == 0) { liveBounds = new RectF(o.X - 0.5f, o.Y - 0.5f, 1f, 1f); return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var p = pool[i].position;
            if (p.X < x0) x0 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.X > x1) x1 = p.X;
            if (p.Y > y1) y1 = p.Y;
        }
        float pad = MaxWorldSize() / 2f;
        liveBounds = new RectF(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    private float MaxWorldSize()
    {
        float s = MathF.Max(MathF.Abs(startSize), MathF.Abs(endSize));
        float unit = SquareSize;
        if (sprites != null)
            for (int i = 0; i < sprites.Length; i++)
                if (sprites[i] != null) unit = MathF.Max(unit, MathF.Max(sprites[i].size.X, sprites[i].size.Y));
        return s * unit;
    }

    public override RectF bounds => pool == null ? new RectF(transform.position.X - 0.5f, transform.position.Y - 0.5f, 1f, 1f) : liveBounds;

    // ---- what the host draws ---------------------------------------------------------------

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.life01);
    public float SizeOf(in Particle p) => startSize + (endSize - startSize) * p.life01;
    public Sprite SpriteOf(in Particle p) => sprites == null || sprites.Length == 0 ? null : sprites[Math.Min(p.spriteIndex, sprites.Length - 1)];

    public Vector2 WorldSizeOf(in Particle p)
    {
        float s = SizeOf(p);
        var sprite = SpriteOf(p);
        return sprite == null ? new Vector2(SquareSize * s, SquareSize * s) : sprite.size * s;
    }
}
