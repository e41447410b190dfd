/*
 * Checks that a corpse's size and masses can move between battle scales without drifting. The
 * first class drives BattleScaleRagdollState directly on a hand-built ragdoll: Initialize records
 * the state at scale 1, ApplyScale derives size and masses from that record, and RefreshAll brings
 * enabled corpses to the current cheat scale. The second class goes through a real death, so that
 * the corpse gets its scale from the unit that died. Masses follow the bounded mass factor, 0.05
 * at scale 0.2 and 25 at scale 5, and not the plain scale.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>
/// A corpse's battle scale: a two-body ragdoll (a pelvis of 30 kg and a thigh of 10 kg hung from it by a joint at
/// (0, −0.4, 0)) rescaled, its masses and joint frames set from the state at scale 1.
/// </summary>
public sealed class BattleScaleRagdollStateTests : IDisposable
{
    /// <summary>
    /// Kept as a constant because rescaling must leave the joint's anchor numbers exactly as they
    /// were built.
    /// </summary>
    private static readonly Vector3 HipAnchor = new(0f, -0.4f, 0f);

    private readonly SceneObject root;
    private readonly Rigidbody pelvis, thigh;
    private readonly CharacterJoint hip;

    public BattleScaleRagdollStateTests()
    {
        EngineRuntime.Reset();
        root = new SceneObject("Corpse");
        pelvis = root.AddComponent<Rigidbody>();
        pelvis.Mass = 30f;
        root.AddComponent<BoxCollider>();
        var leg = new SceneObject("Thigh");
        leg.Transform.SetParent(root.Transform, worldPositionStays: false);
        leg.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        thigh = leg.AddComponent<Rigidbody>();
        thigh.Mass = 10f;
        leg.AddComponent<BoxCollider>();
        hip = leg.AddComponent<CharacterJoint>();
        hip.ConnectedBody = pelvis;
        hip.Anchor = HipAnchor;
    }

    public void Dispose() => EngineRuntime.Reset();

    private BattleScaleRagdollState State(float currentScale = 1f, bool? titan = null)
    {
        // The component is added after the bodies and the joint exist. The scale passed in is the
        // one the corpse already has, which Initialize divides out to find its state at scale 1.
        var state = root.AddComponent<BattleScaleRagdollState>();
        state.Initialize(null, currentScale, titan);
        return state;
    }

    [Fact]
    public void AScaleSetsSizeMassesAndJointFramesFromScaleOneAndReturnsThemExactly()
    {
        var state = State();
        // The scale it has already: nothing visible changes.
        Assert.False(state.ApplyScale(1f));

        Assert.True(state.ApplyScale(0.2f));
        Assert.Equal(new Vector3(0.2f), root.Transform.LocalScale);
        // The mass factor at 0.2 is 0.05, so 30 kg becomes 1.5 and 10 kg becomes 0.5.
        Assert.Equal((1.5f, 0.5f), (pelvis.Mass, thigh.Mass));
        Assert.Equal(HipAnchor, hip.Anchor);
        Assert.True(hip.AutoConfigureConnectedAnchor);
        Assert.Equal(0.2f, state.ScaleFactor);

        Assert.True(state.ApplyScale(5f));
        // The factor at 5 is 25, applied to the recorded 30 and 10 kg and not to the 1.5 and 0.5
        // kg set just before.
        Assert.Equal((750f, 250f), (pelvis.Mass, thigh.Mass));
        Assert.True(state.ApplyScale(1f));
        // Compared without tolerance: after 0.2 and 5 the first values must return exactly, which
        // chained multiplying and dividing could not promise.
        Assert.Equal((Vector3.One, 30f, 10f), (root.Transform.LocalScale, pelvis.Mass, thigh.Mass));
    }

    [Fact]
    public void ACorpseFirstSeenAtToyScaleRecordsItsStateAtScaleOne()
    {
        root.Transform.LocalScale = new Vector3(0.2f);
        pelvis.Mass = 1.5f;
        // The corpse already stands at 0.2, so the record is worked backwards: size 0.2 / 0.2 = 1
        // and pelvis mass 1.5 / 0.05 = 30 kg.
        var state = State(currentScale: 0.2f);
        Assert.Equal(Vector3.One, state.AuthoredLocalScale);
        Assert.True(state.ApplyScale(1f));
        Assert.Equal(30f, pelvis.Mass, 3);
        // A second initialisation never records again.
        state.Initialize(null, 7f, null);
        state.ApplyScale(1f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    /// <summary>
    /// An eligible corpse takes the titan factor as well, so both cheats give 0.2 × 5 = 1. One that
    /// is not eligible follows toy army alone and stays at 1 under titan.
    /// </summary>
    [Theory]
    //          toy    titan  eligible scale
    [InlineData(true, false, false, 0.2f)]
    [InlineData(true, true, true, 1f)]
    [InlineData(false, true, true, 5f)]
    [InlineData(false, true, false, 1f)]
    public void EveryRegisteredCorpseTakesTheCurrentCheatScale(bool toy, bool titan, bool eligible, float scale)
    {
        // Set up at scale 1 before the cheats are switched, so the corpse has to follow a change.
        var state = State(titan: eligible);
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        CheatSettings.SetSessionValue("cheat_titan_mode", titan);

        BattleScaleRagdollState.RefreshAll(syncPhysics: true);

        Assert.Equal(scale, state.ScaleFactor, 5);
        Assert.Equal(scale, root.Transform.LossyScale.Y, 5);
        // Its effects shrink themselves under toy army unless the corpse is at the toy scale already.
        Assert.Equal(toy && scale != 0.2f, state.RequiresIndependentToyEffectScaling);
    }

    [Fact]
    public void AFrozenCorpseScalesItsOneAggregateBodyAndADisabledOneIsNotRefreshed()
    {
        var state = State();
        state.ApplyScale(0.2f);
        // The order matters: 2 kg is taken as the mass at the present scale of 0.2. Collapsing
        // after the return to 1 would leave the body at 2 kg instead of 40.
        state.CollapsePhysicsToAggregate(pelvis, 2f);
        state.ApplyScale(1f);
        // 2 kg at 0.2 (mass factor 0.05) is 40 kg at 1; the thigh is no longer the state's.
        Assert.Equal((40f, 0.5f), (pelvis.Mass, thigh.Mass));

        state.Enabled = false;
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        BattleScaleRagdollState.RefreshAll(false);
        Assert.Equal(1f, state.ScaleFactor);
        // Enabled again, it takes the scale of the moment.
        state.Enabled = true;
        Assert.Equal(0.2f, state.ScaleFactor);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void AnExplicitScaleThatIsNotAPositiveNumberIsOne(float scale)
    {
        var state = State();
        // Moving away from 1 first makes the result below a real change; a call that ignored the
        // bad value would leave 0.2 and 1.5 kg.
        state.ApplyScale(0.2f);
        state.ApplyExplicitScale(scale);
        Assert.Equal((1f, 30f), (state.ScaleFactor, pelvis.Mass));
    }
}

/// <summary>A toy soldier's death: its corpse has the unit's scale and follows a later change of the cheat.</summary>
public sealed class BattleScaleCorpseTests : IDisposable
{
    private readonly Sorvik.Tests.Combat.DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AToySoldiersCorpseIsAFifthTheSizeAndGrowsBackWhenToyArmyGoesOff()
    {
        // Switched on before the unit is made, so the rifleman already stands at 0.2 when he dies
        // and the corpse has a scale to take over.
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        var ai = rig.Rifleman(new Vector3(2f, 0f, 3f));
        Assert.Equal(0.2f, ai.Transform.LossyScale.Y, 5);

        ai.die(ai.BuildFallbackDeathPayload());
        // The corpse is found as the one root object with a RagdollController; Single fails if the
        // death left none or more than one.
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<Sorvik.Combat.Bodies.RagdollController>()).Single(c => c != null)!;
        var state = corpse.GetComponent<BattleScaleRagdollState>()!;
        Assert.Equal((0.2f, 0.2f, false), (corpse.battleScaleFactor, state.ScaleFactor, state.TitanEligible));
        Assert.Equal(0.2f, corpse.Transform.LossyScale.Y, 5);
        float toyMass = corpse.rb[0]!.Mass;

        CheatSettings.SetSessionValue("cheat_toy_army", false);
        // Carries the switched-off cheat to the corpse that already exists.
        BattleScaleCheats.ApplySettingChanges(true, false, true);
        Assert.Equal(1f, corpse.Transform.LossyScale.Y, 5);
        // Dividing by the toy mass factor of 0.05 means the body grows twentyfold in mass while
        // its size grows fivefold.
        Assert.Equal(toyMass / 0.05f, corpse.rb[0]!.Mass, 2);
        rig.Frames(30);
        Assert.Empty(rig.Messages);
    }
}
