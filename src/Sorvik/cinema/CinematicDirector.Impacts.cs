using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Impact recording: every hit that costs a unit health enters the ring of recent combat interests; a hit that
// concerns the story being told replaces the story impact and moves the story on.
public partial class CinematicDirector
{
    /// <summary>Slots of the ring of recent hits, one per victim.</summary>
    internal const int CombatInterestCount = 16;

    /// <summary>Seconds a recorded hit counts as recent contact (unscaled).</summary>
    internal const float ImpactLifetimeSeconds = 3f;

    /// <summary>Seconds a mounted shot is held on after a kill by its wearer.</summary>
    internal const float MountedKillHoldSeconds = 2f;

    /// <summary>Seconds after the first kill of a mounted shot beyond which no kill extends the hold.</summary>
    internal const float MountedKillWindowSeconds = 4f;

    // Hits of the same attacker on the same victim this close together are one burst.
    private const float BurstSeconds = 0.45f;

    // Least time between two non-lethal story impacts.
    private const float ImpactAcceptSeconds = 0.08f;

    /// <summary>Recent hits, one record per victim; written by every reported hit while the director runs.</summary>
    internal readonly CombatInterest[] combatInterests = new CombatInterest[CombatInterestCount];

    /// <summary>The slot of <see cref="combatInterests"/> a new victim overwrites next, 0 to 15.</summary>
    internal int combatInterestCursor;

    /// <summary>Story impacts recorded; only grows while the director runs.</summary>
    internal int impactSequence;

    /// <summary>Sequence of the last story impact the director considers handled.</summary>
    internal int lastDirectedImpactSequence;

    /// <summary>Unscaled time before which a non-lethal hit is not recorded as a story impact.</summary>
    internal float nextImpactAcceptAt;

    /// <summary>The latest hit of the story being told.</summary>
    internal Impact storyImpact;

    /// <summary>The impact the current shot shows.</summary>
    internal Impact shotImpact;

    /// <summary>
    /// Reports a hit the damage path has applied: <paramref name="damage"/> is the health actually lost and
    /// <paramref name="lethal"/> that the victim is at or below 0 after it. Dropped without a running director,
    /// without a victim, and for damage that is not a positive finite number.
    /// </summary>
    public static void NotifyCombatImpact(Health? victim, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage)
    {
        var director = Instance;
        if (director == null || !director!.active || victim == null || !(damage > 0f) || !float.IsFinite(damage))
        {
            return;
        }
        director.RecordImpact(victim!, attacker, point, lethal, isMelee, damage);
    }

