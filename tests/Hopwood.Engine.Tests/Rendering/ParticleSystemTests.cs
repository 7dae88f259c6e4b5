/*
 * Tests how a ParticleSystem bursts, emits, ages and fades. The constructor gives each test a
 * fresh seeded GameRuntime, Puff puts a configured copy of a template into the scene, and rt.Run
 * steps the particles on. Puff takes no runtime as an argument, so one has to be constructed
 * before it is called.
 */
using System.Numerics;

namespace Hopwood.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Dt = 1f / 60f;
    private readonly GameRuntime rt;

    public ParticleSystemTests()
    {
        rt = new GameRuntime(seed: 11);
        rt.log.echoToConsole = false;
    }

    /// <summary>
    /// Settings go on the template before it is copied, because an active copy bursts at once. With
    /// active false the count stays at zero until SetActive(true).
    /// </summary>
    private static ParticleSystem Puff(Action<ParticleSystem> setup = null, bool active = true)
    {
        var template = GameObject.CreateTemplate("puff");
        var ps = template.AddComponent<ParticleSystem>();
        ps.burstCount = 10;
        ps.lifetime = 0.5f;
        setup?.Invoke(ps);
        var copy = GameObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        copy.SetActive(active);
        return copy.GetComponent<ParticleSystem>();
    }

    [Fact]
    public void BurstOnEnableThenEveryParticleExpires()
    {
        var ps = Puff();
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
        foreach (var p in ps.particles) Assert.Equal(new Vector2(3, 4), p.position);
        rt.Run(29);                    // 0.483 s
        Assert.Equal(10, ps.particleCount);
        rt.Run(2);                     // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void PooledCopyBurstsAgainAtEachActivationWherePlaced()
    {
        var ps = Puff(active: false);
        Assert.Equal(0, ps.particleCount);
        ps.transform.position = new Vector3(-2, 1, 0);
        ps.gameObject.SetActive(true);
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(new Vector2(-2, 1), ps.particles[0].position);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Puff leaves maxParticles at its default, so a burst of 10 plus 100 more stops at 64 instead
    /// of reaching 110.
    /// </summary>
    [Theory]
    [InlineData(5, 15)]
    [InlineData(100, 64)]   // capped by maxParticles
    public void EmitAddsToTheBurstUpToThePoolSize(int extra, int expected)
    {
        var ps = Puff();
        ps.Emit(extra);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void LoopingSystemEmitsAtItsRateUntilStopped()
    {
        // At 30 a second, one second gives about 30, with one either way allowed. The 10 s
        // lifetime outlasts the two seconds run, so after Stop the count must hold.
        var ps = Puff(p => { p.burstCount = 0; p.loop = true; p.emitRate = 30f; p.lifetime = 10f; p.maxParticles = 500; });
        rt.Run(60);                    // one second
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Stop();
        rt.Run(60);
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.True(ps.isPlaying);     // still has live particles
        Assert.False(ps.isEmitting);
    }

    [Fact]
    public void ParticlesFallLeaveInTheConeAndFadeOverLife()
    {
        // Zero spread and equal speeds take chance out: the particle leaves straight up at 2. Half
        // way through its 1 s life gravity has made that 2 - 10 * 0.5 = -3.
        var ps = Puff(p => { p.spread = 0f; p.speedMin = p.speedMax = 2f; p.gravity = -10f; p.lifetime = 1f; p.burstCount = 1; });
        Assert.Equal(0f, ps.particles[0].velocity.X, 4);
        Assert.Equal(2f, ps.particles[0].velocity.Y, 4);
        rt.Run(30);                    // half a second
        var p0 = ps.particles[0];
        Assert.Equal(2f - 10f * 0.5f, p0.velocity.Y, 3);
        Assert.Equal(0f, p0.position.X - 3f, 4);
        var c = ps.ColorOf(p0);
        Assert.Equal(0.5f, c.a, 2);
        Assert.Equal(0.75f, ps.SizeOf(p0), 2);
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        Vector2 First()
        {
            var r = new GameRuntime(seed: 5);
            r.log.echoToConsole = false;
            var ps = Puff();
            r.Run(10);
            return ps.particles[3].position;
        }
        Assert.Equal(First(), First());
        // First made two other runtimes, so the fixture's own is made current again.
        rt.MakeCurrent();
    }

    [Fact]
    public void EmittingAndSimulatingAllocateNothing()
    {
        // The 30 frames run first let one-time allocations happen before the count is taken.
        // Emission then holds about 200 * 0.5 + 5 * 60 * 0.5 = 250 live particles, close to the
        // pool's 256.
        var ps = Puff(p => { p.loop = true; p.emitRate = 200f; p.maxParticles = 256; });
        rt.Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            ps.Emit(5);
            rt.rendering.UpdateParticles(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
