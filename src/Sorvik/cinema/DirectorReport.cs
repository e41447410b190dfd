using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Cinema;

/// <summary>
/// The cinematic director in the exit report: what it filmed (cuts, subjects, the shot log), how much it inspected,
/// and, frame by frame while it runs, whether its subject was in frame and whether its camera stood in scenery.
/// The director writes the figures; the frame measurements are taken only while a report is requested. Nothing here
/// allocates per frame; the shot log grows by one entry per cut. Main thread only.
/// </summary>
public static class DirectorReport
{
    /// <summary>One committed cut: unscaled time, the subject's instance id and the shot style.</summary>
    public readonly record struct LoggedShot(float At, int SubjectId, int Style, string CutReason);

    private const int InitialLogCapacity = 1024;

    private static LoggedShot[] shotLog = new LoggedShot[InitialLogCapacity];
    private static int shotLogCount;
    private static int[] subjectIds = new int[256];
    private static int subjectCount;

    /// <summary>Most distinct cut reason words counted; further words count under "other".</summary>
    private const int CutReasonSlots = 48;

    private static readonly string?[] cutReasonWords = new string?[CutReasonSlots];
    private static readonly int[] cutReasonCounts = new int[CutReasonSlots];
    private static int cutReasonCount;
    private static int otherCutReasons;
    private static readonly int[] styleCounts = new int[5];
    private static string pendingCutReason = "none";
    private static int readableRefreshes, refreshesWithShot;
    private static readonly int[] familyCounts = new int[7];
    private static readonly float[] stateSeconds = new float[4];
    private static double handheldBlendSum;
    private static int shotFrames;
    private static int lastDollyShot;

    /// <summary>Report names of the shot styles, by style number.</summary>
    internal static readonly string[] StyleNames = ["establishing", "medium", "shoulder", "close", "overhead"];

    static DirectorReport()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Shot number of the last committed cut.</summary>
    public static int Shots { get; private set; }

    /// <summary>Distinct subjects filmed.</summary>
    public static int Subjects => subjectCount;

    /// <summary>Most units one decision step inspected.</summary>
    public static int InspectedPeak { get; private set; }

    /// <summary>Most candidates kept after one decision step's inspection.</summary>
    public static int CandidatesPeak { get; private set; }

    /// <summary>The director's impact sequence at the last measured frame.</summary>
    public static int Impacts { get; private set; }

    /// <summary>Measured frames after the first cut, and those of them whose subject was in frame.</summary>
    public static int FramesAfterFirstCut { get; private set; }

    /// <inheritdoc cref="FramesAfterFirstCut"/>
    public static int FramesSubjectInFrame { get; private set; }

    /// <summary>Measured frames whose camera sphere overlapped scenery.</summary>
    public static int UnsafeFrames { get; private set; }

    /// <summary>The committed cuts, oldest first.</summary>
    /// <summary>Continuous repairs of a shot in place.</summary>
    public static int Repairs { get; private set; }

    /// <summary>Cuts that recover a composition.</summary>
    public static int Recoveries { get; private set; }

    /// <summary>Reframes the camera step triggered.</summary>
    public static int Reframes { get; private set; }

    /// <summary>Cuts that waited for a level-of-detail prewarm.</summary>
    public static int PrewarmDeferrals { get; private set; }

    /// <summary>Hero episodes begun (the highest episode number seen).</summary>
    public static int HeroEpisodes { get; private set; }

    /// <summary>Stories begun (the highest story number seen).</summary>
    public static int Stories { get; private set; }

    /// <summary>Most pose samples one decision step spent.</summary>
    public static int PoseSamplesPeak { get; private set; }

    public static ReadOnlySpan<LoggedShot> ShotLog => shotLog.AsSpan(0, shotLogCount);

    /// <summary>Metres the camera travelled while the player flew it by hand in the full director.</summary>
    public static float ManualTravel { get; private set; }

    private static Vector3 lastManualPosition;
    private static bool manualTracked;

    /// <summary>Shots that moved with a follow dolly.</summary>
    public static int Dollies { get; private set; }

    /// <summary>Measured shot frames the camera spent stopped for safety ("safety-stop" or "mounted-safety").</summary>
    public static int SafetyStops { get; private set; }

