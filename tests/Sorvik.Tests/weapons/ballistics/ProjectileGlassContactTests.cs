/*
 * Hands a ready-made contact straight to Projectile.OnProjectileHit, with no flight or collision
 * query, and reads what the bullet deals from a recorder on the parent of the struck pane. The
 * rows vary whether the pane's collider is a trigger, whether the pane is routed to the window and
 * whether it is glass. The rig supplies the bullet and is disposed after the test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons.Ballistics;
using Xunit;

namespace Sorvik.Tests.Weapons.Ballistics;

/// <summary>What a bullet's contact deals: all of its damage to anything solid and to glass routed to a breakable owner, none to other triggers.</summary>
public sealed class ProjectileGlassContactTests : IDisposable
{
    private readonly BallisticsRig rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Target : TakeDamage
    {
        public readonly List<float> Damage = new();

        public override void take_damage(object?[] arr) => Damage.Add((float)arr[0]!);
    }

    [Theory]
    [InlineData(false, false, false, 70f)]
    [InlineData(false, false, true, 70f)]
    [InlineData(true, false, true, 0f)]
    [InlineData(true, true, false, 0f)]
    [InlineData(true, true, true, 70f)]
    public void A_contact_deals_the_bullet_damage_to_solids_and_routed_glass_triggers_only(bool trigger, bool routed, bool glass, float dealt)
    {
        GameState.DisableEditingMode();
        var window = new SceneObject("Window");
        var target = window.AddComponent<Target>();
        var pane = new SceneObject("Pane");
        // The collider sits on the child and the recorder on the parent, so damage has to travel
        // up from the pane; in the solid rows it does so with no route registered.
        pane.Transform.SetParent(window.Transform, false);
        var shape = pane.AddComponent<BoxCollider>();
        shape.IsTrigger = trigger;
        pane.AddComponent<ObjMaterial>().ObjMat = glass ? MaterialBase.MaterialName.Glass : MaterialBase.MaterialName.Wood;
        if (routed)
        {
            SceneryDamageRouting.Register(pane.Transform, window.Transform);
        }
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        var entry = new RaycastHit { Point = new Vector3(0f, 1f, 5f), Normal = -Vector3.UnitZ };

        p.OnProjectileHit(new HitInfo(shape, pane, p.SceneObject, HitType.Penetration, 1f, 0.5f, entry, default));

        Assert.True(p.curDamage > 0f, $"bullet damage {p.curDamage}");
        // A row that expects 0 still needs one recorded call carrying 0, because Single fails on
        // an empty list.
        Assert.Equal(dealt, Assert.Single(target.Damage));
    }
}
