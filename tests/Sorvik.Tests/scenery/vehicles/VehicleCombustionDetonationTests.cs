/*
 * Follows a vehicle from ignition through fuse, detonation and drawn flight to the last
 * smouldering fire, using a wreck made by WreckFixture. IgniteAt starts the fire at a chosen
 * point, which later decides the launch direction and the wheel that is thrown. Detonate can also
 * be called directly to skip the fuse. Time passes in two ways: the fixture's Seconds runs the
 * simulation, while UpdateFlight sets the pose for a given time since the detonation. The flight
 * moves what is drawn, whereas the panels' own transforms stay put, and several checks rest on
 * that difference.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// The wreck's sizes, its small fires, the burn values its panels receive, and the detonation: the launch, the
/// drawn flight, loads kicked off the roof, the thrown wheel and the smoulder that ends the routine.
/// </summary>
public sealed class VehicleCombustionDetonationTests
{
    /// <summary>
    /// Marks a box as a living unit. The roof test adds it to one of three otherwise equal boxes to
    /// show that the launch leaves units alone.
    /// </summary>
    private sealed class Unit : Component, IUnitLife
    {
        public bool HasDied => false;
        public Death_Sound_Type DeathVoice => default;
    }

    /// <summary>
    /// The hit names the fuel cell as the struck collider whatever the point is, so a small hit of
    /// 5 ignites the wreck while the point alone places the fire.
    /// </summary>
    private static void IgniteAt(WreckFixture f, Vector3 point) =>
        f.Wreck.ApplyImpact(WreckFixture.Hit(5f, point, Vector3.UnitY, f.FuelCell, melee: true), DamageCause.Generic, -1f);

    [Fact]
    public void The_hull_sizes_the_flight_the_fire_and_the_blast_scorch()
    {
        using var f = new WreckFixture();
        // Sizes are worked out while preparing the finish, so they can be read without a fire.
        f.Wreck.PrepareFinish(WreckFixture.HullCentre);
        Assert.Equal(new Vector3(4.5f, 1.5f, 2.2f), f.Wreck.Hull.Size);
        Assert.Equal(1.727f, f.Wreck.JumpHeight, 3);
        Assert.Equal(0.82f, f.Wreck.FireRadius, 4);
        Assert.Equal(1.45f, f.Wreck.BlastRadius, 4);
        Assert.Equal(WreckFixture.HullCentre, f.Wreck.LocalPivot);
    }

    [Fact]
    public void The_panels_take_burnt_copies_of_their_materials_and_receive_the_burn_values()
    {
        using var f = new WreckFixture();
        var body = f.Body.SceneObject.GetComponent<MeshRenderer>()!;
        var paint = body.SharedMaterial!;
        IgniteAt(f, WreckFixture.EnginePoint);
        // The renderer must hold a different material object after ignition. Changing the first
        // one in place would scorch whatever else shares it.
        var finish = body.SharedMaterial!;
        Assert.NotSame(paint, finish);
        Assert.Same(f.BurnProgram, finish.Shader);
        Assert.Equal("Paint (scorched)", finish.Name);
        // One copy per material, shared by every panel.
        Assert.Same(finish, f.Door.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        var values = new MaterialPropertyBlock();
        body.GetPropertyBlock(values);
        Assert.Equal(1f, values.GetFloat("_BurnHeat"));
        Assert.Equal(new Vector4(WreckFixture.EnginePoint, 0f), values.GetVector("_BurnOrigin"));
        Assert.Equal(VehicleCombustion.InitialScorchRadius, values.GetFloat("_BurnRadius"));
    }

    [Fact]
    public void Without_the_burn_program_the_vehicle_still_burns_and_blows_up_unfinished()
    {
        using var f = new WreckFixture();
        // The shader and both templates are removed before ignition, because ignition is what
        // gives the panels their burnt materials.
        f.Wreck.burnShader = null;
        f.Wreck.flameTemplate = null;
        f.Wreck.smokeTemplate = null;
        var body = f.Body.SceneObject.GetComponent<MeshRenderer>()!;
        var paint = body.SharedMaterial;
        IgniteAt(f, WreckFixture.EnginePoint);
        // Just longer than the fuse of about 5 s that this ignition sets, so the wreck has to have
        // detonated by itself.
        f.Seconds(5.2f);
        Assert.True(f.Wreck.IsWrecked);
        Assert.Same(paint, body.SharedMaterial);
        Assert.False(body.HasPropertyBlock);
        Assert.Equal(1, SceneryBroken.vehiclesWrecked);
        // No finished wheel to throw.
        Assert.Equal(0, SceneryBroken.wheelsThrown);
    }

    [Fact]
    public void A_fire_half_a_metre_from_another_only_rekindles_it()
    {
        using var f = new WreckFixture();
        f.Wreck.PrepareFinish(WreckFixture.HullCentre);
        // The fire radius here is 0.82 m, so the limit for rekindling is 0.7 of it, 0.574 m. A
        // fire 0.5 m away falls inside and one 0.6 m away falls outside.
        var roof = new Vector3(0f, 1.5f, 0f);
        f.Wreck.LightSurfaceFire(roof, 0f, null);
        // The vehicle was never ignited, so the effects have to be woken by hand for the fire to
        // age during the next second.
        f.Wreck.WakeEffects();
        var fire = f.Wreck.SurfaceFires[0];
        f.Seconds(1f);
        Assert.True(fire.secondsLeft < fire.duration);
        f.Wreck.LightSurfaceFire(roof + new Vector3(0.5f, 0f, 0f), 0f, null);
        Assert.Single(f.Wreck.SurfaceFires);
        // Rekindling sets the existing fire back to its full duration and adds no entry to the
        // list.
        Assert.Equal(fire.duration, fire.secondsLeft);
        // Farther than 0.7 of the fire radius a second fire starts.
        f.Wreck.LightSurfaceFire(roof + new Vector3(0.6f, 0f, 0f), 0f, null);
        Assert.Equal(2, f.Wreck.SurfaceFires.Count);
    }

    [Fact]
    public void A_fire_at_the_hull_centre_launches_the_wreck_straight_right_in_a_short_arc()
    {
        using var f = new WreckFixture();
        // The turn separates the wreck's own right from world x, so the launch check cannot pass
        // by accident. It also changes the roll: the unturned hull has a diagonal of 5.23, and 34
        // - 5.23 = 28.77 would be cut to 28.
        f.Wreck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        f.Rig.Frames(1);
        var centre = f.Wreck.Transform.TransformPoint(WreckFixture.HullCentre);
        IgniteAt(f, centre);
        // A fire exactly at the hull centre gives no direction to be thrown away from, and the
        // launch then falls back to the wreck's right.
        f.Wreck.Detonate();
        var right = f.Wreck.Transform.Right;
        Assert.True(Vector3.Distance(right, f.Wreck.LaunchDirection) < 1e-4f);
        // The turned body's world box is wider than the body: its diagonal sets the roll.
        Assert.Equal(Math.Clamp(34f - f.Wreck.Hull.Size.Length(), 18f, 28f), f.Wreck.RollAngle, 4);

        // Halfway through a flight of 1.05 s the wreck is at the top of its arc: the full jump
        // height, 0.55 m along the launch, 7 degrees of turn and the whole roll.
        f.Wreck.UpdateFlight(0.525f);
        var expected = right * 0.55f + Vector3.UnitY * f.Wreck.JumpHeight;
        Assert.True(Vector3.Distance(expected, f.Wreck.FlightOffsetNow) < 1e-4f);
        // The roll axis is level and at right angles to the launch, so the body tips along its
        // direction of travel.
        var tilt = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, right));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 7f * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(tilt, f.Wreck.RollAngle * MathF.PI / 180f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, f.Wreck.FlightRotationNow)) > 0.99999f);

        // After the landing at 1.05 s comes a small bounce that is over by 1.53 s. Its middle,
        // 1.29 s, shows 0.16 m of height and 0.1 m of movement back against the launch.
        f.Wreck.UpdateFlight(1.29f);
        Assert.True(Vector3.Distance(right * -0.1f + Vector3.UnitY * 0.16f, f.Wreck.FlightOffsetNow) < 1e-3f);
        f.Wreck.UpdateFlight(1.53f);
        Assert.True(f.Wreck.FlightOffsetNow.Length() < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, f.Wreck.FlightRotationNow)) > 0.99999f);
        // A point of the chassis is drawn where it stands once the wreck has landed.
        Assert.True(Vector3.Distance(centre + Vector3.UnitX, f.Wreck.FlightPoint(centre + Vector3.UnitX)) < 1e-4f);
    }

    [Fact]
    public void A_crate_on_the_roof_is_kicked_up_and_away_while_a_unit_stays()
    {
        using var f = new WreckFixture();
        Rigidbody Box(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 10f;
            return body;
        }
        // The boxes are 0.5 m high, so this one hangs 1 cm above the roof at 1.5 m and the next 1
        // cm above this one. The upper crate touches no part of the wreck and must be found
        // through the lower one.
        var crate = Box("Crate", new Vector3(0.5f, 1.76f, 0.3f));
        var onCrate = Box("Crate on crate", new Vector3(0.5f, 2.27f, 0.3f));
        var unit = Box("Unit", new Vector3(-0.8f, 1.76f, -0.3f));
        unit.SceneObject.AddComponent<Unit>();
        f.Rig.Frames(1);
        IgniteAt(f, WreckFixture.HullCentre);
        // The frame that has run let the boxes start to fall; clearing their speeds leaves the
        // launch as the only source of velocity.
        crate.Velocity = onCrate.Velocity = unit.Velocity = Vector3.Zero;
        f.Wreck.Detonate();
        // An arc of height h lasting T seconds starts at 4h/T. With h = 1.727 and T = 1.05 that is
        // 6.58 m/s, so the crates leave the roof as fast as the drawn body rises.
        float up = 4f * f.Wreck.JumpHeight / VehicleCombustion.FlightSeconds;
        Assert.Equal(6.58f, up, 2);
        Assert.Equal(up, crate.Velocity.Y, 1);
        Assert.Equal(up, onCrate.Velocity.Y, 1);
        Assert.True(crate.Velocity.X > 1.5f);
        Assert.Equal(Vector3.Zero, unit.Velocity);
    }

    [Fact]
    public void The_wheel_nearest_the_fire_flies_off_and_ignores_the_chassis_until_the_blast_pose_is_over_and_it_is_clear()
    {
        using var f = new WreckFixture();
        var fire = new Vector3(1.6f, 0.75f, -0.9f);
        IgniteAt(f, fire);
        f.Wreck.Detonate();
        // The thrown tyre is an object of its own, and the wheel it replaces merely stops being
        // drawn. The reference is kept in a local because ReleasedTire becomes null once the tyre
        // is clear.
        var tire = f.Wreck.ReleasedTire;
        Assert.NotNull(tire);
        Assert.Equal(VehicleCombustion.LooseTireName, tire!.SceneObject.Name);
        Assert.False(f.Wheels[0].SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(1, SceneryBroken.wheelsThrown);
        var hull = f.Body.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(tire, hull));
        Assert.True(tire.AttachedRigidbody!.Velocity.Z < -3.9f);
        // The blast pose is still running at 1.45 s, so the tyre must go on passing through the
        // chassis; at 2.95 s the pose is over, the tyre is clear and the pair collides again.
        f.Seconds(1.45f);
        Assert.True(Physics.GetIgnoreCollision(tire, hull));
        f.Seconds(1.5f);
        Assert.Null(f.Wreck.ReleasedTire);
        Assert.False(Physics.GetIgnoreCollision(tire, hull));
    }

    [Fact]
    public void A_burning_vehicle_detonates_when_its_fuse_runs_out_then_smoulders_and_its_routine_ends()
    {
        using var f = new WreckFixture();
        IgniteAt(f, WreckFixture.EnginePoint);
        Assert.True(f.Wreck.Ticking);
        // Brackets the fuse: still whole at 4.9 s, wrecked at 5.1 s.
        f.Seconds(4.9f);
        Assert.False(f.Wreck.IsWrecked);
        f.Seconds(0.2f);
        Assert.True(f.Wreck.IsWrecked);
        Assert.True(f.Wreck.ShowingBlastPose);
        Assert.Equal(1, SceneryBroken.vehiclesWrecked);
        Assert.InRange(f.Wreck.SurfaceFireCount, 3, 5);
        Assert.True(f.Wreck.BurnRadius >= 0.62f * f.Wreck.BlastRadius);
        f.Seconds(1.6f);
        Assert.False(f.Wreck.ShowingBlastPose);
        f.Seconds(24f);
        Assert.Equal(0, f.Wreck.SurfaceFireCount);
        Assert.False(f.Wreck.Ticking);
        // A wreck takes no more ignition damage.
        IgniteAt(f, WreckFixture.EnginePoint);
        Assert.False(f.Wreck.IsBurning);
    }

    [Fact]
    public void A_whole_vehicle_set_off_outright_flies_lands_and_smoulders_out_on_its_own()
    {
        using var f = new WreckFixture();
        f.Rig.Frames(2);
        Assert.False(f.Wreck.Ticking);
        // No fire has woken the effects here, so Detonate must start the routine itself; otherwise
        // the flight would never advance.
        f.Wreck.Detonate();
        Assert.True(f.Wreck.Ticking);
        f.Seconds(0.5f);
        Assert.True(f.Wreck.FlightOffsetNow.Y > 0.5f);
        f.Seconds(1.2f);
        Assert.False(f.Wreck.ShowingBlastPose);
        Assert.True(f.Wreck.FlightOffsetNow.Length() < 1e-4f);
        Assert.True(f.Wreck.WreckAge > 1.6f);
        f.Seconds(24f);
        Assert.Equal(0, f.Wreck.SurfaceFireCount);
        Assert.False(f.Wreck.Ticking);
    }

    [Fact]
    public void The_effects_routine_allocates_nothing_while_the_vehicle_burns()
    {
        using var f = new WreckFixture();
        IgniteAt(f, WreckFixture.EnginePoint);
        f.Wreck.LightSurfaceFire(new Vector3(0f, 1.5f, 0f), 0f, null);
        f.Seconds(0.5f);
        // The routine is stepped by hand. Creating it and taking the first six steps happens
        // outside the measurement, so one-time allocations are not counted against the 60 steady
        // steps.
        var steps = f.Wreck.Burn();
        steps.MoveNext();
        for (int i = 0; i < 5; i++)
        {
            steps.MoveNext();
        }
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                steps.MoveNext();
            }
        });
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void Blood_on_a_panel_lands_on_its_anchor_which_follows_the_drawn_panel_during_the_flight()
    {
        using var f = new WreckFixture();
        var anchor = f.Wreck.GetBloodAnchor(f.Door);
        Assert.Same(anchor, f.Wreck.GetBloodAnchor(f.Door));
        Assert.Equal(VehicleCombustion.BloodAnchorName, anchor.SceneObject.Name);
        Assert.Same(f.Door, anchor.Parent);
        IgniteAt(f, WreckFixture.HullCentre);
        f.Wreck.Detonate();
        f.Wreck.UpdateFlight(0.525f);
        // The anchor is a child of the door but is moved to where the door is drawn. At the top of
        // the arc it is over 1 m above the door's own transform, which has not moved.
        Assert.True(Vector3.Distance(f.Wreck.FlightPoint(f.Door.Position), anchor.Position) < 1e-4f);
        Assert.True(anchor.Position.Y > f.Door.Position.Y + 1f);
        // A time past the end of the flight puts the drawn body back, after which the anchor must
        // rest on its panel with no offset.
        f.Wreck.UpdateFlight(1.6f);
        f.Seconds(1.7f);
        Assert.Equal(Vector3.Zero, anchor.LocalPosition);
    }
}
