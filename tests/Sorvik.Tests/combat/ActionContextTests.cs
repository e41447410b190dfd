/*
 * Pins down how an action context behaves as a value: what an empty one reports, how its
 * presentation scale is cleaned, what Propagate keeps or replaces, and when two contexts are
 * equal. Shot builds the non-empty contexts from fixed ids, and the tests override only the
 * arguments they are about. The last theory stands apart and checks which sets of era bands count
 * as a genre collision.
 */
using System.Numerics;
using Sorvik.Core;
using Xunit;

namespace Sorvik.Tests.Combat;

public sealed class ActionContextTests
{
    /// <summary>
    /// The ids differ (lineage 11, root 3, barrage 5), so a swapped field shows in the assertions.
    /// Titan damage is requested by default, yet of the two owners tried here only Control is
    /// granted it.
    /// </summary>
    private static SorvikActionContext Shot(SorvikActionOwner owner = SorvikActionOwner.Ai, Vector3 origin = default, bool titan = true, float scale = 1f) =>
        new(owner, SorvikActionKind.Artillery, 11, 3, 5, 0, AiEnums.Team.Team2, 0b110, origin, 1f, 12.5, scale, titan);

    [Fact]
    public void AnEmptyContextIsNoActionOfAnyone()
    {
        var none = default(SorvikActionContext);
        Assert.False(none.IsValid);
        Assert.False(none.IsControlAction);
        Assert.False(none.PlayerAgency);
        Assert.False(none.HasBattlePresentationScaleSnapshot);
        Assert.Null(SorvikDamageContext.Current);
    }

    [Theory]
    [InlineData(0.00005f, 0.0001f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void PresentationScalesAreSanitised(float given, float kept)
    {
        Assert.Equal(kept, SorvikActionContext.SanitizeBattlePresentationScale(given));
        Assert.Equal(kept, Shot(scale: given).BattlePresentationScale);
    }

    [Fact]
    public void ADerivedActionKeepsItsRootAndBarrageAndTakesItsExplosion()
    {
        // Zero for root and barrage keeps the parent's 3 and 5, while 7 becomes the explosion id.
        // A non-zero root, such as the 9 below, replaces the inherited one.
        var blast = Shot(SorvikActionOwner.Control).Propagate(SorvikActionKind.Explosion, 0, 0, 7);
        Assert.Equal((SorvikActionKind.Explosion, 3u, 5u, 7u), (blast.Kind, blast.RootActionId, blast.BarrageId, blast.ExplosionId));
        Assert.Equal((SorvikActionOwner.Control, 11u, AiEnums.Team.Team2, 0b110ul, 12.5), (blast.Owner, blast.ActorLineageId, blast.SourceTeam, blast.FriendlyTeamsMask, blast.StartedRealtime));
        Assert.True(blast.HasTitanDamageProfile);
        Assert.Equal(9u, Shot().Propagate(SorvikActionKind.Fire, 9, 0, 0).RootActionId);
        // Only the controlled unit deals titan damage, first-hand or derived.
        Assert.False(Shot(SorvikActionOwner.Ai).HasTitanDamageProfile);
        Assert.False(Shot(SorvikActionOwner.Ai).Propagate(SorvikActionKind.Explosion, 0, 0, 7).HasTitanDamageProfile);
    }

    [Fact]
    public void OriginsWithinATinyDistanceCompareEqualAndHashAlike()
    {
        var a = Shot(origin: new Vector3(4f, 1f, -2f));
        // Near 4 this literal is still a distinct float, so equality has to rest on a tolerance,
        // and the hash must not tell the two origins apart either.
        var b = Shot(origin: new Vector3(4.000001f, 1f, -2f));
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, Shot(origin: new Vector3(4.001f, 1f, -2f)));
        Assert.NotEqual(a, a.Propagate(SorvikActionKind.Explosion, 0, 0, 7));
    }

    [Theory]
    [InlineData(SorvikEraBands.Modern | SorvikEraBands.Feudal, true)]
    [InlineData(SorvikEraBands.Modern | SorvikEraBands.WorldWars, true)]
    [InlineData(SorvikEraBands.Modern, false)]
    [InlineData(SorvikEraBands.Ancient | SorvikEraBands.WorldWars, false)]
    [InlineData(SorvikEraBands.None, false)]
    public void OnlyTheModernBandBesideAHistoricalOneSpansAGenreCollision(SorvikEraBands bands, bool collides) =>
        Assert.Equal(collides, SorvikEraClassification.SpansGenreCollision(bands));
}
