/*
 * Checks the damage sources that act by contact or over time: kill volume, continuous damager,
 * targeted fire and periodic damager. Each test builds a small scene, steps frames with
 * UnitRig.Run and then reads either the hits logged by a Recorder on the damaged root or a unit's
 * health. xUnit makes a new instance for each test case, so the constructor and Dispose bracket
 * every case. Time scale, settings and battle mode are process-wide, which is why they are set up
 * and put back around each one.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Xunit;

namespace Sorvik.Tests.Combat;

public sealed class DamageVolumeTests : IDisposable
{
    private readonly UnitRig rig = new();

    public DamageVolumeTests()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        // A test that fails while paused leaves the scale at 0, and frames run by later tests
        // would then advance no game time.
        Time.TimeScale = 1f;
        GameSettings.SetValue("friendly_fire", 0f);
        UnitRig.Edit();
        rig.Dispose();
    }

    private sealed class Recorder : TakeDamage
    {
        public readonly List<(float Damage, Transform? Hit, Transform? Damager)> Hits = new();

        /// <summary>
        /// Damage must be a boxed float, or the cast throws and the test fails; a transform slot
        /// holding something else is logged as null. The values are read out at once, so the log
        /// does not depend on the array afterwards.
        /// </summary>
        public override void take_damage(object?[] arr) =>
            Hits.Add(((float)arr[DamagePayload.Damage]!, arr[DamagePayload.HitTransform] as Transform, arr[DamagePayload.DamagerRoot] as Transform));

        public float Total => Hits.Sum(h => h.Damage);
    }

    // A ragdoll-like body: a root that takes damage and a limb with its own body and collider at the position.
    private static (Recorder Log, Transform Limb, SphereCollider Collider) Body(Vector3 at)
    {
        var root = new SceneObject("Corpse");
        var log = root.AddComponent<Recorder>();
        var limb = new SceneObject("Limb");
        limb.Transform.SetParent(root.Transform, false);
        // Set after the parenting, so only the limb moves to the given point and the root stays
        // where it was created.
        limb.Transform.Position = at;
        var collider = limb.AddComponent<SphereCollider>();
        collider.Radius = 0.2f;
        // Without gravity the limb stays inside the volume for all the frames the test runs.
        limb.AddComponent<Rigidbody>().UseGravity = false;
        return (log, limb.Transform, collider);
    }

    private static void KillVolume()
    {
        var volume = new SceneObject("Lava");
        var box = volume.AddComponent<BoxCollider>();
        // A cube of side 2 reaches 1 from its centre on each axis, so a limb at x = 0.3 with
        // radius 0.2 spans 0.1 to 0.5 and lies well inside.
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        volume.AddComponent<KillTrigger>();
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_kill_volume_gives_a_limbs_root_99999_never_while_editing_nor_for_a_trigger(bool editing, bool trigger, bool killed)
    {
        KillVolume();
        var (log, limb, collider) = Body(new Vector3(0.3f, 0f, 0f));
        collider.IsTrigger = trigger;
        if (editing)
        {
            UnitRig.Edit();
        }
        UnitRig.Run(6);
        // Only whether a hit came is compared, not how many, since the limb stays in the volume
        // for several frames.
        Assert.Equal(killed, log.Hits.Count > 0);
        if (killed)
        {
            // The recorder sits on the root, yet the hit transform has to be the limb that touched
            // the volume.
            Assert.All(log.Hits, h => Assert.Equal((KillTrigger.KillDamage, limb), (h.Damage, h.Hit!)));
        }
    }

    [Fact]
    public void A_continuous_damager_deals_its_rate_over_a_second_in_ten_ticks_and_nothing_while_paused()
    {
        var root = new SceneObject("Crate");
        var log = root.AddComponent<Recorder>();
        var fire = new SceneObject("Fire");
        fire.Transform.SetParent(root.Transform, false);
        var damager = fire.AddComponent<ContinousDamageParent>();
        damager.damagePerSecond = 10f;
        UnitRig.Run(60);
        // A rate of 10 per second in ticks of about 0.1 s is about 1 damage each; the tenth tick
        // may fall just after the last frame, so 9 is accepted too.
        Assert.InRange(log.Hits.Count, 9, 10);
        // The game time from the enable to the last tick, whatever the ticks' jitter against the frames.
        Assert.InRange(log.Total, 9f, 10.01f);
        Assert.All(log.Hits, h => Assert.Same(fire.Transform, h.Damager));

        Time.TimeScale = 0f;
        float before = log.Total;
        UnitRig.Run(60);
        Assert.Equal(before, log.Total);
        Time.TimeScale = 1f;
        // 7 frames are 7/60 s, longer than one tick, so at least one more hit lands. They add
        // about 1.17 at 10 per second, and with at most 1 carried over from before the pause the
        // sum stays under 2.2.
        UnitRig.Run(7);
        // Only the game time since the last tick before the pause (under 0.1 s) and the 7 frames after it;
        // the paused second would add 10 more.
        Assert.InRange(log.Total - before, 0.5f, 2.2f);
    }

    /// <summary>
    /// For a source of the friend's own team, settings 0 and 1 let the fire burn while 2 and 7
    /// spare the friend; a source of another team burns even at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, AiEnums.Team.Team3, true)]
    [InlineData(1f, AiEnums.Team.Team3, true)]
    [InlineData(2f, AiEnums.Team.Team3, false)]
    [InlineData(7f, AiEnums.Team.Team3, false)]
    [InlineData(2f, AiEnums.Team.Team4, true)]
    public void A_targeted_fire_spares_its_owners_friend_unless_friendly_fire_lets_hits_that_are_not_melee_through(
        float friendlyFire, AiEnums.Team sourceTeam, bool burns)
    {
        GameSettings.SetValue("friendly_fire", friendlyFire);
        var friend = rig.Unit("Friend", AiEnums.Team.Team3, weapon: false, animator: false);
        friend.health!.ai = friend;
        UnitRig.Run();
        // Set after the first frame, so that it replaces whatever that frame may have put in the
        // list.
        friend.friend = new List<AiEnums.Team> { AiEnums.Team.Team3 };
        var patch = new SceneObject("FirePatch").AddComponent<ContinousDamageTransform>();
        patch.damagePerSecond = 10f;
        patch.target = friend.Transform;
        // The snapshot carries a team but no owner transform, so the friend can be recognised only
        // by the team.
        patch.ConfigureDamageSource(null, new ContinousDamageSourceSnapshot(null, sourceTeam, true, default));
        UnitRig.Run(30);
        Assert.Equal(burns, friend.health!.health < 100f);
    }

    [Fact]
    public void A_fire_captures_the_source_of_its_weapons_holder()
    {
        var owner = rig.Unit("Owner", AiEnums.Team.Team5, weapon: false, animator: false);
        var source = ContinousDamageTransform.CaptureSource(null, owner.Transform);
        Assert.Equal((owner.Transform, AiEnums.Team.Team5, true), (source.OwnerRoot!, source.Team, source.HasTeam));
        var loose = new SceneObject("Jerrycan").AddComponent<Sorvik.Weapons.Weapon>();
        var unowned = ContinousDamageTransform.CaptureSource(loose, null);
        // With no holder the weapon's own transform stands as the owner root, and HasTeam is
        // false, so the team value is not compared.
        Assert.Equal((loose.Transform, false), (unowned.OwnerRoot!, unowned.HasTeam));
    }

    [Fact]
    public void Periodic_damage_hits_its_object_one_period_after_start_then_once_a_period()
    {
        var root = new SceneObject("Barrel");
        var log = root.AddComponent<Recorder>();
        var child = new SceneObject("Leak");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<PeriodicDamageParent>().damage = 5f;
        // The checks fall 5 frames to either side of the first period: nothing after 55 frames,
        // one hit after 65, and the second by 125.
        UnitRig.Run(55);
        Assert.Empty(log.Hits);
        UnitRig.Run(10);
        Assert.Single(log.Hits);
        UnitRig.Run(60);
        Assert.Equal(2, log.Hits.Count);
        Assert.All(log.Hits, h => Assert.Equal((5f, root.Transform), (h.Damage, h.Hit!)));
    }
}
