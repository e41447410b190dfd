using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Whether a candidate frame says what its shot is about: the subjects' anatomy framed and in sight, a near and a
// far unit readable as a depth pair, bodies measurable on screen, and no scenery crowding a close lens.
public partial class CinematicDirector
{
    /// <summary>Lens of the crowded close-foreground test without a given one, vertical degrees.</summary>
    private const float CloseForegroundLens = 38f;

    /// <summary>Rows (bottom first) and columns of the crowded close-foreground rays, viewport.</summary>
    private static readonly float[] crowdedRayRows = { 0.4f, 0.63f, 0.86f };
    private static readonly float[] crowdedRayColumns = { 0.22f, 0.5f, 0.78f };

    /// <summary><see cref="ValidateSemanticFrameWithLens"/> with the lens of <paramref name="style"/>.</summary>
    internal bool ValidateSemanticFrame(in Candidate candidate, int style, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation) =>
        ValidateSemanticFrameWithLens(candidate, style, primary, secondary, position, rotation, ShotFieldOfView(style));

    /// <summary>
    /// Whether the pose frames what the candidate's coverage role is about: a living pair both on screen, apart and
    /// in sight; a near and a far unit readable as a depth pair; every living subject's anatomy framed; a body
    /// measurable on screen; and for single shots no scenery smothering the lens. <paramref name="primary"/> and
    /// <paramref name="secondary"/> are the framing points of the subject and the opponent.
    /// </summary>
    internal bool ValidateSemanticFrameWithLens(in Candidate candidate, int style, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation, float fov)
    {
        bool requireFullBody = false;
        bool opponentLiving = false;
        bool poseCheck = true;
        bool simpleRole;
        bool lethal = candidate.lethalImpact;
        if (candidate.role == CoverageRole.Pair && candidate.opponent != null && !lethal)
        {
            if (!TryProject(primary, position, rotation, fov, out var a) || !TryProject(secondary, position, rotation, fov, out var b)
                || !WithinPairFrame(a) || !WithinPairFrame(b) || Vector2.Distance(a, b) < 0.075f
                || !HasSubjectSight(position, secondary))
            {
                return false;
            }
            float distance = Vector3.Distance(primary, secondary);
            bool close = narrative.kind == EngagementKind.Melee || distance < 5.5f;
            if (close && !HasContactSight(ActorRoot(candidate.subject)!, ActorRoot(candidate.opponent)!, position, primary, secondary))
            {
                return false;
            }
            requireFullBody = style is not (1 or 3) && close;
            simpleRole = true;
            opponentLiving = true;
            poseCheck = false;
        }
        else if (candidate.role is CoverageRole.KillerNear or CoverageRole.BodyNear)
        {
            if (!IsDepthPairReadable(primary, secondary, position, rotation, fov, candidate.primarySize, candidate.secondarySize))
            {
                return false;
            }
            simpleRole = false;
        }
        else
        {
            simpleRole = true;
        }

        if (!candidate.primaryBody && !lethal
            && !HasLivingActorFrameWithLens(candidate.subject, style, position, rotation, fov, requireFullBody))
        {
            return false;
        }
        if (lethal && !candidate.primaryBody && candidate.role != CoverageRole.Pair
            && !HasLivingActorFrameWithLens(candidate.subject, style, position, rotation, fov, false))
        {
            return false;
        }
        if ((!simpleRole || opponentLiving) && !candidate.secondaryBody
            && !HasLivingActorFrameWithLens(candidate.opponent, style, position, rotation, fov, requireFullBody))
        {
            return false;
        }
        if (simpleRole && poseCheck && !candidate.primaryBody && (!lethal || candidate.role == CoverageRole.KillerSingle))
        {
            float focus = Vector3.Distance(position, primary);
            if (HasDominatingForeground(position, rotation, fov, focus))
            {
                return false;
            }
            if (style == 3 && HasCrowdedCloseForegroundWithLens(null, position, rotation, focus, fov))
            {
                return false;
            }
        }
        bool nearBody = false;
        bool farBody = false;
        if (candidate.primaryBody || candidate.secondaryBody)
        {
            if (!TryBodyScreenExtent(storyImpact.bodyBounds, position, rotation, fov, out float extent) || extent < 0.05f)
            {
                return false;
            }
            nearBody = candidate.primaryBody;
            farBody = candidate.secondaryBody;
        }
        if (simpleRole)
        {
            return true;
        }
        return HasMeasuredDepthPair(candidate.subject, candidate.opponent, nearBody, farBody, storyImpact.bodyBounds, position, rotation, fov);
    }

