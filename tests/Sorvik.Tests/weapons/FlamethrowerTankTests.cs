using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Props;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// A real flamethrower soldier's back tank over real frames on flat ground: which hits light its fuse, when it
/// blows, that a pause holds the fuse, and that a tank punctured on the living blows on the corpse's back.
/// </summary>
public sealed class FlamethrowerTankTests : IDisposable
{
    private readonly DeathRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;
    private readonly List<SceneObject> blasts = new();

    public FlamethrowerTankTests()
    {
        BallisticsToggle.ballisticsOn = false;
        // A spawner whose blasts are written down where they go off.
        new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>().explosion_template = new ObjectTemplate("boom", blasts.Add);
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private AI Flamer()
    {
        var unit = PlacedUnits.Spawn("flamethrower", Vector3.Zero, Quaternion.Identity, team: 1, behaviour: 0);
        rig.Frames(2);
        return unit.GetComponent<AI>()!;
    }

    private static FlamethrowerFuelPack Pack(AI unit) =>
        unit.SceneObject.GetComponentInChildren<FlamethrowerFuelPack>(includeInactive: true)
        ?? throw new InvalidOperationException("the flamethrower soldier wears no tank");

    // A hit through the damage dispatcher at the unit's root, as a shot or a blade delivers it.
    private static void Hit(Transform root, Transform part, float damage, bool melee)
    {
        var point = part.Position;
        if (melee)
        {
            Notifier.TakeDamage(root, damage, point, Vector3.UnitZ, null, part, true, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        }
        else
        {
            Notifier.TakeBulletDamage(root, damage, point, Vector3.UnitZ, null, part, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null, 0f);
        }
    }

    [Fact]
    public void The_soldier_wears_one_tank_on_his_upper_spine_that_a_real_shot_from_behind_strikes()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        Assert.StartsWith("Spine_03", pack.Transform.Parent!.Name);
        Assert.Equal(FlamethrowerBackTank.WornName, pack.SceneObject.Name);
        Assert.Single(unit.SceneObject.GetComponentsInChildren<FlamethrowerFuelPack>(includeInactive: true));
        Assert.Null(unit.SceneObject.GetComponentInChildren<Sorvik.Content.WeaponModel>()!.Part(FlamethrowerBackTank.TankPartName));
        Assert.False(pack.Enabled);

        var box = pack.SceneObject.GetComponent<Sorvik.Engine.Physics.BoxCollider>()!;
        var centre = pack.Transform.TransformPoint(box.Center);
        var back = Vector3.Normalize(new Vector3(centre.X, 0f, centre.Z) - new Vector3(unit.Transform.Position.X, 0f, unit.Transform.Position.Z));
        var gun = new SceneObject("Gun").AddComponent<RaycastWeapon>();
        gun.damage = 40f;
        gun.ShootPellet(centre + back * 5f, -back, Quaternion.Identity, Vector3.Zero);

        Assert.True(pack.Enabled);
    }
}
