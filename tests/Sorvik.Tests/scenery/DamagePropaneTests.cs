/*
 * Checks how a DamagePropane tank is punctured, drains, pushes its body and falls silent. Hits
 * reach it in three ways: as a payload to take_damage, directly through TryPuncture, or through
 * Notifier and the damage routing when a collider under it is struck. Every puncture adds a jet, a
 * hiss and a faster drain, so the timed tests depend on the number of holes and on frames of a
 * sixtieth of a second. Tank makes the bare object, and other helpers add a collider or a body
 * where routing or motion is tested.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Scenery.Props;
using Sorvik.Tests.Combat;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A gas tank without a body over real frames, with the four hisses in the sound table: which hits puncture it,
/// its jets and hisses, the drain per hole, the fade when it runs dry and the hisses ending when it is switched off.
/// </summary>
public sealed class DamagePropaneTests : IDisposable
{
    private readonly DeathRig rig = new();

    public DamagePropaneTests()
    {
        // Field initialisers run before the constructor body, so the rig is already up when
        // Sound.instance is read here.
        var store = Sound.instance!.store!;
        // Each clip is 22050 samples at 22050 Hz, one second long, so a hiss still heard after
        // several seconds must be looping.
        for (int i = 1; i <= 4; i++)
        {
            store.AddSound("air_hiss_" + i, 100f, SoundGroup.SFX, AudioClip.Create("air_hiss_" + i, new float[22050], 1, 22050));
        }
        // Called after the loop so that the index covers the four hisses just added.
        Sound.SetupStoreIndex();
    }

    public void Dispose()
    {
        // The pause test sets the static time scale to 0, and a failed assertion there would leave
        // it so for later tests.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// The particles loop from the start, so finding Looping off later shows that the tank itself
    /// ended the jet.
    /// </summary>
    private static readonly ObjectTemplate Jet = new("jet", o =>
    {
        o.AddComponent<ParticleSystem>().Looping = true;
        o.AddComponent<EmitterCollection>().forwardAxis = EmitterCollection.Axistorotate.Forward;
    });

    /// <summary>
    /// The valve is the first child, which is how the tests reach it with GetChild(0). It has no
    /// collider here, so hits on it must be handed over directly.
    /// </summary>
    private static DamagePropane Tank(float litres = 1.5f)
    {
        var o = new SceneObject("Tank");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var child = new SceneObject("Valve");
        child.Transform.SetParent(o.Transform, false);
        var tank = o.AddComponent<DamagePropane>();
        tank.fireFX = Jet;
        tank.volume_liter = litres;
        return tank;
    }

    /// <summary>
    /// The hit lands 0.2 m out on the +x side and travels towards -x, so slot 8 points back out of
    /// the tank. A null cause gives an array of ten slots, without the slot for a cause.
    /// </summary>
    private static object?[] Payload(float damage, Transform part, bool melee, DamageCause? cause)
    {
        var p = new object?[cause is null ? 10 : 11];
        p[0] = damage;
        p[1] = part.Position + Vector3.UnitX * 0.2f;
        p[2] = -Vector3.UnitX;
        p[4] = part;
        p[5] = melee;
        p[6] = 0f;
        p[7] = DismembermentStrength.Weakest;
        p[8] = Vector3.UnitX;
        if (cause is { } c)
        {
            p[10] = c;
        }
        return p;
    }

    /// <summary>
    /// Columns are damage, part struck, melee, cause and whether it punctures. The bullet elsewhere
    /// fails at 15 because the bullet rule covers only the tank and its children; the last two rows
    /// show that 500 by melee and a bullet of zero damage make no hole.
    /// </summary>
    public static TheoryData<float, string, bool, DamageCause?, bool> Hits => new()
    {
        // A bullet on the tank or what lies under it punctures at any damage; other hits need 20.
        { 15f, "tank", false, DamageCause.Bullet, true },
        { 15f, "valve", false, DamageCause.Bullet, true },
        { 15f, "elsewhere", false, DamageCause.Bullet, false },
        { 15f, "tank", false, DamageCause.Explosion, false },
        { 25f, "tank", false, DamageCause.Explosion, true },
        { 25f, "tank", false, null, true },
        { 500f, "tank", true, DamageCause.Generic, false },
        { 0f, "tank", false, DamageCause.Bullet, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_punctures_the_tank_by_its_damage_cause_and_part(float damage, string where, bool melee, DamageCause? cause, bool punctures)
    {
        var tank = Tank();
        var part = where switch
        {
            "tank" => tank.Transform,
            "valve" => tank.Transform.GetChild(0),
            _ => new SceneObject("Elsewhere").Transform,
        };

        tank.take_damage(Payload(damage, part, melee, cause));

        // The hole count and the jets have to agree, so a rejected hit may leave neither behind.
        Assert.Equal(punctures ? 1 : 0, tank.hitCount);
        Assert.Equal(punctures ? 1 : 0, tank.spawnedSFX.Count);
    }

    [Fact]
    public void A_puncture_makes_a_jet_facing_out_of_the_hole_and_a_looped_hiss_there_and_a_pause_makes_none()
    {
        var tank = Tank();
        var point = new Vector3(0.2f, 1f, 0f);
        // The paused attempt comes first with the same damage and point, so the single jet found
        // below can only come from the second one.
        Time.TimeScale = 0f;
        Assert.False(tank.TryPuncture(50f, point, false, Vector3.UnitX, false));

        Time.TimeScale = 1f;
        // The normal is given three units long; the jet's distance and the stored normal below
        // come out right only if it is brought to unit length.
        Assert.True(tank.TryPuncture(50f, point, false, Vector3.UnitX * 3f, false));

        var jet = Assert.Single(tank.spawnedSFX)!;
        Assert.Same(tank.Transform, jet.Transform.Parent);
        Assert.True(Vector3.Distance(point + Vector3.UnitX * DamagePropane.JetOffset, jet.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(jet.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(jet.ps[0].IsEmitting);
        var hole = Assert.Single(tank.hit_normal);
        // Kept relative to the tank: (0.2, 1, 0) less its position (0, 1, 0) gives (0.2, 0, 0).
        Assert.Equal(new Vector3(0.2f, 0f, 0f), hole.p1);
        Assert.Equal(Vector3.UnitX, hole.p2);
        Assert.True(tank.TryGetOwnedWorldSound(0, out var hiss, out uint generation));
        Assert.StartsWith("air_hiss_", hiss!.selfSource!.Clip!.Name);
        Assert.True(hiss.selfSource.Loop);
        Assert.NotEqual(0u, generation);
        // An index past the last hole or below zero gives false rather than an exception.
        Assert.False(tank.TryGetOwnedWorldSound(1, out _, out _));
        Assert.False(tank.TryGetOwnedWorldSound(-1, out _, out _));
    }

    [Fact]
    public void Three_holes_drain_a_one_and_a_half_litre_tank_in_five_seconds_then_the_jets_die_and_the_hisses_fade()
    {
        var tank = Tank();
        for (int i = 0; i < 3; i++)
        {
            tank.TryPuncture(30f, new Vector3(0.2f, 1f + 0.1f * i, 0f), false, Vector3.UnitX, false);
        }
        // Jets and hisses are gathered now because the tank component is gone by the time they are
        // checked.
        var jets = tank.spawnedSFX.ToArray();
        var hisses = new WorldSound[3];
        for (int i = 0; i < 3; i++)
        {
            Assert.True(tank.TryGetOwnedWorldSound(i, out var hiss, out _));
            hisses[i] = hiss!;
        }

        // Each hole lets out 0.1 litre a second, so three empty 1.5 litres in 300 frames. After
        // 294 about 6 / 60 × 0.3 = 0.03 litre is left, inside the range below.
        rig.Frames(294);
        Assert.True(tank);
        Assert.InRange(tank.volume_active, 0.001f, 0.04f);

        // Frame 302 is past empty. The component is destroyed while its scene object stays, and
        // the jets outlive it with looping off and a lifetime of zero so that no new particles
        // last.
        rig.Frames(8);
        Assert.False(tank);
        Assert.Null(tank.SceneObject.GetComponent<DamagePropane>());
        foreach (var jet in jets)
        {
            Assert.True(jet);
            Assert.False(jet!.ps[0].Looping);
            Assert.Equal(0f, jet.ps[0].StartLifetime.Max);
        }
        // The hisses fade over 0.2 s rather than stopping at once.
        Assert.All(hisses, h => Assert.True(h.IsPlaying && !h.selfSource!.Loop));
        // 20 frames are a third of a second, longer than the 0.2 s fade.
        rig.Frames(20);
        Assert.All(hisses, h => Assert.False(h.IsPlaying));
    }

    [Fact]
    public void Switching_a_leaking_tank_off_ends_all_its_hisses_at_once()
    {
        var tank = Tank();
        tank.TryPuncture(30f, new Vector3(0.2f, 1f, 0f), false, Vector3.UnitX, false);
        tank.TryPuncture(30f, new Vector3(-0.2f, 1f, 0f), false, -Vector3.UnitX, false);
        Assert.True(tank.TryGetOwnedWorldSound(0, out var first, out _));
        Assert.True(tank.TryGetOwnedWorldSound(1, out var second, out _));

        // No frame runs between this and the checks, so the hisses must stop within the switch
        // itself, unlike the fade of a tank that runs dry.
        tank.Enabled = false;

        Assert.False(first!.IsPlaying);
        Assert.False(second!.IsPlaying);
        Assert.Empty(tank.worldSounds);
    }

    // A tank whose valve child carries its collider, so hits land on the valve.
    private static DamagePropane TankWithValveCollider(Transform? wearer = null)
    {
        var o = new SceneObject("Tank");
        // The wearer has to be in place before the tank component is added, as binding depends on
        // what stands above the tank when it is enabled.
        if (wearer is not null)
        {
            o.Transform.SetParent(wearer, worldPositionStays: false);
        }
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var valve = new SceneObject("Valve");
        valve.Transform.SetParent(o.Transform, false);
        // Added before the tank component, so the collider is there to be bound when the tank is
        // first enabled.
        valve.AddComponent<Sorvik.Engine.Physics.BoxCollider>();
        var tank = o.AddComponent<DamagePropane>();
        tank.fireFX = Jet;
        tank.volume_liter = 1.5f;
        return tank;
    }

    /// <summary>
    /// The valve is passed both as target and as struck part, so the tank takes the hit only if the
    /// routing leads from the valve to it.
    /// </summary>
    private static void HitValve(DamagePropane tank, float damage)
    {
        var valve = tank.Transform.GetChild(0);
        Sorvik.Combat.Notifier.TakeDamage(valve, damage, valve.Position, -Vector3.UnitX, null, valve, false, 0f,
            DismembermentStrength.Weakest, Vector3.UnitX, null);
    }

    [Fact]
    public void A_placed_tank_takes_the_hits_on_its_colliders_while_enabled_and_not_after()
    {
        var tank = TankWithValveCollider();
        var valve = tank.Transform.GetChild(0);
        Assert.Same(tank.Transform, SceneryDamageRouting.Resolve(valve, valve));

        HitValve(tank, 30f);
        Assert.Equal(1, tank.hitCount);
        // Not a finite amount: the entry check turns it away.
        HitValve(tank, float.PositiveInfinity);
        Assert.Equal(1, tank.hitCount);

        // Switching off releases the colliders and switching on binds them again; the hole made
        // before survives, so the next hit brings the count to 2.
        tank.Enabled = false;
        Assert.False(SceneryDamageRouting.IsRegistered(valve));
        Assert.Null(tank.groupedColliders);
        tank.Enabled = true;
        HitValve(tank, 30f);
        Assert.Equal(2, tank.hitCount);
    }

    [Fact]
    public void A_tank_worn_by_a_unit_binds_nothing_and_is_reached_through_its_wearer()
    {
        var unit = new SceneObject("Unit");
        unit.AddComponent<Sorvik.Combat.Health>();
        var tank = TankWithValveCollider(unit.Transform);
        var valve = tank.Transform.GetChild(0);

        Assert.Null(tank.groupedColliders);
        Assert.False(SceneryDamageRouting.IsRegistered(valve));
        // 30 would puncture a placed tank, so a count of zero shows that the valve no longer leads
        // to it.
        HitValve(tank, 30f);
        Assert.Equal(0, tank.hitCount);
    }
    // A tank standing free in the air with a body and no gravity, so only its jets move it.
    private static DamagePropane FlyingTank()
    {
        var tank = Tank();
        tank.SceneObject.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
        var body = tank.SceneObject.AddComponent<Sorvik.Engine.Physics.Rigidbody>();
        body.UseGravity = false;
        // Twenty times the default 1.5 litres, so the body starts at the weight the tank will hold
        // it to.
        body.Mass = 30f;
        tank.rb = body;
        return tank;
    }

    public static TheoryData<Vector3[], float> Holes => new()
    {
        // One hole on the +x side pushes the whole 300 N towards -x; two opposite holes push 150 each and cancel.
        { [Vector3.UnitX], -300f },
        { [Vector3.UnitX, -Vector3.UnitX], 0f },
        { [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], -300f },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_jets_push_a_tank_with_a_body_away_from_its_holes_with_three_hundred_newtons_in_all(Vector3[] normals, float push)
    {
        var tank = FlyingTank();
        // 0.15 m is half the width of the 0.3 m box, which puts each hole on the face its normal
        // points out of.
        foreach (var n in normals)
        {
            // Holes level with the centre, so the push turns nothing.
            tank.TryPuncture(30f, tank.Transform.Position + n * 0.15f, false, n, false);
        }

        // Sixty frames make one second, so the push in newtons is also the momentum gained.
        rig.Frames(60);

        // The mean mass over the second is half of the starting 30 kg plus half of the final 20 ×
        // litres, hence 15 + 10 × litres. One hole leaves 1.4 litres, giving -300 / 29, about
        // -10.3 m/s; three leave 1.2, giving -300 / 27, about -11.1.
        var body = tank.rb!;
        // A second of pushing on a tank of 30 kg that loses weight as it drains.
        float expected = push / (15f + 10f * tank.volume_active);
        // The margin is 0.8 m/s plus a twentieth of the expected speed, so the cancelling pair
        // still has room around zero.
        Assert.InRange(body.Velocity.X, expected - 0.8f - 0.05f * MathF.Abs(expected), expected + 0.8f + 0.05f * MathF.Abs(expected));
        Assert.InRange(MathF.Abs(body.Velocity.Y) + MathF.Abs(body.Velocity.Z), 0f, 0.2f);
        // Lighter by twenty times the gas let out.
        Assert.Equal(20f * tank.volume_active, body.Mass, 3);
    }

    [Fact]
    public void Sizing_a_tank_takes_its_gas_from_its_collider_and_weighs_its_body_twenty_times_that()
    {
        var tank = FlyingTank();
        // Cleared first, so the litres checked below can only come from the sizing.
        tank.volume_liter = 0f;

        tank.PreSetup();

        // 0.9 × the diagonal of a 0.3 × 1 × 0.3 box.
        Assert.Equal(0.9f * MathF.Sqrt(0.09f + 1f + 0.09f), tank.volume_liter, 4);
        // The sizes give 0.9 × √1.18, about 0.978 litre, so the body goes from 30 kg to about
        // 19.6.
        Assert.Equal(20f * tank.volume_liter, tank.rb!.Mass, 3);
    }
}
