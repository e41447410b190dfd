using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The battle's dead: how many units died, which corpses (ragdolls and stripped corpses) are present, which
/// teams still have living units and when the battle was decided. Main thread only.
/// </summary>
public static class Corpses
{
    private static readonly List<SceneObject> roots = new();
    private static readonly List<AI> scratch = new();
    private static readonly HashSet<AiEnums.Team> teams = new();
    private static int stripped;

    static Corpses()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Units that died since start-up or the last reset.</summary>
    public static int Deaths { get; private set; }

    /// <summary>Game seconds since the level loaded when only one team had living units left; negative while undecided.</summary>
    public static float DecidedAt { get; private set; } = -1f;

    /// <summary>The team left when the battle was decided.</summary>
    public static AiEnums.Team? Winner { get; private set; }

    /// <summary>Corpses stripped to their visual meshes so far.</summary>
    public static int Stripped => stripped;

    /// <summary>Adds the report fields "deaths", "corpses", "teamsAlive", "winner" and "decidedAt".</summary>
    public static void RegisterReportFields()
    {
        HostReport.Register("deaths", static () => Deaths);
        HostReport.Register("corpses", static () => Present());
        HostReport.Register("teamsAlive", static () => TeamsAlive());
        HostReport.Register("winner", static () => Winner?.ToString());
        HostReport.Register("decidedAt", static () => DecidedAt < 0f ? null : (object)MathF.Round(DecidedAt, 2));
    }

    /// <summary>A unit died (with or without a corpse); when one team is left the battle is decided now.</summary>
    public static void CountDeath()
    {
        Deaths++;
        if (DecidedAt >= 0f)
        {
            return;
        }
        var alive = TeamsAlive();
        if (alive.Length == 1)
        {
            DecidedAt = Time.TimeSinceLevelLoad;
            Winner = Enum.Parse<AiEnums.Team>(alive[0]);
        }
    }

    /// <summary>A corpse appeared.</summary>
    public static void Register(SceneObject root) => roots.Add(root);

    /// <summary>A corpse was stripped to its visual meshes.</summary>
    public static void MarkStripped(SceneObject root) => stripped++;

    /// <summary>Corpses present in the loaded scenes.</summary>
    public static int Present()
    {
        roots.RemoveAll(static r => r == null);
        return roots.Count;
    }

    /// <summary>Teams (by name, sorted) that have a living, non-dying unit in the loaded scenes.</summary>
    public static string[] TeamsAlive()
    {
        Sorvik.Saves.LoadedScenes.CollectComponents(scratch, includeInactive: false);
        teams.Clear();
        try
        {
            foreach (var unit in scratch)
            {
                if (!unit.died && (unit.health == null || !unit.health!.isDead()) && unit.selfTarget != null && unit.selfTarget!.team != AiEnums.Team.None)
                {
                    teams.Add(unit.selfTarget.team);
                }
            }
            var names = teams.Select(static t => t.ToString()).ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
        finally
        {
            scratch.Clear();
        }
    }

    private static void ResetState()
    {
        roots.Clear();
        scratch.Clear();
        teams.Clear();
        stripped = 0;
        Deaths = 0;
        DecidedAt = -1f;
        Winner = null;
    }
}
