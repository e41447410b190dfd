/*
 * Checks how SceneryUpholstery.Strike turns shots on a fabric part into ruin, cut openings and
 * thrown particles, for the Cushion, Upholstery and Clothing kinds. A test builds a box-shaped
 * seat with Seat, aims at its top with Shot, calls Strike, then reads the returned verdict, the
 * list of tears, the renderer's mesh and the particles counted by Live. The engine, the random
 * state and the SceneryBroken counters are static, so the constructor sets them up before a test
 * and Dispose resets the engine after it. Time advances through Frames, which is how a test steps
 * past the puffs' time gate.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Textile parts under fire: when they are ruined, openings and their cover, the stuffing puffs and their time gate.</summary>
public sealed class SceneryUpholsteryTests : IDisposable
{
    /// <summary>
    /// Half the height is 0.1, the y at which Shot lands on the top face. That face spans ±0.25 in
    /// x and z, so shot offsets must stay within it.
    /// </summary>
    private static readonly Vector3 size = new(0.5f, 0.2f, 0.5f);
    /// <summary>
    /// Running time handed to the frame loop. xUnit makes a new instance for each test, so it
    /// restarts from zero together with the reset engine.
    /// </summary>
    private float clock;

    public SceneryUpholsteryTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        // A fixed seed, so whatever draws from SceneryRandom repeats from run to run.
        SceneryRandom.InitState(5);
        // Tests compare the static tear counter with absolute numbers, so it has to start from
        // zero.
        SceneryBroken.Reset();
    }

    public void Dispose()
    {
        // The paused test leaves the scale at 0; without this a later test could run with time
        // standing still.
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// At 60 frames a second, 6 frames make 0.1 s, still inside the time gate, and 12 make 0.2 s,
    /// the usual pause between strikes.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
    }

    /// <summary>
    /// The seat is moved and turned by 0.3 rad, so a mix-up of seat space and world space gives
    /// visibly wrong positions. The part's shape holds the very mesh the renderer shows, which lets
    /// Assert.Same tell an untouched cover from a cut one.
    /// </summary>
    private static (SceneryUpholstery Fabric, SceneryFragmentPattern.Part Part, Material Outer, MeshRenderer Renderer) Seat(PartKind kind)
    {
        var mesh = SoftSkins.Box(size, name: "Seat cover");
        var o = new SceneObject("Seat");
        o.Transform.SetPositionAndRotation(new Vector3(1f, 0.4f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        var outer = new Material(Shader.Lit, "Velvet");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = outer;
        var part = new SceneryFragmentPattern.Part
        {
            kind = kind,
            shape = new SceneryFragmentPattern.Piece(mesh, null, Vector3.Zero),
            fabricScraps = new[] { SoftSkins.Box(new Vector3(0.03f, 0.002f, 0.03f), name: "Scrap") },
        };
        return (o.AddComponent<SceneryUpholstery>(), part, outer, renderer);
    }

    // A shot straight down onto the seat's top, a little off its middle.
    private static (Vector3 Point, Vector3 Direction) Shot(Transform seat, float x = 0.05f, float z = -0.04f) =>
        (seat.TransformPoint(new Vector3(x, 0.1f, z)), -seat.Up);

    /// <summary>
    /// Sums over active root objects of that name, since several strikes may each leave their own
    /// particle system; systems parented under another object are not counted.
    /// </summary>
    private static int Live(string name)
    {
        int count = 0;
        foreach (var o in SceneManager.ActiveScene.GetRootObjects())
        {
            if (o && o.ActiveSelf && o.Name == name && o.GetComponent<ParticleSystem>() is { } system) count += system.ParticleCount;
        }
        return count;
    }

    [Fact]
    public void ACushionHitFor70IsRuinedAtOnceWithFourteenTuftsAndScrapsAndNoOpening()
    {
        var (fabric, part, outer, renderer) = Seat(PartKind.Cushion);
        var (point, direction) = Shot(fabric.Transform);

        Assert.True(fabric.Strike(part, outer, point, direction, 70f));

        Assert.Equal(14, Live(SceneryUpholstery.ScatterName));
        Assert.True(Live("Torn cloth") > 0, "the ruining strike throws fabric scraps");
        // The ruining strike skips the cut altogether: no tear is listed, the cover keeps its mesh
        // and the counter stays at zero.
        Assert.Empty(fabric.tears);
        Assert.Same(part.shape.mesh, renderer.Mesh);
        Assert.Equal(0, SceneryBroken.upholsteryTears);
    }

    [Fact]
    public void UpholsteryIsNeverRuinedAndStopsCuttingAtTwentyFourOpenings()
    {
        // The 30 shots form rows of six, 0.08 apart: i = 23 lands at x = 0.2, z = 0.04 and uses up
        // the last allowed opening, then i = 24 starts the row at z = 0.12 with damage 1000.
        var (fabric, part, outer, _) = Seat(PartKind.Upholstery);
        for (int i = 0; i < 30; i++)
        {
            // Spread over the top so no opening covers the next; the last ones hit as hard as anything can.
            float x = -0.2f + (i % 6) * 0.08f, z = -0.2f + (i / 6) * 0.08f;
            var (point, direction) = Shot(fabric.Transform, x, z);
            Assert.False(fabric.Strike(part, outer, point, direction, i < 24 ? 1f : 1000f));
            Frames(12);
        }
        Assert.Equal(SceneryUpholstery.MaxTears, fabric.tears.Count);
        Assert.Equal(SceneryUpholstery.MaxTears, SceneryBroken.upholsteryTears);
        Assert.Equal(0, Live("Torn cloth"));
    }

    [Fact]
    public void AnOpeningReplacesTheCoverLinesItWithStuffingAndShowsTheFoldsAndATuft()
    {
        var (fabric, part, outer, renderer) = Seat(PartKind.Upholstery);
        var (point, direction) = Shot(fabric.Transform);

        fabric.Strike(part, outer, point, direction, 25f);

        var tear = Assert.Single(fabric.tears);
        // A strike of 25 gives a radius of 0.07 + 0.035 = 0.105.
        Assert.Equal(0.07f + 0.007f * 5f, tear.radius, 5);
        Assert.Same(fabric.cover, renderer.Mesh);
        Assert.Equal("Upholstery with torn openings", renderer.Mesh!.Name);
        // Slot 0 keeps the outer fabric for the rest of the cover, and slot 1 paints the lining of
        // the hole in the stuffing colour.
        Assert.Equal(2, renderer.SharedMaterialCount);
        Assert.Same(outer, renderer.GetSharedMaterial(0));
        Assert.Equal(SceneryUpholstery.stuffing, renderer.GetSharedMaterial(1)!.Color);
        // The opening sits where the shot met the top, facing up, in the seat's own space.
        Assert.True(Vector3.Distance(new Vector3(0.05f, 0.1f, -0.04f), tear.center) < 1e-4f, $"{tear.center}");
        Assert.True(Vector3.Dot(Vector3.UnitY, tear.facing) > 0.9999f);
        var folds = fabric.Transform.Find("Torn cushion cover");
        Assert.NotNull(folds);
        Assert.Same(tear.mesh, folds!.GetComponent<MeshRenderer>()!.Mesh);
        var tuft = fabric.Transform.Find("Exposed cushion stuffing");
        Assert.NotNull(tuft);
        Assert.True(Vector3.Dot(fabric.Transform.Up, tuft!.Up) > 0.9999f, "the tuft stands out of the hole");
        // The tear is stored in seat space, but the tuft's Position is in world space, so it is
        // compared with the world shot point, to within a millimetre.
        Assert.True(Vector3.Distance(point, tuft.Position) < 1e-3f);
        Assert.Equal(7, Live(SceneryUpholstery.ScatterName));
        Assert.Equal(1, SceneryBroken.upholsteryTears);

        // A second opening cuts the torn cover again and lets the first torn cover go; the part's own mesh is kept.
        var first = fabric.cover;
        Frames(12);
        var (again, _) = Shot(fabric.Transform, -0.15f, 0.12f);
        fabric.Strike(part, outer, again, direction, 25f);
        Assert.Equal(2, fabric.tears.Count);
        Assert.NotSame(first, renderer.Mesh);
        // Still one sub-mesh: cutting builds a new cover and must not write to the part's mesh,
        // which other checks treat as the intact shape.
        Assert.Equal(1, part.shape.mesh.SubMeshCount);
    }

    [Fact]
    public void ASecondStrikeATenthOfASecondLaterCutsButThrowsNoStuffing()
    {
        var (fabric, part, outer, _) = Seat(PartKind.Upholstery);
        var (point, direction) = Shot(fabric.Transform);
        fabric.Strike(part, outer, point, direction, 10f);
        Frames(6);
        // Counted after the frames have run, so tufts that expired meanwhile cannot hide or fake a
        // new puff.
        int before = Live(SceneryUpholstery.ScatterName);

        // About 0.26 from the first hit, far outside its opening, so this strike makes a cut of
        // its own.
        var (other, _) = Shot(fabric.Transform, -0.15f, 0.12f);
        fabric.Strike(part, outer, other, direction, 10f);

        Assert.Equal(2, fabric.tears.Count);
        Assert.Equal(before, Live(SceneryUpholstery.ScatterName));
        Frames(12);
        // The offset is along world X; in the turned seat it lands near x = 0.14, z = 0.21, still
        // on the top.
        fabric.Strike(part, outer, other + new Vector3(0.3f, 0f, 0f), direction, 10f);
        Assert.True(Live(SceneryUpholstery.ScatterName) > 0, "past the gate a strike puffs again");
    }

    [Theory]
    // kind, damages of the strikes, index of the strike that ruins it (-1: none), openings cut
    [InlineData(PartKind.Cushion, new[] { 20f, 10f }, -1, 2)]       // 2nd strike, wear 30, elsewhere: holds
    [InlineData(PartKind.Cushion, new[] { 20f, 10f, 1f }, 2, 2)]    // 3rd strike with wear 31
    [InlineData(PartKind.Cushion, new[] { 20f, 20f }, -1, 2)]
    [InlineData(PartKind.Clothing, new[] { 20f, 10f }, 1, 0)]       // clothing: 2nd strike once wear reaches 28
    [InlineData(PartKind.Clothing, new[] { 64f }, -1, 0)]
    [InlineData(PartKind.Clothing, new[] { 65f }, 0, 0)]
    public void WearRuinsCushionsAndClothingButNeverBeforeTheSecondStrike(PartKind kind, float[] damages, int ruinedAt, int openings)
    {
        var (fabric, part, outer, _) = Seat(kind);
        for (int i = 0; i < damages.Length; i++)
        {
            // Shots land 0.15 apart, at x = -0.15, 0 and 0.15, so none falls on an earlier opening
            // and only wear and strike count decide.
            var (point, direction) = Shot(fabric.Transform, -0.15f + i * 0.15f, 0f);
            Assert.Equal(i == ruinedAt, fabric.Strike(part, outer, point, direction, damages[i]));
            Frames(12);
        }
        Assert.Equal(openings, fabric.tears.Count);
    }

    [Fact]
    public void ACushionStruckAgainOnItsOpeningIsRuinedThere()
    {
        var (fabric, part, outer, _) = Seat(PartKind.Cushion);
        var (point, direction) = Shot(fabric.Transform);
        // The damages, 20 then 10, match the first row of the wear theory, which holds; only the
        // place of the second strike differs.
        Assert.False(fabric.Strike(part, outer, point, direction, 20f));
        Frames(12);

        // Within the opening's radius and facing the same way: no new cut, and with wear 30 it is ruined.
        Assert.True(fabric.Strike(part, outer, point + fabric.Transform.Right * 0.02f, direction, 10f));
        Assert.Single(fabric.tears);
    }

    [Fact]
    public void ClothingIsNeverCutAndThrowsScrapsOnEveryStrikePastTheGate()
    {
        var (fabric, part, outer, renderer) = Seat(PartKind.Clothing);
        var (point, direction) = Shot(fabric.Transform);
        fabric.Strike(part, outer, point, direction, 5f);

        Assert.Empty(fabric.tears);
        Assert.Same(part.shape.mesh, renderer.Mesh);
        Assert.True(Live("Torn cloth") > 0);
        // Clothing has no filling to lose, so a strike gives cloth scraps but no tufts.
        Assert.Equal(0, Live(SceneryUpholstery.ScatterName));
    }

    [Fact]
    public void NoStuffingIsThrownWhilePaused()
    {
        var (fabric, part, outer, _) = Seat(PartKind.Upholstery);
        // Set after the seat is built and before the strike, so only the strike itself sees the
        // paused clock.
        Time.TimeScale = 0f;
        var (point, direction) = Shot(fabric.Transform);

        fabric.Strike(part, outer, point, direction, 30f);

        Assert.Equal(0, Live(SceneryUpholstery.ScatterName));
    }

    [Fact]
    public void TheTuftMeshIsOneSharedClosedLumpAndFabricPropertiesPaintStuffing()
    {
        var flock = SceneryUpholstery.Flock();
        Assert.Same(flock, SceneryUpholstery.Flock());
        Assert.Equal("Tuft of batting", flock.Name);
        Assert.Equal(8, flock.VertexCount);
        // 36 indices are 12 triangles, which on 8 shared corners is what a closed lump needs: 18
        // edges, each shared by two triangles.
        Assert.Equal(36, flock.GetTriangles(0).Length);
        // Closed: every edge is used once each way.
        var edges = new HashSet<(int, int)>();
        var t = flock.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // A triangle (a, b, c) gives the directed edges ab, bc and ca, the modulo closing the
            // loop. Add returns false on a repeat, which would mean two neighbours wound in
            // opposite senses.
            for (int k = 0; k < 3; k++) Assert.True(edges.Add((t[i + k], t[i + (k + 1) % 3])));
        }
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));

        var block = SceneryUpholstery.FabricProperties(SceneryUpholstery.stuffing);
        Assert.Equal(SceneryUpholstery.stuffing, block.GetColor("_Color"));
        // Colour and texture are set under two pairs of property names, so a shader reading either
        // pair shows the same stuffing.
        Assert.Equal(SceneryUpholstery.stuffing, block.GetColor("_BaseColor"));
        Assert.NotNull(block.GetTexture("_MainTex"));
        Assert.Same(block.GetTexture("_MainTex"), block.GetTexture("_BaseMap"));
    }
}
