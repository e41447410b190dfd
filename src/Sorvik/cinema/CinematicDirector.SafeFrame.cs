using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>How far ahead the forecast room test moves the subjects, seconds.</summary>
    private const float ForecastSeconds = 0.45f;

    /// <summary>The longest lead the forecast room test allows a moving subject, metres.</summary>
    private const float ForecastMaximumLead = 1.2f;

    /// <summary>
    /// Whether a camera pose is physically safe for a shot style and how well it composes the subjects.
    /// <paramref name="primary"/> is the point the camera aims at for the subject, <paramref name="secondary"/> the
    /// opponent's. A safe pose needs the camera far enough from the subject (2 m for shoulder and close, 3.5 m
    /// otherwise), clear of the world and of the floor under the subject, with sight to the subject (and to the
    /// opponent in the styles that show both), nothing close in front of the lens, and the subjects inside the
    /// style's safe area. <paramref name="composition"/> is 2 at the ideal placement and falls with the error; it is
    /// 0 for every refused pose.
    /// </summary>
    internal bool ScoreSafeFrame(int style, out float composition, Transform? primaryRoot, Transform? secondaryRoot,
        Vector3 position, Quaternion rotation, Vector3 primary, Vector3 secondary)
    {
        // Sight tests ignore units, so the roots add nothing here; they are kept for callers that pass them along.
        _ = primaryRoot;
        _ = secondaryRoot;
        composition = 0f;
        bool near = style is 2 or 3;
        float c = Vector3.Distance(position, primary);
        // Written so that a broken (non-finite) pose or point fails every gate.
        if (!(c >= (near ? 2f : 3.5f)))
        {
            return false;
        }
        if (HasWorldOverlap(position, CameraRadius))
        {
            return false;
        }
        if (!HasSupportClearance(position, CaptureWorldSupport(primary)) || !HasSubjectSight(position, primary))
        {
            return false;
        }
        if (style is not (1 or 3) && !HasSubjectSight(position, secondary))
        {
            return false;
        }
        if (HasNearForeground(position, rotation, MathF.Min(0.55f * c, 4f)))
        {
            return false;
        }
        if (!TryProject(primary, position, rotation, ShotFieldOfView(style), out var p))
        {
            return false;
        }
        float left = style == 2 ? 0.02f : 0.12f;
        float right = style == 2 ? 0.98f : 0.88f;
        if (!(p.X >= left && p.X <= right && p.Y >= 0.12f && p.Y <= 0.88f))
        {
            return false;
        }
        switch (style)
        {
            case 1:
                composition = 2f - MathF.Abs(p.X - 0.45f) - MathF.Abs(p.Y - 0.5f);
                return true;
            case 3:
                if (!(p.X >= 0.2f && p.X <= 0.8f && p.Y >= 0.2f && p.Y <= 0.8f) || c > 5f)
                {
                    return false;
                }
                composition = 2f - MathF.Abs(p.X - 0.5f) - MathF.Abs(p.Y - 0.5f);
                return true;
        }
        // Establishing, shoulder and overhead show both subjects.
        if (!TryProject(secondary, position, rotation, style == 2 ? 52f : 60f, out var s)
            || !(s.X >= 0.12f && s.X <= 0.88f && s.Y >= 0.17f && s.Y <= 0.83f))
        {
            return false;
        }
        float d = Vector2.Distance(p, s);
        if (style == 2 && !(d >= 0.18f))
        {
            return false;
        }
        composition = 2f - 2f * MathF.Abs(d - 0.37f) - MathF.Abs((p.Y + s.Y) * 0.5f - 0.48f);
        return true;
    }

    /// <summary>
    /// Whether the candidate's subjects still sit in frame after a short forecast of their motion: the subject (and,
    /// for a pair with an opponent, the opponent) moved by 0.45 s of its story velocity, at most 1.2 m, must stay
    /// inside the region-point bounds. Always true for a lethal impact (the body stops) or while time stands still.
    /// </summary>
    internal bool HasForecastRoom(Candidate candidate, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation, float fov)
    {
        if (candidate.lethalImpact || Time.TimeScale == 0f)
        {
            return true;
        }
        var subjectVelocity = candidate.subject != null && ReferenceEquals(candidate.subject, narrative.b.anatomy.target)
            ? narrative.b.velocity : narrative.a.velocity;
        if (!IsRegionPointFramed(primary + ForecastLead(subjectVelocity), position, rotation, fov))
        {
            return false;
        }
        if (candidate.role != CoverageRole.Pair || candidate.opponent == null)
        {
            return true;
        }
        var opponentVelocity = ReferenceEquals(candidate.opponent, narrative.a.anatomy.target)
            ? narrative.a.velocity : narrative.b.velocity;
        return IsRegionPointFramed(secondary + ForecastLead(opponentVelocity), position, rotation, fov);
    }

    /// <summary>The forecast displacement of a velocity: 0.45 s of it, shortened to 1.2 m.</summary>
    private static Vector3 ForecastLead(Vector3 velocity)
    {
        var lead = velocity * ForecastSeconds;
        float length = lead.Length();
        if (!float.IsFinite(length))
        {
            return Vector3.Zero;
        }
        return length > ForecastMaximumLead ? lead * (ForecastMaximumLead / length) : lead;
    }

    /// <summary>
    /// The hook through which a pose search could veto a frame by style and reason. It never vetoes and keeps no
    /// record: <see cref="rejectedFrames"/> stays as it was.
    /// </summary>
    internal bool RejectFrame(int style, int reason)
    {
        _ = style;
        _ = reason;
        return false;
    }

    /// <summary>
    /// Whether the camera sees both ends of a contact: sight to <paramref name="primary"/> and to
    /// <paramref name="secondary"/>, and no world between the camera and the point midway between them.
    /// </summary>
    internal bool HasContactSight(Transform? primaryRoot, Transform? secondaryRoot, Vector3 position, Vector3 primary, Vector3 secondary)
    {
        _ = primaryRoot;
        _ = secondaryRoot;
        return HasSubjectSight(position, primary) && HasSubjectSight(position, secondary)
            && !WorldLinecast(position, (primary + secondary) * 0.5f, out _);
    }
}
