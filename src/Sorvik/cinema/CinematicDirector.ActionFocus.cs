using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Where the action of a candidate is right now (a head, a contact between striker and receiver, hands, a weapon,
// a muzzle, a fresh hit or a body), and where in the frame that action should sit.
public partial class CinematicDirector
{
    /// <summary>Opponents farther apart than this (metres, chest to chest) are never a close exchange.</summary>
    private const float CloseActionDistance = 5.5f;

    /// <summary>Seconds after the narrative's last attack during which the attacker's hands or muzzle lead the action.</summary>
    private const float RecentAttackSeconds = 1.5f;

    /// <summary>Seconds a non-lethal hit stays the action point of its victim.</summary>
    private const float FreshHitSeconds = 0.8f;

    /// <summary>Share of the way from the striker's hands to the receiver's chest at which the contact point lies.</summary>
    private const float ContactShare = 0.42f;

    /// <summary>Share of the way from the chest to the hands (or blade) at which a hands focus lies.</summary>
    private const float HandsShare = 0.65f;

    /// <summary>Most a new composition target moves toward the outgoing shot's attention point, per axis.</summary>
    private const float AttentionPull = 0.025f;

    /// <summary>
    /// Where the candidate's action is now, and in which phase. <paramref name="primary"/> and
    /// <paramref name="secondary"/> are the subject's and the opponent's points; <paramref name="retainedImpact"/>
    /// the impact that gives a body's box and a fresh hit (sequence 0 for none).
    /// </summary>
    internal ActionFocus ResolveActionFocus(in Candidate candidate, Vector3 primary, Vector3 secondary, in Impact retainedImpact)
    {
        var subject = candidate.subject;
        var focus = new ActionFocus
        {
            point = primary,
            valid = candidate.primaryBody || IsVisibleTarget(subject),
        };

        bool lethalPair = candidate.lethalImpact && candidate.role == CoverageRole.Pair;
        if (candidate.primaryBody || candidate.secondaryBody || lethalPair)
        {
            focus.point = retainedImpact.sequence != 0 ? retainedImpact.bodyBounds.Center
                : candidate.primaryBody || lethalPair ? primary : secondary;
            focus.kind = ActionFocusKind.Body;
            focus.phase = ActionPhase.Fall;
            focus.valid = retainedImpact.bodyAnchor != null || retainedImpact.visualRoot != null || candidate.aftermathRoot != null;
            return focus;
        }

        float now = Time.UnscaledTime;
        var opponent = candidate.opponent;
        var chest = ActorChest(subject, primary);
        focus.head = ActorHead(subject, chest, out focus.headValid);
        focus.point = focus.headValid ? focus.head : chest;
        focus.kind = focus.headValid ? ActionFocusKind.Head : ActionFocusKind.Unknown;
        focus.phase = narrative.closing ? ActionPhase.Approach : ActionPhase.Quiet;

        bool opponentUsable = IsUsableSubject(opponent);
        bool pairEligible = candidate.role == CoverageRole.Pair && opponentUsable;
        bool recentAttack = now - narrative.attackAt < RecentAttackSeconds;
        bool close = opponentUsable
            && Vector3.DistanceSquared(secondary, chest) <= CloseActionDistance * CloseActionDistance
            && (narrative.kind is EngagementKind.Melee or EngagementKind.Mixed
                || HasRecentPairContact(subject, opponent) || recentAttack);

        var anatomy = AnatomyFor(subject);
        var hands = ActorHands(subject, chest, out bool handsExact);
        bool damaging = IsDamaging(anatomy);

        if (pairEligible && close)
        {
            var anatomyB = AnatomyFor(opponent);
            var chestB = ActorChest(opponent, secondary);
            var handsB = ActorHands(opponent, chestB, out bool handsExactB);
            bool damagingB = IsDamaging(anatomyB);
            int attacker = narrative.attackerId != 0 ? narrative.attackerId : narrative.aId;
            bool opponentStrikes = damagingB && !damaging
                || damagingB == damaging && opponent!.InstanceId == attacker;
            ref readonly var strikerAnatomy = ref opponentStrikes ? ref anatomyB : ref anatomy;
            focus.regionA = opponentStrikes ? handsB : hands;
            if (TryBladeCorners(strikerAnatomy, out var near, out var far))
            {
                focus.weaponNear = near;
                focus.weaponFar = far;
                focus.weaponValid = true;
                focus.regionA = (near + far) * 0.5f;
            }
            focus.regionB = opponentStrikes ? chest : chestB;
            focus.regionOwnerA = ActorRoot(opponentStrikes ? opponent : subject);
            focus.regionOwnerB = ActorRoot(opponentStrikes ? subject : opponent);
            focus.regionValid = handsExact || handsExactB || focus.weaponValid;
            focus.contact = focus.regionValid ? focus.regionA + (focus.regionB - focus.regionA) * ContactShare : (chest + chestB) * 0.5f;
            focus.contactValid = focus.regionValid;
            focus.point = focus.contact;
            focus.kind = focus.regionValid ? ActionFocusKind.Contact : ActionFocusKind.Unknown;
            focus.phase = damaging || damagingB ? ActionPhase.Strike : ActionPhase.Exchange;
            focus.fast = true;
        }
        else if (candidate.role is CoverageRole.Shooter or CoverageRole.Combatant && handsExact && (close || recentAttack))
        {
            focus.point = chest + (hands - chest) * HandsShare;
            focus.kind = ActionFocusKind.Hands;
            focus.phase = damaging ? ActionPhase.Strike : ActionPhase.Exchange;
            focus.fast = true;
            focus.regionA = anatomy.leftHand != null ? anatomy.leftHand!.Position : hands;
            focus.regionB = anatomy.rightHand != null ? anatomy.rightHand!.Position : hands;
            var root = ActorRoot(subject);
            focus.regionOwnerA = root;
            focus.regionOwnerB = root;
            focus.regionValid = true;
            if (TryBladeCorners(anatomy, out var near, out var far))
            {
                focus.weaponNear = near;
                focus.weaponFar = far;
                focus.weaponValid = true;
                focus.point = chest + ((near + far) * 0.5f - chest) * HandsShare;
                focus.kind = ActionFocusKind.Weapon;
            }
        }

        if (anatomy.muzzle != null && (pairEligible && !close || candidate.role == CoverageRole.Shooter)
            && subject != null && subject!.InstanceId == narrative.attackerId && recentAttack)
        {
            var muzzle = anatomy.muzzle!.Position;
            focus.point = muzzle;
            focus.weaponNear = hands;
            focus.regionA = hands;
            focus.weaponFar = muzzle;
            focus.regionB = muzzle;
            var root = ActorRoot(subject);
            focus.regionOwnerA = root;
            focus.regionOwnerB = root;
            focus.regionValid = true;
            focus.weaponValid = true;
            focus.kind = ActionFocusKind.Weapon;
            focus.phase = ActionPhase.Fire;
            focus.fast = true;
        }

        if (!retainedImpact.lethal && retainedImpact.sequence != 0 && now - retainedImpact.at <= FreshHitSeconds
            && retainedImpact.victim != null
            && (ReferenceEquals(retainedImpact.victim, subject) || pairEligible && ReferenceEquals(retainedImpact.victim, opponent)))
        {
            focus.impact = retainedImpact.pointAnchor != null
                ? retainedImpact.pointAnchor!.TransformPoint(retainedImpact.pointLocal)
                : retainedImpact.point;
            focus.impactValid = true;
            focus.point = focus.impact;
            focus.kind = ActionFocusKind.Impact;
            focus.phase = ActionPhase.Reaction;
            focus.fast = true;
        }
        return focus;
    }

    // The unit holds a melee weapon whose blade can hurt right now.
    private static bool IsDamaging(in ActorAnatomy anatomy) => anatomy.melee != null && anatomy.melee!.canDamage();

    // Both ends of the unit's blade: its lower and upper corner; false unless the weapon has both.
    private static bool TryBladeCorners(in ActorAnatomy anatomy, out Vector3 near, out Vector3 far)
    {
        var melee = anatomy.melee;
        if (melee == null || melee!.minCorner == null || melee.maxCorner == null)
        {
            near = far = Vector3.Zero;
            return false;
        }
        near = melee.minCorner!.Position;
        far = melee.maxCorner!.Position;
        return true;
    }

    /// <summary>
    /// The action focus of the current shot: a family shot whose rig knows its enemy's head films what the family
    /// films; any other shot resolves its own subjects with the shot's points and its impact (the shot's own for an
    /// aftermath shot, else the story's).
    /// </summary>
    internal ActionFocus CurrentActionFocus()
    {
        if (shot.family != ShotFamily.General && shot.familyRig != null && shot.familyRig!.enemy.head != null
            && IsUsableSubject(shot.subject) && IsUsableSubject(shot.opponent))
        {
            return FamilyActionFocus();
        }
        var candidate = new Candidate
        {
            subject = shot.subject,
            opponent = shot.opponent,
            beat = shot.beat,
            role = shot.role,
            primaryBody = shot.primaryBody,
            secondaryBody = shot.secondaryBody,
            aftermathRoot = shot.aftermathRoot,
            lethalImpact = shot.aftermath,
        };
        return shot.aftermath
            ? ResolveActionFocus(candidate, CurrentShotPoint(true), CurrentShotPoint(false), shotImpact)
            : ResolveActionFocus(candidate, CurrentShotPoint(true), CurrentShotPoint(false), storyImpact);
    }

    /// <summary>
    /// Where in the frame (viewport, 0..1) the action should sit when filmed from <paramref name="position"/> in
    /// <paramref name="style"/>: centred for a body or a close shot, a little high otherwise; a quiet head gets lead
    /// room on the side it looks to; and the target moves at most 0.025 per axis toward where the current shot
    /// kept the audience's attention, so a cut does not make the eye jump.
    /// </summary>
    internal Vector2 CompositionTarget(in Candidate candidate, in ActionFocus action, Vector3 position, int style)
    {
        var target = action.kind == ActionFocusKind.Body || style == 3 ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 0.55f);

        if (action.kind == ActionFocusKind.Head && !action.fast && candidate.role != CoverageRole.Pair)
        {
            var look = Vector3.Zero;
            if (IsUsableSubject(candidate.opponent))
            {
                look = TargetPosition(candidate.opponent!) - action.point;
            }
            else if (IsVisibleTarget(candidate.subject))
            {
                look = ActorRoot(candidate.subject)!.Forward;
            }
            var right = Vector3.Cross(Vector3.UnitY, action.point - position);
            if (look.LengthSquared() > 1e-8f && right.LengthSquared() > 1e-8f)
            {
                float d = Vector3.Dot(Vector3.Normalize(right), Vector3.Normalize(look));
                if (MathF.Abs(d) > 0.15f)
                {
                    target.X = d >= 0f ? 0.44f : 0.56f;
                }
            }
        }

        if (!shot.valid || freeCamera == null)
        {
            return target;
        }
        Vector2 attention;
        if (cutAttentionValid && cutAttentionSequence == shotSequence)
        {
            attention = cutAttentionViewport;
        }
        else
        {
            var current = CurrentActionFocus();
            var camera = freeCamera!.Transform;
            if (!current.valid || !TryProject(current.point, camera.Position, camera.Rotation, ShotLens(shot), out attention))
            {
                return target;
            }
        }
        target.X += Math.Clamp(attention.X - target.X, -AttentionPull, AttentionPull);
        target.Y += Math.Clamp(attention.Y - target.Y, -AttentionPull, AttentionPull);
        return target;
    }
}