    /// <summary>Records one hit: the combat-interest ring, the mounted-camera records and, when it concerns the story, the story impact.</summary>
    internal void RecordImpact(Health victim, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage)
    {
        float now = Time.UnscaledTime;
        var v = TargetFromHealth(victim);
        if (v == null)
        {
            return;
        }
        RecordMountedWearerDeath(v, lethal, now);
        var a = AttackingUnit(attacker);
        if (ReferenceEquals(a, v))
        {
            a = null;
        }
        RecordMountedKill(v, a, lethal, now);
        RememberCombatInterest(v, a, isMelee, lethal);

        bool concernsStory = ReferenceEquals(v, storySubject) || ReferenceEquals(v, storyOpponent) || IsCastMember(v)
            || (a != null && IsCastMember(a));
        if (!concernsStory || (!lethal && now < nextImpactAcceptAt) || (storyImpact.lethal && !narrative.outcomeResolved))
        {
            return;
        }
        if (point.LengthSquared() < 9.9999994e-11f)
        {
            point = victim.Transform.Position;
        }
        int victimId = v!.InstanceId;
        int attackerId = a == null ? 0 : a!.InstanceId;
        bool continuesBurst = !lethal && ReferenceEquals(storyImpact.victim, v) && ReferenceEquals(storyImpact.attacker, a)
            && now - storyImpact.at <= BurstSeconds && now - storyImpact.clusterStartedAt <= BurstSeconds;

        bool victimKnown = HasAudienceKnowledge(victimId, 0);
        var foreground = heroes.foreground;
        bool heroVictim = heroes.active && (ReferenceEquals(v, foreground) || (IsCastMember(v) && victimKnown));
        bool relationshipKnown = (attackerId != 0 && HasAudienceKnowledge(victimId, attackerId))
            || (foreground != null && !ReferenceEquals(foreground, v) && HasAudienceKnowledge(victimId, foreground!.InstanceId));
        bool outcomeRequired = lethal && (heroVictim || (victimKnown && relationshipKnown));

        SupportPlane support = default;
        ActorAnatomy attackerAnatomy = default;
        Transform? visualRoot = null;
        if (lethal)
        {
            support = CaptureWorldSupport(ActorChest(v, point));
            attackerAnatomy = CaptureActorAnatomy(a);
            visualRoot = VisualBodyRoot(victim);
        }

        int revisionBefore = narrative.meaningfulRevision;
        impactSequence++;
        storyImpact = new Impact
        {
            victim = v,
            attacker = a,
            point = point,
            at = now,
            clusterStartedAt = continuesBurst ? storyImpact.clusterStartedAt : now,
            outcomeRequired = outcomeRequired,
            victimKnown = victimKnown,
            relationshipKnown = relationshipKnown,
            heroVictim = heroVictim,
            support = support,
            damage = continuesBurst ? storyImpact.damage + damage : damage,
            sequence = impactSequence,
            lethal = lethal,
            melee = isMelee,
            visualRoot = visualRoot,
            attackerRoot = ActorRoot(a),
            victimId = victimId,
            attackerId = attackerId,
            attackerPoint = a == null ? point : TargetTransform(a!).Position,
            bodyBounds = new Bounds(point, new Vector3(0.6f)),
            attributionKnown = a != null,
            attackerAnatomy = attackerAnatomy,
        };
        AnchorImpactPoint(v, point);

        if (!continuesBurst)
        {
            narrative.lastMaterialProgressAt = now;
            narrative.materialRevision++;
            narrative.materialReason = lethal ? "confirmed-outcome" : "confirmed-contact";
        }
        if (lethal)
        {
            RecordStoryKill(v, outcomeRequired);
        }
        else
        {
            RecordStoryContact(attackerId, continuesBurst, now);
        }
        if (shot.valid && narrative.meaningfulRevision > revisionBefore)
        {
            shot.protectedUntil = MathF.Min(now + 0.8f, shot.startedAt + shot.reviewDuration + 1.2f);
        }
        narrative.lastActivityAt = now;
        narrative.lastContactAt = now;
        nextImpactAcceptAt = now + ImpactAcceptSeconds;
    }

    // The kill's body and whether the current shot features it; then the outcome starts afresh.
    private void RecordStoryKill(TargetPoint v, bool outcomeRequired)
    {
        CaptureBodyAnchors(v);
        RefreshBodyBounds(ref storyImpact);
        bool featured = ReferenceEquals(v, shot.subject)
            || (ReferenceEquals(v, shot.opponent) && (shot.requiresPair || IsMountedFamily(shot.family)));
        if (featured && shot.valid && !shot.hasFeaturedDeath && !shot.aftermath && !shot.primaryBody && !shot.secondaryBody
            && !IsFullDirector && !pendingDirectorSelection)
        {
            shot.featuredDeath = storyImpact;
            shot.hasFeaturedDeath = true;
        }
        narrative.outcomeCoverage = 0;
        narrative.outcomeRecoveries = 0;
        narrative.outcomeViews = 0;
        narrative.outcomeResolved = !outcomeRequired;
        if (outcomeRequired)
        {
            AdvanceStoryArc(StoryArc.Payoff);
        }
        else
        {
            // A kill the audience need not see counts as handled already.
            lastDirectedImpactSequence = storyImpact.sequence;
        }
    }

    // A contact escalates the story; a change of initiative or sustained pressure may begin an exchange phrase.
    private void RecordStoryContact(int attackerId, bool continuesBurst, float now)
    {
        if (!continuesBurst)
        {
            narrative.confirmedContacts++;
        }
        AdvanceStoryArc(StoryArc.Escalation);
        bool initiativeChanged = narrative.initiativeId != 0 && attackerId != 0 && attackerId != narrative.initiativeId;
        if (narrative.geographyEstablished && shot.coveragePaid)
        {
            var intent = shot.role == CoverageRole.Receiver ? CoverageIntent.ReadContact : CoverageIntent.ReadReaction;
            if (initiativeChanged && now - narrative.lastPhraseAt >= 3f)
            {
                BeginExchangePhrase(intent, "initiative-changed");
            }
            else if (!initiativeChanged && narrative.confirmedContacts - narrative.phraseContacts >= 3 && now - narrative.lastPhraseAt >= 6f)
            {
                BeginExchangePhrase(intent, "sustained-pressure");
            }
        }
        if (attackerId != 0)
        {
            narrative.initiativeId = attackerId;
        }
    }

