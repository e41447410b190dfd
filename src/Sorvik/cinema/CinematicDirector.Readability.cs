using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Whether the audience can read the current shot from a camera pose and lens: the action in frame and in sight, the
// subjects' bodies framed, no scenery smothering the lens.
public partial class CinematicDirector
{
    // The safe area the action point must project into (viewport, inclusive).
    private const float ActionFrameMinX = 0.08f, ActionFrameMaxX = 0.92f;
    private const float ActionFrameMinY = 0.08f, ActionFrameMaxY = 0.94f;

    // Near foreground: the probe sphere, where it starts in front of the lens, how far it travels at most, and the
    // share of the distance to the subject it covers.
    private const float NearForegroundProbeRadius = 0.4f;
    private const float NearForegroundProbeStart = 0.35f;
    private const float NearForegroundMaximumReach = 4f;
    private const float NearForegroundReachShare = 0.55f;

    // Anatomy failure words already joined with "primary-" and "secondary-"; a free entry has no anatomy word.
    private readonly (string? anatomy, string primary, string secondary)[] anatomyFailureWords = new (string?, string, string)[24];

    // A body or box framed smaller than this share of the screen does not read.
    private const float MinimumBodyScreenExtent = 0.05f;

    /// <summary>
    /// The full readability test of the current shot from <paramref name="position"/>, <paramref name="rotation"/>
    /// through a vertical lens of <paramref name="fov"/> degrees. False leaves the first failure's word in
    /// <see cref="lastReadabilityFailure"/> ("none" after success). A family shot is judged by its own family frame
    /// at this lens alone.
    /// </summary>
    internal bool IsShotReadableWithLens(Vector3 position, Quaternion rotation, float fov)
    {
        lastReadabilityFailure = "none";
        if (!shot.valid)
        {
            return FailShotReading("missing-shot");
        }
        if (!HasSupportClearance(position, shot.support))
        {
            return FailShotReading("support");
        }
        if (shot.family != ShotFamily.General)
        {
            var trial = shot;
            trial.currentFov = fov;
            bool framed = ValidateFamilyFrame(trial, position, rotation, 0f, out string familyReason);
            lastReadabilityFailure = framed ? "none" : familyReason;
            return framed;
        }

        var action = CurrentActionFocus();
        if (!IsActionPointFramed(action, position, rotation, fov))
        {
            return FailShotReading("action-frame");
        }
        if (!HasActionSight(action, position))
        {
            return FailShotReading("action-world-sight");
        }
        if (!HasActionRegionFrame(action, position, rotation, fov))
        {
            return FailShotReading("action-region");
        }

        var primary = CurrentShotPoint(true);
        float focusDistance = Vector3.Distance(position, primary);
        if (HasNearForeground(position, rotation, NearForegroundReach(focusDistance)))
        {
            return FailShotReading("world-foreground");
        }
        if (!IsPointReadableWithLens(primary, position, rotation, fov))
        {
            return FailShotReading("primary-point");
        }
        if (!shot.primaryBody && !HasLivingFrameOf(shot.subject, position, rotation, fov))
        {
            return FailShotReading(AnatomyFailureWord(true, lastAnatomyFailure));
        }
        if (shot.requiresPair && !shot.secondaryBody && !HasLivingFrameOf(shot.opponent, position, rotation, fov))
        {
            return FailShotReading(AnatomyFailureWord(false, lastAnatomyFailure));
        }
        if (!shot.requiresPair && !shot.primaryBody)
        {
            if (HasDominatingForeground(position, rotation, fov, focusDistance))
            {
                return FailShotReading("world-dominance");
            }
            if (shot.style == 3 && HasCrowdedCloseForegroundWithLens(shot.subjectRoot!, position, rotation, focusDistance, fov))
            {
                return FailShotReading("close-world-foreground");
            }
        }

        bool showsBody = shot.primaryBody || shot.secondaryBody;
        if (!HasShotBody())
        {
            return FailShotReading("missing-body");
        }
        var secondary = shot.requiresPair ? CurrentShotPoint(false) : default;
        if (shot.requiresPair && !IsPointReadableWithLens(secondary, position, rotation, fov))
        {
            return FailShotReading("secondary-point");
        }
        if (showsBody && !HasBodyBoundsFrame(shotImpact.bodyBounds, position, rotation, fov))
        {
            return FailShotReading("body-frame");
        }
        if (shot.requiresPair && !shot.aftermath)
        {
            var probe = new Candidate { subject = shot.subject, opponent = shot.opponent, role = CoverageRole.Pair };
            if (!ValidateSemanticFrameWithLens(probe, shot.style, primary, secondary, position, rotation, fov))
            {
                return FailShotReading("relationship");
            }
        }
        if (shot.role is CoverageRole.KillerNear or CoverageRole.BodyNear)
        {
            // The far point is the opponent's even for a single shot of the pair.
            if (!shot.requiresPair)
            {
                secondary = CurrentShotPoint(false);
            }
            if (shot.subject == null || shot.opponent == null
                || !IsDepthPairReadable(primary, secondary, position, rotation, fov, shot.primarySize, shot.secondarySize)
                || !HasMeasuredDepthPair(shot.subject!, shot.opponent!, shot.primaryBody, shot.secondaryBody, shotImpact.bodyBounds, position, rotation, fov))
            {
                return FailShotReading("depth-pair");
            }
        }
        return true;
    }