    private static bool WithinPairFrame(Vector2 p) => p.X >= 0.12f && p.X <= 0.88f && p.Y >= 0.12f && p.Y <= 0.88f;

    /// <summary><see cref="HasLivingActorFrameWithLens"/> with the lens of <paramref name="style"/>.</summary>
    internal bool HasLivingActorFrame(TargetPoint? target, int style, Vector3 position, Quaternion rotation, bool requireFullBody) =>
        HasLivingActorFrameWithLens(target, style, position, rotation, ShotFieldOfView(style), requireFullBody);

    /// <summary>
    /// Whether a living unit's head, chest and hips are framed as <paramref name="style"/> wants them (in frame,
    /// large enough, the head high enough, a close shot filled but not overfilled, an establishing figure big
    /// enough) and in sight; with <paramref name="requireFullBody"/> its feet must be in frame too. A failure stores
    /// its word in <see cref="lastAnatomyFailure"/> ("missing-actor", "anatomy-frame", "torso-size", "head-height",
    /// "close-size", "actor-size", "anatomy-world-sight"); a pass or a failure of the feet leaves "none".
    /// </summary>
    internal bool HasLivingActorFrameWithLens(TargetPoint? target, int style, Vector3 position, Quaternion rotation, float fov, bool requireFullBody)
    {
        lastAnatomyFailure = "none";
        if (!IsUsableSubject(target))
        {
            lastAnatomyFailure = "missing-actor";
            return false;
        }
        var anatomy = AnatomyFor(target);
        var chest = ActorChest(target, target!.target!.Position);
        var headTop = anatomy.head != null
            ? anatomy.head.Position + Vector3.UnitY * (style == 3 ? 0.24f : 0.12f)
            : chest + Vector3.UnitY * 0.45f;
        var hips = anatomy.hips != null ? anatomy.hips.Position : chest - Vector3.UnitY * 0.55f;

        if (!TryProject(headTop, position, rotation, fov, out var h)
            || !TryProject(chest, position, rotation, fov, out var c)
            || !TryProject(hips, position, rotation, fov, out var p)
            || h.Y > 0.94f || h.X < 0.08f || h.X > 0.92f || h.Y < 0.1f
            || c.Y > 0.9f || c.X < 0.09f || c.X > 0.91f || c.Y < 0.1f
            || p.Y > 0.9f || p.X < 0.08f || p.X > 0.92f || p.Y < 0.08f)
        {
            lastAnatomyFailure = "anatomy-frame";
            return false;
        }
        float torso = Vector2.Distance(h, p);
        float minimumTorso = style switch
        {
            3 => 0.16f,
            1 => 0.105f,
            0 or 2 => 0.065f,
            _ => 0.04f,
        };
        if (torso < minimumTorso)
        {
            lastAnatomyFailure = "torso-size";
            return false;
        }
        if (((style is 1 or 3) && h.Y < 0.5f) || (style == 0 && h.Y < 0.48f))
        {
            lastAnatomyFailure = "head-height";
            return false;
        }
        if (style == 3 && (p.Y > 0.52f || c.Y > 0.67f || h.Y < 0.58f || h.Y > 0.84f || c.Y < 0.34f || p.Y < 0.14f || torso > 0.42f))
        {
            lastAnatomyFailure = "close-size";
            return false;
        }
        if (style == 0 && (!TryActorScreenExtent(target, position, rotation, fov, out float figure) || figure < 0.15f))
        {
            lastAnatomyFailure = "actor-size";
            return false;
        }
        if (!HasSubjectSight(position, chest) || !HasSubjectSight(position, headTop) || !HasSubjectSight(position, hips))
        {
            lastAnatomyFailure = "anatomy-world-sight";
            return false;
        }
        if (!requireFullBody)
        {
            return true;
        }
        // The feet: no reason word, the anatomy itself is framed.
        var leftFoot = anatomy.leftFoot != null ? anatomy.leftFoot.Position : chest - Vector3.UnitY * 1.15f;
        var rightFoot = anatomy.rightFoot != null ? anatomy.rightFoot.Position : leftFoot;
        if (style is not (0 or 1 or 2 or 3) && narrative.kind == EngagementKind.Melee
            && (!TryActorScreenExtent(target, position, rotation, fov, out float overheadFigure) || overheadFigure < 0.09f))
        {
            return false;
        }
        return TryProject(leftFoot, position, rotation, fov, out var l) && FootInFrame(l)
            && TryProject(rightFoot, position, rotation, fov, out var r) && FootInFrame(r);
    }

