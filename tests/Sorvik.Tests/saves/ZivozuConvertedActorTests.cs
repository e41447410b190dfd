using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The rules every stored, loaded or restored coalition obeys.</summary>
public sealed class ZivozuConvertedActorTests
{
    [Theory]
    [InlineData(29)] // the free-for-all team never leads a coalition
    [InlineData(0)] // None
    [InlineData(43)] // past the last defined team
    public void AnAlliedTeamThatCannotLeadACoalitionIsRefused(int allied)
    {
        Assert.False(ZivozuConvertedActor.TryCreateCoalition(allied, ulong.MaxValue, ulong.MaxValue, out var coalition));
        Assert.False(coalition.IsValid);
    }

    [Fact]
    public void AnAlliedTeamWithEmptyMasksIsItsOwnOnlyFriendAndHasNoEnemy()
    {
        Assert.True(ZivozuConvertedActor.TryCreateCoalition(4, 0, 0, out var coalition));
        Assert.True(coalition.IsValid);
        Assert.Equal((ulong)1 << 4, coalition.FriendlyTeamsMask);
        Assert.Equal(0UL, coalition.EnemyTeamsMask);
    }
}
