/*
 * Counts the particles a ParticleSystem holds after frames of fixed length, to pin down when
 * bursts, loops, rate curves and EmitBurst emit. System builds an emitter, configures it and
 * starts it; a test then advances time with Frames.Run and reads ParticleCount. Particles live 20
 * seconds by default here, longer than the counting tests run, so the count equals the total
 * emitted so far. Tests that change looping or the rate afterwards call Play again before running
 * frames.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class ParticleBurstCycleTests
{
    public ParticleBurstCycleTests() => Frames.StartClean();

    private static ParticleSystem System(float duration, bool mesh = false, params ParticleBurst[] bursts)
    {
        var o = new SceneObject("emitter");
        var ps = o.AddComponent<ParticleSystem>();
        // Automatic play is turned off and Play comes last, so emission starts with the settings
        // in place.
        ps.PlayOnEnable = false;
        ps.Duration = duration;
        ps.StartLifetime = new ParticleRange(20f);
        ps.StartSpeed = new ParticleRange(0f);
        ps.Bursts = bursts;
        if (mesh)
        {
            ps.Renderer.Mode = ParticleRenderMode.Mesh;
            ps.Renderer.Mesh = Primitives.Get(PrimitiveShape.Cube);
            ps.Renderer.Material = new Material();
            ps.MaxParticles = 120;
        }
        ps.Play();
        return ps;
    }

    // Frames of an eighth of a second; the counts after each frame, by (seconds since play, particles).
    [Theory]
    [InlineData(false, 0f, 5, 3, 0.25f, 2f, new[] { 5, 10, 10, 15, 15, 15 })]
    [InlineData(true, 0f, 5, 3, 0.25f, 2f, new[] { 5, 10, 10, 15, 15, 15 })]
    [InlineData(false, 0.125f, 2, 4, 0.125f, 2f, new[] { 2, 4, 6, 8, 8, 8 })]
    // Repeats past the duration are not emitted: fires at 0, 0.25 and 0.5 of ten.
    [InlineData(false, 0f, 4, 10, 0.25f, 0.6f, new[] { 4, 8, 8, 12, 12, 12 })]
    // Without an interval every firing comes at once.
    [InlineData(false, 0f, 3, 4, 0f, 2f, new[] { 12, 12, 12, 12, 12, 12 })]
    // 0 and 1 cycles both fire once.
    [InlineData(false, 0f, 7, 0, 0.1f, 2f, new[] { 7, 7, 7, 7, 7, 7 })]
    [InlineData(true, 0f, 7, 1, 0.1f, 2f, new[] { 7, 7, 7, 7, 7, 7 })]
    public void ABurstRepeatsItsCyclesAtItsInterval(bool mesh, float time, int count, int cycles, float interval, float duration, int[] counts)
    {
        var ps = System(duration, mesh, new ParticleBurst(time, count, cycles, interval));
        for (int i = 0; i < counts.Length; i++)
        {
            Frames.Run(1, Frames.Eighth);
            // Frame i ends at (i + 1) / 8 seconds, and a firing that falls exactly on that end
            // counts in that frame. In the first case the firings at 0, 0.25 and 0.5 show up after
            // frames 1, 2 and 4, giving 5, 10, 10, 15.
            Assert.Equal(counts[i], ps.ParticleCount);
        }
    }

    [Fact]
    public void AFastRepeatFiresEveryCycleThatFallsInOneFrameAndTwoBurstsInterleave()
    {
        // Sizes of 1 and 100 keep the bursts apart in a single total: 105 can be read as five
        // small firings and one large.
        var ps = System(2f, false, new ParticleBurst(0f, 1, 8, 0.03f), new ParticleBurst(0.1f, 100, 2, 0.125f));
        Frames.Run(1, Frames.Eighth);
        // 0, 0.03, 0.06, 0.09, 0.12 of the quick one, the slow one at 0.1.
        Assert.Equal(5 + 100, ps.ParticleCount);
        Frames.Run(1, Frames.Eighth);
        // The three left of the quick one and the slow one's repeat at 0.225.
        Assert.Equal(8 + 200, ps.ParticleCount);
    }

    [Fact]
    public void ALoopingSystemStartsItsRepeatsOverEachCycle()
    {
        var ps = System(0.5f, false, new ParticleBurst(0f, 3, 2, 0.25f));
        ps.Looping = true;
        ps.Play();
        Frames.Run(4, Frames.Eighth);
        // The firings at 0 and 0.25 give 2 * 3 = 6. The fourth frame ends right on the 0.5 second
        // duration and does not yet fire the next cycle's first burst, which would make 9.
        Assert.Equal(6, ps.ParticleCount);
        Frames.Run(4, Frames.Eighth);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void ARateCurveShapesTheEmissionOverTheDuration()
    {
        var flat = System(1f);
        flat.RateOverTime = 80f;
        flat.Play();
        var falling = System(1f);
        falling.RateOverTime = 80f;
        falling.RateOverTimeCurve = new ParticleCurve((0f, 1f), (1f, 0f));
        falling.Play();
        Frames.Run(2, Frames.Eighth);
        // The first two eighths emit at factors 15/16 and 13/16 of the rate.
        Assert.Equal(20, flat.ParticleCount);
        // The flat rate gives 80 / 8 = 10 per frame. The curve gives 9.375 + 8.125 = 17.5, of
        // which 17 whole particles are out.
        Assert.Equal(17, falling.ParticleCount);
        Frames.Run(8, Frames.Eighth);
        // Ten frames make 1.25 seconds, past the duration of 1, so the totals stop there: 80 at
        // the flat rate, and half of that under a curve falling evenly from 1 to 0.
        Assert.Equal(80, flat.ParticleCount);
        Assert.Equal(40, falling.ParticleCount);
    }

    [Fact]
    public void EmitBurstDrawsParticlesFromTheSettingsWhetherPlayingOrNot()
    {
        var sprites = System(0.1f);
        var meshes = System(0.1f, mesh: true);
        // Lowers the cap below the 12 requested further down, so that EmitBurst has to stop at 10.
        meshes.MaxParticles = 10;
        Frames.Run(2, Frames.Eighth);
        // Two frames are 0.25 seconds, beyond the 0.1 second duration, so the bursts below reach a
        // system that has stopped emitting.
        Assert.False(sprites.IsEmitting);
        sprites.EmitBurst(9);
        meshes.EmitBurst(12);
        Assert.Equal(9, sprites.ParticleCount);
        Assert.Equal(10, meshes.ParticleCount);
        // Zero and negative counts add nothing and do not throw.
        sprites.EmitBurst(0);
        sprites.EmitBurst(-3);
        Assert.Equal(9, sprites.ParticleCount);
    }

    [Fact]
    public void RepeatingBurstsAllocateNothingPerFrame()
    {
        var sprites = System(30f, false, new ParticleBurst(0f, 2, 1000, 0.02f));
        var meshes = System(30f, true, new ParticleBurst(0f, 1, 1000, 0.02f));
        meshes.MaxParticles = 400;
        meshes.ReserveParticles();
        // At half a second of life particles die as well as spawn while measuring. One every 0.02
        // seconds keeps about 25 alive, well under the cap of 400.
        meshes.StartLifetime = new ParticleRange(0.5f);
        sprites.StartLifetime = new ParticleRange(0.5f);
        // These frames run outside the measurement, so allocations made once at the start are not
        // counted.
        Frames.Run(30);
        long allocated = AllocationCount.Once(() =>
        {
            Frames.Run(30);
        });
        // Guards against an empty pass: systems that emitted nothing would not allocate either.
        Assert.True(sprites.ParticleCount > 0 && meshes.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }
}
