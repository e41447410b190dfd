using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The unit registry: per team, the target points filed under it in registration order. A target point is filed
/// while it is enabled, its object is active and its team is not <see cref="AiEnums.Team.None"/>
/// (<see cref="TargetPoint"/> keeps that in step). Perception falls back on these lists while the spatial grid is
/// not ready. The lists outlive scene loads; the runtime reset empties them. The component itself is the start-up
/// singleton "StartupSettings/AiRegister" and carries the team colours and the HUD's team counters
/// (AiRegister.Counters.cs). Main thread only.
/// </summary>
public sealed partial class AiRegister : Component
{
    /// <summary>The live registry component, or none.</summary>
    public static AiRegister? instance { get; private set; }

    /// <summary>Team to its colour, filled from <see cref="team_colors"/> when the registry starts.</summary>
    public static readonly Dictionary<AiEnums.Team, Color> team_color = new();

    /// <summary>The authored team colours; a later entry for a team overrides an earlier one.</summary>
    public Team_Color[] team_colors = [];

    /// <summary>Team to its target points in registration order; read in place, changed only here. A team's list stays once made.</summary>
    public static readonly Dictionary<AiEnums.Team, List<TargetPoint>> team_dictionary = new();

    /// <summary>Team to the set of its filed target points; guards the lists against duplicates. A team's set goes when its list empties.</summary>
    public static readonly Dictionary<AiEnums.Team, HashSet<TargetPoint>> teamMembership = new();

    static AiRegister()
    {
        EngineRuntime.RegisterReset(ResetStaticState);
        SceneManager.RegisterUnloadCleanup(ForgetUnloadedCounterHud);
    }

    /// <summary>Number of teams with members, for presence. Not counted in this build: always 0.</summary>
    public static int PopulatedTeamCount => 0;

    /// <summary>Number of registered units, for presence. Not counted in this build: always 0.</summary>
    public static int RegisteredActorCount => 0;

    /// <summary>Era bands of the registered units, for presence. Not counted in this build: always none.</summary>
    public static SorvikEraBands RegisteredEraBands => SorvikEraBands.None;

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
        bool added = set.Add(tp);
        if (added)
        {
            list.Add(tp);
        }
        OnRegistered(team, added);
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
            RemoveTeamCounter(tp.team);
        }
        else
        {
            UpdateTeamCounter(tp.team);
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

    /// <summary>The given teams that have a filed target point, in the given order (a new list; empty for none).</summary>
    public static List<AiEnums.Team> FilterToExistingEnemies(IEnumerable<AiEnums.Team>? enemies)
    {
        var list = new List<AiEnums.Team>();
        if (enemies is null)
        {
            return list;
        }
        foreach (var team in enemies)
        {
            if (HasEnemy(team))
            {
                list.Add(team);
            }
        }
        return list;
    }

    /// <summary>Builds the start-up singleton on <paramref name="root"/> with the shipped team colours.</summary>
    public static AiRegister Build(SceneObject root)
    {
        var register = root.AddComponent<AiRegister>();
        register.team_colors = Team_Color.Defaults();
        return register;
    }

    protected override void Start()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            // One registry per process: a second one removes itself.
            Destroy(this);
            return;
        }
        instance = this;
        TeamCounterHooks.VisibilityChanged = RefreshCinematicCounterVisibilityOnInstance;
        foreach (var entry in team_colors)
        {
            team_color[entry.team] = entry.color;
        }
        RefileFirstMembers();
        RefreshCinematicCounterVisibility();
    }

    // Teams filed before the registry (or its counter template) existed get their first member filed again: that
    // makes their counters, and the sets keep the member single.
    private static void RefileFirstMembers()
    {
        foreach (var list in team_dictionary.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] != null)
                {
                    RegisterAi(list[i]);
                    break;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            RestoreCinematicCounterVisibility();
            instance = null;
            TeamCounterHooks.VisibilityChanged = null;
        }
    }

    /// <summary>Empties the registry and forgets the live component (process start and runtime reset).</summary>
    public static void ResetStaticState()
    {
        instance = null;
        team_color.Clear();
        team_dictionary.Clear();
        teamMembership.Clear();
        team_counter.Clear();
        counterOrder.Clear();
        invalidCounterTeams.Clear();
        warnedUncopyableTemplate = false;
    }
}
