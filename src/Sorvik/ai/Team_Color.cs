using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>A team and the colour it is shown in (counters, bands).</summary>
public record struct Team_Color(AiEnums.Team team, Color color)
{
    /// <summary>
    /// The shipped team colours: each numbered team in its band colour, every other team in the bands' neutral
    /// grey, in team order.
    /// </summary>
    public static Team_Color[] Defaults()
    {
        var teams = AiEnums.AllTeams();
        var list = new Team_Color[teams.Count];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = new Team_Color(teams[i], TeamBand.Neutral);
        }
        for (int i = 0; i < TeamBand.NumberedTeams.Length; i++)
        {
            list[(int)TeamBand.NumberedTeams[i]] = new Team_Color(TeamBand.NumberedTeams[i], TeamBand.OverrideColors[i]);
        }
        return list;
    }
}
