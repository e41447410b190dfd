/*
 * Feeds hand-built layer snapshots and bare state numbers to the bridge's placement checks, so the
 * answers depend only on the values passed in and no unit or scene is needed.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The layer tests that decide whether a placement pose stays in idle locomotion.</summary>
public sealed class PlacementLocomotionTests
{
    [Fact]
    public void EveryFamilySupportsPlacementPosesAndNothingBeyondThem()
    {
        // The casts walk the kind values 0 to 14, so the enum has to stay contiguous from zero; 15
        // is the first value past the families and must be refused.
        for (int k = 0; k < 15; k++)
        {
            Assert.True(CrowdRifleGameplayBridge.SupportsPlacementPose((StockRangedRecipeKind)k));
        }
        Assert.False(CrowdRifleGameplayBridge.SupportsPlacementPose((StockRangedRecipeKind)15));
    }

    /// <summary>
    /// The test passes 0 and 1 as the two movement states. Row (1, 0, true) holds because both ends
    /// of the blend are in that pair, while (4, 0, false) fails on the current state alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(1, 0, true, true)]
    [InlineData(1, 4, true, false)] // blending from fast movement into the pump
    [InlineData(4, 0, false, false)]
    [InlineData(0, 4, false, true)] // a next state without a transition does not count
    public void ATypedLayerIsInLocomotionOnlyWhileItAndItsBlendTargetMove(byte current, byte next, bool blending, bool moving)
    {
        var shotgun = new ShotgunLayerSnapshot { Current = current, Next = next, InTransition = blending };
        var single = new RifleSingleReloadLayerSnapshot { Current = current, Next = next, InTransition = blending };
        Assert.Equal(moving, CrowdRifleGameplayBridge.ShotgunPlacementLocomotion(shotgun, 0, 1));
        Assert.Equal(moving, CrowdRifleGameplayBridge.RifleSingleReloadPlacementLocomotion(single, 0, 1));
    }

    [Fact]
    public void SharedRecordLayersAndMeleeStatesMoveOnlyInTheTwoMovementStates()
    {
        Assert.True(CrowdRifleGameplayBridge.PlacementLocomotionOnly(new RifleBoltLayerSnapshot { Current = (RifleBoltState)1 }));
        // A running transition into Bolt must be enough for a refusal, so a check that read only
        // Current would not do.
        Assert.False(CrowdRifleGameplayBridge.PlacementLocomotionOnly(
            new RifleBoltLayerSnapshot { Current = (RifleBoltState)0, Next = RifleBoltState.Bolt, InTransition = true }));
        Assert.False(CrowdRifleGameplayBridge.PlacementLocomotionOnly(new RevolverSingleLayerSnapshot { Current = (RevolverSingleState)2 }));
        Assert.True(CrowdRifleGameplayBridge.KatanaPlacementLocomotion(1));
        Assert.False(CrowdRifleGameplayBridge.DaggerPlacementLocomotion(2));
        // A negative state number must give false rather than throw.
        Assert.False(CrowdRifleGameplayBridge.BladePlacementLocomotion(-1));
    }
}
