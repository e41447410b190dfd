/*
 * Checks floating bodies against the water's force law, both by running frames and by calling the
 * law directly. Water and Body build the scene, and Seconds lets the simulation run until a rest
 * position or a speed can be compared with a computed value. Where an exact force or a sleeping
 * body matters, a test fills in a BuoyancySample by hand and sends it through Apply to a
 * BuoyancyBody record of its own. The remaining tests cover the surface grid: building it,
 * refusing bad input, and falling back to the flat top when a stored grid is unusable.
 */
using System.Numerics;
using System.Text;
using Sorvik.Content;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Water;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Water;

/// <summary>Bodies floating in water volumes: the force law, levelling, several waters at once, the surface grid and bad grids.</summary>
public sealed class WaterFloatTests() : ScenerySceneFixture(1)
{
    // A water trigger box on the environment layer whose top (the flat surface) is at `top`.
    private static WaterFloat Water(Vector3 centre, Vector3 size, string name = "Water")
    {
        var o = new SceneObject(name) { Layer = Layers.Env };
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        // The surface lies at centre.Y + size.Y / 2, so a centre at -10 with a height of 20 puts
        // it at 0.
        box.Size = size;
        box.IsTrigger = true;
        var water = o.AddComponent<WaterFloat>();
        water.waterCollider = box;
        return water;
    }

