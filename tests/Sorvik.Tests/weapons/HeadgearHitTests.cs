/*
 * Builds a soldier out of two sphere colliders and a helmet without one, then strikes him with a
 * hit-scan gun or a swept blade. The gun test reads the outcome from the damage recorded at the
 * root, a global deflection counter and the number of impact effects made. The blade test replaces
 * the static damage dispatch to look at the impact that is open while damage is being dealt. Time
 * scale, the ballistics toggle and the dispatch are global, so each is put back after use.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Xunit;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons;

// Hit-scan pellets and blades against a helmeted head: each opens the worn-attachment impact around its damage.
public sealed class HeadgearHitTests : IDisposable
{
    private readonly UnitRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;
    /// <summary>
    /// Raised by the effect templates that Effects registers; a test that does not call it leaves
    /// both at 0.
    /// </summary>
    private int sparksMade, bloodMade;

    public HeadgearHitTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
        BallisticsToggle.ballisticsOn = false;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        BallisticsToggle.ballisticsOn = ballistics;
        UnitRig.Edit();
        rig.Dispose();
    }

    private sealed class Target : TakeDamage
    {
        public readonly List<float> Damage = new();

        /// <summary>
        /// Records the first element of the damage message, the amount, and applies nothing, so a
        /// hit that deals no damage leaves the list empty.
        /// </summary>
        public override void take_damage(object?[] arr) => Damage.Add((float)arr[0]!);
    }

    private sealed record Soldier(Transform Root, Target Hits, Transform Head, Transform Chest, CharacterAttachmentHitPolicy Helmet);

    // A unit at z = 10: a flesh head (at y 1.7) wearing a steel helmet without a collider of its own, and a flesh chest (at y 1.2).
    private static Soldier Helmeted()
    {
        var root = new SceneObject("Soldier");
        root.AddComponent<Health>();
        var hits = root.AddComponent<Target>();
        var head = Part("Head", root.Transform, new Vector3(0f, 1.7f, 10f), 0.12f);
        var chest = Part("Spine_02", root.Transform, new Vector3(0f, 1.2f, 10f), 0.25f);
        var worn = new SceneObject("Headgear_Helmet");
        worn.Transform.SetParent(head, worldPositionStays: false);
        worn.AddComponent<ObjMaterial>().ObjMat = Kind.Metal;
        // The policy is fetched from the object only after this call, since nothing above adds one
        // explicitly.
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(worn.Transform, true);
        var helmet = worn.GetComponent<CharacterAttachmentHitPolicy>()!;
        helmet.hitRole = CharacterAttachmentHitRole.Protective;
        helmet.protectsWholeZone = true;
        helmet.anatomicalZoneName = "Head";
        helmet.protectiveDamageMultiplier = 0.5f;
        // Called once the role, zone and multiplier are set, so that the registration is made with
        // these values.
        helmet.RefreshProtectionRegistration();
        // No frame runs between building the soldier and striking him, so the colliders are moved
        // to their new transforms by hand before any ray is cast.
        Physics.SyncTransforms();
        return new Soldier(root.Transform, hits, head, chest, helmet);
    }

    private static Transform Part(string name, Transform root, Vector3 at, float radius)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<ObjMaterial>().ObjMat = Kind.Flesh;
        return o.Transform;
    }

    // The impact effects of steel and of flesh, each counting the copies it made.
    private void Effects()
    {
        var list = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>().MatList;
        list.mats.Add(new MaterialTag { matName = Kind.Metal, fx = new ObjectTemplate("Sparks", _ => sparksMade++) });
        list.mats.Add(new MaterialTag { matName = Kind.Flesh, fx = new ObjectTemplate("Blood", _ => bloodMade++) });
    }

    private static RaycastWeapon Gun(float damage)
    {
        // The gun hangs under a root of its own, so the shooter and the soldier share no
        // hierarchy.
        var shooter = new SceneObject("Shooter");
        var o = new SceneObject("Gun");
        o.Transform.SetParent(shooter.Transform, false);
        var gun = o.AddComponent<RaycastWeapon>();
        gun.damage = damage;
        UnitRig.Run();
        return gun;
    }

    [Fact]
    public void APausedShotOnAHelmetSparksOffTheSteelAndDealsNoDamageWhileAChestShotBleeds()
    {
        Effects();
        var s = Helmeted();
        var gun = Gun(40f);
        // The counter is static and may already be above zero from other tests, so only its
        // increase is compared.
        long deflections = HeadgearStats.Deflections;
        Time.TimeScale = 0f;

        // The ray at y 1.7 meets the head's flesh collider, as the helmet has none. Steel sparks
        // and no blood therefore show that the helmet's policy took over the hit. No damage is
        // reported at all, not the 20 that half of 40 would give.
        gun.ShootPellet(new Vector3(0f, 1.7f, 0f), Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);

        Assert.Empty(s.Hits.Damage);
        Assert.Equal(1, HeadgearStats.Deflections - deflections);
        Assert.True(sparksMade > 0, "the helmet's steel effect");
        Assert.Equal(0, bloodMade);

        // The chest sphere spans y 0.95 to 1.45 and the head starts at 1.58, so this ray meets
        // only the chest and the full 40 arrives.
        gun.ShootPellet(new Vector3(0f, 1.2f, 0f), Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);

        Assert.Equal([40f], s.Hits.Damage);
        Assert.True(bloodMade > 0, "the chest's flesh effect");
        Assert.Equal(1, HeadgearStats.Deflections - deflections);
    }

    [Fact]
    public void ABladeBlowIsAMeleeImpactAtTheBladesSpeedOverTheWeaponsScale()
    {
        var s = Helmeted();
        var blade = new SceneObject("Sword").AddComponent<MeleeWeapon>();
        var low = new SceneObject("Low").Transform;
        var high = new SceneObject("High").Transform;
        low.SetParent(blade.Transform);
        high.SetParent(blade.Transform);
        blade.minCorner = low;
        blade.maxCorner = high;
        blade.damage = 30f;
        UnitRig.Run();
        var seen = new List<(CharacterAttachmentImpactKind Kind, float Speed, bool Motion)>();
        // The impact is open only while damage is dispatched, so it has to be read from inside
        // this callback. The finally block restores the normal dispatch even if an assertion here
        // throws.
        MeleeWeapon.DamageDispatch = _ =>
        {
            var impact = CharacterAttachmentImpact.CurrentImpact;
            Assert.NotNull(impact);
            seen.Add((impact!.Kind, impact.PhysicalSpeed, impact.HasPhysicalMotion));
        };
        try
        {
            blade.Attack();
            blade.attackBattlePresentationScale = 2f;
            blade.enableDamageMelee(true);
            // The blade crosses the helmeted head from one side to the other in a 0.1 s frame: 0.6 m, at both ends.
            blade.oldFrameMinCorner = new Vector3(-0.3f, 1.65f, 10f);
            blade.oldFrameMaxCorner = new Vector3(-0.3f, 1.75f, 10f);
            // The edge runs from y 1.65 to 1.75, across the head's centre at 1.7 and above the top
            // of the chest, so one dispatch is expected.
            low.Position = new Vector3(0.3f, 1.65f, 10f);
            high.Position = new Vector3(0.3f, 1.75f, 10f);
            // Called directly with the elapsed time, so the speed depends on the 0.1 s given here
            // and not on the frame clock.
            blade.Sweep(0.1f);
        }
        finally
        {
            MeleeWeapon.DamageDispatch = MeleeWeapon.NotifierDispatch;
        }

        var blow = Assert.Single(seen);
        Assert.Equal(CharacterAttachmentImpactKind.Melee, blow.Kind);
        // 0.6 m in 0.1 s is 6 m/s at this weapon's double scale, 3 m/s at normal scale.
        Assert.Equal(3f, blow.Speed, 3);
        Assert.True(blow.Motion);
        // The impact must be closed once the sweep returns, or later damage would be taken as part
        // of this blow.
        Assert.Null(CharacterAttachmentImpact.CurrentImpact);
    }
}
