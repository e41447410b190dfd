/*
 * Opens grain leaks with SceneryGrainLeak.Puncture and follows them through frames of a physics
 * rig. The tests find the results through LeaksOf, which lists the leaks of one sack, or through
 * the static list of active leaks. A puncture opens a new leak, makes a running one nearby spurt,
 * or is refused by a limit, a pause or play being off. The rig counts 30 frames as one second, and
 * the frame counts and time windows below rely on that.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Sorvik.Tests.TestSupport;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.LeakRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Grain leaks over real frames: stream lengths, the limits per sack and in the world, spurts near a running
/// leak, stream directions and names, the shared grain look, grains settling on the ground, and the leak's end.
/// </summary>
public sealed class SceneryGrainLeakTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the seed and the counters are set
    /// after the rig has been built.
    /// </summary>
    private readonly SettleRig rig = new();

    public SceneryGrainLeakTests()
    {
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose()
    {
        // A test that fails while paused would otherwise leave the scale at 0 while the rig is
        // taken down.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private static Transform Source(string name = "Sack", Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// The rows fit a rise of 0.008 s per unit of impact from 2.5 s: 100 gives 3.3. That would
    /// reach 3.5 at 125, so 200 and 1000 show the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(100f, 3.3f)]
    [InlineData(200f, 3.5f)]
    [InlineData(1000f, 3.5f)]
    public void TheStreamRunsLongerForHarderHitsBetweenTwoAndAHalfAndThreeAndAHalfSeconds(float impact, float seconds)
    {
        var sack = Source();
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, impact, sand: false, flour: false);
        var leak = Assert.Single(LeaksOf(sack));
        Assert.Equal(seconds, leak.particles!.Duration, 4);
        Assert.False(leak.particles.Looping);
    }

    [Fact]
    public void ALeakEndsItsStreamAndIsDestroyedOnceItsLastGrainIsDown()
    {
        var sack = Source();
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, 0f, sand: true, flour: false);
        var leak = LeaksOf(sack)[0];
        var stream = leak.particles!;
        rig.Frames(30);
        Assert.True(stream.IsEmitting);
        Assert.True(stream.ParticleCount > 0);
        // 2.5 s of stream, 0.86 s of the last grain's life and 0.14 s more: gone at 3.5 s, not before.
        float took = rig.RunUntil(() => !leak, 5f);
        Assert.InRange(took, 3.5f - 1f - 0.1f, 3.5f - 1f + 0.1f);
        Assert.Empty(SceneryGrainLeak.active);
    }

    [Fact]
    public void ASackTakesFourLeaksAndTheWorldTwentyEight()
    {
        var first = Source("First");
        for (int i = 0; i < 5; i++)
        {
            // Holes 0.3 m apart are too far from one another to count as shots at a running leak,
            // so the limit of four alone refuses the fifth.
            SceneryGrainLeak.Puncture(first, new Vector3(0.3f * i, 1f, 0f), Vector3.UnitZ, 10f, sand: false, flour: false);
        }
        Assert.Equal(4, LeaksOf(first).Count);
        // Six more sacks with four leaks each make 24, and with the first sack's four they fill
        // the world's 28.
        for (int s = 1; s < 7; s++)
        {
            var sack = Source($"Sack {s}", new Vector3(0f, 0f, 2f * s));
            for (int i = 0; i < 4; i++)
            {
                SceneryGrainLeak.Puncture(sack, new Vector3(0.3f * i, 1f, 2f * s), Vector3.UnitZ, 10f, sand: true, flour: false);
            }
        }
        Assert.Equal(SceneryGrainLeak.MaxActive, SceneryGrainLeak.active.Count);
        // The 29th is refused though its sack has none.
        var fresh = Source("Fresh", new Vector3(0f, 0f, -3f));
        SceneryGrainLeak.Puncture(fresh, new Vector3(0f, 1f, -3f), Vector3.UnitZ, 10f, sand: false, flour: false);
        Assert.Empty(LeaksOf(fresh));
        // The two refused punctures aren't counted.
        Assert.Equal(28, SceneryBroken.leaksGrain);

        // A leak that ends makes room again.
        EngineObject.DestroyImmediate(SceneryGrainLeak.active[0].SceneObject);
        SceneryGrainLeak.Puncture(fresh, new Vector3(0f, 1f, -3f), Vector3.UnitZ, 10f, sand: false, flour: false);
        Assert.Single(LeaksOf(fresh));
    }

    [Theory]
    [InlineData(false, false, 9)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    public void AShotNearARunningLeakMakesItSpurtAtMostOnceATenthOfASecond(bool sand, bool flour, int spurt)
    {
        var sack = Source();
        var at = new Vector3(0f, 1f, 0f);
        SceneryGrainLeak.Puncture(sack, at, Vector3.UnitX, 10f, sand, flour);
        var stream = LeaksOf(sack)[0].particles!;
        int before = stream.ParticleCount;
        // At once: too soon to spurt, and no second leak.
        SceneryGrainLeak.Puncture(sack, at + new Vector3(0f, 0.05f, 0f), Vector3.UnitX, 10f, sand, flour);
        Assert.Equal(before, stream.ParticleCount);
        // Four frames are about 0.13 s, past the tenth of a second. The stream itself emits
        // meanwhile, so the count is taken again before the shot.
        rig.Frames(4);
        before = stream.ParticleCount;
        // This point is about 0.07 m from the hole, near enough to feed the running leak instead
        // of opening another.
        SceneryGrainLeak.Puncture(sack, at + new Vector3(0f, 0.05f, 0.05f), Vector3.UnitX, 10f, sand, flour);
        Assert.Equal(before + spurt, stream.ParticleCount);
        // No time has passed since the spurt, so this shot adds nothing.
        SceneryGrainLeak.Puncture(sack, at, Vector3.UnitX, 10f, sand, flour);
        Assert.Equal(before + spurt, stream.ParticleCount);
        Assert.Single(LeaksOf(sack));
        // Farther than about 0.11 m a new leak opens.
        SceneryGrainLeak.Puncture(sack, at + new Vector3(0f, 0.12f, 0f), Vector3.UnitX, 10f, sand, flour);
        Assert.Equal(2, LeaksOf(sack).Count);
    }

    /// <summary>
    /// Expected directions are unit vectors: sideways, a fine stream leaves along (8, −15) / 17,
    /// about 62 degrees below level, and grain along (4, −1) / √17, about 14 degrees below. The row
    /// with both flags set shows that sand wins over flour in the name.
    /// </summary>
    [Theory]
    // Straight up: fine streams pour straight down, grain sprays straight up.
    [InlineData(true, false, 0f, 1f, 0f, 0f, -1f, 0f, "Sand escaping")]
    [InlineData(false, true, 0f, 1f, 0f, 0f, -1f, 0f, "Spilled flour")]
    [InlineData(false, false, 0f, 1f, 0f, 0f, 1f, 0f, "Spilled grain")]
    // Sideways: fine streams drop steeply, grain leaves nearly level.
    [InlineData(true, true, 1f, 0f, 0f, 0.47058824f, -0.88235295f, 0f, "Sand escaping")]
    [InlineData(false, false, 1f, 0f, 0f, 0.9701425f, -0.24253562f, 0f, "Spilled grain")]
    // No usable outward direction counts as straight up.
    [InlineData(false, false, 0f, 0f, 0f, 0f, 1f, 0f, "Spilled grain")]
    public void TheStreamLeavesTheHoleAlongItsKindsDirection(bool sand, bool flour, float nx, float ny, float nz, float dx, float dy, float dz, string name)
    {
        var sack = Source(at: new Vector3(3f, 0f, 0f));
        var point = new Vector3(3.2f, 1f, 0.1f);
        var outward = new Vector3(nx, ny, nz);
        SceneryGrainLeak.Puncture(sack, point, outward, 10f, sand, flour);
        var leak = LeaksOf(sack)[0];
        Assert.Equal(name, leak.SceneObject.Name);
        Assert.Same(sack, leak.Transform.Parent);
        // A direction too short to normalise falls back to straight up, as the last row's zero
        // vector needs. The stream starts 0.035 m off the hole along the result.
        var n = outward.LengthSquared() > 0.001f ? Vector3.Normalize(outward) : Vector3.UnitY;
        Assert.True(Vector3.Distance(point + 0.035f * n, leak.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), leak.Transform.Forward) < 1e-4f, $"forward {leak.Transform.Forward}");
    }

    [Fact]
    public void EveryLeakDrawsTheOneSharedFacetedGrainAndPausesWithTheGame()
    {
        var sack = Source();
        // One sand leak and one grain leak, so the sharing has to hold across kinds.
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, 10f, sand: true, flour: false);
        SceneryGrainLeak.Puncture(sack, new Vector3(0.5f, 1f, 0f), Vector3.UnitX, 10f, sand: false, flour: false);
        var leaks = LeaksOf(sack);
        var a = leaks[0].particles!.Renderer;
        var b = leaks[1].particles!.Renderer;
        Assert.Equal(ParticleRenderMode.Mesh, a.Mode);
        Assert.Same(a.Mesh, b.Mesh);
        Assert.Same(a.Material, b.Material);
        Assert.Equal(ShadowCastingMode.Off, a.ShadowCasting);
        Assert.False(a.ReceiveShadows);
        var grain = a.Mesh!;
        Assert.Equal(SceneryGrainLeak.GrainMeshName, grain.Name);
        Assert.Equal(4, grain.VertexCount);
        Assert.Equal(12, grain.IndexCount);
        Assert.True(grain.IsReadable);
        Assert.Equal(SceneryGrainLeak.GrainMaterialName, a.Material!.Name);
        Assert.Equal(SceneryGrainLeak.GrainLookName, a.Material.Shader.Name);
        // The look can be found by its name, and the lookup must return the very shader the grains
        // draw with, not a second one.
        Assert.Same(a.Material.Shader, Shader.Find(SceneryGrainLeak.GrainLookName));
        // Each face of the tetrahedron faces away from its middle.
        var centre = (grain.Vertices[0] + grain.Vertices[1] + grain.Vertices[2] + grain.Vertices[3]) / 4f;
        var v = grain.Vertices;
        var t = grain.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(normal, v[t[i]] - centre) > 0f);
        }
        Assert.All(leaks, l => Assert.NotNull(l.GetComponent<GameplayParticlePause>()));
    }

    [Fact]
    public void AGrainLeakOpensWithALargeGushAndAFineOneWithAFewGrains()
    {
        var grain = Source("Grain");
        var sand = Source("Sand", new Vector3(3f, 0f, 0f));
        SceneryGrainLeak.Puncture(grain, new Vector3(0f, 1f, 0f), Vector3.UnitX, 10f, sand: false, flour: false);
        SceneryGrainLeak.Puncture(sand, new Vector3(3f, 1f, 0f), Vector3.UnitX, 10f, sand: true, flour: false);
        // Before a frame runs, the 13 large grains alone are out; the other 17 come with the first
        // frame.
        var gushed = Particles(LeaksOf(grain)[0].particles!);
        Assert.Equal(13, gushed.Length);
        Assert.All(gushed, p => Assert.Equal(new Vector3(0.076f), p.StartSize3D));
        rig.Frames(1);
        var grains = LeaksOf(grain)[0].particles!;
        var fine = LeaksOf(sand)[0].particles!;
        // 13 + 17 at the start and the stream's first frame of 62 a second; 3 and 26 a second for sand.
        Assert.InRange(grains.ParticleCount, 30, 33);
        Assert.InRange(fine.ParticleCount, 3, 4);
        // Skips the 13 large grains, which still lead the list after one frame; the rest must be
        // of ordinary size.
        Assert.All(Particles(grains)[13..], p => Assert.InRange(p.StartSize3D.X, 0.029f, 0.06f));
    }

    [Fact]
    public void GrainsComeToRestOnTheGroundAndNeverSinkThroughIt()
    {
        var sack = Source();
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 0.4f, 0f), Vector3.UnitX, 50f, sand: false, flour: false);
        var stream = LeaksOf(sack)[0].particles!;
        // 1.5 s is time for the first grains to fall 0.4 m and settle. The stream still runs, so
        // the last check asks for at least one resting grain, not for all.
        rig.Frames(45);
        var grains = Particles(stream);
        Assert.NotEmpty(grains);
        Assert.All(grains, p => Assert.True(p.Position.Y > -0.01f, $"grain at {p.Position}"));
        Assert.Contains(grains, p => p.Position.Y < 0.05f && p.Velocity.Length() < 0.3f);
    }

    [Fact]
    public void NothingLeaksWhilePausedOrOutsidePlay()
    {
        var sack = Source();
        Time.TimeScale = 0f;
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, 10f, sand: false, flour: false);
        // The scale goes back to 1 before play is switched off, so each condition has to refuse
        // its puncture alone.
        Time.TimeScale = 1f;
        Application.IsPlaying = false;
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, 10f, sand: false, flour: false);
        Application.IsPlaying = true;
        Assert.Empty(SceneryGrainLeak.active);
        Assert.Equal(0, SceneryBroken.leaksGrain);
    }

    [Fact]
    public void APausedLeakOutlivesItsTimeUntilTheGameRuns()
    {
        var sack = Source();
        SceneryGrainLeak.Puncture(sack, new Vector3(0f, 1f, 0f), Vector3.UnitX, 0f, sand: false, flour: false);
        var leak = LeaksOf(sack)[0];
        rig.Frames(30);
        Time.TimeScale = 0f;
        // 200 frames are over 6 s, far longer than the 2.5 s stream, but at scale 0 they must not
        // use up the leak's time.
        rig.Frames(200);
        Assert.True(leak);
        Time.TimeScale = 1f;
        // RunUntil is given 3 s, so a result below that means the leak ended rather than the wait
        // running out.
        Assert.True(rig.RunUntil(() => !leak, 3f) < 3f);
    }

    [Fact]
    public void ASackPartOfABreakablePropLeaksGrainWhereShot()
    {
        var part = new SceneryFragmentPattern.Part
        {
            kind = SceneryFragmentPattern.PartKind.Sack,
            shape = new SceneryFragmentPattern.Piece(Box(SackHalf, "Sack part"), null, new Vector3(0f, 0.5f, 0f)),
            fragments = [],
        };
        var sack = SceneryAssemblyPart.Create(new SceneObject("Prop").Transform, part, new Material?[] { null }, default, 0, null, null);
        // A point on the part's +z face, a little off centre, struck by a shot travelling along
        // −z.
        var point = sack.Transform.Position + new Vector3(0.1f, 0f, SackHalf.Z);
        sack.take_damage(SceneryPayloads.Hit(10f, point, -Vector3.UnitZ, false, null));
        var leak = Assert.Single(LeaksOf(sack.Transform));
        Assert.Equal("Spilled grain", leak.SceneObject.Name);
        // Shot along −z: it pours out back towards the shooter.
        Assert.True(leak.Transform.Position.Z > point.Z);
    }

    [Fact]
    public void TheRuntimeResetEmptiesTheLeakList()
    {
        SceneryGrainLeak.Puncture(Source(), new Vector3(0f, 1f, 0f), Vector3.UnitX, 0f, sand: false, flour: false);
        Assert.Single(SceneryGrainLeak.active);
        // The list is static, so leaks left in it would count against the world's limit in the
        // next test.
        EngineRuntime.Reset();
        Assert.Empty(SceneryGrainLeak.active);
    }
}
