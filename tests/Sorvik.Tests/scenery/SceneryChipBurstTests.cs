/*
 * Checks the bursts of chips that SceneryChipBurst throws when scenery is hit. Most tests put a
 * Board in the scene, emit from it, step game time with Frames, and then look at the burst
 * objects, their particles and the active and idle counts. A burst goes from active to idle when
 * its recycle time has passed, and a later hit can take it up again. Pool, random stream, time
 * scale and residue are shared state, so the constructor resets the engine and fixes the seed
 * before each test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using EngineColor = Sorvik.Engine.Core.Color;
using Sorvik.Scenery.Structural;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>Chip bursts: the pool and its limit, what each kind throws and draws, recycling on game time, residue.</summary>
public sealed class SceneryChipBurstTests : IDisposable
{
    private float clock;

    public SceneryChipBurstTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        // Physics on one thread in deterministic mode, with the fixed seed below, makes chips fly
        // and land the same way on each run.
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        SceneryRandom.InitState(7);
    }

    /// <summary>
    /// The pause test stops time; if it fails halfway, this still sets time running for the tests
    /// that follow.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// Sixty frames make one second of game time. At a time scale of 0 the frames still run, but
    /// game time stands still.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    private static void Ground()
    {
        var o = new SceneObject("Ground") { Layer = Layers.Env };
        // The box is 1 m thick with its centre at −0.5, so its top is at y = 0; it spans −18 to 42
        // along x and z.
        o.Transform.Position = new Vector3(12f, -0.5f, 12f);
        o.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
    }

    // A 1 m board at `at`, its vertices textured and coloured as given (one texture point and colour for all by default).
    private static MeshRenderer Board(Vector3 at, Vector2? uv = null, EngineColor? color = null, Material? material = null)
    {
        var cube = Primitives.Get(PrimitiveShape.Cube);
        // The arrays are cloned so that the board's mesh does not hold those of the shared cube.
        // The board reaches 0.5 m from its centre, so a hit at y = 1.5 on one at y = 1 is on its
        // top face.
        var mesh = new Mesh("board") { Vertices = (Vector3[])cube.Vertices.Clone() };
        mesh.Triangles = cube.Triangles;
        mesh.Normals = (Vector3[])cube.Normals.Clone();
        var uvs = new Vector2[mesh.VertexCount];
        var colors = new EngineColor[mesh.VertexCount];
        Array.Fill(uvs, uv ?? new Vector2(0.25f, 0.75f));
        Array.Fill(colors, color ?? new EngineColor(0.5f, 0.3f, 0.1f, 1f));
        mesh.Uv = uvs;
        mesh.Colors = colors;
        var o = new SceneObject("Board");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material ?? new Material();
        // The shape the chips' source mesh is found by; it needs no triangles of its own here.
        o.AddComponent<MeshCollider>();
        return r;
    }

    /// <summary>
    /// Idle bursts are found as well, since they stay in the scene as inactive root objects; only
    /// destroyed ones are left out. Use ActiveBursts to tell the two apart.
    /// </summary>
    private static SceneryChipBurst[] Bursts(string name) =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == name && !o.IsDestroyed)
            .Select(o => o.GetComponent<SceneryChipBurst>()!).ToArray();

    private static MeshParticle[] Particles(SceneryChipBurst burst)
    {
        // Room for 32 is more than the largest burst looked at here, 24. The slice is a copy, so
        // it stays as it was when the burst flies on or is reused.
        var buffer = new MeshParticle[32];
        int n = burst.Emitter!.GetParticles(buffer);
        return buffer[..n];
    }

    [Fact]
    public void WithFortyBurstsOutAFurtherHitEmitsNothingUntilOneIsRecycled()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        for (int i = 0; i < 39; i++)
        {
            SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        }
        // An effect made for another caller takes the last of the forty places, so the limit
        // covers both sorts together.
        Assert.NotNull(SceneryChipBurst.CreateLimitedEffect("Sparks", Vector3.Zero));
        Assert.Equal(40, SceneryChipBurst.ActiveBursts);
        // The three calls enter by different ways and meet the same limit: no fortieth splinter
        // burst, no paper, and null instead of an effect.
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        SceneryChipBurst.TearPaper(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX);
        Assert.Null(SceneryChipBurst.CreateLimitedEffect("Sparks", Vector3.Zero));
        Assert.Equal(39, Bursts("Wood splinters").Length);
        Assert.Empty(Bursts("Torn newspaper"));
        Assert.Equal(40, SceneryChipBurst.ActiveBursts);
        // The splinters are all gone within 4 s: their bursts go back to the pool and a hit emits again.
        Frames(60 * 5);
        Assert.Equal(1, SceneryChipBurst.ActiveBursts);   // the effect made for another caller stays counted
        SceneryChipBurst.TearPaper(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX);
        Assert.Equal(2, SceneryChipBurst.ActiveBursts);
        Assert.Single(Bursts("Torn newspaper"));
    }

    [Fact]
    public void AFabricTearWithThreeScrapsDrawsThemInTurnOverItsSeventeenParticles()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        // Empty meshes will do, as only their order and the index each particle draws are checked.
        var scraps = new[] { new Mesh("a"), new Mesh("b"), new Mesh("c") };
        SceneryChipBurst.TearFabric(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, null, scraps);
        var burst = Assert.Single(Bursts("Torn cloth"));
        Assert.Same(scraps, burst.Emitter!.Renderer.Meshes);
        var particles = Particles(burst);
        // Read before any frame has run, so the positions below are where the particles start. In
        // turn over three scraps, 17 particles give 6, 6 and 5.
        Assert.Equal(17, particles.Length);
        Assert.Equal(Enumerable.Range(0, 17).Select(i => i % 3), particles.Select(p => p.MeshIndex));
        // Torn cloth starts within 7.5 cm of the hit.
        Assert.All(particles, p => Assert.True(Vector3.Distance(p.Position, new Vector3(0f, 1.5f, 0f)) <= 0.075f + 1e-4f));
    }

    /// <summary>
    /// These counts are read from the first burst after the stream is seeded with 7. A count can
    /// depend on the draws, so another seed, or a draw added before the emit, may change them.
    /// </summary>
    public static TheoryData<SceneryChipBurst.Kind, int> Counts => new()
    {
        { SceneryChipBurst.Kind.Wood, 15 },
        { SceneryChipBurst.Kind.Foliage, 19 },
        { SceneryChipBurst.Kind.Paper, 17 },
        { SceneryChipBurst.Kind.Fabric, 17 },
        { SceneryChipBurst.Kind.Stone, 11 },
        { SceneryChipBurst.Kind.Sapwood, 18 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void EachKindThrowsItsCountOfParticlesWithSizesAndLivesInItsRanges(SceneryChipBurst.Kind kind, int count)
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        // The direction has length 3 where other tests pass unit vectors, so the ranges must hold
        // for one that is not normalised.
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), new Vector3(3f, 0f, 0f), kind, null, null, null, null, false);
        // Looked up by component, as each kind may name its object differently; Single also fails
        // if the hit made more than one burst.
        var burst = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<SceneryChipBurst>()).Single(b => b is not null)!;
        var particles = Particles(burst);
        Assert.Equal(count, particles.Length);
        (float lo, float hi) = kind switch
        {
            SceneryChipBurst.Kind.Wood or SceneryChipBurst.Kind.Sapwood => (0.03f, 0.16f),
            SceneryChipBurst.Kind.Foliage => (0.19f, 0.34f),
            SceneryChipBurst.Kind.Stone => (0.035f, 0.12f),
            _ => (0.07f, 0.2f),
        };
        Assert.All(particles, p => Assert.InRange(p.StartSize3D.X, lo, hi));
        // The seed must fit a non-negative int: the upper end is int.MaxValue − 1, as from a draw
        // that leaves out its upper bound.
        Assert.All(particles, p => Assert.InRange(p.RandomSeed, 0u, (uint)int.MaxValue - 1));
        Assert.All(particles, p => Assert.InRange(p.Rotation3D.X, 0f, 360f));
        // A clipping's own seed decides whether it is kept, so the test puts the same question to
        // Keeps to know which lifetime to expect. The share of 0.3 must match the one used when
        // emitting.
        if (kind == SceneryChipBurst.Kind.Foliage)
        {
            // Clippings kept as residue live 1.7 s, the others 0.95 to 1.6 s.
            Assert.All(particles, p => Assert.True(SceneryResidueCatcher.Keeps(p.RandomSeed, 0.3f) ? p.StartLifetime == 1.7f : p.StartLifetime is >= 0.95f and <= 1.6f));
        }
        else if (kind is SceneryChipBurst.Kind.Wood or SceneryChipBurst.Kind.Sapwood)
        {
            // The 0.095 used next is the middle of the range 0.03 to 0.16; an even draw would put
            // only about half of the sizes below it.
            Assert.All(particles, p => Assert.InRange(p.StartLifetime, 2.6f, 3.6f));
            // Most splinters are small: sizes lean to the low end.
            Assert.True(particles.Count(p => p.StartSize3D.X < 0.095f) > particles.Length / 2);
        }
        // Thrown along the direction and up.
        Assert.True(particles.Average(p => p.Velocity.Y) > 0.5f);
    }

    [Fact]
    public void ABlastThrowsTwentyFourSapwoodSplinters()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        SceneryChipBurst.SplinterTree(board.Transform, board, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, blast: true);
        // A blast throws more than the 18 sapwood splinters listed in Counts, though under the
        // same object name as plain wood.
        Assert.Equal(24, Particles(Assert.Single(Bursts("Wood splinters"))).Length);
    }

    [Fact]
    public void WhilePausedNothingIsEmittedFlyingChipsFreezeAndTheRecycleTimersWait()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        SceneryChipBurst.CrumbleStone(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, null, null);
        // A tenth of a second lets the chips get under way, so that freezing them can be seen.
        Frames(6);
        var burst = Assert.Single(Bursts("Crumbling stone"));
        var before = Particles(burst);
        Time.TimeScale = 0f;
        SceneryChipBurst.CrumbleStone(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, null, null);
        Assert.Null(SceneryChipBurst.CreateLimitedEffect("Sparks", Vector3.Zero));
        // Two seconds' worth of frames, longer than the 1.2 s recycle time: a timer on real time
        // would run out here and take the burst away.
        Frames(120);
        Assert.Single(Bursts("Crumbling stone"));
        Assert.Equal(before.Select(p => p.Position), Particles(burst).Select(p => p.Position));
        Assert.Equal(1, SceneryChipBurst.ActiveBursts);
        Time.TimeScale = 1f;
        // Stone recycles 1.2 s of game time after it emitted, pause or not.
        Frames(60);
        // The 6 frames before the pause and these 60 make 1.1 s, short of 1.2. The 12 that follow
        // bring it to 1.3 s.
        Assert.Equal(1, SceneryChipBurst.ActiveBursts);
        Frames(12);
        Assert.Equal(0, SceneryChipBurst.ActiveBursts);
        // Recycling switches the object off and keeps it for the next hit.
        Assert.False(burst.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row sets one of the two conditions alone, so either must be enough to stop the burst.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASurfaceThatIsDisabledOrHasNoMaterialEmitsNothingEvenWithAMesh(bool disabled, bool noMaterial)
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        if (disabled)
        {
            board.Enabled = false;
        }
        if (noMaterial)
        {
            board.SharedMaterial = null;
        }
        // The mesh is handed over directly, so the refusal can't come from failing to find one.
        SceneryChipBurst.EmitSection(board.Transform, board, board.Mesh, new Vector3(0f, 1.5f, 0f), Vector3.UnitX);
        Assert.Equal(0, SceneryChipBurst.ActiveBursts);
    }

    [Fact]
    public void AFoliageBurstOutsideThePlantStartsAtTheNearestPointOfItsBoundsAndFliesInItsOwnFrame()
    {
        var plant = Board(new Vector3(0f, 1f, 0f));
        SceneryChipBurst.Emit(plant.Transform, new Vector3(3f, 1.2f, 0.1f), -Vector3.UnitX, foliage: true);
        var burst = Assert.Single(Bursts("Grass clippings"));
        // The plant spans −0.5 to 0.5 in x, so 3 is brought back to 0.5; y = 1.2 and z = 0.1
        // already lie within the bounds and stay.
        Assert.Equal(new Vector3(0.5f, 1.2f, 0.1f), burst.Transform.Position);
        // In local space a particle's position is measured from the burst, which is why its length
        // below is the distance from the starting point.
        Assert.Equal(ParticleSimulationSpace.Local, burst.Emitter!.SimulationSpace);
        Assert.All(Particles(burst), p => Assert.True(p.Position.Length() <= 0.07f + 1e-4f));
        // Clippings take the plant's texture point and colour.
        Assert.All(burst.Chip!.Uv, uv => Assert.Equal(new Vector2(0.25f, 0.75f), uv));
        Assert.All(burst.Chip.Colors, c => Assert.Equal(new EngineColor(0.5f, 0.3f, 0.1f, 1f), c));
    }

    [Fact]
    public void HitsOnOnePlainSurfaceReuseTheIdleBurstAndItsChipAndAnotherTextureRebuildsIt()
    {
        // Both boards share one material, so only the texture point can cause the rebuild.
        var material = new Material();
        var plain = Board(new Vector3(0f, 1f, 0f), material: material);
        var other = Board(new Vector3(4f, 1f, 0f), uv: new Vector2(0.6f, 0.1f), material: material);
        SceneryChipBurst.CrumbleStone(plain.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, plain.Mesh, null);
        var burst = Assert.Single(Bursts("Crumbling stone"));
        var chip = burst.Chip;
        // Eighty frames are 1.33 s, just past stone's 1.2 s, so the burst is idle again.
        Frames(80);
        Assert.Equal((0, 1), (SceneryChipBurst.ActiveBursts, SceneryChipBurst.IdleBursts));
        SceneryChipBurst.CrumbleStone(plain.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, plain.Mesh, null);
        Assert.Same(burst, Assert.Single(Bursts("Crumbling stone")));
        // The same mesh and texture point give the same chip, so its mesh is not built again.
        Assert.Same(chip, burst.Chip);
        Assert.True(burst.SceneObject.ActiveSelf);
        Frames(80);
        SceneryChipBurst.CrumbleStone(other.Transform, new Vector3(4f, 1.5f, 0f), Vector3.UnitX, other.Mesh, null);
        Assert.Same(burst, Assert.Single(Bursts("Crumbling stone")));
        // The burst is still the pooled one; only its chip is replaced. Without that, the new
        // chips would show the first board's texture.
        Assert.NotSame(chip, burst.Chip);
        Assert.All(burst.Chip!.Uv, uv => Assert.Equal(new Vector2(0.6f, 0.1f), uv));
    }

    [Fact]
    public void AWoodBurstWithLiveSplintersIsCheckedEveryFourTenthsAndRecycledAtTheLatestAtThreePointEight()
    {
        // No ground: the splinters fall until they die, at most 3.6 s on; held still, they outlive every check.
        var board = Board(new Vector3(0f, 1f, 0f));
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        var burst = Assert.Single(Bursts("Wood splinters"));
        // Taken at the moment of emission, so the longest lifetime is also the time until the last
        // splinter dies.
        float lastDeath = Particles(burst).Max(p => p.StartLifetime);
        float start = Time.GameTime;
        float recycled = RunUntilRecycled(start);
        // The first check at 1.2 s + k × 0.4 s after every splinter died.
        float expected = 1.2f + 0.4f * MathF.Ceiling(MathF.Max(0f, lastDeath - 1.2f) / 0.4f);
        // If the last splinter dies at 3.1 s, 1.9 / 0.4 = 4.75 is rounded up to 5, and the burst
        // goes at 1.2 + 5 × 0.4 = 3.2 s. The margins allow for time moving in steps of a frame.
        Assert.InRange(recycled - start, expected - 0.02f, expected + 0.04f);

        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        // Pausing the emitter stops the splinters ageing while game time goes on, so each check
        // finds them alive.
        burst.Emitter!.Pause();
        start = Time.GameTime;
        recycled = RunUntilRecycled(start);
        // With splinters still alive, the burst is taken at 1.2 + 7 × 0.4 = 4.0 s, the eighth
        // check, so one that never dies can't hold its place in the pool.
        Assert.InRange(recycled - start, 4.0f - 0.02f, 4.0f + 0.04f);
    }

    private float RunUntilRecycled(float start)
    {
        // The 10 s bound makes a burst that is never recycled fail the caller's range check, where
        // it would otherwise loop for ever.
        while (SceneryChipBurst.ActiveBursts > 0 && Time.GameTime - start < 10f)
        {
            Frames(1);
        }
        return Time.GameTime;
    }

    [Fact]
    public void WithFortyIdleBurstsRecyclingOneMoreDestroysTheOldestIdleFirst()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        for (int i = 0; i < 40; i++)
        {
            SceneryChipBurst.CrumbleStone(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, null, null);
        }
        // Listed while all forty are out, so the first entry can be followed after the pool has
        // changed.
        var stones = Bursts("Crumbling stone");
        Frames(80);
        Assert.Equal((0, 40), (SceneryChipBurst.ActiveBursts, SceneryChipBurst.IdleBursts));
        SceneryChipBurst.TearPaper(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX);
        Frames(60 * 3);
        Assert.Equal((0, 40), (SceneryChipBurst.ActiveBursts, SceneryChipBurst.IdleBursts));
        var left = Bursts("Crumbling stone");
        // Thirty-nine stone bursts and the paper one make up the forty idle; the one gone is the
        // first of the list.
        Assert.Equal(39, left.Length);
        Assert.DoesNotContain(stones[0], left);
        Assert.Single(Bursts("Torn newspaper"));
    }

    [Fact]
    public void SplintersThatComeToRestAreLaidOnTheGroundAsResidue()
    {
        Ground();
        // In the middle of a residue cell, so every splinter lands in one.
        var board = Board(new Vector3(12f, 0.5f, 12f));
        // The board stands on the ground, whose top is at y = 0, and is hit on its top face, so
        // splinters thrown along x can fall past it.
        SceneryChipBurst.Emit(board.Transform, new Vector3(12f, 1f, 12f), new Vector3(1f, 0f, 0f), foliage: false);
        Frames(60 * 4);
        // Every splinter that came to rest on open ground was laid (share 1); the board under them is no ground.
        Assert.True(SceneryResidue.Laid > 5, $"laid {SceneryResidue.Laid}");
        Assert.Equal(1, SceneryResidue.Patches);
        // Each splinter laid adds the 24 vertices of its chip mesh.
        Assert.Equal(SceneryResidue.Laid * 24, SceneryResidue.Vertices);
        Assert.Equal(0, SceneryChipBurst.ActiveBursts);
    }

    [Fact]
    public void SplintersSampleTheRawWoodTexelAndTheStruckFaceWithoutColoursWhileOtherChipsTakeTheSurfaceColour()
    {
        // Texture point and colour are both unlike raw wood, so it shows which vertices took them
        // from the board.
        var board = Board(new Vector3(0f, 1f, 0f), uv: new Vector2(0.9f, 0.9f), color: new EngineColor(0.2f, 0.6f, 0.2f, 1f));
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        SceneryChipBurst.CrumbleStone(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, board.Mesh, null);
        var splinter = Assert.Single(Bursts("Wood splinters")).Chip!;
        // A splinter carries no vertex colours, so the board's green does not get onto the bare
        // wood.
        Assert.False(splinter.HasColors);
        Assert.Equal(24, splinter.VertexCount);
        for (int k = 0; k < 24; k++)
        {
            // "and" binds tighter than "or" here: vertices 3 to 5 and 15 to 17, two triangles of
            // the eight, show the struck face, and the other eighteen show raw wood.
            Assert.Equal(k is >= 3 and <= 5 or >= 15 and <= 17 ? new Vector2(0.9f, 0.9f) : TrunkPattern.RawWoodUV, splinter.Uv[k]);
        }
        var stone = Assert.Single(Bursts("Crumbling stone")).Chip!;
        Assert.All(stone.Colors, c => Assert.Equal(new EngineColor(0.2f, 0.6f, 0.2f, 1f), c));
        Assert.All(stone.Uv, uv => Assert.Equal(new Vector2(0.9f, 0.9f), uv));
        // Pins the texel itself, as the loop above would pass with any value the constant might
        // have.
        Assert.Equal(TrunkPattern.RawWoodUV, new Vector2(0.0483f, 0.3774f));
    }

    /// <summary>
    /// Each coordinate is scaled by 512 and rounded, and the second is multiplied by 7919 before
    /// the sum. In the first row 1.5 and 2.5 both round to 2, giving 2 + 15838 = 15840; rounding
    /// halves up would make the second 3.
    /// </summary>
    [Theory]
    [InlineData(1.5f / 512f, 2.5f / 512f, 2 + 2 * 7919)]   // halves to even
    [InlineData(0f, 0f, 0)]
    [InlineData(1f, 1f, 512 + 512 * 7919)]
    public void SplinterResidueKindMixesTheFaceTexelWithTheWoodTag(float x, float y, int mixed) =>
        Assert.Equal(mixed ^ SceneryChipBurst.WoodChipKind, SceneryChipBurst.WoodResidueKind(new Vector2(x, y)));

    [Fact]
    public void TheChipMeshesHaveTheirShapes()
    {
        var chip = SceneryChipBurst.MakeChip(new Vector2(0.1f, 0.2f), new EngineColor(1f, 0f, 0f, 1f));
        // Four vertices with twelve indices: four triangles that share their corners.
        Assert.Equal(("Tapered clipping", 4, 12), (chip.Name, chip.VertexCount, chip.GetTriangles(0).Length));
        var leaf = SceneryChipBurst.MakeLeaf(Vector2.Zero, EngineColor.White);
        Assert.Equal(("Folded grass clipping", 24), (leaf.Name, leaf.VertexCount));
        // Two-sided: each front triangle comes back with the opposite normal.
        for (int k = 0; k < 12; k++)
        {
            // The back is the front read backwards, so vertex 0 pairs with 23 and 11 with 12. The
            // reversed order also turns the winding, which flips the normal.
            Assert.Equal(leaf.Vertices[k], leaf.Vertices[23 - k]);
        }
        Assert.Equal(-leaf.Normals[0], leaf.Normals[23]);
        // A paper scrap is printed from the most upward-facing triangle of its source.
        var source = new Mesh("page")
        {
            Vertices = new[] { Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f) },
        };
        source.Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) };
        // The first triangle listed faces along x and the second straight up, so taking simply the
        // first would fail. The second uses texture points (0, 0), (0, 1) and (1, 0), whose mean
        // is the g below.
        source.Triangles = new[] { 0, 3, 4, 0, 1, 2 };
        var scrap = SceneryChipBurst.MakeScrap(source);
        Assert.Equal(("Printed paper scrap", 8, 12), (scrap.Name, scrap.VertexCount, scrap.GetTriangles(0).Length));
        var g = new Vector2(1f / 3f, 1f / 3f);
        // The corners are drawn in towards the mean by different amounts: 0.7 takes (0, 0) to
        // (0.1, 0.1), and 0.65 takes (0, 1) to about (0.117, 0.767). The print thus stays inside
        // the source triangle.
        Assert.True(Vector2.Distance(g + 0.7f * (Vector2.Zero - g), scrap.Uv[0]) < 1e-5f);
        Assert.True(Vector2.Distance(g + 0.65f * (new Vector2(0f, 1f) - g), scrap.Uv[1]) < 1e-5f);
        // The second side repeats the first one's texture points four vertices on.
        Assert.Equal(scrap.Uv[2], scrap.Uv[6]);
        Assert.False(scrap.HasColors);
        Assert.True(scrap.IsReadable);
    }

    [Fact]
    public void TheSameSceneryStreamSeedThrowsTheSameSplinters()
    {
        var board = Board(new Vector3(0f, 1f, 0f));
        SceneryRandom.InitState(42);
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        var first = Particles(Assert.Single(Bursts("Wood splinters")));
        Frames(60 * 5);
        // Seeded again right before the emit, since anything drawn in the five seconds between
        // would shift the stream. The first particles were copied, so reusing the burst does not
        // alter them.
        SceneryRandom.InitState(42);
        SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
        var second = Particles(Assert.Single(Bursts("Wood splinters")));
        Assert.Equal(first.Select(p => (p.Velocity, p.StartSize3D, p.RandomSeed)), second.Select(p => (p.Velocity, p.StartSize3D, p.RandomSeed)));
    }

    [Fact]
    public void AReusedBurstEmitsFliesAndGoesBackToThePoolWithoutAllocating()
    {
        // The source board stands on the layer chips pass through, so nothing comes to rest: laying residue is
        // the patches' own work (their lists grow and their uploads copy), not the burst's.
        var board = Board(new Vector3(0f, 1f, 0f));
        board.SceneObject.Layer = LayerMask.NameToLayer("InvisibleWalkable");
        // Three hits of different kinds, then five seconds for all to be recycled, so each cycle
        // ends as it began, with three idle bursts.
        void Cycle()
        {
            SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: false);
            SceneryChipBurst.Emit(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, foliage: true);
            SceneryChipBurst.CrumbleStone(board.Transform, new Vector3(0f, 1.5f, 0f), Vector3.UnitX, board.Mesh, null);
            Frames(60 * 5);
        }
        // Warm-up: these runs make the bursts, their chips and whatever else is built on first
        // use, so that the measured cycles only reuse them.
        Cycle();
        Cycle();
        // The patches' tables are made once per process, on first use (a slow chip looking for ground).
        _ = SceneryResidue.Patches;
        Assert.Equal((0, 3), (SceneryChipBurst.ActiveBursts, SceneryChipBurst.IdleBursts));
        // Each seed draws other counts and paths; a burst that throws more chips than before must not grow then.
        var allocated = new List<(int Seed, long Bytes)>();
        for (int seed = 1; seed <= 40; seed++)
        {
            SceneryRandom.InitState(seed);
            // The seed is set outside the measured call, so only the cycle's own allocations
            // count.
            long bytes = AllocationCount.Once(() =>
            {
                Cycle();
            });
            if (bytes != 0)
            {
                // Collected instead of asserted at once, so a failure shows each seed concerned
                // with its bytes.
                allocated.Add((seed, bytes));
            }
        }
        Assert.Empty(allocated);
        // Confirms the layer did its part: had any residue been laid, its allocations would have
        // been mixed into the figures.
        Assert.Equal(0, SceneryResidue.Laid);
        Assert.Equal((0, 3), (SceneryChipBurst.ActiveBursts, SceneryChipBurst.IdleBursts));
    }

    [Fact]
    public void EulerAnglesOfARandomRotationGiveItBack()
    {
        SceneryRandom.InitState(3);
        for (int i = 0; i < 50; i++)
        {
            var euler = SceneryChipBurst.RandomEuler();
            var q = MeshParticle.FromEuler(euler);
            var back = MeshParticle.FromEuler(SceneryChipBurst.ToEuler(q));
            // The rotations are compared, not the angles, as different angles can give the same
            // rotation. A quaternion and its negative are one rotation too, hence the absolute
            // value; 0.9999 allows an error of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{euler}");
        }
    }
}
