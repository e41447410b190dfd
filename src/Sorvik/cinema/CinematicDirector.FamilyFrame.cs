using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// The proof that a family shot's picture is really there from a pose: the opponent framed and large enough, the aim
// through the frame, the wearer's own body out of the way, the bore in sight, a profile apart and standing, a
// volley's line spread out, and no scenery just in front of the lens.
public partial class CinematicDirector
{
    // Viewport margins of the points a family frame must show.
    private const float FamilyPointMargin = 0.045f;
    private const float FamilyAimOriginMargin = 0.01f;

    // The opponent's least size on screen: head to hips, and for a small one head to feet.
    private const float FamilyEnemyMinimumSpan = 0.045f;
    private const float FamilyEnemyLeastSpan = 0.022f;
    private const float FamilyEnemyMinimumBodySpan = 0.075f;

    // How far apart the two heads of a profile stand across the frame, and a volley's heads at least.
    private const float ProfileHeadSeparation = 0.2f;
    private const float VolleyHeadSpread = 0.32f;
    private const float VolleyMinimumUpright = 0.055f;
    private const int VolleyMinimumMembers = 3;

    // Wearer coverage limits of the mounted families, before any allowance.
    private const float InnerCoverageLimit = 0.032f;
    private const float HeadAimWearerLimit = 0.22f;
    private const float MountedWearerLimit = 0.34f;
    private const float HeadCoverageLimit = 0.1f;
    private const float ShoulderCoverageFloor = 0.025f;

    /// <summary>
    /// Whether a family shot's frame holds from the pose. The frame is proven at the present pose, whatever
    /// <paramref name="future"/> asks for, without allowance; the shot itself is not changed (its rig is).
    /// </summary>
    internal bool ValidateFamilyFrame(in Shot option, Vector3 position, Quaternion rotation, float future, out string reason)
    {
        bool valid = ValidateFamilyFrameCore(option, position, rotation, default, out reason);
        if (!valid && future == 0f && reason is "family-weapon-hidden-or-small" or "family-head-intrusion"
            or "family-shoulder-intrusion" or "family-gun-intrusion")
        {
            TraceCameraBodyFailure(reason, position);
        }
        return valid;
    }

    /// <summary>Diagnostic hook for a family frame the wearer's own body or weapon spoiled; does nothing.</summary>
    private static void TraceCameraBodyFailure(string reason, Vector3 position)
    {
        _ = reason;
        _ = position;
    }

    /// <summary>
    /// Whether the family frame of <paramref name="option"/> holds at the pose, with the reason of the first test
    /// that does not ("none" when it holds). An active <paramref name="allowance"/> widens the wearer coverage
    /// limits and may let an occluded weapon pass. Writes the rig's aim (mounted families), coverages and bore
    /// search, and the director's <see cref="familyEnemySpan"/> and <see cref="familyEnemyBodySpan"/>.
    /// </summary>
    internal bool ValidateFamilyFrameCore(in Shot option, Vector3 position, Quaternion rotation, FamilyContentAllowance allowance, out string reason)
    {
        reason = "family-world-safety";
        var rig = option.familyRig;
        if (rig == null || rig.actor.head == null || rig.actor.hips == null || rig.enemy.head == null || rig.enemy.hips == null
            || !IsUsableSubject(option.subject) || !IsUsableSubject(option.opponent) || !FinitePoint(position)
            || !HasSupportClearance(position, option.support) || HasWorldOverlap(position, CameraRadius))
        {
            return false;
        }
        var family = option.family;
        bool mounted = IsAimFamily(family);
        if (mounted)
        {
            var pair = new Candidate
            {
                family = family,
                subject = option.subject,
                opponent = option.opponent,
                subjectId = option.subjectId,
                opponentId = option.opponentId,
                role = option.role,
                beat = option.beat,
            };
            if (!TryResolveAimLine(pair, out var aim, out var aimReason))
            {
                reason = aimReason;
                return false;
            }
            rig.aim = aim;
        }

        reason = "family-owner-penetration";
        if (!HasFeaturedBodyClearance(option, position, rotation))
        {
            return false;
        }

        float lens = ShotLens(option);
        var enemyHead = rig.enemy.head.Position;
        var enemyHips = rig.enemy.hips.Position;
        Vector2 enemyHeadVp = default;
        if (family != ShotFamily.VolleyLine)
        {
            reason = "family-enemy-offscreen-or-world";
            if (!FamilyPointVisible(out enemyHeadVp, enemyHead, position, rotation, lens, FamilyPointMargin)
                || !FamilyPointVisible(out var enemyHipsVp, enemyHips, position, rotation, lens, FamilyPointMargin))
            {
                return false;
            }
            familyEnemySpan = Vector2.Distance(enemyHeadVp, enemyHipsVp);

            reason = "family-enemy-too-small";
            if (familyEnemySpan < FamilyEnemyMinimumSpan && !IsSmallEnemyReadable(mounted, rig.enemy, enemyHeadVp, position, rotation, lens))
            {
                return false;
            }
        }

        if (family == ShotFamily.ProfileExchange)
        {
            if (!ValidateProfileFrame(option, rig, enemyHeadVp, position, rotation, lens, out reason))
            {
                return false;
            }
        }
        else if (family == ShotFamily.VolleyLine)
        {
            reason = "family-cohort-frame";
            if (!HasCohortFrame(rig, position, rotation, lens))
            {
                return false;
            }
        }
        else if (mounted && !ValidateMountedFrame(option, rig, allowance, position, rotation, lens, out reason))
        {
            return false;
        }

        reason = "family-world-foreground";
        if (!FamilyForegroundClear(option, position, rotation, Vector3.Distance(position, enemyHips)))
        {
            return false;
        }
        reason = "none";
        return true;
    }

