using Sorvik.Ai;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// The kills and the wearer's death a mounted camera films, the identity of a discovered pair, style names, and
// when a shot may give way to another.
public partial class CinematicDirector
{
    /// <summary>Least age of a readable shot before a cut, seconds.</summary>
    internal const float MinimumShotSeconds = 3.5f;

    /// <summary>Least age of an unreadable shot before a cut, seconds.</summary>
    internal const float UnreadableMinimumShotSeconds = 1.4f;

    /// <summary>Longest planned hold of a shot, seconds.</summary>
    internal const float MaximumShotSeconds = 7f;

    /// <summary>
    /// Marks the wearer's death in the running mounted shot when <paramref name="victim"/> is its subject and the
    /// hit killed.
    /// </summary>
    internal void RecordMountedWearerDeath(TargetPoint? victim, bool lethal, float now)
    {
        if (!TryMountedRig(lethal, now, out var rig) || rig.wearerDeath || victim == null || !ReferenceEquals(victim, shot.subject))
        {
            return;
        }
        rig.wearerDeath = true;
        rig.wearerDeathAt = now;
    }

    /// <summary>
    /// Counts a kill by the running mounted shot's wearer: each victim once, at most 16, none after the wearer's
    /// death. The shot is held 2 s past each kill, never beyond 4 s after the first.
    /// </summary>
    internal void RecordMountedKill(TargetPoint? victim, TargetPoint? attacker, bool lethal, float now)
    {
        if (!TryMountedRig(lethal, now, out var rig) || victim == null || attacker == null || ReferenceEquals(victim, attacker)
            || !ReferenceEquals(attacker, shot.subject) || rig.wearerDeath)
        {
            return;
        }
        int id = victim!.InstanceId;
        var ids = rig.killVictimIds;
        int count = Math.Clamp(rig.killVictimCount, 0, ids.Length);
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return;
            }
        }
        if (count >= ids.Length)
        {
            return;
        }
        if (count == 0)
        {
            rig.firstKillAt = now;
        }
        ids[count] = id;
        rig.killVictimCount = count + 1;
        rig.killHoldUntil = MathF.Max(rig.killHoldUntil, MathF.Min(now + MountedKillHoldSeconds, rig.firstKillAt + MountedKillWindowSeconds));
        var ai = victim.GetCachedAI();
        var root = ai != null ? ai!.GetTransferredVisualRoot() : null;
        rig.lastKilledRoot = root != null ? root : ActorRoot(victim);
        rig.lastKilledAnatomy = CaptureRetainedVisualAnatomy(CaptureActorAnatomy(victim), rig.lastKilledRoot);
    }

    // The rig of the running shot when a kill or death in it may be recorded: a lethal hit, a valid mounted shot
    // of this episode that frames no body, the director choosing its own shots, and the shot already started.
    private bool TryMountedRig(bool lethal, float now, out FamilyRig rig)
    {
        rig = shot.familyRig!;
        return lethal && shot.valid && !shot.episodeReleased && !shot.aftermath && !shot.primaryBody && !shot.secondaryBody
            && !IsFullDirector && !pendingDirectorSelection && IsMountedFamily(shot.family) && rig != null && rig.mounted
            && now >= shot.startedAt;
    }

    /// <summary>The instance ids of the candidate's subject and opponent (0 for none), smaller first.</summary>
    internal static void DiscoveryIdentity(in Candidate candidate, out int first, out int second)
    {
        int subject = candidate.subject == null ? 0 : candidate.subject!.InstanceId;
        int opponent = candidate.opponent == null ? 0 : candidate.opponent!.InstanceId;
        first = Math.Min(subject, opponent);
        second = Math.Max(subject, opponent);
    }

    /// <summary>The name of a shot style for diagnostics; any style above 3 is "overhead".</summary>
    internal static string StyleName(int style) => style switch
    {
        0 => "establishing",
        1 => "medium",
        2 => "shoulder",
        3 => "close",
        _ => "overhead",
    };

    /// <summary>
    /// Whether the current shot may be replaced: once it is old enough (3.5 s, an unreadable one 1.4 s), when a
    /// related impact happened, the shot is no longer valid, or it reached its planned hold (kept within 3.5..7 s).
    /// </summary>
    internal static bool ShouldReplaceShot(bool currentValid, float currentShotAge, float plannedHoldSeconds, bool relatedImpact) =>
        currentShotAge >= (currentValid ? MinimumShotSeconds : UnreadableMinimumShotSeconds)
        && (relatedImpact || !currentValid || currentShotAge >= Math.Clamp(plannedHoldSeconds, MinimumShotSeconds, MaximumShotSeconds));

    /// <summary>
    /// Whether the coverage moves on to its next shot: when the shot may be replaced (<see cref="ShouldReplaceShot"/>)
    /// and either it is no longer valid or the event motivates a cut.
    /// </summary>
    internal static bool ShouldAdvanceCoverage(bool currentValid, float age, float plannedHoldSeconds, bool relatedImpact, bool eventMotivatesCut) =>
        ShouldReplaceShot(currentValid, age, plannedHoldSeconds, relatedImpact) && (!currentValid || eventMotivatesCut);
}
