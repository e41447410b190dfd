/*
 * Exercises sprite particles from birth to drawing, and the pool that reuses whole effects. Burst
 * plays a system immediately, while Effect only describes one as a template for EffectPool to
 * copy, hand out with Take, start with Play and take back when it ends. The sprite systems share
 * one ring of particles in ParticleSimulation, so its totals cover them together. Tests step
 * frames and then read particle counts, pool counts or the draw queue, and several also measure
 * allocation. The pool and the simulation are static, so the constructor resets the engine before
 * each test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class ParticleTests
{
    private readonly Camera camera;

    public ParticleTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 1, -10);
        camera = o.AddComponent<Camera>();
    }

    /// <summary>
    /// The system is already playing when it is returned. A test that changes its settings stops it
    /// and plays it again.
    /// </summary>
    private static ParticleSystem Burst(int count, float life = 0.5f, Vector3 at = default, ParticleSprite sprite = ParticleSprite.Puff)
    {
        var o = new SceneObject("emitter");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        ps.StartLifetime = new ParticleRange(life);
        ps.Sprite = sprite;
        ps.Duration = 0.1f;
        ps.Play();
        return ps;
    }

    /// <summary>
    /// The function sets up each copy but does not play it; that is left to EffectPool.Play.
    /// </summary>
    private static ObjectTemplate Effect(string name, int count = 5, float life = 0.5f) => new(name, o =>
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        ps.StartLifetime = new ParticleRange(life);
        ps.Duration = 0.05f;
        ps.StartSize = new ParticleRange(0.2f);
    });

    [Fact]
    public void ABurstLivesItsLifetimeAndARateSpreadsOverTheDuration()
    {
        var burst = Burst(12, life: 0.5f);
        // Twenty a second for one second makes 20 particles, and their 5 s lifetime keeps them
        // countable after emission ends.
        var rate = new SceneObject("rate").AddComponent<ParticleSystem>();
        rate.RateOverTime = 20f;
        rate.Duration = 1f;
        rate.StartLifetime = new ParticleRange(5f);
        rate.Play();
        // An eighth of a second is exact in binary, so the steps add up without rounding and the
        // count can be expected to be exactly 20.
        Frames.Run(1, Frames.Eighth);
        Assert.Equal(12, burst.ParticleCount);
        Assert.True(burst.IsAlive());
        Frames.RunFor(1.25f, Frames.Eighth);
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsAlive());
        Assert.Equal(20, rate.ParticleCount);
        Assert.False(rate.IsEmitting);
        rate.Clear();
        Assert.Equal(0, rate.ParticleCount);
        Frames.Run(1, Frames.Eighth);
        Assert.Equal(0, ParticleSimulation.LiveParticles);
    }

    [Fact]
    public void ParticlesFallUnderGravityAndBounceOnTheGroundInsteadOfSinking()
    {
        var ps = Burst(1, life: 3f, at: new Vector3(0, 2, 0));
        // Burst has already started the system, so it is stopped and replayed to have the particle
        // born under the settings below.
        ps.Stop();
        ps.Gravity = 1f;
        ps.Bounce = 0.3f;
        ps.StartSpeed = new ParticleRange(0f);
        ParticleSimulation.GroundHeight = _ => 0f;
        ps.Play();
        // A 2 m fall takes about 0.64 s, which leaves more than a second for bouncing and
        // settling.
        Frames.RunFor(2f);
        Assert.Equal(1, ps.ParticleCount);
        Frames.Run(1);
        var drawn = DrawnPositions(ParticleSprite.Puff);
        Assert.Single(drawn);
        Assert.InRange(drawn[0].Y, 0f, 0.2f);
    }

    [Fact]
    public void TheRingGivesTheOldestParticlesWayWhenFull()
    {
        // Leaves ten places free. The fifty particles that follow fill those and have to displace
        // the forty oldest.
        var old = Burst(ParticleSimulation.Capacity - 10, life: 10f);
        Frames.Run(1);
        var young = Burst(50, life: 10f);
        Frames.Run(1);
        Assert.Equal(ParticleSimulation.Capacity, ParticleSimulation.LiveParticles);
        Assert.Equal(50, young.ParticleCount);
        // The older system's count drops too: a system whose particles were overwritten must not
        // go on counting them.
        Assert.Equal(ParticleSimulation.Capacity - 50, old.ParticleCount);
        Assert.True(ParticleSimulation.ParticlesRecycled >= 40);
    }

    [Fact]
    public void DrawCallsStayFlatAsEffectsMultiply()
    {
        var batcher = new RenderBatcher();
        // Effects add up between calls because their particles live 5 s: the second call draws 2 +
        // 400 of them, each with 8 puffs and 4 sparks.
        int Batches(int effects)
        {
            for (int i = 0; i < effects; i++)
            {
                Burst(8, life: 5f, at: new Vector3(i * 0.1f, 0.5f, 0), sprite: ParticleSprite.Puff);
                Burst(4, life: 5f, at: new Vector3(i * 0.1f, 0.5f, 0), sprite: ParticleSprite.Spark);
            }
            Frames.Run(1);
            batcher.Build(camera);
            return batcher.Batches.Count;
        }
        int few = Batches(2);
        int many = Batches(400);
        // One batch for each of the two sprites, however many systems use them.
        Assert.Equal(2, few);
        Assert.Equal(few, many);
        Assert.Equal(2, ParticleSimulation.DrawsQueued);
        Assert.Equal(402 * 12, ParticleSimulation.InstancesDrawn);
    }

    [Fact]
    public void PooledEffectsReplayReturnAndRecycleTheOldestWhenTheirPoolIsFull()
    {
        var template = Effect("puff", count: 5, life: 0.5f);
        var first = EffectPool.Take(template);
        EffectPool.Play(first, new Vector3(1, 0, 0), Quaternion.Identity);
        Frames.Run(2);
        Assert.Equal(1, EffectPool.ActiveCount);
        Assert.Equal(5, first.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
        // The burst is over within about 0.55 s, after which the copy goes back to the pool
        // without being told to.
        Frames.RunFor(1f);
        Assert.Equal(0, EffectPool.ActiveCount);
        Assert.False(first.SceneObject.ActiveSelf);

        // Reused, and its particle sizes come back as authored after a resize.
        var ps = first.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        // Resizes the copy while it lies in the pool; the next Take has to undo this.
        ps.ScaleStartSize(3f);
        var again = EffectPool.Take(template);
        Assert.Same(first, again);
        Assert.Equal(0.2f, ps.StartSize.Max, 5);
        EffectPool.Play(again);
        Frames.Run(1);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(1, EffectPool.CreatedCount);

        // One copy is still playing. Of the five that follow, two are newly made to reach the
        // limit of three, and the other three each take over the oldest one playing.
        EffectPool.MaxPerTemplate = 3;
        for (int i = 0; i < 5; i++)
        {
            EffectPool.Play(EffectPool.Take(template));
        }
        Assert.Equal(3, EffectPool.ActiveCount);
        Assert.Equal(3, EffectPool.CreatedCount);
        Assert.Equal(3, EffectPool.RecycledCount);
    }

    [Fact]
    public void CopiesMadeOnDemandGoBackToTheirPoolAndPlayAgainWithoutGrowingItsLists()
    {
        // One copy of another template played and returned first: what any first return does is done.
        EffectPool.Play(EffectPool.Take(Effect("spark", count: 5, life: 0.5f)));
        EffectPool.ReturnAll();
        var template = Effect("puff", count: 5, life: 0.5f);
        var taken = new List<PooledEffect>();
        // The second round repeats the first with copies that already exist, so its plays are held
        // to zero allocation as well.
        for (int round = 0; round < 2; round++)
        {
            taken.Clear();
            for (int i = 0; i < 40; i++)
            {
                taken.Add(EffectPool.Take(template));
            }
            // The first round makes the forty copies, and its plays may start what a first play starts; the
            // copies' coming back, and all of the second round, grow neither the playing queue nor the free list.
            long playing = AllocationCount.Once(() =>
            {
                foreach (var e in taken)
                {
                    EffectPool.Play(e);
                }
            });
            Assert.Equal(0, AllocationCount.Once(EffectPool.ReturnAll));
            if (round > 0)
            {
                Assert.Equal(0, playing);
            }
            // Forty copies of this template and the one spark; the second round makes none.
            Assert.Equal(41, EffectPool.CreatedCount);
            Assert.Equal(0, EffectPool.ActiveCount);
        }
    }

    [Fact]
    public void PrewarmedCopiesAreWhatTheBattleTakesAndPrewarmingStopsAtTheCountAndThePoolsLimit()
    {
        var template = Effect("puff", count: 5, life: 0.5f);
        // The limit bounds how many one call may make, so 6 are reached in two calls, 2 and then
        // 4. The third finds the count met and makes none.
        Assert.Equal(2, EffectPool.Prewarm(template, 6, limit: 2));
        Assert.Equal(4, EffectPool.Prewarm(template, 6));
        Assert.Equal(0, EffectPool.Prewarm(template, 6));
        Assert.Equal(6, EffectPool.CreatedCount);

        // Six at once take the six made ready: none is made, and each plays as a fresh copy would.
        var taken = new List<PooledEffect>();
        for (int i = 0; i < 6; i++)
        {
            var e = EffectPool.Take(template);
            // A taken copy stays inactive until Play, so it can be prepared before anything shows.
            Assert.False(e.SceneObject.ActiveSelf);
            EffectPool.Play(e, new Vector3(i, 0, 0), Quaternion.Identity);
            taken.Add(e);
        }
        Frames.Run(2);
        Assert.Equal(6, EffectPool.CreatedCount);
        // Guards against the pool handing the same copy out twice while it is in use.
        Assert.Equal(6, taken.Distinct().Count());
        Assert.All(taken, e => Assert.Equal(5, e.GetComponentInChildren<ParticleSystem>()!.ParticleCount));

        EffectPool.MaxPerTemplate = 8;
        // The pool's own limit of 8 wins over the 100 asked for: with 6 already made, only 2 are
        // added.
        Assert.Equal(2, EffectPool.Prewarm(template, 100));
        Assert.Equal(8, EffectPool.CreatedCount);
    }

    /// <summary>
    /// Gives the plain template a component to start that brings no particle system or sprite with
    /// it.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void ABattlesPrewarmedCopiesFirstPlayedTogetherGrowNoList()
    {
        // More copies than any earlier case played at once, each with a system and a sprite; the engine's start
        // queue is first grown by as many copies of a template without either, so only the particle lists count.
        const int copies = 600;
        // Raised so that all the copies of a template can play at once without one being recycled.
        EffectPool.MaxPerTemplate = copies;
        var plain = new ObjectTemplate("plain", o => o.AddComponent<Marker>());
        var template = new ObjectTemplate("flash", o =>
        {
            o.AddComponent<BillboardSprite>();
            var ps = o.AddComponent<ParticleSystem>();
            ps.Bursts = new[] { new ParticleBurst(0f, 1) };
            ps.Duration = 0.05f;
        });
        EffectPool.Prewarm(plain, copies);
        EffectPool.Prewarm(template, copies);
        for (int i = 0; i < copies; i++)
        {
            EffectPool.Play(EffectPool.Take(plain));
        }
        // This frame lets the plain copies start, so the queue they filled has its size before the
        // measurement.
        Frames.Run(1);
        var taken = new List<PooledEffect>(copies);
        for (int i = 0; i < copies; i++)
        {
            // Taken before measuring, so the figure covers Play alone.
            taken.Add(EffectPool.Take(template));
        }
        Assert.Equal(0, AllocationCount.Once(() =>
        {
            foreach (var e in taken)
            {
                EffectPool.Play(e);
            }
        }));
        // No frame has run since the copies were played, so each system still counts as emitting
        // despite its 0.05 s duration.
        Assert.Equal(copies, ParticleSimulation.EmittingSystems);
        Assert.Equal(2 * copies, EffectPool.CreatedCount);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 1)]
    public void AnEmitterMovingFastLeavesAnEvenTrailOnlyWhenItEmitsAlongItsPath(bool alongPath, int distinctSpots)
    {
        var ps = new SceneObject("trail").AddComponent<ParticleSystem>();
        ps.EmitAlongPath = alongPath;
        ps.Looping = true;
        ps.RateOverTime = 64f;
        ps.StartSpeed = new ParticleRange(0f);
        ps.StartLifetime = new ParticleRange(5f);
        ps.Play();
        Frames.Run(1, Frames.Eighth);
        // The first frame fixes where the path begins; clearing its particles leaves only those of
        // the next step to be looked at.
        ps.Clear(withChildren: false);
        // One step of an eighth of a second moves the emitter 4 m: eight particles are due.
        ps.Transform.Position = new Vector3(4f, 0f, 0f);
        Frames.Run(1, Frames.Eighth);
        // Rounding to a centimetre merges positions that differ only by floating-point error, so
        // the count is of real spots.
        var xs = DrawnPositions(ParticleSprite.Puff).Select(p => MathF.Round(p.X, 2)).Distinct().OrderBy(x => x).ToList();
        Assert.Equal(distinctSpots, xs.Count);
        // The newest particle is born where the emitter now stands. Along the path the eight lie 4
        // / 8 = 0.5 m apart, from 0.5 to 4; otherwise all are at 4.
        Assert.Equal(4f, xs[^1], 3);
        if (alongPath)
        {
            Assert.Equal(0.5f, xs[0], 3);
        }
    }

    private static List<Vector3> DrawnPositions(ParticleSprite sprite)
    {
        var result = new List<Vector3>();
        var queued = Graphics.QueuedThisFrame;
        foreach (var q in queued)
        {
            // Comparing references works because the same sprite yields the same material object
            // each time, which is also what lets systems share a batch.
            if (ReferenceEquals(q.Material, ParticleMaterials.For(sprite)))
            {
                for (int i = 0; i < q.Count; i++)
                {
                    result.Add(Graphics.QueuedInstances[q.Start + i].Matrix.Translation);
                }
            }
        }
        return result;
    }
}
