using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The projectiles the launchers, the bow and the throwers fire. A rocket flies nearly flat and bursts; a
/// 40 mm grenade is lobbed and bursts; an arrow and a kunai arc and stick; a star is a spinning body that
/// hurts by the speed it strikes with and comes to rest where it falls.
/// </summary>
internal static class ProjectileCatalog
{
    /// <summary>Sounds of a projectile striking flesh, wood or earth.</summary>
    public static readonly string[] ArrowHits = ["arrow_hit_flesh", "arrow_hit_wood", "arrow_hit_ground"];

    public static IReadOnlyList<ProjectileDef> All() =>
    [
        new("rpg_rocket", Rocket(), DVec3.Zero, new DVec3(0, 0, 0.48))
        {
            Flight = new(60, 0, 0.15, 30, false, false, true, [], "explosion", 2),
            Trail = "rocket_smoke",
            LoopSfx = "rocket_motor",
        },
        new("grenade_40mm", Grenade(), DVec3.Zero, new DVec3(0, 0, 0.1))
        {
            Flight = new(40, 4, 1, 30, false, false, true, [], "explosion", 1.5),
        },
        new("arrow", Arrow(), DVec3.Zero, new DVec3(0, 0, 0.77))
        {
            Flight = new(50, 0, 1, 30, true, true, false, ArrowHits, null),
        },
        new("kunai", PointFirst(ThrownWeapons.Kunai(), 0.085), DVec3.Zero, new DVec3(0, 0, 0.285))
        {
            Flight = new(28, 1.5, 1, 30, true, true, false, ArrowHits, null),
        },
        new("shuriken", Flat(ThrownWeapons.Shuriken()), new DVec3(0, 0, -0.05), new DVec3(0, 0, 0.05))
        {
            // 0.15 kg leaving at 24 m/s, flat and spinning about its up axis at about six turns a second.
            Body = new(0.15, 0.055, new DVec3(0, 0.3, 3.6), new DVec3(0, 38, 0), 10),
            CollisionDamage = new(4, 18, 0.05, "Weak"),
        },
    ];

    /// <summary>The rocket as it leaves the tube: the launcher's warhead visual, tail at the origin.</summary>
    public static MeshBuilder Rocket()
    {
        var r = new MeshBuilder();
        r.Paint(Misc, 110);
        Cylinder(r, new DVec3(0, 0, 0), new DVec3(0, 0, 0.13), 0.03, 0.03, 10, 18);
        r.Paint(Misc, 140);
        Cylinder(r, new DVec3(0, 0, 0.13), new DVec3(0, 0, 0.25), 0.03, 0.055, 10, 18);
        Cylinder(r, new DVec3(0, 0, 0.25), new DVec3(0, 0, 0.35), 0.055, 0.045, 10, 18);
        Cylinder(r, new DVec3(0, 0, 0.35), new DVec3(0, 0, 0.45), 0.045, 0.012, 10, 18);
        r.Paint(Blued);
        Cylinder(r, new DVec3(0, 0, 0.45), new DVec3(0, 0, 0.48), 0.012, 0.006, 6);
        // Four fins that spring open behind the motor once it is clear of the tube.
        r.Paint(Steel, 90);
        for (int k = 0; k < 4; k++)
        {
            using (r.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitZ, 45 + 90 * k)))
            {
                Profiles.Extrude(r, [new(0.0, 0.02), new(0.06, 0.02), new(0.03, 0.07), new(0.0, 0.07)], DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.002, 0.002);
            }
        }
        return r;
    }

    /// <summary>A 40 mm round: brass case behind an olive, rounded head.</summary>
    public static MeshBuilder Grenade()
    {
        var g = new MeshBuilder();
        g.Paint(Brass);
        Cylinder(g, new DVec3(0, 0, 0), new DVec3(0, 0, 0.045), 0.021, 0.02, 10, 18);
        g.Paint(Wood, 90);
        Cylinder(g, new DVec3(0, 0, 0.045), new DVec3(0, 0, 0.07), 0.02, 0.02, 10, 18);
        Ellipsoid(g, new DVec3(0, 0, 0.072), new DVec3(0.02, 0.02, 0.028), 10, 4);
        return g;
    }

    /// <summary>The bow's arrow: shaft, steel head and three fletches, nock at the origin.</summary>
    public static MeshBuilder Arrow()
    {
        var a = new MeshBuilder();
        a.Paint(Wood, 140);
        Cylinder(a, new DVec3(0, 0, 0), new DVec3(0, 0, 0.72), 0.004, 0.004, 6);
        a.Paint(Steel);
        Cylinder(a, new DVec3(0, 0, 0.72), new DVec3(0, 0, 0.77), 0.009, 0.0, 4, 45);
        a.Paint(Misc, 150);
        foreach (int s in new[] { 0, 120, 240 })
        {
            using (a.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitZ, s)))
            {
                Profiles.Extrude(a, [new(0.02, 0.0), new(0.11, 0.0), new(0.1, 0.018), new(0.04, 0.018)], DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.001, 0.001);
            }
        }
        return a;
    }

    /// <summary>The star as it flies: laid flat in the x–z plane, so it cuts the air edge first.</summary>
    private static MeshBuilder Flat(MeshBuilder star)
    {
        var m = new MeshBuilder();
        using (m.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitX, 90)))
        {
            m.Append(star);
        }
        return m;
    }

    /// <summary>A hand-held blade (up along +Y, grip at the origin) laid point first along +Z with its butt at the origin.</summary>
    private static MeshBuilder PointFirst(MeshBuilder held, double butt)
    {
        var m = new MeshBuilder();
        using (m.Place(new DVec3(0, 0, butt), DQuat.AxisAngle(DVec3.UnitX, 90)))
        {
            m.Append(held);
        }
        return m;
    }
}