    /// <summary>
    /// The action focus is valid and its point projects inside x 0.08..0.92, y 0.08..0.94 of the frame (inclusive).
    /// </summary>
    internal bool IsActionPointFramed(in ActionFocus action, Vector3 position, Quaternion rotation, float fov)
    {
        if (!action.valid || !TryProject(action.point, position, rotation, fov, out var viewport))
        {
            return false;
        }
        return viewport.X >= ActionFrameMinX && viewport.X <= ActionFrameMaxX
            && viewport.Y >= ActionFrameMinY && viewport.Y <= ActionFrameMaxY;
    }

    /// <summary>
    /// A shot that shows a body on either side has that body: the shot impact keeps a body anchor or a drawn body.
    /// A box without either is only where the body was.
    /// </summary>
    internal bool HasShotBody()
        => !(shot.primaryBody || shot.secondaryBody) || shotImpact.bodyAnchor != null || shotImpact.visualRoot != null;

    /// <summary>How far in front of the lens the near foreground is probed for a subject <paramref name="focusDistance"/> metres away.</summary>
    internal static float NearForegroundReach(float focusDistance)
        => MathF.Min(focusDistance * NearForegroundReachShare, NearForegroundMaximumReach);

    /// <summary>
    /// Scenery close in front of the lens: a 0.4 m sphere cannot travel, slightly below the view axis, from 0.35 m
    /// in front of the camera over <paramref name="distance"/> metres.
    /// </summary>
    internal bool HasNearForeground(Vector3 position, Quaternion rotation, float distance)
    {
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(0f, -0.2f, 1f), rotation));
        var from = position + direction * NearForegroundProbeStart;
        var to = position + direction * (distance + NearForegroundProbeStart);
        return !HasWorldConnectionCore(from, to, NearForegroundProbeRadius, "near-world-foreground", position);
    }

    /// <summary>
    /// Scenery fills most of the lower frame: of six lines cast from the camera through the lower frame (two rows,
    /// three columns) over 0.72 of <paramref name="focusDistance"/> (1.5..9 m), more than three hit.
    /// </summary>
    internal bool HasDominatingForeground(Vector3 position, Quaternion rotation, float fov, float focusDistance)
    {
        float t = MathF.Tan(fov * 0.5f * (MathF.PI / 180f));
        float aspect = viewCamera != null ? viewCamera!.Aspect : DefaultViewAspect;
        float length = Math.Clamp(focusDistance * 0.72f, 1.5f, 9f);
        int hits = 0;
        for (int row = 0; row < 2; row++)
        {
            float y = t * (row == 0 ? -0.64f : -0.24f);
            for (int column = -1; column <= 1; column++)
            {
                float x = aspect * t * 0.56f * column;
                var direction = Vector3.Transform(Vector3.Normalize(new Vector3(x, y, 1f)), rotation);
                if (WorldLinecast(position, position + direction * length, out _))
                {
                    hits++;
                }
            }
        }
        return hits > 3;
    }

    /// <summary>Nothing of the world lies between the camera at <paramref name="position"/> and <paramref name="point"/>.</summary>
    internal bool HasSubjectSight(Vector3 position, Vector3 point) => !WorldLinecast(position, point, out _);

    /// <summary>The box's screen extent is measurable from the pose and at least 0.05.</summary>
    internal bool HasBodyBoundsFrame(Bounds bounds, Vector3 position, Quaternion rotation, float fov)
        => TryBodyScreenExtent(bounds, position, rotation, fov, out float extent) && extent >= MinimumBodyScreenExtent;

    // The living anatomy frame of a shot unit (no full body needed); a missing unit never frames.
    private bool HasLivingFrameOf(TargetPoint? target, Vector3 position, Quaternion rotation, float fov)
    {
        if (target == null)
        {
            lastAnatomyFailure = "missing-actor";
            return false;
        }
        return HasLivingActorFrameWithLens(target!, shot.style, position, rotation, fov, false);
    }

    /// <summary>
    /// "primary-" or "secondary-" followed by an anatomy failure word. The joined words are kept, so a failure
    /// seen before makes no new string.
    /// </summary>
    internal string AnatomyFailureWord(bool primary, string anatomyFailure)
    {
        var words = anatomyFailureWords;
        for (int i = 0; i < words.Length; i++)
        {
            ref var entry = ref words[i];
            if (entry.anatomy == null)
            {
                entry = (anatomyFailure, "primary-" + anatomyFailure, "secondary-" + anatomyFailure);
                return primary ? entry.primary : entry.secondary;
            }
            if (string.Equals(entry.anatomy, anatomyFailure, StringComparison.Ordinal))
            {
                return primary ? entry.primary : entry.secondary;
            }
        }
        return (primary ? "primary-" : "secondary-") + anatomyFailure;
    }

    private bool FailShotReading(string reason)
    {
        lastReadabilityFailure = reason;
        return false;
    }
}
