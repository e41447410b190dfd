using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Nearest depth in front of the camera at which a point projects, metres.</summary>
    private const float NearestProjectableDepth = 1.5f;

    /// <summary>Aspect ratio assumed without a view camera.</summary>
    private const float DefaultViewAspect = 1.7777778f;

    /// <summary>Lens assumed without a view camera, vertical degrees.</summary>
    private const float DefaultViewLens = 60f;

    private float ViewAspect => MathF.Max(viewCamera != null ? viewCamera.Aspect : DefaultViewAspect, 0.5f);

    /// <summary>
    /// Projects a world point through a camera pose into the viewport (0..1 across, (0.5, 0.5) the centre, y up).
    /// <paramref name="fieldOfView"/> is the vertical lens in degrees (0 or less: the view camera's). A point
    /// less than 1.5 m in front of the camera does not project: false and (0, 0).
    /// </summary>
    internal bool TryProject(Vector3 point, Vector3 position, Quaternion rotation, float fieldOfView, out Vector2 viewport)
    {
        var local = Vector3.Transform(point - position, Quaternion.Inverse(rotation));
        // A NaN depth fails here as well, so a broken pose never reports a viewport point.
        if (!(local.Z >= NearestProjectableDepth))
        {
            viewport = Vector2.Zero;
            return false;
        }
        float lens = fieldOfView > 0f ? fieldOfView : viewCamera != null ? viewCamera.FieldOfView : DefaultViewLens;
        float halfAngle = lens < 20f ? 10f : MathF.Min(lens, 110f) * 0.5f;
        float h = local.Z * MathF.Tan(halfAngle * (MathF.PI / 180f)) * 2f;
        viewport = new Vector2(local.X / (ViewAspect * h) + 0.5f, local.Y / h + 0.5f);
        return true;
    }

    /// <summary>
    /// The camera rotation at <paramref name="position"/> (world up kept up) that shows <paramref name="action"/>
    /// at <paramref name="viewport"/> through a vertical lens of <paramref name="fieldOfView"/> degrees. Identity
    /// for an action point closer than about 3 cm.
    /// </summary>
    internal Quaternion ComposeRotation(Vector3 position, Vector3 action, Vector2 viewport, float fieldOfView)
    {
        var d = action - position;
        if (d.LengthSquared() < 0.001f)
        {
            return Quaternion.Identity;
        }
        if (!CameraMath.TryLookRotation(d, Vector3.UnitY, out var rotation))
        {
            return Quaternion.Identity;
        }
        float t = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        float g = (viewport.X - 0.5f) * 2f * t * ViewAspect;
        float k = (viewport.Y - 0.5f) * 2f * t;
        // Aim off the action so that it lands at the wanted viewport point; each pass corrects the depth the
        // previous guess measured.
        for (int i = 0; i < 4; i++)
        {
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            var r = Vector3.Transform(Vector3.UnitX, rotation);
            var u = Vector3.Transform(Vector3.UnitY, rotation);
            float depth = Vector3.Dot(d, f);
            var look = action - depth * (g * r + k * u) - position;
            if (!CameraMath.TryLookRotation(look, Vector3.UnitY, out var next))
            {
                break;
            }
            rotation = next;
        }
        return rotation;
    }

    /// <summary>The angle between two rotations in degrees, exact also for very small angles.</summary>
    internal static float PreciseCameraAngle(Quaternion from, Quaternion to)
    {
        var q = Quaternion.Inverse(from) * to;
        float vector = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        return 2f * MathF.Atan2(vector, MathF.Abs(q.W)) * (180f / MathF.PI);
    }

    /// <summary>
    /// The current shot's primary or secondary point (world space): the centre of the shot impact's body box when
    /// the shot shows that unit's body, else the unit's chest, falling back to where the point was when planned.
    /// </summary>
    internal Vector3 CurrentShotPoint(bool primary)
    {
        if (primary ? shot.primaryBody : shot.secondaryBody)
        {
            return shotImpact.bodyBounds.Center;
        }
        return primary ? ActorChest(shot.subject, shot.primaryStart) : ActorChest(shot.opponent, shot.secondaryStart);
    }

    /// <summary>
    /// Where a living unit is composed (world space): 0.52 of the way from its hips to its head, 0.16 m lower in
    /// the wide styles (establishing and overhead), or <paramref name="fallback"/> without both bones.
    /// </summary>
    internal Vector3 LivingCompositionAnchor(TargetPoint? target, int style, Vector3 fallback)
    {
        var anatomy = AnatomyFor(target);
        if (anatomy.head == null || anatomy.hips == null)
        {
            return fallback;
        }
        var anchor = Vector3.Lerp(anatomy.hips.Position, anatomy.head.Position, 0.52f);
        if (style is not (1 or 2 or 3))
        {
            anchor.Y -= 0.16f;
        }
        return anchor;
    }

    /// <summary>The vector has finite components.</summary>
    internal static bool FiniteVector(Vector3 v) => float.IsFinite(v.LengthSquared());
}
