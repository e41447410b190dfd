using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// The subject zoom: early in an ordinary shot, when its subject is hit or fires along a clear aim, the lens narrows
// once toward it, smoothly and only through lenses that keep the shot readable. The camera pose update asks for it
// every frame with the camera's final pose.
public partial class CinematicDirector
{
    /// <summary>How much a subject zoom magnifies the picture.</summary>
    internal const float SubjectZoomMagnification = 1.17f;

    /// <summary>The narrowest lens a subject zoom ends at, in degrees.</summary>
    internal const float SubjectZoomNarrowestLens = 30f;

    /// <summary>A zoom that narrows the lens by less than this (degrees) is not worth starting.</summary>
    internal const float SubjectZoomMinimumChange = 2f;

    /// <summary>Seconds a subject zoom takes.</summary>
    internal const float SubjectZoomSeconds = 1.65f;

    // The shot age past which no zoom starts, the age up to which an event may still be latched, and how long a
    // latched event waits.
    private const float SubjectZoomLatestAge = 2f;
    private const float SubjectZoomLatchAge = 1.5f;
    private const float SubjectZoomEventLifetime = 1.5f;

    // The trial lenses a zoom must read at before it starts, as shares of the way from the first lens to the last.
    private static readonly float[] SubjectZoomProofSteps = [0.25f, 0.5f, 0.75f, 1f];

    /// <summary>Subject zooms begun since the director was made (the exit report's zoom count).</summary>
    internal int subjectZoomsBegun;

    // The zoom trace is a diagnostic hook only; its words are built only while it is switched on.
    private static readonly bool subjectZoomTraceEnabled = false;

    /// <summary>
    /// Starts the subject zoom of the current shot from the camera at <paramref name="position"/>,
    /// <paramref name="rotation"/>, at shot age <paramref name="age"/>; true when it started. A shot tries at most
    /// once: once the decision is taken (or a latched event expires) the shot counts as attempted either way.
    /// </summary>
    public bool TryBeginSubjectZoomFromPose(float age, Vector3 position, Quaternion rotation)
    {
        if (!shot.valid || shot.family != ShotFamily.General || shot.zoomAttempted || shot.zoomActive)
        {
            return false;
        }
        if (shot.zoomPending && (age > SubjectZoomLatestAge || Now - shot.zoomEventAt > SubjectZoomEventLifetime))
        {
            shot.zoomPending = false;
            shot.zoomAttempted = true;
            TraceSubjectZoom("expired");
            return false;
        }
        if (age > SubjectZoomLatestAge || !shot.zoomDecisionAllowed || cameraRecoveryRequested || pendingDirectorSelection
            || HasUnresolvedLethalImpact())
        {
            return false;
        }
        if (shot.episodeReleased || shot.aftermath || shot.repairActive || shot.stableOverview || shot.reframing
            || shot.primaryBody || shot.secondaryBody || !(shot.zoomSettledSeconds >= 0.2f))
        {
            return false;
        }
        if (!IsZoomCameraCalm() || !lastShotReadable || !(shot.readableSeconds >= 0.35f) || !(shot.consecutiveReadableSeconds >= 0.3f))
        {
            return false;
        }
        if (narrative.hasPendingIntent
            && (narrative.pendingIntent != shot.intent || shot.informationRevision != narrative.meaningfulRevision))
        {
            return false;
        }
        if (!IsUsableSubject(shot.subject)
            || !shot.zoomPending && !(age <= SubjectZoomLatchAge && LatchSubjectZoomEvent(false)))
        {
            return false;
        }

        shot.zoomPending = false;
        shot.zoomAttempted = true;
        float from = ShotLens(shot);
        float to = SubjectZoomTargetLens(from);
        if (from - to < SubjectZoomMinimumChange)
        {
            TraceSubjectZoom("too-small");
            return false;
        }

        string readabilityFailure = lastReadabilityFailure;
        string anatomyFailure = lastAnatomyFailure;
        shot.zoomStartedAge = age;
        shot.zoomFromFov = from;
        shot.zoomToFov = to;
        shot.zoomDuration = SubjectZoomSeconds;
        var steps = SubjectZoomProofSteps;
        for (int i = 0; i < steps.Length; i++)
        {
            if (!IsShotReadableWithLens(position, rotation, from + (to - from) * steps[i]))
            {
                string reason = lastReadabilityFailure;
                lastReadabilityFailure = readabilityFailure;
                lastAnatomyFailure = anatomyFailure;
                TraceSubjectZoom("rejected-", reason);
                return false;
            }
        }
        lastReadabilityFailure = readabilityFailure;
        lastAnatomyFailure = anatomyFailure;
        shot.zoomActive = true;
        shot.currentFov = from;
        subjectZoomsBegun++;
        TraceSubjectZoom("started");
        return true;
    }