    // A dynamic box body of the given size and mass.
    private static Rigidbody Body(Vector3 position, Vector3 size, float mass, Quaternion? rotation = null)
    {
        var o = new SceneObject("Body");
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>().Size = size;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>
    /// Counts 30 frames to the second. Rounding, not truncation, keeps a product such as 0.3 × 30
    /// at 9 frames when the float result falls slightly short.
    /// </summary>
    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 30f); i++)
        {
            Frame();
        }
    }

    [Fact]
    public void ALightBodyFloatsAtGravityOverSpringSubmersionAndADenseOneSinksDamped()
    {
        // 1 m³: buoyancy 1000 × 9.81 / 200 = 49 m/s² at full submersion, capped by the water's 30: q = 9.81 / 30.
        Water(new Vector3(0f, -10f, 0f), new Vector3(20f, 20f, 20f));
        // The cube's underside starts 0.1 m above the surface, so it has to drop in and come to
        // rest, not merely stay where it was put.
        var light = Body(new Vector3(0f, 0.6f, 0f), Vector3.One, 200f);
        // 1 m³ of 2000 kg: 4.9 m/s² of buoyancy never beats gravity, so it sinks with q = 1, only slowed.
        var dense = Body(new Vector3(5f, 0.4f, 0f), Vector3.One, 2000f);
        Seconds(8f);

        float q = 9.81f / 30f;
        // For a level unit cube with the surface at 0, the submerged share is the depth of its
        // underside, 0.5 - y. At rest that is 0.327, with the centre at about y = 0.173.
        float submersion = Math.Clamp(0.5f - light.Position.Y, 0f, 1f);
        Assert.InRange(submersion, q - 0.03f, q + 0.03f);
        Assert.InRange(MathF.Abs(light.Velocity.Y), 0f, 0.05f);

        Assert.True(dense.Position.Y < -3f, $"the dense body sank to {dense.Position.Y}");
        // Free fall would reach 78 m/s in 8 s; the net pull with damping ends far below it.
        Assert.InRange(-dense.Velocity.Y, 0.1f, 12f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ARestingLevelBodyAsleepStaysAsleepWhileOneOffItsRestIsPushed()
    {
        var water = Water(new Vector3(0f, -10f, 0f), new Vector3(20f, 20f, 20f));
        var body = Body(new Vector3(0f, 0.2f, 0f), Vector3.One, 200f);
        Frame();
        // A separate record lets the test call the law with a chosen sample and read its result,
        // independent of the depth the body really has.
        var record = new BuoyancyBody(32);
        record.Initialize(body, body.SceneObject.GetComponent<Collider>()!, [body.SceneObject.GetComponent<Collider>()!], true);
        float q = 9.81f / 30f;
        var atRest = new BuoyancySample
        {
            bounds = new Bounds(body.Position, Vector3.One), totalVolume = 1f, displacedVolume = q, effectiveSubmersion = q,
            effectiveSubmersionSlope = 1f, representativeSurface = 0f,
        };

        // The velocities are cleared before Sleep so that the body is both still and asleep when
        // the law sees it.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Sleep();
        // False means that no push was given. At submersion q the lift of 30q equals gravity, and
        // pushing anyway would wake a resting body again and again.
        Assert.False(Apply(record, water, atRest));
        Assert.True(body.IsSleeping());

        // Both fields rise together because the total volume is 1, which makes displaced volume
        // and submersion the same number.
        var deeper = atRest with { effectiveSubmersion = q + 0.2f, displacedVolume = q + 0.2f };
        Assert.True(Apply(record, water, deeper));
        Frame();
        Assert.False(body.IsSleeping());
    }

    /// <summary>
    /// Passes the component's own settings, so the tests calling this follow its defaults. The
    /// result tells whether the body was pushed.
    /// </summary>
    private static bool Apply(BuoyancyBody record, WaterFloat w, in BuoyancySample s) =>
        record.ApplyBuoyancy(s, w.waterDensity, w.waterFlow, w.waterDragMultiplier, w.springConstant, w.dampingConstant,
            w.maximumBuoyancyAcceleration, w.rotationalSpringConstant, w.rotationalDampingCoefficient, w.maximumRotationalAcceleration);

    [Fact]
    public void AnUpsideDownBodyTurnsBackAboutTheAxisAcrossItsForwardDirection()
    {
        // Exactly upside down is the hard case for levelling: the cross product of the body's up
        // and the world's up is zero and names no axis, so the axis has to come from the forward
        // direction.
        Water(new Vector3(0f, -10f, 0f), new Vector3(20f, 20f, 20f));
        // Rolled over about its forward (+z) axis: up points down, forward stays +z, so the turn is about world X.
        var body = Body(new Vector3(0f, 0.2f, 0f), new Vector3(1f, 0.4f, 2f), 150f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        Seconds(0.3f);
        var w = body.AngularVelocity;
        Assert.True(MathF.Abs(w.X) > 0.05f, $"angular velocity {w}");
        // The turn must be a clean one about X; the other two components may reach at most 1% of
        // it.
        Assert.True(MathF.Abs(w.Z) < 0.01f * MathF.Abs(w.X) && MathF.Abs(w.Y) < 0.01f * MathF.Abs(w.X), $"angular velocity {w}");
        Seconds(10f);
        // A dot product of 0.95 allows a lean of about 18 degrees.
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.95f, $"up {body.Transform.Up}");
    }

    [Fact]
    public void ABodyInTwoEqualOverlappingWatersIsPushedOnceByTheDeeper()
    {
        // Three copies of one body, far apart: in both waters, in the deeper alone, in the shallower alone.
        Water(new Vector3(0f, -10f, 0f), new Vector3(10f, 20f, 10f), "Shallow");
        // This surface is at 0.3 and the shallow one at 0. The body's underside is at -0.1, so it
        // starts 0.4 m deep in this water and 0.1 m deep in the other.
        Water(new Vector3(0f, -9.7f, 0f), new Vector3(10f, 20f, 10f), "Deep");
        Water(new Vector3(40f, -9.7f, 0f), new Vector3(10f, 20f, 10f), "Deep alone");
        Water(new Vector3(80f, -10f, 0f), new Vector3(10f, 20f, 10f), "Shallow alone");
        var both = Body(new Vector3(0f, 0.4f, 0f), Vector3.One, 400f);
        var deep = Body(new Vector3(40f, 0.4f, 0f), Vector3.One, 400f);
        var shallow = Body(new Vector3(80f, 0.4f, 0f), Vector3.One, 400f);
        Seconds(1f);

        Assert.Equal(deep.Velocity.Y, both.Velocity.Y, 4);
        Assert.Equal(deep.Position.Y, both.Position.Y, 4);
        // Shows that the two depths lead to clearly different positions; without this the match
        // with the deeper copy would prove little.
        Assert.True(MathF.Abs(shallow.Position.Y - both.Position.Y) > 0.01f);
    }

    [Fact]
    public void TwoTilesMeetingEdgeToEdgeAddTheirVolumes()
    {
        // Two tiles meeting at x = 0 carry a body straddling the seam as one water of both their sizes does.
        var west = Water(new Vector3(-5f, -10f, 0f), new Vector3(10f, 20f, 10f), "West");
        var east = Water(new Vector3(5f, -10f, 0f), new Vector3(10f, 20f, 10f), "East");
        Water(new Vector3(60f, -10f, 0f), new Vector3(20f, 20f, 10f), "Whole");
        // The cube reaches from x = -0.5 to 0.5, so each tile holds half of it. Taking the deeper
        // water alone, as for overlapping ones, would give about half the lift.
        var straddling = Body(new Vector3(0f, 0.4f, 0f), Vector3.One, 300f);
        var whole = Body(new Vector3(60f, 0.4f, 0f), Vector3.One, 300f);
        // This relation separates the two cases: waters that meet at a seam are added, while
        // waters that largely overlap are not.
        Assert.True(west.FormsLowOverlapSeamWith(east));
        Seconds(1.5f);

        Assert.Equal(whole.Position.Y, straddling.Position.Y, 3);
        Assert.Equal(whole.Velocity.Y, straddling.Velocity.Y, 3);
    }

    [Fact]
    public void CombinedSamplesAddDisplacedVolumeUpToTheBodysAndAverageTheirSurfaces()
    {
        var a = new BuoyancySample { totalVolume = 2f, displacedVolume = 0.6f, effectiveSubmersion = 0.3f, representativeSurface = 1f, effectiveSubmersionSlope = 1f };
        var b = new BuoyancySample { totalVolume = 2f, displacedVolume = 0.2f, effectiveSubmersion = 0.1f, representativeSurface = 3f, effectiveSubmersionSlope = 3f };
        var c = WaterFloat.CombineDisjointSamples(a, b);
        // The volumes add to 0.6 + 0.2 = 0.8, and 0.8 of a total of 2 gives the submersion of 0.4.
        Assert.Equal(0.8f, c.displacedVolume, 5);
        Assert.Equal(0.4f, c.effectiveSubmersion, 5);
        // The surfaces are weighted by displaced volume: (0.6 × 1 + 0.2 × 3) / 0.8 = 1.5, where a
        // plain mean would give 2. The slopes are simply added.
        Assert.Equal(1.5f, c.representativeSurface, 5);
        Assert.Equal(4f, c.effectiveSubmersionSlope, 5);

        // 1.5 + 1.5 is cut to the body's volume of 2. The inputs still carry submersions of 0.3
        // and 0.1, so a result of 1 shows that it is worked out from the volumes, not summed.
        var full = WaterFloat.CombineDisjointSamples(a with { displacedVolume = 1.5f }, b with { displacedVolume = 1.5f });
        Assert.Equal(2f, full.displacedVolume, 5);
        Assert.Equal(1f, full.effectiveSubmersion, 5);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(50, 50)]
    [InlineData(300, 256)]
    public void TheGridResolutionIsClampedAndTheGridFollowsTheSlopedSurface(int asked, int built)
    {
        var water = Water(new Vector3(0f, -1f, 0f), new Vector3(10f, 2f, 4f));
        water.gridResolutionX = asked;
        water.gridResolutionZ = asked;
        // A quad falling 1 m from x = 5 (height 0) to x = -5 (height -1).
        Vector3[] quad = [new(-5f, -1f, -2f), new(5f, 0f, -2f), new(-5f, -1f, 2f), new(5f, 0f, 2f)];
        // Null means that the grid was built; a fault comes back as a message. The build also
        // writes the clamped resolution, between 2 and 256, back into the component.
        Assert.Null(water.BuildSurfaceGrid(quad, [0, 2, 1, 1, 2, 3]));

        Assert.Equal(built, water.gridResolutionX);
        Assert.Equal(built, water.gridResolutionZ);
        Assert.Equal(built * built, water.surfaceGrid!.Length);
        Assert.True(water.gridComputed && water.HasUsableSurfaceGrid());
        Assert.True(water.TryGetComplexSurfaceHeight(new Vector3(2.5f, 0f, 0.3f), out float h, out float coverage));
        // On the sloping plane the height at x = 2.5 is (2.5 + 5) / 10 - 1 = -0.25. As the surface
        // is flat along the slope, even the 2 × 2 grid gives it exactly.
        Assert.Equal(-0.25f, h, 3);
        Assert.Equal(1f, coverage, 3);
        // x = 6 lies beyond the box's edge at 5, so no height may be returned there.
        Assert.False(water.TryGetComplexSurfaceHeight(new Vector3(6f, 0f, 0f), out _, out _));
    }

    [Fact]
    public void TheGridBuildsFourFaultsFailTheGeneratorNamingTheMap()
    {
        // The missing collider is checked on the component itself; the other three faults go
        // through BuildGrid, which turns the message into an exception naming the map.
        var bare = new SceneObject("Bare").AddComponent<WaterFloat>();
        Assert.Equal(WaterFloat.NoColliderMessage, bare.precomp());

        // Half-angle form: 0.05 here makes a turn of 0.1 radians about z.
        var tilt = new DQuat(0, 0, Math.Sin(0.05), Math.Cos(0.05));
        MapWaterDef Def(Vector3[] v, int[] t) => new("Brook", new DVec3(0, 0, 0), tilt, new DVec3(10, 1, 3), new Dictionary<string, double>(), v, t, []);
        (MapWaterDef Def, string Message)[] cases =
        [
            (Def([], []), WaterFloat.NoMeshMessage),
            (Def([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f)], []), WaterFloat.NoTrianglesMessage),
            (Def([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)], [0, 1, 2]), WaterFloat.TooNarrowMessage),
        ];
        foreach (var (def, message) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => Millpond.BuildGrid(def, 8, 8, "field"));
            Assert.Contains("Map 'field'", e.Message);
            Assert.Contains(message, e.Message);
        }
        // A tilted box with a sloped surface builds: the grid is complex and computed.
        var good = Millpond.BuildGrid(Def([new(-5f, -0.5f, -1f), new(5f, 0f, -1f), new(-5f, -0.5f, 1f), new(5f, 0f, 1f)], [0, 2, 1, 1, 2, 3]), 8, 8);
        Assert.True(good.Complex && good.Computed);
    }

    [Fact]
    public void AStoredGridThatDoesNotHoldTogetherFloatsBodiesOnTheFlatSurfaceNotedOnce()
    {
        // A complex water whose stored grid has 3 heights for a 2 × 2 grid.
        string json = """
            {"waters": [{"name": "Bad grid", "center": [0, -1, 0], "rotation": [0, 0, 0, 1], "size": [10, 2, 10],
              "settings": {"waterDensity": 1000},
              "surface": {"complex": true, "gridResolutionX": 2, "gridResolutionZ": 2, "gridMinX": -5, "gridMaxX": 5,
                "gridMinZ": -5, "gridMaxZ": 5, "gridComputed": true, "surfaceGrid": [0.5, 0.5, 0.5]},
              "mesh": {"vertices": [], "triangles": [], "colors": []}}]}
            """;
        // The document claims a computed, complex grid, so the bad length has to be noticed from
        // the data and not from the flags.
        var j = new ContentJson("maps/test.json");
        using var doc = ContentJson.Parse(Encoding.UTF8.GetBytes(json), "maps/test.json");
        var waters = MapWater.ParseAll(j, doc.RootElement);
        var water = Assert.Single(waters).Build(null);
        var body = Body(new Vector3(0f, 0.6f, 0f), Vector3.One, 200f);
        Seconds(6f);

        Assert.False(water.HasUsableSurfaceGrid());
        // Floats on the box's top at 0 (the bad grid said 0.5): submersion q = 9.81 / 30.
        Assert.InRange(0.5f - body.Position.Y, 9.81f / 30f - 0.03f, 9.81f / 30f + 0.03f);
        // The body floats for 180 frames, yet the warning may appear a single time.
        Assert.Single(Warnings, w => w.Contains("no usable surface grid"));
    }

    [Fact]
    public void ABodyUnderANoFloatMarkerSinksWhileItsTwinFloats()
    {
        Water(new Vector3(0f, -10f, 0f), new Vector3(30f, 20f, 30f));
        var marked = Body(new Vector3(-4f, 0.6f, 0f), Vector3.One, 200f);
        var holder = new SceneObject("Holder");
        // The marker sits on the parent and not on the body, so the search for it has to go up the
        // hierarchy.
        holder.AddComponent<NoFloat>();
        marked.Transform.SetParent(holder.Transform, worldPositionStays: true);
        var twin = Body(new Vector3(4f, 0.6f, 0f), Vector3.One, 200f);
        Seconds(3f);

        Assert.True(marked.Position.Y < -2f, $"the marked body is at {marked.Position.Y}");
        // The range is wide because the twin may still be bobbing about its rest height of about
        // 0.17.
        Assert.InRange(twin.Position.Y, 0f, 0.5f);
    }

    [Theory]
    [InlineData(null, 3000f)]
    [InlineData(1f, 3000f)]
    [InlineData(0.5f, 1500f)]
    [InlineData(0f, 0f)]
    public void ACharacterMotorsGravityScaleScalesTheLiftAndZeroGivesNone(float? gravityScale, float lift)
    {
        var water = Water(new Vector3(0f, -10f, 0f), new Vector3(20f, 20f, 20f));
        // At y = 40 the body is far above the surface and has no gravity, so the force read at the
        // end comes from the direct call alone.
        var body = Body(new Vector3(0f, 40f, 0f), Vector3.One, 200f);
        body.UseGravity = false;
        // Only null skips the motor; a scale of 0 does get one and has to cancel the lift.
        if (gravityScale is { } scale)
        {
            var motor = body.SceneObject.AddComponent<CharacterMovement>();
            motor.Enabled = false;
            motor.gravityScale = scale;
            // The motor drives its body kinematically; the law is checked on the body let loose.
            body.IsKinematic = false;
        }
        Frame();
        var collider = body.SceneObject.GetComponent<Collider>()!;
        var record = new BuoyancyBody(32);
        record.Initialize(body, collider, [collider], false);
        // Half under, still: lift is s × k × mass with k = min(115 b, 30 b) and no damping or drag.
        var half = new BuoyancySample
        {
            bounds = new Bounds(body.Position, Vector3.One), totalVolume = 1f, displacedVolume = 0.5f, effectiveSubmersion = 0.5f,
        };
        // k = min(57.5, 15) = 15, so a mass of 200 gets 3000 at scale 1, 1500 at 0.5 and nothing
        // at 0. Having no motor counts as scale 1.
        Apply(record, water, half);
        Assert.Equal(lift, body.AccumulatedForce.Y, 1);
        Assert.Equal(0f, body.AccumulatedForce.X, 3);
    }
}
