using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

/// <summary>An attack kind that always asks for fire validation and counts the attacks it was asked for.</summary>
public sealed class ProbeTrigger : RequestAttackAi
{
    public int attacks;

    public override bool ShouldValidateAiFireSafety(Animator? animator) => true;

    public override void RequestAttackAI(Animator? animator) => attacks++;
}

// A rifleman on a roof who hears shots in the street below, his eyes cut off by the parapet in front of him but his
// muzzle leaning over it, fires one scattered probing shot at the sound and then waits out his cooldown.
public sealed class SoundProbeTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    // The street 10 m below and 5 m out from the roof edge.
    private static readonly Vector3 Below = new(0f, -10f, 5f);

    private static Quaternion Toward(Vector3 direction)
    {
        var f = Vector3.Normalize(direction);
        float dot = Vector3.Dot(Vector3.UnitZ, f);
        var axis = Vector3.Cross(Vector3.UnitZ, f);
        return axis.LengthSquared() < 1e-10f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    // A rifleman at x with a muzzle 1 m ahead of his eyes, leaning over the roof edge and pointing at the street.
    private (AI Unit, ProbeTrigger Trigger) Rifleman(float x, AiWeaponRole role = AiWeaponRole.Rifle, Vector3? street = null)
    {
        var ai = rig.Unit("Roof " + x, new Vector3(x, 0f, 0f), Team.Team1, [Team.Team2]);
        var w = ai.wc!.overrideWeapon!;
        w.aiWeaponRole = role;
        var muzzle = new SceneObject("Muzzle " + x);
        muzzle.Transform.Position = new Vector3(x, 1.4f, 1f);
        muzzle.Transform.Rotation = Toward((street ?? new Vector3(x, 0f, 0f) + Below) - muzzle.Transform.Position);
        w.useAimIK = muzzle.Transform;
        var trigger = w.SceneObject.AddComponent<ProbeTrigger>();
        return (ai, trigger);
    }

    // The unit hears a shot of an enemy standing in the street below it and investigates it.
    private static void Hear(AI ai, AI shooter)
    {
        Trained(ai);
        SpatialGrid.AttackSound(shooter.Transform.Position, 100f, shooter.selfTarget);
        Assert.NotNull(ai.FindStableNearSound(false));
        ai.combatState = AI.AiCombatState.Investigating;
        ai.investigationUntil = Time.TimeSinceLevelLoad + 30f;
    }

    // Fully trained, variance 0 (set after the first frame, which draws the unit's profile).
    private static void Trained(AI ai)
    {
        ai.aiTrainingLevel = 1f;
        ai.aiBehaviorVariance = 0f;
    }

    private AI Shooter(Vector3 at) => rig.Unit("Street", at, Team.Team2, [Team.Team1], 180f);

    [Fact]
    public void TheNinthProbeOfAFrameWaitsForTheNextFrame()
    {
        DecisionRig.Grid();
        // Nine along the roof edge hear one shot in the street below the middle of the row.
        var street = Below + new Vector3(8f, 0f, 0f);
        var units = new List<AI>();
        for (int i = 0; i < 9; i++)
        {
            units.Add(Rifleman(2f * i, street: street).Unit);
        }
        var shooter = Shooter(street);
        rig.Frame();
        foreach (var ai in units)
        {
            Hear(ai, shooter);
        }
        rig.Wait(1f);
        float st = units[0].investigatedSoundProbePendingTime;
        Assert.True(st >= 0f);
        foreach (var ai in units)
        {
            ai.UpdateInvestigatedSoundProbe();
        }
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(st, units[i].investigatedSoundProbeConsumedTime);
        }
        Assert.Equal(-1f, units[8].investigatedSoundProbeConsumedTime);
        rig.Frame();
        units[8].UpdateInvestigatedSoundProbe();
        Assert.Equal(st, units[8].investigatedSoundProbeConsumedTime);
    }

    [Theory]
    // with a parapet right in front of the eyes the probe shoots once; without it the probe is spent unfired
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AUnitOnARoofProbesTheStreetOnceWhenItsEyesAreBlockedThenWaitsItsCooldown(bool parapet, int shots)
    {
        DecisionRig.Grid();
        var (ai, trigger) = Rifleman(0f);
        var shooter = Shooter(Below);
        if (parapet)
        {
            // The eye's line to the street crosses z = 0.45 at about y = 0.65, 1.15 m from the eye.
            rig.Scene.Box(new Vector3(0f, 0.65f, 0.45f), new Vector3(1f, 0.3f, 0.1f), MaterialBase.MaterialName.Metal);
        }
        rig.Frame();
        Hear(ai, shooter);
        float ready = ai.investigatedSoundProbeReadyTime;
        Assert.True(ready > Time.TimeSinceLevelLoad);
        // Nothing before the Threat reaction delay and the stagger have passed.
        ai.UpdateInvestigatedSoundProbe();
        Assert.Equal(0, trigger.attacks);
        Assert.Equal(-1f, ai.investigatedSoundProbeConsumedTime);
        rig.Wait(ready - Time.TimeSinceLevelLoad + 0.01f);
        ai.UpdateInvestigatedSoundProbe();
        Assert.Equal(shots, trigger.attacks);
        Assert.Equal(ai.investigatedSoundProbePendingTime, ai.investigatedSoundProbeConsumedTime);
        // Trained, variance 0: max(0.85, 1.8 - 0.7) = 1.1 s before any next probe, even for a newer shot.
        float now = Time.TimeSinceLevelLoad;
        Assert.Equal(now + 1.1f, ai.nextInvestigatedSoundProbeTime, 4);
        rig.Wait(0.5f);
        SpatialGrid.AttackSound(shooter.Transform.Position, 100f, shooter.selfTarget);
        ai.UpdateInvestigatedSoundProbe();
        Assert.Equal(shots, trigger.attacks);
        // The aim went to a scattered point near the sound, never the sound itself.
        var aim = ai.GetInvestigatedSoundProbeAimPosition(ai.weapon!, Below, ai.investigatedSoundProbeConsumedTime);
        Assert.NotEqual(Below, aim);
        Assert.True(Vector3.Distance(aim, Below) < 1.5f);
    }

    [Theory]
    [InlineData(AiWeaponRole.Precision)]
    [InlineData(AiWeaponRole.BowOrThrown)]
    [InlineData(AiWeaponRole.Flame)]
    public void APrecisionRifleABowOrAFlamethrowerNeverProbes(AiWeaponRole role)
    {
        DecisionRig.Grid();
        var (ai, trigger) = Rifleman(0f, role);
        var shooter = Shooter(Below);
        rig.Scene.Box(new Vector3(0f, 0.65f, 0.45f), new Vector3(1f, 0.3f, 0.1f), MaterialBase.MaterialName.Metal);
        rig.Frame();
        Hear(ai, shooter);
        rig.Wait(1f);
        ai.UpdateInvestigatedSoundProbe();
        Assert.Equal(0, trigger.attacks);
        Assert.False(AI.CanUseInvestigatedSoundProbe(ai.weapon));
    }

    [Fact]
    public void OneUnitProbingOneSoundEventAimsAtOnePointWithinItsSpread()
    {
        var (ai, _) = Rifleman(0f);
        var (other, _) = Rifleman(3f);
        rig.Frame();
        Trained(ai);
        Trained(other);
        var sound = Below;
        var w = ai.weapon!;
        var first = ai.GetInvestigatedSoundProbeAimPosition(w, sound, 12.5f);
        Assert.Equal(first, ai.GetInvestigatedSoundProbeAimPosition(w, sound, 12.5f));
        Assert.NotEqual(first, ai.GetInvestigatedSoundProbeAimPosition(w, sound, 13.5f));
        Assert.NotEqual(first, other.GetInvestigatedSoundProbeAimPosition(other.weapon!, sound, 12.5f));
        // Trained rifle: off the sound by 1.5 to 2.5 degrees seen from the muzzle, for every event.
        var m = w.GetAiMuzzleTransform()!.Position;
        for (int i = 0; i < 64; i++)
        {
            var aim = ai.GetInvestigatedSoundProbeAimPosition(w, sound, 0.37f * i);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(sound - m), Vector3.Normalize(aim - m)), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 1.5f - 0.01f, 2.5f + 0.01f);
        }
        // Both zeros are one time.
        Assert.Equal(ai.GetInvestigatedSoundProbeAimPosition(w, sound, 0f), ai.GetInvestigatedSoundProbeAimPosition(w, sound, -0f));
    }

    [Fact]
    public void OnlyScenerySoCloseToTheEyesCountsAsAnObstructionNotAUnitOrFarCover()
    {
        var (ai, _) = Rifleman(0f);
        var shooter = Shooter(Below);
        rig.Frame();
        var root = shooter.selfTarget!.target!.Root;
        // Nothing in the way but the shooter itself.
        Assert.False(ai.TryGetNearbyPerceptionObstruction(Below + new Vector3(0f, 1.2f, 0f), root, out _));
        // Cover 3 m down the line is too far to matter.
        var far = rig.Scene.Box(new Vector3(0f, -1.01f, 1.29f), new Vector3(1f, 0.3f, 0.1f), MaterialBase.MaterialName.Metal);
        Assert.False(ai.TryGetNearbyPerceptionObstruction(Below + new Vector3(0f, 1.2f, 0f), root, out _));
        var near = rig.Scene.Box(new Vector3(0f, 0.65f, 0.45f), new Vector3(1f, 0.3f, 0.1f), MaterialBase.MaterialName.Metal);
        Assert.True(ai.TryGetNearbyPerceptionObstruction(Below + new Vector3(0f, 1.2f, 0f), root, out var blocker));
        Assert.Same(near.Transform.Root, blocker);
        // A friend standing right in front is a unit, not cover.
        near.Transform.Position = new Vector3(50f, 50f, 50f);
        Physics.SyncTransforms();
        rig.Unit("Friend", new Vector3(0f, -0.9f, 0.45f), Team.Team1, [Team.Team2]);
        Assert.False(ai.TryGetNearbyPerceptionObstruction(Below + new Vector3(0f, 1.2f, 0f), root, out _));
        GC.KeepAlive(far);
    }
}