    private static bool FootInFrame(Vector2 f) => f.X >= 0.04f && f.X <= 0.96f && f.Y >= 0.05f && f.Y <= 0.94f;

    /// <summary>
    /// The on-screen size of a living unit: the larger of the across and up spans of its head top and feet (bones,
    /// else 0.45 m above and 1.15 m below its chest). False (extent 0) for an unusable unit or a point that does
    /// not project.
    /// </summary>
    internal bool TryActorScreenExtent(TargetPoint? target, Vector3 position, Quaternion rotation, float fov, out float extent)
    {
        extent = 0f;
        if (!IsUsableSubject(target))
        {
            return false;
        }
        var anatomy = AnatomyFor(target);
        var chest = ActorChest(target, target!.target!.Position);
        var headTop = anatomy.head != null ? anatomy.head.Position + Vector3.UnitY * 0.12f : chest + Vector3.UnitY * 0.45f;
        var leftFoot = anatomy.leftFoot != null ? anatomy.leftFoot.Position : chest - Vector3.UnitY * 1.15f;
        var rightFoot = anatomy.rightFoot != null ? anatomy.rightFoot.Position : leftFoot;
        if (!TryProject(headTop, position, rotation, fov, out var h)
            || !TryProject(leftFoot, position, rotation, fov, out var l)
            || !TryProject(rightFoot, position, rotation, fov, out var r))
        {
            return false;
        }
        var min = Vector2.Min(h, Vector2.Min(l, r));
        var max = Vector2.Max(h, Vector2.Max(l, r));
        extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>
    /// The on-screen size of a body box: the larger of the across and up spans of its corners. False (extent 0)
    /// when a corner does not project or lies outside 0.04..0.96 across or 0.06..0.94 up.
    /// </summary>
    internal bool TryBodyScreenExtent(Bounds bounds, Vector3 position, Quaternion rotation, float fov, out float extent)
    {
        extent = 0f;
        if (!TryProjectBox(bounds, position, rotation, fov, out var min, out var max)
            || min.X < 0.04f || max.X > 0.96f || min.Y < 0.06f || max.Y > 0.94f)
        {
            return false;
        }
        extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>The story impact's body is measurable on screen with an extent of at least 0.05.</summary>
    internal bool HasBodyFrame(Vector3 position, Quaternion rotation, float fov) =>
        TryBodyScreenExtent(storyImpact.bodyBounds, position, rotation, fov, out float extent) && extent >= 0.05f;

    /// <summary>
    /// A standing figure around <paramref name="chest"/> fits the frame: 0.65 m above it no higher than 0.94 and
    /// 1.15 m below it no lower than 0.06 (viewport).
    /// </summary>
    internal bool HasFullActorFrame(Vector3 chest, Vector3 position, Quaternion rotation, float fov) =>
        TryProject(chest + Vector3.UnitY * 0.65f, position, rotation, fov, out var top) && top.Y <= 0.94f
        && TryProject(chest - Vector3.UnitY * 1.15f, position, rotation, fov, out var bottom) && bottom.Y >= 0.06f;

    /// <summary>
    /// Whether a near and a far point read as a depth pair: both well inside the frame, 0.13..0.67 apart on screen,
    /// the far one 1.2 to 3.8 times as deep, and the near one's projected size (from <paramref name="nearSize"/>
    /// metres) 1.15 to 3.8 times the far one's, at least 0.1 and at most 0.75 while the far one is at least 0.055.
    /// </summary>
    internal bool IsDepthPairReadable(Vector3 near, Vector3 far, Vector3 position, Quaternion rotation, float fov, float nearSize, float farSize)
    {
        if (!TryProject(near, position, rotation, fov, out var n) || !TryProject(far, position, rotation, fov, out var f)
            || !WithinDepthFrame(n) || !WithinDepthFrame(f))
        {
            return false;
        }
        float apart = Vector2.Distance(n, f);
        if (apart < 0.13f || apart > 0.67f)
        {
            return false;
        }
        var inverse = Quaternion.Inverse(rotation);
        float nearDepth = Vector3.Transform(near - position, inverse).Z;
        float farDepth = Vector3.Transform(far - position, inverse).Z;
        float t = MathF.Tan(ProjectionLens(fov) * 0.5f * (MathF.PI / 180f));
        float nearProjected = MathF.Max(nearSize, 0.1f) / (nearDepth * 2f * t);
        if (!(nearProjected >= 0.1f))
        {
            return false;
        }
        float farProjected = MathF.Max(farSize, 0.1f) / (farDepth * 2f * t);
        float ratio = nearProjected / MathF.Max(farProjected, 0.001f);
        float depthRatio = farDepth / MathF.Max(nearDepth, 0.1f);
        return ratio <= 3.8f && depthRatio >= 1.2f && depthRatio <= 3.8f && ratio >= 1.15f
            && farProjected >= 0.055f && nearProjected <= 0.75f;
    }

    private static bool WithinDepthFrame(Vector2 p) => p.X >= 0.1f && p.X <= 0.9f && p.Y >= 0.15f && p.Y <= 0.85f;

    /// <summary>
    /// The measured on-screen sizes of a near and a far subject (a body by its box, a living unit by its figure)
    /// both exist and read as near and far (<see cref="IsProjectedSizeRatioReadable"/>).
    /// </summary>
    internal bool HasMeasuredDepthPair(TargetPoint? nearActor, TargetPoint? farActor, bool nearBody, bool farBody, Bounds bodyBounds, Vector3 position, Quaternion rotation, float fov)
    {
        float nearExtent;
        float farExtent;
        bool nearKnown = nearBody
            ? TryBodyScreenExtent(bodyBounds, position, rotation, fov, out nearExtent)
            : TryActorScreenExtent(nearActor, position, rotation, fov, out nearExtent);
        bool farKnown = farBody
            ? TryBodyScreenExtent(bodyBounds, position, rotation, fov, out farExtent)
            : TryActorScreenExtent(farActor, position, rotation, fov, out farExtent);
        return nearKnown && farKnown && IsProjectedSizeRatioReadable(nearExtent, farExtent);
    }

    /// <summary>
    /// A near extent of 0.1..0.75 and a far extent of at least 0.055, the near one 1.15 to 3.8 times the far one.
    /// </summary>
    internal static bool IsProjectedSizeRatioReadable(float nearExtent, float farExtent)
    {
        if (!(nearExtent >= 0.1f) || nearExtent > 0.75f || !(farExtent >= 0.055f))
        {
            return false;
        }
        float ratio = nearExtent / farExtent;
        return ratio >= 1.15f && ratio <= 3.8f;
    }

    /// <summary><see cref="HasCrowdedCloseForegroundWithLens"/> with the close lens (38 degrees).</summary>
    internal bool HasCrowdedCloseForeground(Vector3 position, Quaternion rotation, float focusDistance, Transform? owner) =>
        HasCrowdedCloseForegroundWithLens(owner, position, rotation, focusDistance, CloseForegroundLens);

    /// <summary>
    /// Whether scenery crowds a close lens: of nine rays on a 3 × 3 grid over the upper two thirds of the frame,
    /// each cast to 0.96 of <paramref name="focusDistance"/>, two are blocked, or the top-centre one is. The unit
    /// <paramref name="owner"/> plays no part (units never block a world line).
    /// </summary>
    internal bool HasCrowdedCloseForegroundWithLens(Transform? owner, Vector3 position, Quaternion rotation, float focusDistance, float fov)
    {
        float reach = 0.96f * focusDistance;
        if (!(reach > 0f) || !float.IsFinite(reach))
        {
            return false;
        }
        float t = MathF.Tan(ProjectionLens(fov) * 0.5f * (MathF.PI / 180f));
        float aspect = ViewAspect;
        int blocked = 0;
        for (int row = 0; row < crowdedRayRows.Length; row++)
        {
            for (int column = 0; column < crowdedRayColumns.Length; column++)
            {
                float x = crowdedRayColumns[column];
                float y = crowdedRayRows[row];
                var local = Vector3.Normalize(new Vector3(aspect * t * (2f * x - 1f), t * (2f * y - 1f), 1f));
                var direction = Vector3.Transform(local, rotation);
                if (!WorldLinecast(position, position + direction * reach, out _))
                {
                    continue;
                }
                blocked++;
                if (blocked >= 2 || (row == 2 && column == 1))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // The lens a projection uses for a requested one: the view camera's for 0 or less, kept within 20..110 degrees.
    private float ProjectionLens(float fov)
    {
        float lens = fov > 0f ? fov : viewCamera != null ? viewCamera.FieldOfView : DefaultViewLens;
        return float.IsFinite(lens) ? Math.Clamp(lens, 20f, 110f) : DefaultViewLens;
    }
}
