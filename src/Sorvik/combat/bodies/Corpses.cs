using Sorvik.Ai;
using Sorvik.Core;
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
        // Corpses of an unloaded level were destroyed with it; the list lets go of them at once.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            roots.RemoveAll(static r => r == null);
            standingOne = standingOther = null;
        });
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
        Sorvik.Saves.BattleStateHash.AddPart("corpses", AddRestingPlaces);
    }

    private static readonly List<Transform> pieceScratch = new();

    // Every corpse's resting place: the world pose of each of its pieces, corpse by corpse in sorted order, so the
    // order they fell in changes nothing.
    private static void AddRestingPlaces(ref Sorvik.Core.StateHasher hasher)
    {
        roots.RemoveAll(static r => r == null);
        var each = new List<ulong>(roots.Count);
        foreach (var root in roots)
        {
            var h = Sorvik.Core.StateHasher.Start();
            root.GetComponentsInChildren(pieceScratch, includeInactive: false);
            foreach (var t in pieceScratch)
            {
                h.Add(t.Position);
                h.Add(t.Rotation);
            }
            pieceScratch.Clear();
            each.Add(h.Value);
        }
        each.Sort();
        hasher.Add(each.Count);
        foreach (ulong v in each)
        {
            hasher.Add(v);
        }
    }

    /// <summary>A unit died (with or without a corpse); when one team is left the battle is decided now.</summary>
    public static void CountDeath()
    {
        Deaths++;
        if (DecidedAt >= 0f)
        {
            return;
        }
        if (OnlyTeamAlive() is { } winner)
        {
            DecidedAt = Time.TimeSinceLevelLoad;
            Winner = winner;
        }
    }

    // Two loaded living units of different teams that the last walk found: while both still stand, so do two teams,
    // and a death needs no walk of every unit (a large battle counts thousands of deaths among ten thousand units).
    private static AI? standingOne, standingOther;

    // The one team with living units, or none when two or more (or none) have them: what TeamsAlive answers with
    // a single name, found without its allocations and stopped at the second team.
    private static AiEnums.Team? OnlyTeamAlive()
    {
        if (StillStanding(standingOne) && StillStanding(standingOther) && standingOne!.selfTarget!.team != standingOther!.selfTarget!.team)
        {
            return null;
        }
        standingOne = standingOther = null;
        AI.CollectLoaded(scratch);
        try
        {
            AiEnums.Team? only = null;
            foreach (var unit in scratch)
            {
                if (IsAlive(unit))
                {
                    var team = unit.selfTarget!.team;
                    if (only is { } t && t != team)
                    {
                        standingOther = unit;
                        return null;
                    }
                    standingOne ??= unit;
                    only = team;
                }
            }
            return only;
        }
        finally
        {
            scratch.Clear();
        }
    }

    private static bool StillStanding(AI? unit) => unit is not null && AI.IsLoadedUnit(unit) && IsAlive(unit);

    private static bool IsAlive(AI unit) =>
        !unit.died && (unit.health == null || !unit.health!.isDead()) && unit.selfTarget != null && unit.selfTarget!.team != AiEnums.Team.None;

    /// <summary>A corpse appeared.</summary>
    public static void Register(SceneObject root) => roots.Add(root);

    /// <summary>
    /// Makes room for <paramref name="units"/> more corpses than are counted now (each loaded unit's, at Play), and
    /// for that many units in the list a death reads the living teams from, so the first death does not grow it.
    /// </summary>
    public static void Reserve(int units)
    {
        roots.EnsureCapacity(roots.Count + Math.Max(0, units));
        scratch.EnsureCapacity(units);
    }

    /// <summary>A corpse's ragdoll went back to the pool: its remains stand for it from now on.</summary>
    public static void Replace(SceneObject corpse, SceneObject remains)
    {
        int i = roots.IndexOf(corpse);
        if (i >= 0)
        {
            roots[i] = remains;
        }
        else
        {
            roots.Add(remains);
        }
    }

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
        AI.CollectLoaded(scratch);
        teams.Clear();
        try
        {
            foreach (var unit in scratch)
            {
                if (IsAlive(unit))
                {
                    teams.Add(unit.selfTarget!.team);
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
        standingOne = standingOther = null;
    }
}
