using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The hand-held character of a shot: how many units it frames, how strongly the operator sways, and where in its
// sway the operator starts.
public partial class CinematicDirector
{
    // A framed unit's chest lies within this distance of the composition centre, metres.
    private const float GroupReach = 18f;

    // An overhead view this far from its composition centre with more than this many units framed holds steadier.
    private const float StableOverviewDistance = 12f;
    private const int StableOverviewGroup = 4;

    /// <summary>
    /// Sets up the hand-held character of <paramref name="option"/>: its group size (the subject, the opponent and
    /// the units observed in this refresh whose chests lie within 18 m of the composition centre and inside the
    /// frame's inner window), the sway strength by style (1 close, 0.65 medium and shoulder, 0.35 establishing,
    /// overhead 0.35, or 0.25 for a steady overview of more than four units from 12 m or more), the sway phase
    /// from the subject and the shot sequence, and the game time the sway starts.
    /// </summary>
    public void ConfigureHandheld(ref Shot option)
    {
        int group = 0;
        var subject = option.subject;
        var opponent = option.opponent;
        if (IsFramedGroupMember(option, subject))
        {
            group++;
        }
        if (!ReferenceEquals(opponent, subject) && IsFramedGroupMember(option, opponent))
        {
            group++;
        }
        for (int i = 0; i < observedActorCount; i++)
        {
            var unit = observedActors[i];
            if (!ReferenceEquals(unit, subject) && !ReferenceEquals(unit, opponent) && IsFramedGroupMember(option, unit))
            {
                group++;
            }
        }
        option.groupSize = group;

        float strength;
        if (option.style is 0 or 1 or 2 or 3)
        {
            option.stableOverview = false;
            strength = option.style switch
            {
                1 or 2 => 0.65f,
                3 => 1f,
                _ => 0.35f,
            };
        }
        else
        {
            option.stableOverview = Vector3.Distance(option.position, option.compositionStart) >= StableOverviewDistance
                && group > StableOverviewGroup;
            strength = option.stableOverview ? 0.25f : 0.35f;
        }
        option.handheldStrength = strength;
        option.handheldPhase = ((option.subjectId ^ (shotSequence * 127)) & 1023) * 0.017f;
        option.handheldStartedAt = Time.GameTime;
        option.handheldConfigured = true;
    }

    // A usable unit whose chest lies near the option's composition centre and inside the frame's inner window.
    private bool IsFramedGroupMember(in Shot option, TargetPoint? unit)
    {
        if (!IsUsableSubject(unit))
        {
            return false;
        }
        var chest = ActorChest(unit, unit!.target!.Position);
        if (Vector3.DistanceSquared(chest, option.compositionStart) > GroupReach * GroupReach)
        {
            return false;
        }
        return TryProject(chest, option.position, option.rotation, ShotLens(option), out var vp)
            && vp.X >= 0.08f && vp.X <= 0.92f && vp.Y >= 0.12f && vp.Y <= 0.88f;
    }
}
