/*
 * Checks that TeamBand picks an edge colour that contrasts in brightness with each override colour
 * and the neutral one.
 */
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

public sealed class TeamBandEdgeTests
{
    /// <summary>
    /// The weights add up to 1, so black gives 0, white gives 1, and green counts most.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void EveryTeamColourGetsAnEdgeThatStandsOutFromIt()
    {
        foreach (var team in TeamBand.OverrideColors.Append(TeamBand.Neutral))
        {
            var edge = TeamBand.EdgeFor(team);
            Assert.True(MathF.Abs(Luminance(edge) - Luminance(team)) > 0.3f, $"edge {edge} is too close to team colour {team}");
        }
        Assert.Equal(TeamBand.LightEdge, TeamBand.EdgeFor(TeamBand.OverrideColors[0]));
        Assert.Equal(TeamBand.DarkEdge, TeamBand.EdgeFor(TeamBand.OverrideColors[5]));
    }
}
