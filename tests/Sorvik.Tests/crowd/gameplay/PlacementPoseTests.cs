/*
 * Exercises placement posing on an admitted pistol unit, from the queued request to the animation
 * phase that consumes it. TryQueuePlacementPose adds time to the unit's bridge entry, and
 * BeginAnimationPhase clears it again. A true result only means the request was accepted; whether
 * time was really queued has to be read from Pending and PlacementPending on the entry. Editing
 * mode is global state, so each test leaves it in a finally block to keep a failed assertion from
 * carrying it into later tests.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Edit-mode placement poses of admitted units.</summary>
public sealed class PlacementPoseTests
{
    [Fact]
    public void AFreshPistolIsInLocomotionOnlyAndQueuesPlacementTimeOnlyInEditMode()
    {
        var (rig, _, unit, entry) = BridgeUnitTests.Admitted(r => r.Pistol());
        // A deconstructed variable cannot itself be declared with using, so this second name gets
        // the rig disposed when the test ends.
        using var _r = rig;
        Assert.Equal(StockRangedRecipeKind.PistolOneArm, entry.Cohort.RecipeKind);
        Assert.True(CrowdRifleGameplayBridge.PlacementLocomotionOnly(entry));

        // Battle mode: accepted, nothing queued.
        Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
        Assert.False(entry.Pending);

        GameState.EnableEditingMode();
        try
        {
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.01f));
            Assert.True(entry.Pending);
            Assert.True(entry.PlacementPending);
            // Requests add up until a phase consumes them: 0.02 + 0.01 = 0.03, compared to six
            // decimals because float sums are inexact.
            Assert.Equal(0.03f, entry.PendingElapsed, 6);
            // NaN is accepted but must not be added, since a sum that has once become NaN stays
            // NaN.
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, float.NaN));
            Assert.Equal(0.03f, entry.PendingElapsed, 6);

            CrowdRifleGameplayBridge.BeginAnimationPhase();
            Assert.False(entry.Pending);
            Assert.False(entry.PlacementPending);
            Assert.False(entry.Faulted);
            Assert.False(CrowdRifleGameplayBridge.PreparedBladePhase);
            Assert.True(CrowdRifleGameplayBridge.PlacementLocomotionOnly(entry));

            // The phase above has already cleared Pending, so false here shows that the sleeping
            // unit's request queued nothing.
            unit.placementPoseSleeping = true;
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.False(entry.Pending);
        }
        finally
        {
            GameState.DisableEditingMode();
        }
    }

    [Fact]
    public void AnActionParameterOrBattleTimeKeepsPlacementAway()
    {
        var (rig, _, unit, entry) = BridgeUnitTests.Admitted(r => r.Pistol());
        using var _r = rig;
        GameState.EnableEditingMode();
        try
        {
            CrowdRifleGameplayBridge.SetBool(entry.Animator, "Attacking", true);
            Assert.False(CrowdRifleGameplayBridge.PlacementLocomotionOnly(entry));
            var attacking = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.Equal("Owned placement continuation requires idle locomotion only.", attacking.Message);
            // Clearing the parameter restores idle locomotion, so the next refusal can only come
            // from the pending battle time.
            CrowdRifleGameplayBridge.SetBool(entry.Animator, "Attacking", false);

            // This queues ordinary time instead of placement time. While it is pending in edit
            // mode, both a placement request and the animation phase itself must throw.
            Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));
            var battle = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.Equal("Owned placement cannot advance an action or pending callback.", battle.Message);
            var phase = Assert.Throws<InvalidOperationException>(CrowdRifleGameplayBridge.BeginAnimationPhase);
            Assert.Equal("Non-placement owned action is pending during placement.", phase.Message);
            Assert.False(CrowdRifleGameplayBridge.PreparedBladePhase);
        }
        finally
        {
            GameState.DisableEditingMode();
        }
    }

    [Fact]
    public void AnUnseenUnitWhoseAnimatorCullsCompletelyGetsNoPlacementPose()
    {
        var (rig, _, unit, entry) = BridgeUnitTests.Admitted(r => r.Pistol());
        using var _r = rig;
        entry.Animator.CullingMode = AnimatorCullingMode.CullCompletely;
        // Without a renderer list the loop below would hide nothing and the visibility check would
        // prove little.
        Assert.NotNull(entry.NativeCullingRenderers);
        foreach (var renderer in entry.NativeCullingRenderers!)
        {
            renderer.forceRenderingOff = true;
        }
        GameState.EnableEditingMode();
        try
        {
            Assert.False(CrowdRifleGameplayBridge.AnyNativeCullingRendererVisible(entry, out int visible));
            Assert.Equal(0, visible);
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.False(entry.Pending);

            // Only the culling mode changes and the renderers stay hidden, so being unseen does
            // not block the pose by itself.
            entry.Animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            Assert.True(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.True(entry.PlacementPending);
        }
        finally
        {
            GameState.DisableEditingMode();
        }
    }
}
