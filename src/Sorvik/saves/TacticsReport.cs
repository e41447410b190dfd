using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Navigation;

namespace Sorvik.Saves;

/// <summary>
/// The exit report's view of the battle's tactics, sampled in the late step of every battle frame of a run that
/// writes a report: "rangedStandoff" ({min, median, max} of the stand-offs of the ranged units holding with their
/// enemy in sight, each the distance to that enemy over the attack's reach, taken at the frame "unitsStoodAt"
/// names; null before, or when no unit held so then), "unitsIndoors" and "unitsIndoorsPeak" (living units per
/// team with scenery over their heads, in the last sampled frame and the most in one frame) and "unitsAtVantage"
/// (the most units seen in one frame standing at the vantage point they walked to). A battle of more than
/// <see cref="EveryFrameUnits"/> units is counted every <see cref="LargeBattleStride"/>th frame (one ray per
/// unit), so the report costs a large battle little. Main thread only.
/// </summary>
public static class TacticsReport
{
    /// <summary>The late step that samples the battle.</summary>
    public const string StepName = "Sorvik.Report.Tactics";

    /// <summary>Up to this many loaded units every frame is counted.</summary>
    public const int EveryFrameUnits = 128;

    /// <summary>A larger battle is counted on every this-many-th frame.</summary>
    public const int LargeBattleStride = 8;

    // Team numbers run 0 to 42.
    private const int TeamCount = 43;

    private static readonly List<AI> units = new(1024);
    private static readonly List<float> standoffs = new(1024);
    private static readonly int[] indoors = new int[TeamCount], indoorsPeak = new int[TeamCount];
    private static readonly bool[] teamSeen = new bool[TeamCount];
    private static readonly string[] teamNames = MakeTeamNames();
    private static readonly List<float> sortedStandoffs = new(1024);
    private static bool battleRunning, standoffTaken;
    private static int atVantagePeak;

    static TacticsReport()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Adds the report fields and the sampling step (again after a runtime reset).</summary>
    public static void Register()
    {
        HostReport.Register("rangedStandoff", static () => Standoff());
        HostReport.Register("unitsIndoors", static () => PerTeam(indoors));
        HostReport.Register("unitsIndoorsPeak", static () => PerTeam(indoorsPeak));
        HostReport.Register("unitsAtVantage", static () => atVantagePeak);
        FrameLoop.Remove(StepName);
        FrameLoop.InsertAfter(FrameSteps.Late, StepName, Sample);
    }

    /// <summary>Samples the loaded units once: the late step's work.</summary>
    public static void Sample()
    {
        if (!HostReport.Requested)
        {
            return;
        }
        if (GameState.isEditing)
        {
            battleRunning = false;
            return;
        }
        if (!battleRunning)
        {
            // Play was pressed: a new battle's figures.
            battleRunning = true;
            ClearFigures();
        }
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        AI.CollectLoaded(units);
        try
        {
            if (units.Count > EveryFrameUnits && Time.FrameCount % LargeBattleStride != 0 && (standoffTaken || PathAgentBase.StoodAt < 0f))
            {
                return;
            }
            Array.Clear(indoors);
            int atVantage = 0;
            for (int i = 0; i < units.Count; i++)
            {
                var unit = units[i];
                if (!unit.IsReportAlive || unit.selfTarget is not { } target || (int)target.team is not (> 0 and < TeamCount))
                {
                    continue;
                }
                int team = (int)target.team;
                teamSeen[team] = true;
                if (unit.HasSceneryOverHead())
                {
                    indoors[team]++;
                }
                if (unit.IsAtVantagePoint())
                {
                    atVantage++;
                }
            }
            for (int t = 0; t < TeamCount; t++)
            {
                indoorsPeak[t] = Math.Max(indoorsPeak[t], indoors[t]);
            }
            atVantagePeak = Math.Max(atVantagePeak, atVantage);
            if (!standoffTaken && PathAgentBase.StoodAt >= 0f)
            {
                // The frame every agent first stood still: where the ranged units hold against their enemies.
                standoffTaken = true;
                TakeStandoffs(units);
            }
        }
        finally
        {
            units.Clear();
        }
    }

    /// <summary>Adds the stand-off of every unit of <paramref name="loaded"/> that has one now.</summary>
    internal static void TakeStandoffs(List<AI> loaded)
    {
        for (int i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].TryGetRangedStandoff(out float share))
            {
                standoffs.Add(share);
            }
        }
    }

    /// <summary>{min, median, max} of the stand-offs taken so far, rounded to 0.001; null while there is none.</summary>
    public static Dictionary<string, float>? Standoff()
    {
        if (standoffs.Count == 0)
        {
            return null;
        }
        sortedStandoffs.Clear();
        sortedStandoffs.AddRange(standoffs);
        sortedStandoffs.Sort();
        int n = sortedStandoffs.Count, mid = n / 2;
        float median = n % 2 == 1 ? sortedStandoffs[mid] : 0.5f * (sortedStandoffs[mid - 1] + sortedStandoffs[mid]);
        return new Dictionary<string, float>(StringComparer.Ordinal)
        {
            ["min"] = MathF.Round(sortedStandoffs[0], 3),
            ["median"] = MathF.Round(median, 3),
            ["max"] = MathF.Round(sortedStandoffs[^1], 3),
        };
    }

    // Every team that had a living unit in the battle, in team order.
    private static Dictionary<string, int> PerTeam(int[] counts)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int t = 0; t < TeamCount; t++)
        {
            if (teamSeen[t])
            {
                result[teamNames[t]] = counts[t];
            }
        }
        return result;
    }

    private static string[] MakeTeamNames()
    {
        var names = new string[TeamCount];
        for (int t = 0; t < TeamCount; t++)
        {
            names[t] = ((AiEnums.Team)t).ToString();
        }
        return names;
    }

    private static void ClearFigures()
    {
        Array.Clear(indoors);
        Array.Clear(indoorsPeak);
        Array.Clear(teamSeen);
        standoffs.Clear();
        standoffTaken = false;
        atVantagePeak = 0;
    }

    private static void ResetState()
    {
        battleRunning = false;
        units.Clear();
        sortedStandoffs.Clear();
        ClearFigures();
    }
}