    // The story impact's point anchor: the victim's skeleton point nearest to the hit, starting from the hips.
    private void AnchorImpactPoint(TargetPoint v, Vector3 point)
    {
        var anatomy = AnatomyFor(v);
        var anchor = anatomy.hips ?? TargetTransform(v);
        anchor = NearestAnchor(anchor, anatomy.head, point);
        anchor = NearestAnchor(anchor, anatomy.leftHand, point);
        anchor = NearestAnchor(anchor, anatomy.rightHand, point);
        anchor = NearestAnchor(anchor, anatomy.leftFoot, point);
        anchor = NearestAnchor(anchor, anatomy.rightFoot, point);
        storyImpact.pointAnchor = anchor;
        storyImpact.pointLocal = anchor == null ? Vector3.Zero : anchor!.InverseTransformPoint(point);
    }

    // The unit that dealt the hit: the attribution of the damage being applied when one is current, else the
    // unit at the root of the damage source.
    private static TargetPoint? AttackingUnit(Transform? attacker)
    {
        if (CombatCheatDamageContext.Current is { } source)
        {
            return source.SourceHealth != null ? TargetFromHealth(source.SourceHealth) : TargetOnRoot(source.SourceRoot);
        }
        if (attacker == null)
        {
            return null;
        }
        return TargetOnRoot(attacker) ?? TargetFromHealth(attacker!.Root.SceneObject.GetComponent<Health>());
    }

    private static TargetPoint? TargetOnRoot(Transform? t) => t == null ? null : t!.Root.SceneObject.GetComponent<TargetPoint>();

    /// <summary>
    /// The unit a health component belongs to: its AI's own target point, the player pawn's, else the target point
    /// on the component's root; null for none.
    /// </summary>
    internal static TargetPoint? TargetFromHealth(Health? health)
    {
        if (health == null)
        {
            return null;
        }
        if (health!.ai != null)
        {
            return health.ai!.selfTarget;
        }
        if (health.pai != null)
        {
            return health.pai!.tp;
        }
        return TargetOnRoot(health.Transform);
    }

    // The drawn body of a unit: its AI's transferred visual root, else the player pawn's, else none.
    private static Transform? VisualBodyRoot(Health victim)
    {
        var root = victim.ai != null ? victim.ai!.GetTransferredVisualRoot() : null;
        if (root == null && victim.pai != null)
        {
            root = victim.pai!.GetTransferredVisualRoot();
        }
        return root;
    }

    // The transform that marks a unit: its target transform, else the handle's own.
    private static Transform TargetTransform(TargetPoint target) => target.target != null ? target.target! : target.Transform;

    /// <summary>
    /// Writes the victim's record in the ring of recent hits: its own slot when it has one, else the cursor's
    /// slot (the cursor then moves on). Nothing for a null victim.
    /// </summary>
    internal void RememberCombatInterest(TargetPoint? victim, TargetPoint? attacker, bool melee, bool lethal)
    {
        if (victim == null)
        {
            return;
        }
        int slot = -1;
        for (int i = 0; i < combatInterests.Length; i++)
        {
            if (ReferenceEquals(combatInterests[i].victim, victim))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = (uint)combatInterestCursor < (uint)combatInterests.Length ? combatInterestCursor : 0;
            combatInterestCursor = (slot + 1) % combatInterests.Length;
        }
        combatInterests[slot] = new CombatInterest { victim = victim, attacker = attacker, at = Time.UnscaledTime, melee = melee, lethal = lethal };
    }

    /// <summary>
    /// Whether two usable units hit each other (either way, not lethally) within the last
    /// <see cref="ImpactLifetimeSeconds"/> of unscaled time.
    /// </summary>
    internal bool HasRecentPairContact(TargetPoint? a, TargetPoint? b)
    {
        if (!IsUsableSubject(a) || !IsUsableSubject(b))
        {
            return false;
        }
        float now = Time.UnscaledTime;
        for (int i = 0; i < combatInterests.Length; i++)
        {
            ref readonly var interest = ref combatInterests[i];
            if (interest.lethal || now - interest.at > ImpactLifetimeSeconds)
            {
                continue;
            }
            if ((ReferenceEquals(interest.victim, a) && ReferenceEquals(interest.attacker, b))
                || (ReferenceEquals(interest.victim, b) && ReferenceEquals(interest.attacker, a)))
            {
                return true;
            }
        }
        return false;
    }
}
