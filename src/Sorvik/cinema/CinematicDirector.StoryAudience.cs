using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// What the audience knows: units, and pairs of units, that have been readable on screen long enough.
public partial class CinematicDirector
{
    // Readable seconds after which a unit or pair is known, the cap of its exposure, and how long knowledge lasts.
    private const float AudienceKnownSeconds = 1.2f;
    private const float AudienceExposureCap = 5f;
    private const float AudienceMemorySeconds = 30f;

    /// <summary>Exposure of units (related id 0) and ordered pairs; an entry with actor id 0 is free.</summary>
    internal readonly AudienceKnowledge[] audienceKnowledge = new AudienceKnowledge[16];

    /// <summary>
    /// Pays <paramref name="dt"/> seconds of readable screen time to what the current shot shows: each member of a
    /// firing-line shot, else its subject and, for a pair shot, its opponent and the pair. Nothing while the shot is
    /// unreadable or shows the aftermath of a kill.
    /// </summary>
    internal void UpdateAudienceKnowledge(float dt, bool readable)
    {
        if (!readable || !(dt > 0f) || shot.aftermath)
        {
            return;
        }
        var members = shot.family == ShotFamily.VolleyLine ? shot.familyRig?.members : null;
        if (members is not null)
        {
            for (int i = 0; i < members.Length; i++)
            {
                if (IsUsableSubject(members[i]))
                {
                    RememberAudienceExposure(members[i]!.InstanceId, 0, dt);
                }
            }
            return;
        }
        if (!IsUsableSubject(shot.subject))
        {
            return;
        }
        int subjectId = shot.subject!.InstanceId;
        RememberAudienceExposure(subjectId, 0, dt);
        if (shot.requiresPair && IsUsableSubject(shot.opponent))
        {
            int opponentId = shot.opponent!.InstanceId;
            RememberAudienceExposure(opponentId, 0, dt);
            RememberAudienceExposure(subjectId, opponentId, dt);
        }
    }

    /// <summary>
    /// Adds <paramref name="dt"/> readable seconds to a unit (<paramref name="relatedId"/> 0) or a pair. A new key
    /// takes the last free entry, else the one seen longest ago; knowledge unseen for 30 s starts again from 0.
    /// </summary>
    internal void RememberAudienceExposure(int actorId, int relatedId, float dt)
    {
        if (actorId == 0)
        {
            return;
        }
        OrderAudienceKey(ref actorId, ref relatedId);
        float now = Time.UnscaledTime;
        var table = audienceKnowledge;
        int slot = FindAudienceEntry(actorId, relatedId);
        if (slot < 0)
        {
            for (int i = table.Length - 1; i >= 0; i--)
            {
                if (table[i].actorId == 0)
                {
                    slot = i;
                    break;
                }
            }
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < table.Length; i++)
            {
                if (table[i].lastSeenAt < table[slot].lastSeenAt)
                {
                    slot = i;
                }
            }
        }
        ref var entry = ref table[slot];
        if (entry.actorId != actorId || entry.relatedId != relatedId || now - entry.lastSeenAt > AudienceMemorySeconds)
        {
            entry.actorId = actorId;
            entry.relatedId = relatedId;
            entry.exposure = 0f;
        }
        entry.exposure = MathF.Min(entry.exposure + dt, AudienceExposureCap);
        entry.lastSeenAt = now;
    }

    /// <summary>
    /// True when the audience knows the unit (<paramref name="relatedId"/> 0) or the pair: at least 1.2 readable
    /// seconds, last seen at most 30 s ago.
    /// </summary>
    internal bool HasAudienceKnowledge(int actorId, int relatedId)
    {
        if (actorId == 0)
        {
            return false;
        }
        OrderAudienceKey(ref actorId, ref relatedId);
        int slot = FindAudienceEntry(actorId, relatedId);
        if (slot < 0)
        {
            return false;
        }
        ref readonly var entry = ref audienceKnowledge[slot];
        return entry.exposure >= AudienceKnownSeconds && Time.UnscaledTime - entry.lastSeenAt <= AudienceMemorySeconds;
    }

    /// <summary>
    /// A unit the audience already knows by itself to continue with after a kill: by <paramref name="index"/> the
    /// hero in front (0), the primary (1) or secondary hero (2), the shot's subject (3) or opponent (4), else the
    /// story impact's attacker. Null when that unit is unusable or unknown.
    /// </summary>
    internal TargetPoint? KnownOutcomeContinuation(int index)
    {
        var unit = index switch
        {
            0 => heroes.foreground,
            1 => heroes.primary,
            2 => heroes.secondary,
            3 => shot.subject,
            4 => shot.opponent,
            _ => storyImpact.attacker,
        };
        return IsUsableSubject(unit) && HasAudienceKnowledge(unit!.InstanceId, 0) ? unit : null;
    }

    // A pair is stored with the smaller id first; knowledge of one unit alone (related 0) is never reordered.
    private static void OrderAudienceKey(ref int actorId, ref int relatedId)
    {
        if (relatedId != 0 && relatedId < actorId)
        {
            (actorId, relatedId) = (relatedId, actorId);
        }
    }

    private int FindAudienceEntry(int actorId, int relatedId)
    {
        var table = audienceKnowledge;
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i].actorId == actorId && table[i].relatedId == relatedId)
            {
                return i;
            }
        }
        return -1;
    }
}
