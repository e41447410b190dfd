/*
 * Turns a chosen shot family and an actor pair into a finished camera shot. ConsiderFamilyShotCore
 * times ConsiderFamilyShotAttempts, which refuses hopeless requests, captures the rig, derives the
 * frame axes, then runs FamilyAttemptPose, FamilyTrialShot and CheckFamilyFrame up to four times.
 * The best trial is tested again and, for a mounted family, fixed to its anchor by
 * ConfigureFamilyMount before it reaches the caller. All trials of one call share one rig object
 * and draw on the poseAttemptsRemaining budget. RequestDiagnosticFamily must begin a story before
 * planning, because planning reads narrative and storySide, and it puts the old story back on
 * refusal.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Turning a shot family into a finished shot: the rig, up to four camera poses proved by the family frame test, the
// mount of a mounted family, the projections the family code shares, and a forced family shot for diagnostics.
public partial class CinematicDirector
{
    /// <summary>Steepest a family camera may look up or down, degrees.</summary>
    private const float FamilyTrialPitchLimit = 16f;

    /// <summary>Farthest apart, hips to hips, a pair may stand for a profile exchange, metres.</summary>
    private const float ProfileExchangeReach = 5.5f;

    /// <summary>Pose budget of a forced family request.</summary>
    private const int DiagnosticFamilyPoseBudget = 40;

    /// <summary>
    /// Indexed by the numeric value of ShotFamily in ShowFamilyReason, so the entries must keep the
    /// enum's order. The unsigned comparison there sends negative values as well as values past the
    /// end to "show-family".
    /// </summary>
    private static readonly string[] ShowFamilyReasons =
        ["show-General", "show-HeadAim", "show-ShoulderAim", "show-LowAdvance", "show-VolleyLine", "show-ProfileExchange", "show-GunAim"];

    /// <summary>A stand-in for the family frame test, for tests of the family consideration.</summary>
    internal delegate bool FamilyFrameCheck(in Shot option, Vector3 position, Quaternion rotation, out string reason);

    /// <summary>When set, family consideration proves its poses with it instead of <see cref="ValidateFamilyFrame"/>.</summary>
    internal FamilyFrameCheck? familyFrameStandIn;

    /// <summary>
    /// Builds a shot of <paramref name="candidate"/>'s family for its pair into <paramref name="proposed"/>: up to
    /// four poses, each proved by the family frame test, the earliest accepted one kept. A refusal leaves
    /// <paramref name="proposed"/> untouched and its reason in <see cref="lastFamilyDecision"/>.
    /// </summary>
    internal void ConsiderFamilyShotCore(Candidate candidate, ref Shot proposed)
    {
        familyConsiderMarker.Begin();
        try
        {
            ConsiderFamilyShotAttempts(candidate, ref proposed);
        }
        finally
        {
            // In a finally block, so the many early returns of the attempts, and any exception,
            // still close the marker.
            familyConsiderMarker.End();
        }
    }

    private static readonly ProfilerMarker familyConsiderMarker = new("Sorvik.Cinema.FamilyConsider");

    /// <summary>
    /// Checks run from cheap to costly: family and budget first, then anatomy, aim and support, and
    /// only then the poses. The ref argument is assigned once, at the very end, which is what keeps
    /// the caller's shot intact on every refusal.
    /// </summary>
    private void ConsiderFamilyShotAttempts(Candidate candidate, ref Shot proposed)
    {
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        var family = candidate.family;
        if (family == ShotFamily.General || (subject != null && ExcludedByDirectorSelection(subject)))
        {
            // Leaves without a trace, so no reason is recorded; TryPlanFamilyShot then reports its
            // general fallback.
            return;
        }
        // Cleared ahead of the first traced refusal, so no refusal below carries spans from an
        // earlier consideration.
        familyEnemySpan = 0f;
        familyEnemyBodySpan = 0f;

        if (IsRepeatedSpecialAngle(family))
        {
            TraceFamily(family, false, false, false, "repeat-special-angle");
            return;
        }
        // Every LowAdvance request ends here, so FamilyAttemptPose has no case of its own for it.
        if (family == ShotFamily.LowAdvance)
        {
            TraceFamily(family, false, false, false, "translation-family-disabled");
            return;
        }
        // Only exactly zero means exhausted. A negative budget passes here and in the loop and is
        // never counted down, so it acts as no limit.
        if (poseAttemptsRemaining == 0)
        {
            TraceFamily(family, false, false, false, "pose-budget-exhausted");
            return;
        }
        // Both actors must be usable before the rig is captured. The code below reads the hips and
        // heads without null checks, so a non-null rig has to guarantee them.
        var rig = IsUsableSubject(subject) && IsUsableSubject(opponent) ? CaptureFamilyRig(candidate) : null;
        if (rig == null)
        {
            TraceFamily(family, false, false, false, "missing-anatomy");
            return;
        }
        // Reaching the limit is already a refusal; a rig that passes holds fewer parts than
        // FamilyRigidPartLimit.
        if (rig.rigidParts!.Length >= FamilyRigidPartLimit)
        {
            TraceFamily(family, false, false, false, "own-parts-budget");
            return;
        }

        bool mountedFamily = IsMountedFamily(family);
        var actorHips = rig.actor.hips!.Position;
        var enemyHips = rig.enemy.hips!.Position;
        if (mountedFamily)
        {
            if (!ResolveFamilyAimLine(candidate, out var aim, out string aimReason))
            {
                TraceFamily(family, false, false, false, aimReason);
                return;
            }
            // Must be set before the frame axes are worked out: forward comes from
            // rig.aim.direction for every family but ProfileExchange.
            rig.aim = aim;
        }
        else if (family == ShotFamily.VolleyLine)
        {
            if (!CaptureVolley(candidate, rig, out string volleyReason))
            {
                TraceFamily(family, false, false, false, volleyReason);
                return;
            }
        }
        else if (Vector3.Distance(actorHips, enemyHips) > ProfileExchangeReach
            || !(narrative.kind == EngagementKind.Melee || HasRecentPairContact(subject, opponent)))
        {
            // Distance and contact are both required. A pair 6 m apart is refused even in melee,
            // and a pair 4 m apart is refused when the engagement is not melee and there was no
            // recent contact.
            TraceFamily(family, false, false, false, "no-close-exchange");
            return;
        }

        // The style selects the lens through ShotFieldOfView and is stored in the trial, so the
        // pose is composed with the same style the shot carries.
        int style = mountedFamily ? 2 : family == ShotFamily.ProfileExchange ? 1 : 0;
        var head = rig.actor.head!.Position;
        // Captured once under the subject's head and reused by all attempts to lift the camera;
        // without a valid support no pose is tried.
        var support = CaptureWorldSupport(head);
        if (!support.valid)
        {
            TraceFamily(family, true, false, false, "unknown-support");
            return;
        }

        // Frame axes: F along the aim (or from subject to opponent), R to its right on the story's side.
        var forward = family == ShotFamily.ProfileExchange ? FamilyUnitVector(enemyHips - actorHips) : rig.aim.direction;
        // Flattened and then normalised again, so a steep aim does not shorten the horizontal
        // camera offsets. The vertical part of the aim still acts through the look point.
        forward.Y = 0f;
        forward = FamilyUnitVector(forward);
        var right = FamilyUnitVector(Vector3.Cross(Vector3.UnitY, forward));
        // Forward (0,0,1) gives right (1,0,0). With storySide (-1,0,0) the dot product is -1, so
        // right becomes (-1,0,0) and ownerOnLeft is false. A dot product of exactly 0 leaves right
        // as it is.
        bool reversed = Vector3.Dot(right, storySide) < 0f;
        if (reversed)
        {
            right = -right;
        }
        rig.ownerOnLeft = !reversed;
        rig.velocityAtCapture = Vector3.Zero;

        var feet = FeetOf(rig.actor);
        // Scales nearly all offsets below, so the clamp keeps a crouched or odd pose from pulling
        // the camera into the body or throwing it far out: a head 0.4 m above the feet counts as
        // 0.7 m.
        float height = Math.Clamp(head.Y - feet.Y, 0.7f, 3f);
        var subjectChest = ActorChest(subject, actorHips);
        var opponentChest = ActorChest(opponent, enemyHips);
        var frame = new FamilyFrame
        {
            family = family,
            head = head,
            feet = feet,
            height = height,
            forward = forward,
            right = right,
            subjectChest = subjectChest,
            opponentChest = opponentChest,
        };
        if (family == ShotFamily.ProfileExchange)
        {
            var enemyHead = rig.enemy.head!.Position;
            // Leaves headroom above the taller head and a little floor below the lowest foot, both
            // measured by the subject's height. With height 1.7, heads at 1.7 and feet at 0, top
            // is 1.802 and bottom is -0.068, a span of 1.87 m.
            frame.top = MathF.Max(head.Y, enemyHead.Y) + 0.06f * height;
            frame.bottom = MathF.Min(LowestFootHeight(rig.actor), LowestFootHeight(rig.enemy)) - 0.04f * height;
        }
        else if (family == ShotFamily.VolleyLine)
        {
            var sum = Vector3.Zero;
            var anatomies = rig.memberAnatomy!;
            for (int m = 0; m < anatomies.Length; m++)
            {
                sum += anatomies[m].hips!.Position;
            }
            // The mean of the members' hips. CaptureVolley must have supplied at least one member
            // with hips, since the sum is divided by their count.
            frame.cohortCenter = sum / anatomies.Length;
        }

        // The look point sits off centre, on the side away from the owner: with the owner on the
        // left it goes to 0.58 of the width, which leaves the left side to the body beside the
        // lens.
        float viewportX = mountedFamily ? (rig.ownerOnLeft ? 0.58f : 0.42f) : 0.5f;
        float viewportY = family == ShotFamily.HeadAim ? 0.6f : 0.55f;
        float lens = ShotFieldOfView(style);
        float now = Now;
        var best = default(Shot);
        // The loop goes on after a success. FamilyTrialShot takes 0.15 off the score per attempt
        // and ties keep the earlier trial, so a later pose wins only if the pacing steps raise its
        // score.
        for (int i = 0; i < 4; i++)
        {
            if (poseAttemptsRemaining == 0)
            {
                break;
            }
            if (poseAttemptsRemaining > 0)
            {
                // Counted before the pose is tested, so rejected poses use up the budget too.
                poseAttemptsRemaining--;
            }
            var position = FamilyAttemptPose(frame, rig.aim, i, out var look);
            // The lift may move the camera, so it has to come before the rotation is composed;
            // otherwise the look point would miss its place in the frame.
            if (!TryLiftAboveSupport(ref position, support))
            {
                TraceFamily(family, true, true, false, "support-lift-failed");
                continue;
            }
            var rotation = ComposeRotation(position, look, new Vector2(viewportX, viewportY), lens);
            // Normalised first so that an upward or downward tilt read as 350 degrees counts as
            // -10 and passes the limit of 16.
            float pitch = CameraMath.Normalize180(CameraMath.EulerAngles(rotation).X);
            if (MathF.Abs(pitch) > FamilyTrialPitchLimit)
            {
                TraceFamily(family, true, true, false, "family-pitch-out-of-range");
                continue;
            }

            var trial = FamilyTrialShot(candidate, rig, style, i, position, rotation, look, subjectChest, opponentChest,
                support, new Vector2(viewportX, viewportY), height, now);
            ConfigureShotPacing(ref trial);
            if (candidate.hasIntent)
            {
                // The candidate's own intent replaces whatever the trial holds by now, before
                // ConfigureMountedPacing and the frame test see the trial.
                trial.intent = candidate.intent;
            }
            ConfigureMountedPacing(ref trial);
            if (!CheckFamilyFrame(trial, position, rotation, out string frameReason))
            {
                TraceFamily(family, true, true, false, frameReason);
                continue;
            }
            // Similar images are refused only while a meaningful cut is being planned; at other
            // times a repeat of the composition may pass.
            if (planningMeaningfulCut && IsDuplicateComposition(trial, true))
            {
                TraceFamily(family, true, true, false, "same-image");
                continue;
            }
            // Written to the rig that all trials share. No family's look point depends on the
            // attempt number, so a later accepted attempt stores the same value and the best trial
            // still matches it.
            rig.acquiredAim = look;
            ConfigureHandheld(ref trial);
            // Assigned after ConfigureHandheld, so this strength stands whatever that call wrote.
            trial.handheldStrength = family == ShotFamily.VolleyLine ? 0.25f : mountedFamily ? 1f : 0.8f;
            trial.stableOverview = family == ShotFamily.VolleyLine;
            trial.groupSize = family == ShotFamily.VolleyLine ? rig.members!.Length : 2;
            if (!best.valid || trial.score > best.score)
            {
                best = trial;
            }
        }

        if (!best.valid)
        {
            // No trace is needed here, because each rejected attempt has already traced its own
            // reason.
            return;
        }
        // The test in the loop ran before the handheld, overview and group fields were set; this
        // one sees the complete shot.
        if (!CheckFamilyFrame(best, best.position, best.rotation, out string bestReason))
        {
            TraceFamily(family, true, true, false, bestReason);
            return;
        }
        if (mountedFamily)
        {
            if (HasDominatingMountedForeground(best))
            {
                TraceFamily(family, true, true, false, "family-actor-foreground");
                return;
            }
            // Done for the winner only, as the mount is written into the shared rig and would
            // otherwise describe a trial that was not kept.
            ConfigureFamilyMount(ref best);
        }
        proposed = best;
        TraceFamily(family, true, true, true, "viable");
    }

    // What the attempts of one family consideration share: the family, the subject's measures and the frame axes.
    private struct FamilyFrame
    {
        public ShotFamily family;
        /// <summary>
        /// cohortCenter is filled only for VolleyLine, and top and bottom only for ProfileExchange;
        /// for other families they stay zero and must not be read.
        /// </summary>
        public Vector3 head, feet, forward, right, subjectChest, opponentChest, cohortCenter;
        public float height, top, bottom;
    }

    // The camera point of attempt i (0..3) of a family and the point it looks at; each attempt stands a little
    // farther out than the one before.
    private Vector3 FamilyAttemptPose(in FamilyFrame f, in AimLine aim, int i, out Vector3 look)
    {
        float h = f.height;
        var up = Vector3.UnitY;
        switch (f.family)
        {
            case ShotFamily.HeadAim:
                look = aim.aimPoint;
                // Beside the head and slightly ahead of it. At height 1.7 the first attempt stands
                // 0.29 m to the side and 0.07 m forward, the last 0.47 m and 0.20 m.
                return f.head + f.right * (h * (0.17f + 0.035f * i)) + f.forward * (h * (0.04f + 0.025f * i));
            case ShotFamily.ShoulderAim:
                look = aim.aimPoint;
                // Later attempts slide outward while closing up from behind, which moves the
                // shoulder out of the way. At height 1.7 the side offset grows from 0.53 to 0.76 m
                // and the back offset shrinks from 0.48 to 0.35 m.
                return f.head + f.right * (h * (0.31f + 0.045f * i)) - f.forward * (h * (0.28f - 0.025f * i)) - up * (0.14f * h);
            case ShotFamily.GunAim:
            {
                // Grows from 1 to 1.66 over the four attempts and scales the side and back offsets
                // alike, so the camera retreats along one line from the aim's origin; the rise
                // stays fixed.
                float k = 1f + 0.22f * i;
                look = aim.aimPoint;
                return aim.origin + f.right * (0.14f * h * k) - f.forward * (0.3f * h * k) + up * (0.075f * h);
            }
            case ShotFamily.ProfileExchange:
            {
                // Far enough that the pair's height fills 76 % of the frame and its width 72 %.
                float t = MathF.Tan(25f * MathF.PI / 180f);
                // The larger of two needs, for a 50 degree vertical view. A 1.87 m span needs 1.87
                // / (2 * 0.466 * 0.76) = 2.64 m. Chests 2 m apart at height 1.7 and aspect 16:9
                // need 2.17 m, so height decides; at 5 m apart width needs 4.69 m and decides.
                float distance = MathF.Max((f.top - f.bottom) / (2f * t * 0.76f),
                    (Vector3.Distance(f.subjectChest, f.opponentChest) + 0.35f * h) / (ViewAspect * 2f * t * 0.72f));
                var middle = new Vector3((f.subjectChest.X + f.opponentChest.X) * 0.5f, 0f, (f.subjectChest.Z + f.opponentChest.Z) * 0.5f);
                // Each attempt backs off by another 12 % of the base distance, and the camera sits
                // a little toward the subject's end of the pair.
                var p = middle + Flat(f.right) * (distance * (1f + 0.12f * i)) - Flat(f.forward) * (0.2f * h);
                // Uses the measured head and feet, not the clamped height, so the camera stays at
                // 60 % of the subject's real stature.
                p.Y = f.feet.Y + 0.6f * (f.head.Y - f.feet.Y);
                look = new Vector3(middle.X, (f.top + f.bottom) * 0.5f, middle.Z);
                return p;
            }
            default:
            {
                // VolleyLine lands here. Its offsets are in metres, not body heights: 3 m aside
                // and 7 m back at first, 6 m and 13 m at the last attempt.
                var c = f.cohortCenter;
                var p = new Vector3(c.X, 0f, c.Z) + Flat(f.right) * (i + 3f) - Flat(f.forward) * (2f * i + 7f);
                p.Y = f.head.Y - 0.2f * h;
                look = c + up * (0.25f * h);
                return p;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // The trial shot of one family attempt; every field not named stays zero.
    private Shot FamilyTrialShot(in Candidate candidate, FamilyRig rig, int style, int attempt, Vector3 position,
        Quaternion rotation, Vector3 look, Vector3 subjectChest, Vector3 opponentChest, SupportPlane support,
        Vector2 viewport, float height, float now)
    {
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        var subjectRoot = ActorRoot(subject);
        var opponentRoot = ActorRoot(opponent);
        var family = candidate.family;
        var trial = default(Shot);
        trial.valid = true;
        trial.family = family;
        trial.familyRig = rig;
        trial.diagnosticForced = familyDiagnosticPlanning;
        trial.subject = subject;
        trial.opponent = opponent;
        trial.subjectId = subject == null ? 0 : subject.InstanceId;
        trial.opponentId = opponent == null ? 0 : opponent.InstanceId;
        trial.subjectRoot = subjectRoot;
        trial.opponentRoot = opponentRoot;
        trial.primaryAnatomy = rig.actor;
        trial.secondaryAnatomy = rig.enemy;
        trial.style = style;
        trial.role = family == ShotFamily.ProfileExchange ? CoverageRole.Pair : CoverageRole.Shooter;
        trial.requiresPair = family != ShotFamily.VolleyLine;
        trial.beat = StoryBeat.Exchange;
        trial.startedAt = now;
        // Base, previous and certified poses all start equal, so the new shot begins without a
        // jump from an older pose. They are marked certified before the frame test runs, which
        // holds because the caller drops a trial that fails it.
        trial.position = trial.basePosition = trial.previousPosePosition = trial.lastCertifiedPosition = position;
        trial.rotation = trial.baseRotation = trial.previousPoseRotation = trial.lastCertifiedRotation = rotation;
        trial.hasCertifiedPose = true;
        trial.fixedFocus = trial.filteredLook = trial.compositionStart = trial.presentationAnchor = look;
        trial.primaryStart = subjectChest;
        trial.secondaryStart = opponentChest;
        trial.primaryAnchor = subjectRoot;
        trial.secondaryAnchor = opponentRoot;
        var subjectAt = subjectRoot != null ? subjectRoot.Position : Vector3.Zero;
        var opponentAt = opponentRoot != null ? opponentRoot.Position : Vector3.Zero;
        trial.primaryAnchorStart = trial.rootStart = subjectAt;
        trial.secondaryAnchorStart = trial.opponentStart = opponentAt;
        trial.support = support;
        trial.targetViewport = viewport;
        // Both sizes take the subject's clamped height; the opponent is not measured separately.
        trial.primarySize = trial.secondarySize = height;
        trial.angularLimit = 26f;
        // A candidate score of 5 gives 7, 6.85, 6.7 and 6.55 for the four attempts.
        trial.score = candidate.score + 2f - 0.15f * attempt;
        trial.attackSequence = narrative.attackSequence;
        trial.impactSequence = candidate.impactSequence;
        trial.plannedEnvelope = new Bounds(look, new Vector3(0.2f));
        return trial;
    }

    private bool CheckFamilyFrame(in Shot option, Vector3 position, Quaternion rotation, out string reason) =>
        familyFrameStandIn is { } standIn
            ? standIn(option, position, rotation, out reason)
            : ValidateFamilyFrame(option, position, rotation, 0f, out reason);

    /// <summary>
    /// Fixes the camera of a mounted family shot to its anchor (the muzzle, the head, or the upper chest with the
    /// hips behind it), and to the same anchor on the drawn body for after the wearer's death.
    /// </summary>
    internal void ConfigureFamilyMount(ref Shot option)
    {
        var rig = option.familyRig;
        if (rig == null)
        {
            return;
        }
        Transform? anchor;
        string source;
        switch (option.family)
        {
            case ShotFamily.GunAim:
                anchor = rig.weapon == null ? null : rig.weapon.GetAiMuzzleTransform();
                source = "muzzle";
                break;
            case ShotFamily.HeadAim:
                anchor = rig.actor.head;
                source = "head";
                break;
            case ShotFamily.ShoulderAim:
                // An actor without an upper chest is mounted on the hips, and mountSource records
                // which was used.
                anchor = rig.actor.upperChest ?? rig.actor.hips;
                source = rig.actor.upperChest != null ? "upper-torso" : "hips-fallback";
                break;
            default:
                // Families without a mount leave the rig's mount fields as they are.
                return;
        }
        rig.mountAnchor = anchor;
        rig.mountSource = source;
        if (anchor == null)
        {
            rig.mounted = false;
            return;
        }
        // A mount needs the subject's root as well as an anchor. Without either one the shot stays
        // unmounted and no offsets are stored.
        rig.mounted = option.subjectRoot != null;
        if (!rig.mounted)
        {
            return;
        }
        // Stored in the anchor's own space, so the camera follows it: the anchor's rotation times
        // mountLocalRotation gives back the proved rotation at this moment.
        rig.mountLocalOffset = anchor.InverseTransformPoint(option.position);
        rig.mountLocalRotation = Quaternion.Inverse(anchor.Rotation) * option.rotation;
        rig.previousMountPosition = option.position;
        // Starts at the exact mount rotation, so the filter has nothing to catch up on at the cut.
        rig.filteredMountRotation = rig.mountLocalRotation;
        rig.mountSupport = option.support;

        rig.retainedActor = CaptureRetainedMountAnatomy(rig);
        // The muzzle serves as its own retained anchor, while the head and chest mounts move to
        // the matching part of the retained body. Offsets are computed anew because that part may
        // be placed differently from the live one.
        var retained = option.family switch
        {
            ShotFamily.GunAim => anchor,
            ShotFamily.HeadAim => rig.retainedActor.head,
            _ => rig.retainedActor.upperChest ?? rig.retainedActor.hips,
        };
        if (retained != null)
        {
            rig.retainedMountAnchor = retained;
            rig.retainedMountOffset = retained.InverseTransformPoint(option.position);
            rig.retainedMountRotation = Quaternion.Inverse(retained.Rotation) * option.rotation;
        }
    }

    /// <summary>Whether other units near the lens cover at least 0.65 of the option's frame from its own pose.</summary>
    internal bool HasDominatingMountedForeground(Shot option) =>
        SampleActorForegroundCoverage(option, option.position, option.rotation, ShotLens(option)).incidentalCoverage
            >= HeavyIncidentalForegroundCoverage;

    /// <summary>
    /// The viewport position of <paramref name="point"/> seen from the camera pose through a vertical lens of
    /// <paramref name="fieldOfView"/> degrees; false for a point at or behind the near clip, or a broken pose.
    /// </summary>
    internal bool TryProjectFamily(out Vector2 viewport, Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView)
    {
        viewport = Vector2.Zero;
        // Undoing the camera's rotation puts the point in camera space, with Z as the depth in
        // front of the lens.
        var v = Vector3.Transform(point - cameraPosition, Quaternion.Inverse(cameraRotation));
        float near = viewCamera != null ? viewCamera.NearClip : 0.1f;
        // A near clip below 0.025 is raised to it and a non-finite one becomes 0.1, so the
        // division by depth below stays away from zero.
        near = float.IsFinite(near) ? MathF.Max(near, 0.025f) : 0.1f;
        // Written as a negated comparison so that a NaN depth fails too.
        if (!(v.Z > near))
        {
            return false;
        }
        // The frame's full height at the point's depth. At 60 degrees and depth 2 it is 2.31, so a
        // point 0.5 above the axis lands at 0.72. Points outside the frame still return true with
        // values beyond 0 to 1; FamilyPointVisible does the bounds check.
        float h = 2f * v.Z * MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        viewport = new Vector2(v.X / (h * ViewAspect) + 0.5f, v.Y / h + 0.5f);
        return float.IsFinite(viewport.X) && float.IsFinite(viewport.Y) && float.IsFinite(v.Z);
    }

    /// <summary>
    /// Whether <paramref name="point"/> projects inside the frame less <paramref name="margin"/> on every side and
    /// no world geometry stands between it and the camera.
    /// </summary>
    internal bool FamilyPointVisible(out Vector2 viewport, Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation,
        float fieldOfView, float margin) =>
        TryProjectFamily(out viewport, point, cameraPosition, cameraRotation, fieldOfView)
        && viewport.X >= margin && viewport.X <= 1f - margin && viewport.Y >= margin && viewport.Y <= 1f - margin
        && !WorldLinecast(cameraPosition, point, out _);

    /// <summary>Whether each foot of <paramref name="anatomy"/> (its feet point without feet) is visible from the pose.</summary>
    internal bool FamilyFeetVisible(ActorAnatomy anatomy, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView)
    {
        const float margin = 0.025f;
        if (anatomy.leftFoot == null && anatomy.rightFoot == null)
        {
            return FamilyPointVisible(out _, FeetOf(anatomy), cameraPosition, cameraRotation, fieldOfView, margin);
        }
        // A missing foot is skipped, but when both exist both must be visible.
        return (anatomy.leftFoot == null || FamilyPointVisible(out _, anatomy.leftFoot.Position, cameraPosition, cameraRotation, fieldOfView, margin))
            && (anatomy.rightFoot == null || FamilyPointVisible(out _, anatomy.rightFoot.Position, cameraPosition, cameraRotation, fieldOfView, margin));
    }

    /// <summary>
    /// Plans a forced shot of <paramref name="family"/> for the pair: "viable" with the shot, else the family's
    /// refusal, else "no-safe-family-pose".
    /// </summary>
    internal bool TryPlanFamilyShot(TargetPoint subject, TargetPoint opponent, ShotFamily family, out Shot proposed, out string reason)
    {
        proposed = default;
        // Cleared so that a refusal left by an earlier consideration is not reported as this
        // one's.
        lastFamilyDecision = null;
        bool planning = familyDiagnosticPlanning;
        familyDiagnosticPlanning = true;
        try
        {
            // The score stays zero, so the trials start from 2, and the ReadContact intent is put
            // on each of them.
            var candidate = default(Candidate);
            candidate.family = family;
            candidate.subject = subject;
            candidate.opponent = opponent;
            candidate.subjectId = subject == null ? 0 : subject.InstanceId;
            candidate.opponentId = opponent == null ? 0 : opponent.InstanceId;
            candidate.beat = StoryBeat.Exchange;
            candidate.role = family == ShotFamily.ProfileExchange ? CoverageRole.Pair : CoverageRole.Shooter;
            candidate.intent = CoverageIntent.ReadContact;
            candidate.hasIntent = true;
            ConsiderFamilyShot(candidate, ref proposed);
        }
        finally
        {
            // Restores the earlier value rather than false, so a nested call does not end the
            // outer one's diagnostic planning, even after an exception.
            familyDiagnosticPlanning = planning;
        }
        reason = proposed.valid ? "viable" : lastFamilyDecision ?? "no-safe-family-pose";
        return proposed.valid;
    }

    /// <summary>
    /// Forces a shot of <paramref name="family"/> on screen for the pair, for diagnostics: a story is begun for the
    /// pair, the shot planned and proved, and committed at once ("committed-diagnostic"). A refusal restores the
    /// story as it was and changes nothing else.
    /// </summary>
    internal bool RequestDiagnosticFamily(TargetPoint subject, TargetPoint opponent, ShotFamily family, out string reason)
    {
        if (!active || directorState == DirectorState.FullDirector || !HasFreeCamera || family == ShotFamily.General || viewCamera == null)
        {
            reason = "director-not-active";
            return false;
        }
        if (IsRepeatedSpecialAngle(family))
        {
            reason = "repeat-special-angle";
            return false;
        }
        if (!IsUsableSubject(subject) || !IsUsableSubject(opponent))
        {
            reason = "missing-live-actors";
            return false;
        }

        // Taken before BeginStoryCore, which starts a new story over these fields. Any further
        // story field it comes to change must be added both here and to the restore below.
        var savedNarrative = narrative;
        var savedHeroes = heroes;
        var savedImpact = storyImpact;
        var savedSubject = storySubject;
        var savedOpponent = storyOpponent;
        var savedAxis = storyAxis;
        var savedSide = storySide;
        int savedSequence = storySequence;
        float savedStartedAt = storyStartedAt;
        float savedDisengaged = disengagedSince;

        var pair = default(Candidate);
        pair.subject = subject;
        pair.opponent = opponent;
        pair.subjectId = subject.InstanceId;
        pair.opponentId = opponent.InstanceId;
        pair.beat = StoryBeat.Exchange;
        pair.role = family == ShotFamily.ProfileExchange ? CoverageRole.Pair : CoverageRole.Shooter;
        BeginStoryCore(pair, false);
        // A fresh positive budget, so a counter run down by earlier planning cannot refuse the
        // request.
        poseAttemptsRemaining = DiagnosticFamilyPoseBudget;

        bool planned = TryPlanFamilyShot(subject, opponent, family, out var proposed, out reason);
        if (planned && !CheckFamilyFrame(proposed, proposed.position, proposed.rotation, out string frameReason))
        {
            planned = false;
            reason = frameReason;
        }
        if (!planned)
        {
            narrative = savedNarrative;
            heroes = savedHeroes;
            storyImpact = savedImpact;
            storySubject = savedSubject;
            storyOpponent = savedOpponent;
            storyAxis = savedAxis;
            storySide = savedSide;
            storySequence = savedSequence;
            storyStartedAt = savedStartedAt;
            disengagedSince = savedDisengaged;
            return false;
        }

        // From here on the request can no longer be refused, so the prewarmed cut is dropped and
        // the live shot replaced.
        CancelPrewarmedCut();
        shot = proposed;
        shot.diagnosticForced = true;
        shotImpact = default;
        shotSequence++;
        if (!heroes.active)
        {
            // Only when beginning the story left no active heroes; an existing cast is kept.
            AdoptHeroCast(subject, opponent);
        }
        frameExitRecoveryRequested = false;
        cameraRecoveryRequested = false;
        // Works on the shot field, so it must follow the assignment above.
        PlaceCameraAndReadShot();
        nextPoseTraceAt = 0f;
        nextCandidateRefresh = Now + 0.25f;
        // Read after the camera is placed, so a shot that is no longer valid by then is not
        // remembered as the last special family.
        if (shot.valid && IsMountedFamily(shot.family))
        {
            lastCommittedSpecialFamily = shot.family;
        }
        reason = "committed-diagnostic";
        return true;
    }

    /// <summary>The cut reason that names a family shot: "show-" and the family's name.</summary>
    internal static string ShowFamilyReason(ShotFamily family) =>
        (uint)family < (uint)ShowFamilyReasons.Length ? ShowFamilyReasons[(int)family] : "show-family";
}
