/*
 * Checks that team numbers, the team list, display texts and friendliness keep to fixed rules, and
 * resets the engine before each case because the hate overrides sit in static fields that outlast
 * a test.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

public sealed class AiEnumsTests
{
    public AiEnumsTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Each number is pinned by itself, so renumbering a listed team, say Ally from 8 to 9, fails
    /// here even if the names and their order stay.
    /// </summary>
    [Theory]
    [InlineData(AiEnums.Team.None, 0)]
    [InlineData(AiEnums.Team.Civillian, 1)]
    [InlineData(AiEnums.Team.Ally, 8)]
    [InlineData(AiEnums.Team.Axis, 9)]
    [InlineData(AiEnums.Team.Supernatural, 11)]
    [InlineData(AiEnums.Team.Team1, 16)]
    [InlineData(AiEnums.Team.Team4, 19)]
    [InlineData(AiEnums.Team.USMilitary, 21)]
    [InlineData(AiEnums.Team.Team5, 27)]
    [InlineData(AiEnums.Team.Team6, 28)]
    [InlineData(AiEnums.Team.FFA, 29)]
    [InlineData(AiEnums.Team.Akazawa_red, 30)]
    [InlineData(AiEnums.Team.NorthVietnam, 42)]
    public void TeamsKeepTheirStoredValues(AiEnums.Team team, int value)
    {
        Assert.Equal(value, (int)team);
    }

    [Fact]
    public void AllTeamsListsTheFortyThreeInOrderAndSixAreNumbered()
    {
        var all = AiEnums.AllTeams();
        Assert.Equal(43, all.Count);
        // The values run from 0 to 42 without a gap, so a team's number is also its index in this
        // list.
        Assert.Equal(Enumerable.Range(0, 43), all.Select(t => (int)t));
        // Both calls give the same list object, so a caller that changed it would change it for
        // the others.
        Assert.Same(all, AiEnums.AllTeams());
        Assert.Equal(6, AiEnums.SpecialTeamCount);
    }

    /// <summary>
    /// A numbered team gives its plain name; the others give "$$team_" and the name in lower case.
    /// </summary>
    [Theory]
    [InlineData(AiEnums.Team.Team3, "Team3")]
    [InlineData(AiEnums.Team.USMilitary, "$$team_usmilitary")]
    [InlineData(AiEnums.Team.Akazawa_red, "$$team_akazawa_red")]
    [InlineData(AiEnums.Team.None, "$$team_none")]
    public void TeamDisplayTexts(AiEnums.Team team, string text)
    {
        Assert.Equal(text, AiEnums.TeamToString(team));
    }

    [Fact]
    public void FriendlinessNeedsAFilledSetHoldingTheTeam()
    {
        Assert.True(AiEnums.isFriendly(AiEnums.Team.Ally, new HashSet<AiEnums.Team> { AiEnums.Team.Ally }));
        Assert.False(AiEnums.isFriendly(AiEnums.Team.Axis, new HashSet<AiEnums.Team> { AiEnums.Team.Ally }));
        // An empty or null set is friendly to nobody, not even to None.
        Assert.False(AiEnums.isFriendly(AiEnums.Team.None, new HashSet<AiEnums.Team>()));
        Assert.False(AiEnums.isFriendly(AiEnums.Team.None, null));
        Assert.True(AiEnums.isFriendly(AiEnums.Team.Roman, new[] { AiEnums.Team.Roman }));
    }

    [Fact]
    public void OverrideHateListsStartEmptyAfterAReset()
    {
        AiEnums.team3_hate = [AiEnums.Team.Team1];
        EngineRuntime.Reset();
        Assert.Null(AiEnums.team3_hate);
    }
}