    /// <summary>Mean hand-held blend over measured shot frames; null before any.</summary>
    public static float? HandheldBlendMean() => shotFrames > 0 ? (float)(handheldBlendSum / shotFrames) : null;

    /// <summary>Whether the director's per-frame measurements are wanted (a report is requested).</summary>
    public static bool Measuring => HostReport.Requested;

    /// <summary>
    /// Adds "directorMode", "directorState", "directorShots", "directorSubjects", "directorInspectedPeak",
    /// "directorCandidatesPeak", "directorImpacts", "directorSubjectInFrame" (share of measured frames after the first
    /// cut whose subject was in frame, null before a cut), "directorUnsafeFrames" and "directorShotLog"
    /// ([{at, subjectId, style}]).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("directorMode", static () => CinematicDirector.CurrentMode);
        HostReport.Register("directorState", static () => CinematicDirector.CurrentDirectorState.ToString());
        HostReport.Register("directorShots", static () => Shots);
        HostReport.Register("directorSubjects", static () => Subjects);
        HostReport.Register("directorInspectedPeak", static () => InspectedPeak);
        HostReport.Register("directorCandidatesPeak", static () => CandidatesPeak);
        HostReport.Register("directorImpacts", static () => Impacts);
        HostReport.Register("directorSubjectInFrame", static () => SubjectInFrameShare() is { } share ? MathF.Round(share, 4) : null);
        HostReport.Register("directorUnsafeFrames", static () => UnsafeFrames);
        HostReport.Register("directorShotLog", static () => DescribeShotLog());
        HostReport.Register("directorRepairs", static () => Repairs);
        HostReport.Register("directorRecoveries", static () => Recoveries);
        HostReport.Register("directorReframes", static () => Reframes);
        HostReport.Register("directorCutReasons", static () => DescribeCutReasons());
        HostReport.Register("directorStyles", static () => DescribeStyles());
        HostReport.Register("directorReadableShare", static () => ReadableShare() is { } share ? MathF.Round(share, 4) : null);
        HostReport.Register("directorHeroEpisodes", static () => HeroEpisodes);
        HostReport.Register("directorStories", static () => Stories);
        HostReport.Register("directorPoseSamplesPeak", static () => PoseSamplesPeak);
        HostReport.Register("directorPrewarmDeferrals", static () => PrewarmDeferrals);
        HostReport.Register("directorFamilies", static () => DescribeFamilies());
        HostReport.Register("directorDollies", static () => Dollies);
        HostReport.Register("directorZooms", static () => CinematicDirector.Instance is { } d ? d.subjectZoomsBegun : 0);
        HostReport.Register("directorHandheldBlendMean", static () => HandheldBlendMean() is { } mean ? MathF.Round(mean, 4) : null);
        HostReport.Register("directorStates", static () => DescribeStates());
        HostReport.Register("directorSafetyStops", static () => SafetyStops);
        HostReport.Register("heroBoostHits", static () => CinematicHeroBoost.BoostedHits);
        HostReport.Register("directorManualTravel", static () => MathF.Round(ManualTravel, 2));
    }

    /// <summary>Cuts by shot family name (families never cut to are left out).</summary>
    public static Dictionary<string, int> DescribeFamilies()
    {
        var map = new Dictionary<string, int>(familyCounts.Length, StringComparer.Ordinal);
        for (int i = 0; i < familyCounts.Length; i++)
        {
            if (familyCounts[i] > 0)
            {
                map[((ShotFamily)i).ToString()] = familyCounts[i];
            }
        }
        return map;
    }

    /// <summary>Seconds of real time the running director spent in each state (states never entered are left out).</summary>
    public static Dictionary<string, float> DescribeStates()
    {
        var map = new Dictionary<string, float>(stateSeconds.Length, StringComparer.Ordinal);
        for (int i = 1; i < stateSeconds.Length; i++)
        {
            if (stateSeconds[i] > 0f)
            {
                map[((DirectorState)i).ToString()] = MathF.Round(stateSeconds[i], 2);
            }
        }
        return map;
    }

    /// <summary>The camera's position in a measured frame: in the full director its travel adds up; otherwise nothing.</summary>
    internal static void RecordCameraPosition(bool manual, Vector3 position)
    {
        if (manual && manualTracked)
        {
            float step = Vector3.Distance(lastManualPosition, position);
            if (float.IsFinite(step))
            {
                ManualTravel += step;
            }
        }
        manualTracked = manual;
        lastManualPosition = position;
    }

    /// <summary>
    /// One measured frame of a running director in <paramref name="state"/>, <paramref name="seconds"/> of real time
    /// long; with a shot, its hand-held blend, whether the camera is stopped for safety, and whether shot number
    /// <paramref name="sequence"/> follows its subject with a dolly.
    /// </summary>
    internal static void RecordDirectorFrame(DirectorState state, float seconds, bool hasShot, float handheldBlend,
        bool safetyStop, bool followDolly, int sequence)
    {
        if ((uint)state < (uint)stateSeconds.Length && float.IsFinite(seconds) && seconds > 0f)
        {
            stateSeconds[(int)state] += seconds;
        }
        if (!hasShot)
        {
            return;
        }
        shotFrames++;
        handheldBlendSum += float.IsFinite(handheldBlend) ? handheldBlend : 0f;
        if (safetyStop)
        {
            SafetyStops++;
        }
        if (followDolly && sequence != lastDollyShot)
        {
            lastDollyShot = sequence;
            Dollies++;
        }
    }

    /// <summary>Share of measured frames after the first cut whose subject was in frame; null before any.</summary>
    public static float? SubjectInFrameShare()
        => FramesAfterFirstCut > 0 ? FramesSubjectInFrame / (float)FramesAfterFirstCut : null;

    /// <summary>The shot log as report objects.</summary>
    public static List<Dictionary<string, object?>> DescribeShotLog()
    {
        var list = new List<Dictionary<string, object?>>(shotLogCount);
        for (int i = 0; i < shotLogCount; i++)
        {
            var s = shotLog[i];
            list.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["at"] = MathF.Round(s.At, 3),
                ["subjectId"] = s.SubjectId,
                ["style"] = s.Style,
                ["cutReason"] = s.CutReason,
            });
        }
        return list;
    }

    /// <summary>A decision step inspected <paramref name="inspected"/> units and kept <paramref name="candidates"/>.</summary>
    /// <summary>Readable decision steps over decision steps with a shot; null before any.</summary>
    public static float? ReadableShare()
        => refreshesWithShot > 0 ? readableRefreshes / (float)refreshesWithShot : null;

    /// <summary>Cuts by reason word.</summary>
    public static Dictionary<string, int> DescribeCutReasons()
    {
        var map = new Dictionary<string, int>(cutReasonCount + 1, StringComparer.Ordinal);
        for (int i = 0; i < cutReasonCount; i++)
        {
            map[cutReasonWords[i]!] = cutReasonCounts[i];
        }
        if (otherCutReasons > 0)
        {
            map["other"] = otherCutReasons;
        }
        return map;
    }

    /// <summary>Cuts by style name (styles never cut to are left out).</summary>
    public static Dictionary<string, int> DescribeStyles()
    {
        var map = new Dictionary<string, int>(StyleNames.Length, StringComparer.Ordinal);
        for (int i = 0; i < styleCounts.Length; i++)
        {
            if (styleCounts[i] > 0)
            {
                map[StyleNames[i]] = styleCounts[i];
            }
        }
        return map;
    }

    /// <summary>Counts the cut about to be committed: its reason word, whether it recovers, and its style.</summary>
    internal static void RecordCutDecision(string reason, bool recovery, int style)
    {
        pendingCutReason = reason;
        if (recovery)
        {
            Recoveries++;
        }
        if ((uint)style < (uint)styleCounts.Length)
        {
            styleCounts[style]++;
        }
        for (int i = 0; i < cutReasonCount; i++)
        {
            if (ReferenceEquals(cutReasonWords[i], reason) || string.Equals(cutReasonWords[i], reason, StringComparison.Ordinal))
            {
                cutReasonCounts[i]++;
                return;
            }
        }
        if (cutReasonCount < CutReasonSlots)
        {
            cutReasonWords[cutReasonCount] = reason;
            cutReasonCounts[cutReasonCount++] = 1;
            return;
        }
        otherCutReasons++;
    }

    /// <summary>Counts one decision step with a shot, readable or not.</summary>
    internal static void RecordReadability(bool readable)
    {
        refreshesWithShot++;
        if (readable)
        {
            readableRefreshes++;
        }
    }

    /// <summary>Counts a continuous repair.</summary>
    internal static void RecordRepair() => Repairs++;

    /// <summary>Counts a reframe.</summary>
    internal static void RecordReframe() => Reframes++;

    /// <summary>Counts a cut deferred for its prewarm.</summary>
    internal static void RecordPrewarmDeferral() => PrewarmDeferrals++;

    /// <summary>Keeps the peaks of one decision step: story and hero episode numbers, and pose samples spent.</summary>
    internal static void RecordDecisionStep(int stories, int heroEpisodes, int poseSamples)
    {
        Stories = Math.Max(Stories, stories);
        HeroEpisodes = Math.Max(HeroEpisodes, heroEpisodes);
        PoseSamplesPeak = Math.Max(PoseSamplesPeak, poseSamples);
    }

    internal static void RecordRefresh(int inspected, int candidates)
    {
        InspectedPeak = Math.Max(InspectedPeak, inspected);
        CandidatesPeak = Math.Max(CandidatesPeak, candidates);
    }

    /// <summary>A cut was committed at unscaled time <paramref name="at"/> as shot number <paramref name="sequence"/>.</summary>
    internal static void RecordCut(float at, int subjectId, int style, int sequence, ShotFamily family = ShotFamily.General)
    {
        Shots = sequence;
        if ((uint)family < (uint)familyCounts.Length)
        {
            familyCounts[(int)family]++;
        }
        if (shotLogCount == shotLog.Length)
        {
            Array.Resize(ref shotLog, shotLog.Length * 2);
        }
        shotLog[shotLogCount++] = new LoggedShot(at, subjectId, style, pendingCutReason);
        pendingCutReason = "none";
        if (subjectId == 0)
        {
            return;
        }
        for (int i = 0; i < subjectCount; i++)
        {
            if (subjectIds[i] == subjectId)
            {
                return;
            }
        }
        if (subjectCount == subjectIds.Length)
        {
            Array.Resize(ref subjectIds, subjectIds.Length * 2);
        }
        subjectIds[subjectCount++] = subjectId;
    }

    /// <summary>One measured frame of a running director.</summary>
    internal static void RecordFrame(bool afterFirstCut, bool subjectInFrame, bool cameraUnsafe, int impacts)
    {
        Impacts = impacts;
        if (afterFirstCut)
        {
            FramesAfterFirstCut++;
            if (subjectInFrame)
            {
                FramesSubjectInFrame++;
            }
        }
        if (cameraUnsafe)
        {
            UnsafeFrames++;
        }
    }

    private static void ResetState()
    {
        shotLog = new LoggedShot[InitialLogCapacity];
        shotLogCount = 0;
        subjectIds = new int[256];
        subjectCount = 0;
        Shots = 0;
        InspectedPeak = 0;
        CandidatesPeak = 0;
        Impacts = 0;
        FramesAfterFirstCut = 0;
        FramesSubjectInFrame = 0;
        UnsafeFrames = 0;
        Array.Clear(cutReasonWords);
        Array.Clear(cutReasonCounts);
        cutReasonCount = 0;
        otherCutReasons = 0;
        Array.Clear(styleCounts);
        pendingCutReason = "none";
        readableRefreshes = 0;
        refreshesWithShot = 0;
        Repairs = 0;
        Recoveries = 0;
        Reframes = 0;
        PrewarmDeferrals = 0;
        HeroEpisodes = 0;
        Stories = 0;
        PoseSamplesPeak = 0;
        Array.Clear(familyCounts);
        Array.Clear(stateSeconds);
        handheldBlendSum = 0;
        shotFrames = 0;
        lastDollyShot = 0;
        Dollies = 0;
        SafetyStops = 0;
        ManualTravel = 0f;
        manualTracked = false;
        lastManualPosition = default;
    }
}