    /// <summary>
    /// Whether an opponent whose head and hips lie close together on screen still reads: only in a mounted family,
    /// standing on a foot whose point is in frame well below its head. Measures <see cref="familyEnemyBodySpan"/>.
    /// </summary>
    internal bool IsSmallEnemyReadable(bool mounted, in ActorAnatomy enemy, Vector2 headViewport, Vector3 position, Quaternion rotation, float lens)
    {
        familyEnemyBodySpan = 0f;
        if (!mounted || (enemy.leftFoot == null && enemy.rightFoot == null))
        {
            return false;
        }
        if (!FamilyPointVisible(out var feetViewport, FeetOf(enemy), position, rotation, lens, FamilyPointMargin))
        {
            return false;
        }
        familyEnemyBodySpan = headViewport.Y - feetViewport.Y;
        return IsSmallEnemySizeReadable(familyEnemySpan, familyEnemyBodySpan);
    }

    /// <summary>A small opponent's measured size reads: head to feet at least 0.075 of the frame and head to hips at least 0.022.</summary>
    internal static bool IsSmallEnemySizeReadable(float headHipsSpan, float headFeetSpan) =>
        headFeetSpan >= FamilyEnemyMinimumBodySpan && headHipsSpan >= FamilyEnemyLeastSpan;

    // The profile two-shot: the pair's contact in frame and in sight, both heads apart across it, both standing.
    private bool ValidateProfileFrame(in Shot option, FamilyRig rig, Vector2 enemyHeadViewport, Vector3 position, Quaternion rotation, float lens, out string reason)
    {
        reason = "family-contact-frame";
        var pair = new Candidate
        {
            family = option.family,
            subject = option.subject,
            opponent = option.opponent,
            subjectId = option.subjectId,
            opponentId = option.opponentId,
            beat = StoryBeat.Exchange,
        };
        var primary = ActorChest(option.subject, rig.actor.hips!.Position);
        var secondary = ActorChest(option.opponent, rig.enemy.hips!.Position);
        var action = ResolveActionFocus(pair, primary, secondary, storyImpact);
        if (!action.valid || !FinitePoint(action.point))
        {
            return false;
        }
        reason = "family-contact-world";
        if (!HasActionSight(action, position))
        {
            return false;
        }
        reason = "family-contact-region";
        if (!HasActionRegionFrame(action, position, rotation, lens))
        {
            return false;
        }
        reason = "family-profile-separation";
        if (!FamilyPointVisible(out var actorHeadViewport, rig.actor.head!.Position, position, rotation, lens, FamilyPointMargin)
            || MathF.Abs(actorHeadViewport.X - enemyHeadViewport.X) < ProfileHeadSeparation)
        {
            return false;
        }
        reason = "family-profile-footing";
        return FamilyFeetVisible(rig.actor, position, rotation, lens) && FamilyFeetVisible(rig.enemy, position, rotation, lens);
    }