    /// <summary>
    /// <see cref="TryBeginSubjectZoomFromPose"/> from the free camera's current pose; false without a free camera.
    /// </summary>
    public bool TryBeginSubjectZoom(float age)
    {
        var camera = freeCamera;
        if (camera is null || !camera)
        {
            return false;
        }
        var t = camera.Transform;
        return TryBeginSubjectZoomFromPose(age, t.Position, t.Rotation);
    }

    /// <summary>
    /// One frame of the running subject zoom at shot age <paramref name="age"/>: the lens eases from the first lens
    /// to the last in log-tangent space (an even change of magnification) over the zoom's duration. The zoom ends
    /// when its subject changes or stops being usable, the shot starts a repair, is released or turns aftermath, the
    /// camera retreats or must recover, a death awaits its outcome, a lens stops reading (the last readable lens is
    /// kept) or the last lens is reached.
    /// </summary>
    public void AdvanceSubjectZoom(float age, Vector3 position, Quaternion rotation)
    {
        if (!shot.zoomActive)
        {
            return;
        }
        if (shot.subjectId != shot.zoomSubjectId || !IsUsableSubject(shot.subject) || shot.repairActive
            || shot.episodeReleased || shot.aftermath || !(MathF.Abs(shot.retreatVelocity) <= 0.01f)
            || cameraRecoveryRequested || HasUnresolvedLethalImpact())
        {
            shot.zoomActive = false;
            TraceSubjectZoom("interrupted");
            return;
        }

        float t = shot.zoomDuration > 0f ? Math.Clamp((age - shot.zoomStartedAge) / shot.zoomDuration, 0f, 1f) : 1f;
        if (!float.IsFinite(t))
        {
            t = 1f;
        }
        float lens = SubjectZoomLens(shot.zoomFromFov, shot.zoomToFov, t);

        string readabilityFailure = lastReadabilityFailure;
        string anatomyFailure = lastAnatomyFailure;
        bool readable = IsShotReadableWithLens(position, rotation, lens);
        string reason = lastReadabilityFailure;
        lastReadabilityFailure = readabilityFailure;
        lastAnatomyFailure = anatomyFailure;
        if (!readable)
        {
            shot.zoomActive = false;
            TraceSubjectZoom("unsafe-lens-", reason);
            return;
        }
        shot.currentFov = lens;
        if (viewCamera is not null && viewCamera)
        {
            viewCamera.FieldOfView = lens;
        }
        if (t >= 1f)
        {
            shot.zoomActive = false;
            TraceSubjectZoom("finished");
        }
    }

    /// <summary>Diagnostic hook of the subject zoom's decisions; does nothing in this build.</summary>
    public void TraceSubjectZoom(string state)
    {
    }

    // A trace word made of a prefix and a reason; the words are only joined while the trace is on.
    private void TraceSubjectZoom(string prefix, string reason)
    {
        if (subjectZoomTraceEnabled)
        {
            TraceSubjectZoom(prefix + reason);
        }
    }

    /// <summary>
    /// The lens a zoom from <paramref name="from"/> degrees aims at: 1.17 times the magnification, never narrower
    /// than 30 degrees.
    /// </summary>
    internal static float SubjectZoomTargetLens(float from)
    {
        float half = from * 0.5f * (MathF.PI / 180f);
        float to = 2f * MathF.Atan(MathF.Tan(half) / SubjectZoomMagnification) * (180f / MathF.PI);
        return MathF.Max(to, SubjectZoomNarrowestLens);
    }

    /// <summary>
    /// The lens at share <paramref name="t"/> (0..1) of a zoom from <paramref name="from"/> to <paramref name="to"/>
    /// degrees: smootherstep-eased and interpolated in log-tangent space; exactly <paramref name="to"/> at 1.
    /// </summary>
    internal static float SubjectZoomLens(float from, float to, float t)
    {
        if (t >= 1f)
        {
            return to;
        }
        float e = Math.Clamp(t * t * t * (t * (6f * t - 15f) + 10f), 0f, 1f);
        const float toRadians = MathF.PI / 180f;
        float a = MathF.Log(1f / MathF.Tan(from * 0.5f * toRadians));
        float b = MathF.Log(1f / MathF.Tan(to * 0.5f * toRadians));
        return 2f * MathF.Atan(MathF.Exp(-(a + e * (b - a)))) / toRadians;
    }

    // The camera is not retreating from a covering unit and nothing much covers the frame.
    private bool IsZoomCameraCalm() =>
        MathF.Abs(shot.retreatVelocity) <= 0.01f && shot.foregroundCoverage < 0.3f
        && shot.retreatTarget <= shot.retreatDistance + 0.01f;

    // A death in the story whose outcome the story has not yet shown.
    private bool HasUnresolvedLethalImpact() => storyImpact.lethal && !narrative.outcomeResolved;
}
