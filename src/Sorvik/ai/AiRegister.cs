using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The unit registry: per team, the target points filed under it in registration order. A target point is filed
/// while it is enabled, its object is active and its team is not <see cref="AiEnums.Team.None"/>
/// (<see cref="TargetPoint"/> keeps that in step). Perception falls back on these lists while the spatial grid is
/// not ready. The lists outlive scene loads; the runtime reset empties them. Main thread only.
/// </summary>
// TODO: the team counters of the HUD and the authored team colours come with the registry's start-up singleton.
public sealed class AiRegister : Component
{
    /// <summary>Team to its target points in registration order; read in place, changed only here. A team's list stays once made.</summary>
    public static readonly Dictionary<AiEnums.Team, List<TargetPoint>> team_dictionary = new();

    // Guards the lists against duplicates; a team's set goes when its list empties.
    private static readonly Dictionary<AiEnums.Team, HashSet<TargetPoint>> teamMembership = new();

    static AiRegister()
    {
        EngineRuntime.RegisterReset(ResetStaticState);
    }

    /// <summary>Number of teams with members, for presence. Not counted in this build: always 0.</summary>
    public static int PopulatedTeamCount => 0;

    /// <summary>Number of registered units, for presence. Not counted in this build: always 0.</summary>
    public static int RegisteredActorCount => 0;

    /// <summary>Era bands of the registered units (bits 0 to 3 historical, bit 4 modern). Not counted in this build: always 0.</summary>
    public static int RegisteredEraBands => 0;

    /// <summary>Files a target point under its current team, once; an absent one or team <see cref="AiEnums.Team.None"/> is ignored.</summary>
    public static void RegisterAi(TargetPoint? tp)
    {
        if (tp is null || tp.team == AiEnums.Team.None)
        {
            return;
        }
        var team = tp.team;
        if (!team_dictionary.TryGetValue(team, out var list))
        {
            list = new List<TargetPoint>();
            team_dictionary[team] = list;
        }
        if (!teamMembership.TryGetValue(team, out var set))
        {
            set = new HashSet<TargetPoint>();
            teamMembership[team] = set;
        }
        if (set.Add(tp))
        {
            list.Add(tp);
        }
    }

    /// <summary>Removes a target point from the list of its current team; nothing when it is not filed there.</summary>
    public static void DeregisterAi(TargetPoint? tp)
    {
        if (tp is null || !team_dictionary.TryGetValue(tp.team, out var list))
        {
            return;
        }
        if (teamMembership.TryGetValue(tp.team, out var set))
        {
            set.Remove(tp);
        }
        list.Remove(tp);
        if (list.Count == 0)
        {
            teamMembership.Remove(tp.team);
        }
    }

    /// <summary>True when the team has at least one filed target point.</summary>
    public static bool HasEnemy(AiEnums.Team enemy) => team_dictionary.TryGetValue(enemy, out var list) && list.Count > 0;

    /// <summary>True when any of the teams has a filed target point; stops at the first. An absent list gives false.</summary>
    public static bool HasEnemy(IEnumerable<AiEnums.Team>? enemies)
    {
        if (enemies is null)
        {
            return false;
        }
        foreach (var team in enemies)
        {
            if (HasEnemy(team))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Empties the registry (process start and runtime reset).</summary>
    public static void ResetStaticState()
    {
        team_dictionary.Clear();
        teamMembership.Clear();
    }
}
