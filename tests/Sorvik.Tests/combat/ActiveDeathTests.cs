/*
 * Follows a kill from the damage dispatcher to the corpse it leaves. NearRifleman prepares a unit
 * that qualifies for the active ragdoll, KillBy strikes its chest and returns the one new corpse,
 * and PuppetRig.Of gives access to that corpse's puppet, reactions, animator and IK. The tests
 * then compare a bullet death, a zombie's death and a burning death, and finally strip a corpse to
 * see that its puppet goes away.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Combat;

/// <summary>
/// Real riflemen killed through the dispatcher near the camera, with the active ragdoll switched on and a
/// ragdoll template that carries a puppet: the corpse's puppet takes the pose and reacts to the lethal hit, and
/// a burning one plays its authored thrash instead of being shoved about.
/// </summary>
public sealed class ActiveDeathTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the rig already exists when the
    /// constructor switches active_ragdoll on.
    /// </summary>
    private readonly DeathRig rig = new();

    public ActiveDeathTests() => GameSettings.SetValue("active_ragdoll", 1f);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// These fields must be set before the kill, because the corpse is spawned within the
    /// TakeDamage call itself and no later frame would pick them up.
    /// </summary>
    private AI NearRifleman(Death_Sound_Type voice = Death_Sound_Type.Male)
    {
        var unit = rig.Rifleman(Vector3.Zero);
        unit.ragdoll = PuppetRig.Template;
        unit.currentLOD = 0;
        unit.onScreen = true;
        unit.deathSound = voice;
        return unit;
    }

    private static Transform Chest(AI unit) => unit.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");

    /// <summary>
    /// Finds the corpse by comparing the scene's root ragdolls before and after the hit. Single
    /// fails if the death left no corpse or more than one.
    /// </summary>
    private static RagdollController KillBy(AI unit, DamageCause cause)
    {
        var chest = Chest(unit);
        var before = Corpses();
        Assert.True(Notifier.TakeDamage(unit.Transform, 1000f, chest.Position, Vector3.UnitZ, null, chest, false, 0f,
            DismembermentStrength.Weakest, -Vector3.UnitZ, null, cause));
        Assert.True(unit.died);
        return Assert.Single(Corpses().Except(before));
    }

    private static List<RagdollController> Corpses() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Where(c => c != null).Select(c => c!).ToList();

    [Fact]
    public void ALethalShotHandsTheBodyToThePuppetWhichStartsDyingAndWeakensTheChest()
    {
        var corpse = KillBy(NearRifleman(), DamageCause.Bullet);
        var p = PuppetRig.Of(corpse);
        Assert.False(p.Reactions.isZombie);
        Assert.True(p.Puppet.Enabled);
        Assert.True(p.Puppet.IsKilling);
        Assert.InRange(p.Puppet.stateSettings.killDuration, 2f, 4f);
        Assert.True(p.Reactions.randomizedLegs && p.Reactions.changedLimits);
        Assert.True(p.Muscle("Spine_02").muscleWeight < 1f);
        Assert.True(p.Ik.solverEnabled);
        Assert.All(corpse.rb, b => Assert.False(b!.IsKinematic));
        rig.Frames(30);
        Assert.All(corpse.rb, b => Assert.True(float.IsFinite(b!.Position.Y)));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AZombiesCorpseIsMarkedSoItOnlyDiesAndWeakens()
    {
        // Only the death voice differs from the first test, so the voice alone is enough to set
        // isZombie.
        var p = PuppetRig.Of(KillBy(NearRifleman(Death_Sound_Type.Zombie), DamageCause.Bullet));
        Assert.True(p.Reactions.isZombie);
        Assert.True(p.Puppet.IsKilling);
        Assert.False(p.Animator.Enabled);
    }

    [Fact]
    public void ABurningDeathPlaysTheThrashOverFiveSecondsOfDyingUntilAShotStopsIt()
    {
        var corpse = KillBy(NearRifleman(), DamageCause.Fire);
        var p = PuppetRig.Of(corpse);
        var flail = corpse.GetComponent<FireDeathFlail>()!;
        Assert.Same(p.Reactions, flail.ActiveRagdoll);
        // The fire death does not react to the hit: it only readies the joint limits.
        Assert.True(p.Reactions.changedLimits);
        Assert.False(p.Reactions.randomizedLegs);
        Assert.True(p.Animator.Enabled);
        Assert.Equal(FireDeathFlail.BurningAnim, p.Animator.GetInteger(PuppetAnimatorController.AnimParameter));
        Assert.True(p.Puppet.IsKilling);

        // Lets the thrash run for a while, so that the shot below interrupts a flail still in
        // progress.
        rig.Frames(60);
        Assert.True(flail.IsFlailing);
        Assert.Equal(FireDeathFlail.PuppetFlailKillDuration, p.Puppet.stateSettings.killDuration);

        var chest = corpse.connections[corpse.GetConnectionByName("Spine_02")].RB_Transform!;
        // The corpse is hit this time, through its own chest body and not the dead unit's. The
        // flail, the animator and the kill duration must change within this call, as no frame runs
        // before the checks.
        Notifier.TakeDamage(corpse.Transform, 20f, chest.Position, Vector3.UnitZ, null, chest, false, 0f, DismembermentStrength.Weakest,
            -Vector3.UnitZ, null, DamageCause.Bullet);
        Assert.False(flail.IsFlailing);
        Assert.False(p.Animator.Enabled);
        Assert.Equal(FireDeathFlail.PuppetStopKillDuration, p.Puppet.stateSettings.killDuration);
    }

    [Fact]
    public void AStrippedActiveCorpseLosesItsPuppetAndItsReactions()
    {
        var corpse = KillBy(NearRifleman(), DamageCause.Bullet);
        var root = corpse.SceneObject;
        // The puppet registry is static, so the test compares against the count before stripping
        // instead of expecting a fixed number.
        int puppets = Sorvik.Engine.Animation.ActiveRagdollPuppets.Count;
        rig.Frames(2);
        corpse.Strip();
        rig.Frames(2);
        Assert.Null(root.GetComponent<PuppetAnimatorController>());
        // Inactive objects are searched too, so a puppet that was merely switched off would still
        // fail the test.
        Assert.Null(root.GetComponentInChildren<Sorvik.Engine.Animation.PuppetMaster>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Sorvik.Engine.Animation.BipedIK>(includeInactive: true));
        Assert.Equal(puppets - 1, Sorvik.Engine.Animation.ActiveRagdollPuppets.Count);
        Assert.Empty(rig.Messages);
    }
}