    // A volley's firing line: at least three usable members, each upright and in frame, their heads spread across it.
    private bool HasCohortFrame(FamilyRig rig, Vector3 position, Quaternion rotation, float lens)
    {
        var members = rig.members;
        var anatomies = rig.memberAnatomy;
        if (members == null || anatomies == null || members.Length < VolleyMinimumMembers || anatomies.Length < members.Length)
        {
            return false;
        }
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        for (int i = 0; i < members.Length; i++)
        {
            ref readonly var anatomy = ref anatomies[i];
            if (!IsUsableSubject(members[i]) || anatomy.head == null || anatomy.hips == null
                || !FamilyPointVisible(out var head, anatomy.head.Position, position, rotation, lens, FamilyPointMargin)
                || !FamilyPointVisible(out var hips, anatomy.hips.Position, position, rotation, lens, FamilyPointMargin)
                || head.Y - hips.Y < VolleyMinimumUpright)
            {
                return false;
            }
            left = MathF.Min(left, head.X);
            right = MathF.Max(right, head.X);
        }
        return IsVolleySpread(left, right);
    }

    /// <summary>The volley's heads, leftmost and rightmost on screen, span at least 0.32 of the frame's width.</summary>
    internal static bool IsVolleySpread(float leftmostHead, float rightmostHead) => rightmostHead - leftmostHead >= VolleyHeadSpread;

    // The mounted families: the aim through the frame, the wearer's body within its limits, the bore in sight
    // (beside the head and over the shoulder), the muzzle's place in frame (beside the gun), the near shoulder at
    // the frame's edge (over the shoulder).
    private bool ValidateMountedFrame(in Shot option, FamilyRig rig, FamilyContentAllowance allowance, Vector3 position, Quaternion rotation, float lens, out string reason)
    {
        var family = option.family;
        reason = "family-aim-corridor";
        if (!FamilyPointVisible(out var aimViewport, rig.aim.aimPoint, position, rotation, lens, FamilyPointMargin)
            || !IsInAimCorridor(aimViewport)
            || !FamilyPointVisible(out var originViewport, rig.aim.origin, position, rotation, lens, FamilyAimOriginMargin))
        {
            return false;
        }

        rig.weaponSpan = 0f;
        rig.weaponNearVp = rig.weaponFarVp = Vector2.Zero;
        MeasureFeaturedForeground(option, position, rotation, out rig.wearerCoverage, out rig.headCoverage, out rig.innerCoverage);
        reason = MountedIntrusionReason(family);
        if (!PassesIntrusionLimits(family, rig.wearerCoverage, rig.headCoverage, rig.innerCoverage, allowance))
        {
            return false;
        }

        if (family is ShotFamily.HeadAim or ShotFamily.ShoulderAim)
        {
            reason = "family-weapon-hidden-or-small";
            if (TryVisibleWeaponSegment(option, position, rotation, out var nearViewport, out var farViewport))
            {
                rig.weaponNearVp = nearViewport;
                rig.weaponFarVp = farViewport;
                rig.weaponSpan = Vector2.Distance(nearViewport, farViewport);
            }
            else if (!(allowance.active && allowance.weaponOccluded))
            {
                return false;
            }
        }

        if (family == ShotFamily.GunAim)
        {
            reason = "family-gun-corridor";
            if (!IsInGunCorridor(originViewport, rig.ownerOnLeft))
            {
                return false;
            }
        }
        else if (family == ShotFamily.ShoulderAim)
        {
            reason = "family-near-profile";
            var shoulder = Vector3.Lerp(rig.actor.hips!.Position, rig.actor.head!.Position, 0.6f);
            if (!TryProjectFamily(out var shoulderViewport, shoulder, position, rotation, lens) || !IsNearProfile(shoulderViewport, rig.ownerOnLeft))
            {
                return false;
            }
        }
        reason = "none";
        return true;
    }

