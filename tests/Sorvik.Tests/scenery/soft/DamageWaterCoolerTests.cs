/*
 * Builds a water cooler in code, strikes it and reads back its collar wear, openings, streams,
 * water fill and jug body. Cooler assembles the objects, Front and Spots give world points on the
 * jug's front face, and Shoot passes a hit to Strike; the routing test sends its hits through
 * Notifier instead. Every test runs one rig frame after building and before its first hit, and
 * reads the reservoir after that frame. Tests that need water to run out go on stepping frames, or
 * call UpdateFlow with a time step of their own. The time scale and the leak counter are static,
 * so they outlive a test and are reset or compared as a difference.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// A water cooler on flat ground over real frames: a cabinet with a painted jug seated on it (80 % full). Which
/// hits punch holes, when the jug comes off and how hard it is thrown, its neck, the flow through holes above
/// and below the water, draining to empty, the splash, routing before and after the release, and jugs whose
/// mesh fails its check.
/// </summary>
public sealed class DamageWaterCoolerTests : IDisposable
{
    /// <summary>
    /// Half sizes, so the jug is 0.5 tall. With its centre at 1.26 its bottom lies at 1.01, just
    /// above the cabinet's top at 1.
    /// </summary>
    private static readonly Vector3 JugHalf = new(0.15f, 0.25f, 0.15f);
    private static readonly Vector3 JugCentre = new(0f, 1.26f, 0f);
    private readonly SettleRig rig = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from the same random
    /// seed, a running clock and a rig of its own.
    /// </summary>
    public DamageWaterCoolerTests()
    {
        SceneryRandom.InitState(5);
        GameState.DisableEditingMode();
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        // Some tests set the scale to 0, and one ends that way; without this the pause would carry
        // over into whichever test runs next.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private static DamageWaterCooler Cooler(Mesh? jugMesh = null, EmitterCollection? splash = null)
    {
        var root = new SceneObject("Water cooler");
        // The root stays inactive until the parts are in place and the cooler's fields are
        // assigned, so the cooler first becomes active with its body and head known.
        root.SetActive(false);
        var cabinet = new SceneObject("Cabinet");
        cabinet.Transform.SetParent(root.Transform, false);
        cabinet.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        cabinet.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
        cabinet.AddComponent<MeshRenderer>().Mesh = JugMeshes.Box(new Vector3(-0.15f, -0.5f, -0.15f), new Vector3(0.15f, 0.5f, 0.15f), "Cabinet");
        var jug = new SceneObject("Jug");
        jug.Transform.SetParent(root.Transform, false);
        jug.Transform.LocalPosition = JugCentre;
        jug.AddComponent<BoxCollider>().Size = 2f * JugHalf;
        var view = jug.AddComponent<MeshRenderer>();
        // The painted line at 0.15 gives the starting fill: (0.15 + 0.25) / 0.5 = 0.8 of the jug's
        // height.
        view.Mesh = jugMesh ?? JugMeshes.Painted(-JugHalf, JugHalf, 0.15f);
        view.SharedMaterial = new Material(Shader.LitTransparent, "Jug glass");
        var cooler = root.AddComponent<DamageWaterCooler>();
        cooler.body = cabinet.Transform;
        cooler.head = jug.Transform;
        cooler.ec = splash;
        // The name is what the release test looks for to see that the cabinet's mesh was swapped.
        cooler.emptyCabinet = new Mesh("Cabinet without jug");
        root.SetActive(true);
        return cooler;
    }

    // A point on the jug's front face, at a local height of the jug and across it.
    private static Vector3 Front(float height, float across = 0f) => JugCentre + new Vector3(across, height, -JugHalf.Z);

    /// <summary>
    /// The hit travels along +Z into the face at -Z, so the surface normal points back at the
    /// shooter. Without a part the hit lands on the jug.
    /// </summary>
    private static void Shoot(DamageWaterCooler cooler, float damage, Vector3 point, Transform? part = null) =>
        cooler.Strike(damage, point, Vector3.UnitZ, part ?? cooler.head, -Vector3.UnitZ);

    // Points on the front face at least 0.06 apart, all below the water line.
    private static readonly Vector3[] Spots =
    [
        Front(-0.2f, -0.1f), Front(-0.2f, 0f), Front(-0.2f, 0.1f), Front(-0.1f, -0.1f), Front(-0.1f, 0.1f), Front(0f, 0f), Front(0.05f, 0.1f),
    ];

    /// <summary>
    /// Wear is the plain sum of the damage, while openings follow other rules. A hit of 5 does
    /// neither, a hit too close to a hole wears without opening another, and the fifth separate hit
    /// adds wear but no fifth hole. In the sixth case wear goes 50, 70, 90, and the fifth opening
    /// is the neck that comes with the release.
    /// </summary>
    public static TheoryData<string, float[], int[], int, float, bool> Hits => new()
    {
        // what, damage per hit, spot per hit, openings, collar wear, released
        { "a hit of 5", [5f], [0], 0, 0f, false },
        { "a hit of 6", [6f], [0], 1, 6f, false },
        { "a second hit within 0.06 of the first", [6f, 6f], [0, -1], 1, 12f, false },
        { "five separate hits of 10", [10f, 10f, 10f, 10f, 10f], [0, 1, 2, 3, 4], 4, 50f, false },
        { "two more hits of 20", [10f, 10f, 10f, 10f, 10f, 20f, 20f], [0, 1, 2, 3, 4, 5, 6], 5, 90f, true },
        { "one hit of 100 on a fresh jug", [100f], [0], 2, 100f, true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Hits_on_the_seated_jug_punch_holes_and_wear_its_collar_until_it_comes_off(string what, float[] damage, int[] spots, int openings,
        float wear, bool released)
    {
        var cooler = Cooler();
        rig.Frames(1);
        // The counter is static and may already hold leaks from earlier coolers, so only its
        // growth is compared.
        int leaks = SceneryBroken.leaksCooler;

        for (int i = 0; i < damage.Length; i++)
        {
            // Spot -1: 0.05 beside the first hole.
            var point = spots[i] < 0 ? Spots[0] + new Vector3(0.05f, 0f, 0f) : Spots[spots[i]];
            Shoot(cooler, damage[i], point);
        }

        var supply = cooler.head!.SceneObject.GetComponent<CoolerWaterSupply>()!;
        Assert.True(openings == supply.count, what);
        Assert.Equal(openings, SceneryBroken.leaksCooler - leaks);
        Assert.Equal(wear, cooler.collarWear);
        Assert.Equal(released, cooler.JugReleased);
        Assert.Equal(released, cooler.head.Parent is null);
        Assert.Equal(released, supply.looseJug is not null);
        for (int i = 0; i < supply.count; i++)
        {
            // Only a loose jug has its neck open, always as its last opening.
            Assert.Equal(released && i == supply.count - 1, supply.holes[i].neck);
        }
        if (released)
        {
            // No frame has run since the release, so the jug is still where it sat and its neck is
            // at 1.26 - 0.25 = 1.01.
            var neck = cooler.head.TransformPoint(supply.holes[supply.count - 1].point);
            Assert.Equal(JugCentre.Y - JugHalf.Y, neck.Y, 3);
            Assert.Equal(-Vector3.UnitY, supply.holes[supply.count - 1].normal);
            Assert.Equal("Cabinet without jug", cooler.body!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
            Assert.Equal(PhysicsSettings.DefaultLayer, cooler.head.SceneObject.Layer);
        }
    }

    [Theory]
    [InlineData("a fresh jug hit for 100", 0f, 100f, 9f)]
    [InlineData("a fresh jug hit for 200", 0f, 200f, 10f)]
    [InlineData("a worn jug released by a hit of 6", 70f, 6f, 1.2f)]
    public void The_jug_comes_off_with_an_impulse_of_0_09_per_damage_between_1_2_and_10(string what, float worn, float damage, float impulse)
    {
        // No frames pass between the hits, so no water drains and the mass stays that of an 80 %
        // jug in all three cases. The impulses are 100 × 0.09 = 9, 200 × 0.09 = 18 held to 10, and
        // 6 × 0.09 = 0.54 raised to 1.2.
        var cooler = Cooler();
        rig.Frames(1);
        if (worn > 0f)
        {
            // A hit of 70 must leave the jug seated: had it come off here, the impulse would be 70
            // × 0.09 = 6.3 and not the 1.2 expected from the second hit.
            Shoot(cooler, worn, Spots[1]);
        }

        Shoot(cooler, damage, Spots[0]);

        var body = cooler.head!.SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(cooler.JugReleased, what);
        // Mass of the jug and its water: 80 % of a full jug's 6.7.
        Assert.Equal(0.8f + 6.7f * 0.8f, body.Mass, 4);
        // Velocity times mass gives back the impulse, whatever the jug weighs: 9 / 6.16 is about
        // 1.46 along the shot.
        Assert.Equal(impulse, body.Velocity.Z * body.Mass, 1);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
    }

    [Fact]
    public void Hits_on_the_cabinet_while_paused_or_not_a_number_leave_the_cooler_as_it_is()
    {
        var cooler = Cooler();
        rig.Frames(1);

        // Each of these hits, if accepted on the jug, would be enough to punch it or tear it off,
        // so the zero counts below show that all four were turned away.
        Shoot(cooler, 100f, cooler.body!.Position, cooler.body);
        Shoot(cooler, float.NaN, Spots[0]);
        Shoot(cooler, float.PositiveInfinity, Spots[0]);
        Time.TimeScale = 0f;
        Shoot(cooler, 100f, Spots[0]);
        Time.TimeScale = 1f;

        Assert.Equal(0, cooler.reservoir!.count);
        Assert.Equal(0f, cooler.collarWear);
        Assert.False(cooler.JugReleased);
    }

    [Fact]
    public void Holes_above_the_water_do_not_flow_those_below_do_and_the_neck_flows_hardest()
    {
        var cooler = Cooler();
        rig.Frames(1);
        var supply = cooler.reservoir!;

        // The painted line sits 0.15 above the jug's centre: 0.2 is dry, 0.13 just wet, -0.2 deep.
        Shoot(cooler, 6f, Front(0.2f));

        Assert.Null(supply.holes[0].stream);
        // With no hole under water the supply uses the long interval; it drops to 0.08 once
        // something flows.
        Assert.Equal(0.25f, supply.Interval);

        Shoot(cooler, 6f, Front(0.13f, 0.1f));
        Shoot(cooler, 6f, Front(-0.2f));

        var shallow = supply.holes[1].stream!;
        var deep = supply.holes[2].stream!;
        Assert.NotNull(shallow);
        Assert.NotNull(deep);
        Assert.Equal(0.08f, supply.Interval);
        // This hole is only 0.02 under the line, so its rate lies a little above the base of 8,
        // well short of the full 54 that the deep hole reaches.
        Assert.InRange(shallow.RateOverTime, 8.1f, 40f);
        Assert.Equal(46f + 8f, deep.RateOverTime, 3);
        Assert.Same(cooler.head, shallow.Transform.Parent);

        float before = supply.Fill;
        // One step of a whole second, called directly, so the loss does not depend on frame
        // timing. Only the two wet holes have a stream to lose water through.
        supply.UpdateFlow(1f);
        float throughHoles = before - supply.Fill;
        Assert.InRange(throughHoles, 0.13f, 0.26f);

        // Wear stands at 18 from the three hits of 6, so this one releases the jug. It punches its
        // own hole first and the neck is added after it, which is why the neck is read from the
        // last slot.
        Shoot(cooler, 100f, Front(0f, -0.1f));
        var neck = supply.holes[supply.count - 1];
        Assert.True(neck.neck);
        Assert.Equal(110f + 40f, neck.stream!.RateOverTime, 3);
        Assert.Equal(220, neck.stream.MaxParticles);
    }

    [Fact]
    public void A_draining_loose_jug_empties_at_0_008_closes_its_streams_stops_and_weighs_0_8()
    {
        var cooler = Cooler();
        rig.Frames(1);
        // One hit both punches a hole and opens the neck, so the jug drains through two openings.
        Shoot(cooler, 100f, Spots[0]);
        var supply = cooler.reservoir!;
        var body = supply.looseJug!;
        var water = supply.water!;
        // Kept upright, so the neck stays at the bottom and lets everything out.
        body.AngularVelocity = Vector3.Zero;
        body.Constraints = RigidbodyConstraints.FreezeRotation;

        float seconds = rig.RunUntil(() =>
        {
            // Asserted at every poll, so a fill that lingers between 0 and 0.008 fails even if it
            // later reaches 0.
            Assert.True(supply.Fill == 0f || supply.Fill > 0.008f, $"fill {supply.Fill}");
            return supply.Fill == 0f;
        }, 60f);

        Assert.True(seconds < 60f, "the jug runs dry");
        Assert.False(supply.Enabled);
        Assert.Equal(0.8f, body.Mass);
        Assert.Equal(0f, water.Fill);
        Assert.False(water.view!.Enabled);
        for (int i = 0; i < supply.count; i++)
        {
            Assert.Null(supply.holes[i].stream);
        }
        // The slots are cleared at once, but the particle objects get these frames to disappear
        // before the jug is searched for them.
        rig.Frames(60);
        Assert.Empty(cooler.head!.SceneObject.GetComponentsInChildren<ParticleSystem>());

        // An empty jug takes no more holes.
        int openings = supply.count;
        // The jug has fallen since the release, so the seated point is shifted by the distance its
        // body moved. That is enough only because its rotation is frozen.
        supply.Puncture(Front(0.1f, 0.1f) + body.Position - JugCentre, -Vector3.UnitZ);
        Assert.Equal(openings, supply.count);
    }

    [Fact]
    public void While_paused_nothing_drains()
    {
        var cooler = Cooler();
        rig.Frames(1);
        Shoot(cooler, 6f, Spots[0]);
        // A few running frames come first, so the pause sets in on a jug that is already leaking.
        rig.Frames(3);
        float fill = cooler.reservoir!.Fill;

        Time.TimeScale = 0f;
        rig.Frames(30);

        Assert.Equal(fill, cooler.reservoir.Fill);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_plays_at_the_hit_only_while_the_jug_still_holds_more_than_0_08(bool full)
    {
        var effect = new SceneObject("Splash");
        effect.AddComponent<ParticleSystem>().PlayOnEnable = false;
        var splash = effect.AddComponent<EmitterCollection>();
        var cooler = Cooler(splash: splash);
        rig.Frames(1);
        if (!full)
        {
            // Holes at the very bottom run the seated jug dry first.
            Shoot(cooler, 10f, Front(-0.249f, -0.1f));
            Shoot(cooler, 10f, Front(-0.249f, 0.1f));
            rig.RunUntil(() => cooler.reservoir!.Fill == 0f, 60f);
        }

        Shoot(cooler, 80f, Spots[5]);

        Assert.True(cooler.JugReleased);
        Assert.Equal(full, effect.GetComponent<ParticleSystem>()!.IsEmitting);
        // When the splash does not play, the effect is never moved and stays at the origin where
        // it was made.
        Assert.Equal(full ? Spots[5] : Vector3.Zero, effect.Transform.Position);
        // A jug with no water left opens no neck.
        Assert.Equal(full, cooler.reservoir!.holes[cooler.reservoir.count - 1].neck);
    }

    [Fact]
    public void Hits_reach_the_cooler_through_the_routing_while_seated_and_the_jug_itself_once_loose()
    {
        var cooler = Cooler();
        rig.Frames(1);
        var jug = cooler.head!;

        // While the jug is seated, both parts lead to the cooler. The release hands the jug over
        // to itself, and the cabinet stays with the cooler.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(cooler.body, out var cabinetOwner));
        Assert.Same(cooler.Transform, cabinetOwner);
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(jug, out var jugOwner));
        Assert.Same(cooler.Transform, jugOwner);
        Assert.True(Notifier.CanShareDamagePayload(cooler));

        Notifier.TakeDamage(jug, 6f, Spots[0], Vector3.UnitZ, null, jug, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        Assert.Equal(1, cooler.reservoir!.count);

        Notifier.TakeDamage(jug, 100f, Spots[1], Vector3.UnitZ, null, jug, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        Assert.True(cooler.JugReleased);
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(jug, out jugOwner));
        Assert.Same(jug, jugOwner);
        int openings = cooler.reservoir.count;

        // Later hits on the loose jug puncture it (its fifth and last opening), below 6 they do not.
        var at = jug.TransformPoint(new Vector3(0.1f, -0.15f, -JugHalf.Z));
        Notifier.TakeDamage(jug, 5f, at, Vector3.UnitZ, null, jug, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        Assert.Equal(openings, cooler.reservoir.count);
        Notifier.TakeDamage(jug, 6f, at, Vector3.UnitZ, null, jug, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        // The wear asserted next is 6 + 100 from the seated hits; the 5 and 6 on the loose jug are
        // not in it.
        Assert.Equal(openings + 1, cooler.reservoir.count);
        // The loose jug's hits no longer wear the cooler.
        Assert.Equal(106f, cooler.collarWear);

        // Disabling the cooler withdraws the cabinet's registration but must not touch that of the
        // jug, which no longer belongs to it.
        cooler.Enabled = false;
        Assert.False(SceneryDamageRouting.TryGetRegisteredOwner(cooler.body, out _));
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(jug, out jugOwner));
        Assert.Same(jug, jugOwner);
    }

    [Theory]
    [InlineData("flat", "neither closed nor hullable")]
    [InlineData("unpainted", "has no painted waterline")]
    public void A_jug_whose_mesh_fails_its_check_keeps_the_cooler_whole_with_one_warning(string kind, string check)
    {
        Mesh mesh;
        if (kind == "flat")
        {
            // Four points in one plane: the two triangles enclose nothing, and no hull with a
            // volume can be built round them.
            mesh = new Mesh("Flat jug") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1f, 0f, 1f)] };
            mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        }
        else
        {
            // A closed box passes the shape check, but it has one texture region throughout and no
            // surface across the inside, so it fails on the waterline.
            mesh = JugMeshes.Box(-JugHalf, JugHalf, "Plain jug");
        }
        var cooler = Cooler(mesh);
        rig.Frames(1);

        Shoot(cooler, 100f, Spots[0]);
        // The second hit shows that the warning is not repeated with each strike.
        Shoot(cooler, 100f, Spots[1]);

        Assert.True(cooler.KeptWhole);
        Assert.False(cooler.JugReleased);
        Assert.Null(cooler.head!.SceneObject.GetComponent<CoolerWaterSupply>());
        Assert.Same(cooler.Transform, cooler.head.Parent);
        var warning = Assert.Single(rig.Messages, m => m.Contains("Water cooler"));
        // The mesh names spell "jug" in lower case, so this matches the scene object's name and
        // not the mesh's.
        Assert.Contains("Jug", warning);
        Assert.Contains(mesh.Name, warning);
        Assert.Contains(check, warning);
    }

    [Fact]
    public void A_jug_without_a_drawn_mesh_drains_by_its_bounds_from_full()
    {
        var cooler = Cooler();
        // Removed before the first frame, so the reservoir is set up with no painted line to read
        // and starts at 1 instead of 0.8.
        EngineObject.DestroyImmediate(cooler.head!.SceneObject.GetComponent<MeshRenderer>());
        rig.Frames(1);
        var supply = cooler.reservoir!;

        Assert.Null(supply.water);
        Assert.Equal(1f, supply.Fill);

        // With the jug full a hole near its top flows; below 1 / 2.4 of the way down from the surface it flows fully.
        Shoot(cooler, 6f, Front(0.24f));
        // This hole is 0.45 below the surface of a 0.5 tall jug, or 0.9 of the way down and well
        // past 1 / 2.4 (about 0.42), so it gets 46 + 8 = 54. The one above is only 0.01 under.
        Shoot(cooler, 6f, Front(-0.2f));

        Assert.NotNull(supply.holes[0].stream);
        Assert.Equal(54f, supply.holes[1].stream!.RateOverTime, 3);
        Assert.True(supply.holes[0].stream!.RateOverTime < 54f);
    }

    [Fact]
    public void A_draining_jug_updates_its_flow_and_water_without_allocating()
    {
        var cooler = Cooler();
        rig.Frames(1);
        var supply = cooler.reservoir!;
        Shoot(cooler, 6f, Spots[0]);
        Shoot(cooler, 6f, Spots[2]);
        // Warm-up rounds, so that one-time allocations on the first calls are not counted in the
        // measured run.
        for (int i = 0; i < 40; i++)
        {
            supply.UpdateFlow(0.002f);
            supply.water!.Refresh(false);
        }

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                supply.UpdateFlow(0.002f);
                supply.water!.Refresh(false);
            }
        });

        // Proves that water really flowed during the steps; a supply that did nothing would also
        // allocate nothing.
        Assert.True(supply.Fill < 0.79f);
        Assert.Equal(0, allocated);
    }
}
