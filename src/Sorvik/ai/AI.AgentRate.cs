using Sorvik.Core;

namespace Sorvik.Ai;

// What the unit tells its path agent for the agent's step rate.
public sealed partial class AI
{
    /// <summary>
    /// Gives the path agent this frame's on-screen flag, the unit's team and the teams it fights; a dead unit
    /// fights no one and counts for no team.
    /// </summary>
    private void ReportAgentRateInputs(bool isDead)
    {
        if (pathAgent is null || !pathAgent)
        {
            return;
        }
        ulong team = 0, enemies = 0;
        if (!isDead)
        {
            team = selfTarget is not null && selfTarget ? AiEnums.TeamBit(selfTarget.team) : 0;
            enemies = _hate.Mask;
        }
        pathAgent.SetRateInputs(onScreen, team, enemies);
    }
}