    /// <summary>The aim point sits inside the aim corridor: x 0.2..0.8 and y 0.3..0.78 of the frame.</summary>
    internal static bool IsInAimCorridor(Vector2 viewport) =>
        viewport.X >= 0.2f && viewport.X <= 0.8f && viewport.Y >= 0.3f && viewport.Y <= 0.78f;

    /// <summary>
    /// The muzzle of a gun shot sits low enough (y 0.06..0.72) and on the wearer's side of the frame: x at most
    /// 0.62 with the wearer on the left, at least 0.38 with it on the right.
    /// </summary>
    internal static bool IsInGunCorridor(Vector2 viewport, bool ownerOnLeft) =>
        viewport.Y >= 0.06f && viewport.Y <= 0.72f && (ownerOnLeft ? viewport.X <= 0.62f : viewport.X >= 0.38f);

    /// <summary>
    /// The near shoulder of an over-the-shoulder shot sits at the frame's edge on the wearer's side, partly outside
    /// it: x −0.5..0.34 with the wearer on the left (0.66..1.5 on the right), y −0.2..0.75.
    /// </summary>
    internal static bool IsNearProfile(Vector2 viewport, bool ownerOnLeft) =>
        (ownerOnLeft ? viewport.X >= -0.5f && viewport.X <= 0.34f : viewport.X >= 0.66f && viewport.X <= 1.5f)
        && viewport.Y >= -0.2f && viewport.Y <= 0.75f;

    /// <summary>The reason a mounted family's frame gives when the wearer's body covers too much of it (or, over the shoulder, too little).</summary>
    internal static string MountedIntrusionReason(ShotFamily family) => family switch
    {
        ShotFamily.HeadAim => "family-head-intrusion",
        ShotFamily.ShoulderAim => "family-shoulder-intrusion",
        _ => "family-gun-intrusion",
    };

    /// <summary>
    /// Whether a mounted family's wearer coverage is within its limits: the centre 0.032, the body 0.22 beside the
    /// head and 0.34 otherwise, the head 0.1 (not over the shoulder, where instead at least 0.025 of the body must
    /// show). An active allowance raises each limit to its own figure and may lower the shoulder's floor.
    /// </summary>
    internal static bool PassesIntrusionLimits(ShotFamily family, float wearerCoverage, float headCoverage, float innerCoverage, FamilyContentAllowance allowance)
    {
        float innerLimit = InnerCoverageLimit;
        float wearerLimit = family == ShotFamily.HeadAim ? HeadAimWearerLimit : MountedWearerLimit;
        float headLimit = HeadCoverageLimit;
        float shoulderFloor = ShoulderCoverageFloor;
        if (allowance.active)
        {
            innerLimit = MathF.Max(innerLimit, allowance.innerCoverage);
            wearerLimit = MathF.Max(wearerLimit, allowance.wearerCoverage);
            headLimit = MathF.Max(headLimit, allowance.headCoverage);
            shoulderFloor = MathF.Min(shoulderFloor, allowance.wearerCoverage);
        }
        if (innerCoverage > innerLimit || wearerCoverage > wearerLimit)
        {
            return false;
        }
        return family == ShotFamily.ShoulderAim ? wearerCoverage >= shoulderFloor : headCoverage <= headLimit;
    }

    /// <summary>
    /// Whether no scenery stands just in front of the lens: three rays, left, centre and right, a little below the
    /// view axis, each over three quarters of <paramref name="distance"/> (the camera's distance to the opponent),
    /// at most 3 m, on the visibility layers.
    /// </summary>
    internal bool FamilyForegroundClear(in Shot option, Vector3 position, Quaternion rotation, float distance)
    {
        _ = option;
        float reach = MathF.Min(0.75f * distance, 3f);
        for (int k = -1; k <= 1; k++)
        {
            var direction = Vector3.Transform(Vector3.Normalize(new Vector3(0.28f * k, -0.18f, 1f)), rotation);
            if (WorldCastOneWay(position, direction, reach, 0f, visibilityMask, out _, false))
            {
                return false;
            }
        }
        return true;
    }
}
