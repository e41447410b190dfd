using System.Numerics;
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Units placed from the shipped skins join crowd cohorts through the owner's start-up, reset and admission.</summary>
public sealed class OwnerAdmissionTests : IDisposable
{
    private readonly CohortRig rig = new();
    private readonly bool wasPlaying = Application.IsPlaying;

    public OwnerAdmissionTests()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = wasPlaying;
        rig.Dispose();
    }

    [Fact]
    public void APlacedRiflemanIsAdmittedAfterItsStartUp()
    {
        var unit = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        CohortRig.Run(3);
        Assert.True(StockRifleGameplayOwner.Requested, string.Join("\n", rig.Messages));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit), string.Join("\n", rig.Messages));
    }
}
