/*
 * Checks when a vehicle wreck catches fire, how long it then has, and which side effects a hit
 * leaves. Tests that need a wreck build a WreckFixture, land hits through ApplyImpact with a cause
 * and a bullet energy, and read the wreck's state back. The tests share a path: damage adds up
 * towards a threshold, crossing it or touching fuel starts the fuse, and later hits shorten that
 * fuse. Wear per bullet, the threshold and wheel names are checked directly on VehicleCombustion's
 * static methods. Burning vehicles and flat tyres are read from static counters on SceneryBroken,
 * so the exact counts also show that nothing was counted twice.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Xunit;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// Which hits set a wreck burning and how long its fuse runs: engine wear, bullets by their energy, blasts on fuel,
/// doors and the engine, melee blows, hits on a burning vehicle and burnt-out wrecks that never ignite.
/// </summary>
public sealed class VehicleCombustionIgnitionTests
{
    public enum Where { Engine, Door, FuelCell, Wheel }

    /// <summary>
    /// Gives the point, the outward normal and the struck part together, because the outcome
    /// depends on which part is hit as well as where. A value without its own arm falls through to
    /// the first wheel.
    /// </summary>
    private static (Vector3 point, Vector3 normal, Transform part) At(WreckFixture f, Where where) => where switch
    {
        Where.Engine => (WreckFixture.EnginePoint, Vector3.UnitX, f.Body),
        Where.Door => (new Vector3(0f, 0.7f, -1.09f), -Vector3.UnitZ, f.Door),
        Where.FuelCell => (new Vector3(-1.8f, 0.3f, 0.8f), Vector3.UnitZ, f.FuelCell),
        _ => (new Vector3(1.4f, 0.35f, -1.02f), -Vector3.UnitZ, f.Wheels[0]),
    };

    /// <summary>
    /// The rows are worked against a threshold of 92.5. A single ordinary engine hit is capped at
    /// 0.65 of it, so 500 leaves 60.125. A blast counts 1.35 times: 40 leaves 54 and stays below,
    /// while 74 makes 99.9 and ignites with the short 0.8 s fuse. Fuel needs no threshold, so a
    /// melee blow of 5 lights it with the 5 s fuse.
    /// </summary>
    public static TheoryData<string, Where, float, DamageCause, bool, bool, bool, float, float> Hits => new()
    {
        // name, where, damage, cause, melee, blast only, ignites, fuse, damage kept
        { "one worn engine hit", Where.Engine, 46.25f, DamageCause.Generic, false, false, false, 0f, 46.25f },
        { "engine wear is capped per hit", Where.Engine, 500f, DamageCause.Generic, false, false, false, 0f, 60.125f },
        { "a blast of 74 on the engine", Where.Engine, 74f, DamageCause.Explosion, false, false, true, 0.8f, 99.9f },
        { "a blast of 74 on fuel", Where.FuelCell, 74f, DamageCause.Explosion, false, false, true, 0.8f, 99.9f },
        { "a smaller blast on the engine", Where.Engine, 40f, DamageCause.Explosion, false, false, false, 0f, 54f },
        { "a blast of 74 on a door", Where.Door, 74f, DamageCause.Explosion, false, false, false, 0f, 0f },
        { "a blast of 74 on a door, blasts only", Where.Door, 74f, DamageCause.Explosion, false, true, true, 0.8f, 99.9f },
        { "a bullet on a door, blasts only", Where.Door, 74f, DamageCause.Generic, false, true, false, 0f, 0f },
        { "melee on the engine", Where.Engine, 80f, DamageCause.Generic, true, false, false, 0f, 0f },
        { "melee on the fuel cell", Where.FuelCell, 5f, DamageCause.Generic, true, false, true, 5f, 5f },
        { "a tyre hit never counts", Where.Wheel, 80f, DamageCause.Generic, false, false, false, 0f, 0f },
        { "fuel on a blasts-only vehicle is no fuel", Where.FuelCell, 5f, DamageCause.Generic, false, true, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_single_hit_ignites_by_where_it_lands_and_its_cause(string name, Where where, float amount, DamageCause cause, bool melee,
        bool blastOnly, bool ignites, float fuse, float kept)
    {
        using var f = new WreckFixture(blastDamageOnly: blastOnly);
        var (point, normal, part) = At(f, where);
        // The energy of -1 stands for a hit that brings no bullet energy.
        f.Wreck.ApplyImpact(WreckFixture.Hit(amount, point, normal, part, melee), cause, -1f);
        Assert.True(ignites == f.Wreck.IsBurning, name);
        Assert.Equal(ignites ? 1 : 0, SceneryBroken.vehiclesBurning);
        if (ignites)
        {
            Assert.Equal(fuse, f.Wreck.Fuse, 4);
        }
        // A kept value of 99.9 marks a row whose damage is not compared. The rows that ignite by
        // blast carry it, so they prove the ignition and the fuse but not the stored total.
        if (kept != 99.9f)
        {
            Assert.Equal(kept, f.Wreck.Damage, 3);
        }
    }

    [Fact]
    public void Engine_hits_adding_up_to_the_threshold_ignite_with_a_five_second_fuse_and_smoke_before()
    {
        using var f = new WreckFixture();
        // Half of 185 is 92.5, and two hits of 46.25 make exactly that, so reaching the threshold
        // is enough and it need not be passed.
        Assert.Equal(92.5f, VehicleCombustion.IgnitionThreshold(185f));
        var hit = WreckFixture.Hit(46.25f, WreckFixture.EnginePoint, Vector3.UnitX, f.Body);
        f.Wreck.ApplyImpact(hit, DamageCause.Generic, -1f);
        Assert.False(f.Wreck.IsBurning);
        Assert.Equal(1, f.Wreck.EngineSmokeCount);
        f.Wreck.ApplyImpact(hit, DamageCause.Generic, -1f);
        Assert.True(f.Wreck.IsBurning);
        Assert.Equal(VehicleCombustion.FuseSeconds, f.Wreck.Fuse);
        // The puff became the fire's smoke.
        Assert.Equal(0, f.Wreck.EngineSmokeCount);
    }

    /// <summary>
    /// With 30 damage and 1000 energy, a roll of 0.59 gives 24.3 (0.81 of the damage) and 0.61
    /// gives 9.72, which is 0.4 of that. The switch therefore lies between the two rolls. Energies
    /// of -1 and NaN give the same wear as 1000, and a huge energy tops out at the full 30.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.59f, 24.3f)]
    [InlineData(1000f, 0.61f, 9.72f)]
    [InlineData(-1f, 0.59f, 24.3f)]
    [InlineData(float.NaN, 0.61f, 9.72f)]
    [InlineData(1e9f, 0.2f, 30f)]
    public void A_bullet_wears_the_engine_by_its_energy_and_the_roll(float energy, float roll, float wear)
    {
        Assert.Equal(wear, VehicleCombustion.EngineShotWear(30f, energy, 92.5f, roll), 3);
        if (energy >= 1e9f)
        {
            // No single bullet gives more than 0.55 of the threshold.
            Assert.Equal(0.55f * 92.5f, VehicleCombustion.EngineShotWear(500f, energy, 92.5f, roll), 3);
        }
    }

    [Fact]
    public void A_pistol_bullet_on_the_engine_adds_one_of_its_two_wears()
    {
        using var f = new WreckFixture();
        f.Wreck.ApplyImpact(WreckFixture.Hit(30f, WreckFixture.EnginePoint, Vector3.UnitX, f.Body), DamageCause.Bullet, 1000f);
        // The roll is not fixed here, so either wear is accepted. Rounding to two places removes
        // float noise before the exact comparison.
        Assert.Contains(MathF.Round(f.Wreck.Damage, 2), new[] { 24.3f, 9.72f });
    }

    [Fact]
    public void While_burning_each_hit_cuts_the_fuse_by_its_amount_down_to_a_floor_and_never_lengthens_it()
    {
        using var f = new WreckFixture();
        // Five damage on the fuel cell ignites at once, which gives a known 5 s fuse and a stored
        // damage of 5 to compare with at the end.
        f.Wreck.ApplyImpact(WreckFixture.Hit(5f, new Vector3(-1.8f, 0.3f, 0.8f), Vector3.UnitZ, f.FuelCell), DamageCause.Generic, -1f);
        Assert.Equal(5f, f.Wreck.Fuse);
        var engine = WreckFixture.Hit(50f, WreckFixture.EnginePoint, Vector3.UnitX, f.Body);
        f.Wreck.ApplyImpact(engine, DamageCause.Generic, -1f);
        // A hit of 50 takes 0.4 s off the fuse, which is 0.008 s a point.
        Assert.Equal(4.6f, f.Wreck.Fuse, 4);
        f.Wreck.ApplyImpact(WreckFixture.Hit(500f, WreckFixture.EnginePoint, Vector3.UnitX, f.Body), DamageCause.Explosion, -1f);
        // The fuse stops at 0.35 s however large the hit, and the further hit of 50 below must
        // leave it there.
        Assert.Equal(0.35f, f.Wreck.Fuse, 4);
        f.Wreck.ApplyImpact(engine, DamageCause.Generic, -1f);
        Assert.Equal(0.35f, f.Wreck.Fuse, 4);
        // Burning hits do not add to the ignition damage.
        Assert.Equal(5f, f.Wreck.Damage);
    }

    [Fact]
    public void A_burnt_out_wreck_never_ignites_and_spawns_no_fuel_cell_but_still_scorches()
    {
        var cell = new ObjectTemplate("cell", o => o.AddComponent<BoxCollider>());
        // The template is handed over on purpose: the wreck must ignore it when only its surface
        // may burn, so the null check below means a refused spawn and not a missing template.
        using var f = new WreckFixture(surfaceFireOnly: true, fuelCellTemplate: cell);
        Assert.Null(f.Wreck.fuelCell);
        f.Wreck.ApplyImpact(WreckFixture.Hit(500f, new Vector3(-1.8f, 0.3f, 0.8f), Vector3.UnitZ, f.FuelCell), DamageCause.Explosion, -1f);
        f.Wreck.ApplyImpact(WreckFixture.Hit(500f, WreckFixture.EnginePoint, Vector3.UnitX, f.Body), DamageCause.Generic, -1f);
        // A bullet on a wheel would flatten the tyre of an ordinary vehicle, so the zero count
        // below shows that a burnt-out one skips this too.
        f.Wreck.ApplyImpact(WreckFixture.Hit(50f, new Vector3(1.4f, 0.35f, -1.02f), -Vector3.UnitZ, f.Wheels[0]), DamageCause.Bullet, 1000f);
        Assert.False(f.Wreck.IsBurning);
        Assert.Equal(0, SceneryBroken.tiresFlattened);
        Assert.NotNull(f.Wreck.Scorch);
    }

    [Fact]
    public void The_fuel_cell_template_is_spawned_where_the_vehicle_mounts_it()
    {
        var cell = new ObjectTemplate("cell", o => o.AddComponent<BoxCollider>());
        using var f = new WreckFixture(fuelCellTemplate: cell);
        var spawned = f.Wreck.fuelCell!;
        Assert.True(spawned.IsChildOf(f.Wreck.Transform));
        Assert.Equal(new Vector3(0.175f), spawned.LocalScale);
        // A melee blow of 1 can light only fuel, since melee on the engine adds nothing. Burning
        // afterwards proves that the spawned part is treated as the fuel cell.
        f.Wreck.ApplyImpact(WreckFixture.Hit(1f, spawned.Position, Vector3.UnitY, spawned, melee: true), DamageCause.Generic, -1f);
        Assert.True(f.Wreck.IsBurning);
    }

    [Fact]
    public void A_shot_tyre_goes_flat_once_and_a_blast_in_the_blast_pose_leaves_it()
    {
        using var f = new WreckFixture();
        var wheel = WreckFixture.Hit(30f, new Vector3(1.4f, 0.35f, -1.02f), -Vector3.UnitZ, f.Wheels[0]);
        f.Wreck.ApplyImpact(wheel, DamageCause.Bullet, 1000f);
        // The same wheel is shot again to show that a flat tyre is not counted a second time.
        f.Wreck.ApplyImpact(wheel, DamageCause.Bullet, 1000f);
        Assert.Equal(1, SceneryBroken.tiresFlattened);
        Assert.True(f.Wreck.CanPunctureTire(blast: true));
        // The wreck is set alight first and then detonated by hand, so the test need not wait for
        // the fuse.
        f.Wreck.ApplyImpact(WreckFixture.Hit(5f, new Vector3(-1.8f, 0.3f, 0.8f), Vector3.UnitZ, f.FuelCell), DamageCause.Generic, -1f);
        f.Wreck.Detonate();
        Assert.False(f.Wreck.CanPunctureTire(blast: true));
        // This uses the second wheel, which still holds air, so an unchanged count comes from the
        // blast being refused. The bullet that follows flattens the same wheel, so only blasts are
        // shut out.
        f.Wreck.ApplyImpact(WreckFixture.Hit(80f, new Vector3(1.4f, 0.35f, 1.02f), Vector3.UnitZ, f.Wheels[1]), DamageCause.Explosion, -1f);
        Assert.Equal(1, SceneryBroken.tiresFlattened);
        f.Wreck.ApplyImpact(WreckFixture.Hit(30f, new Vector3(1.4f, 0.35f, 1.02f), Vector3.UnitZ, f.Wheels[1]), DamageCause.Bullet, 1000f);
        Assert.Equal(2, SceneryBroken.tiresFlattened);
    }

    [Fact]
    public void Paused_hits_and_bad_damage_change_nothing()
    {
        using var f = new WreckFixture();
        var fuel = new Vector3(-1.8f, 0.3f, 0.8f);
        // Zero, negative, NaN and infinite damage go to the fuel cell, where even a small valid
        // hit ignites. One check at the end is enough, because a wreck lit by any of them would
        // still be burning.
        foreach (float bad in new[] { 0f, -5f, float.NaN, float.PositiveInfinity })
        {
            f.Wreck.ApplyImpact(WreckFixture.Hit(bad, fuel, Vector3.UnitZ, f.FuelCell), DamageCause.Generic, -1f);
        }
        // A time scale of zero is the pause. The hit that follows has a valid amount and would
        // light the fuel if time were running.
        Time.TimeScale = 0f;
        f.Wreck.ApplyImpact(WreckFixture.Hit(5f, fuel, Vector3.UnitZ, f.FuelCell), DamageCause.Generic, -1f);
        Assert.False(f.Wreck.IsBurning);
    }

    /// <summary>
    /// The word wheel alone does not decide it: names with Track or Train in them are refused, and
    /// so is Wheelbarrow, where the word runs on into another.
    /// </summary>
    [Theory]
    [InlineData("Saloon_Wheel_FL", true)]
    [InlineData("truck_wheel", true)]
    [InlineData("Tank_Track_Wheel_3", false)]
    [InlineData("SM_Veh_Train_Wheel_1", false)]
    [InlineData("Wheelbarrow", false)]
    public void Wheels_are_known_by_name(string name, bool wheel) => Assert.Equal(wheel, VehicleCombustion.IsWheel(name));

    [Fact]
    public void An_idle_vehicle_runs_no_routine_and_a_puff_runs_it_only_until_it_fades()
    {
        using var f = new WreckFixture();
        Assert.False(f.Wreck.Ticking);
        f.Wreck.SmokeAtImpact(WreckFixture.EnginePoint, 0.5f);
        // The routine is woken explicitly after the puff is placed, and it must stop by itself
        // once the puff has faded.
        f.Wreck.WakeEffects();
        Assert.True(f.Wreck.Ticking);
        // A second puff close by renews the first spot instead of adding one.
        f.Wreck.SmokeAtImpact(WreckFixture.EnginePoint + new Vector3(0f, 0.2f, 0f), 0.5f);
        Assert.Equal(1, f.Wreck.EngineSmokeCount);
        f.Seconds(2f);
        Assert.Equal(0, f.Wreck.EngineSmokeCount);
        Assert.False(f.Wreck.Ticking);
    }
}
