using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cinema;

// The featured unit's own body in front of a family lens: the wearer's boxes, the body ray test, the share of the
// frame the body covers, and whether the body reaches into the lens itself.
public partial class CinematicDirector
{
    // Coverage rays: rows up the frame, columns across it.
    private const int CoverageRows = 7;
    private const int CoverageColumns = 9;

    // Body spheres, metres for a unit of the reference height (scaled with the size factor).
    private const float WearerHeadRadius = 0.15f;
    private const float WearerTorsoRadius = 0.19f;
    private const float WearerHandRadius = 0.065f;
    private const int WearerTorsoSpheres = 6;

    /// <summary>Why the last featured-body clearance test failed ("none" after a pass); diagnostics only.</summary>
    internal string lastOwnerClearanceFailure = "none";

    // The size factor of the featured unit's body spheres: its height over 1.6 m, kept within 0.45..2.
    private static float WearerSizeFactor(in Shot option) => Math.Clamp(option.primarySize / 1.6f, 0.45f, 2f);

    /// <summary>
    /// The shares of the frame (each out of 63 rays on a 9 × 7 grid) in which the featured unit's body, its head,
    /// and body inside the centre of the frame lie in front of the lens at the pose. A shot without a rig, or whose
    /// wearer's geometry could not all be captured, counts as fully covered (1, 1, 1).
    /// </summary>
    internal void MeasureFeaturedForeground(in Shot option, Vector3 position, Quaternion rotation,
        out float wearerCoverage, out float headCoverage, out float innerCoverage)
    {
        wearerCoverage = headCoverage = innerCoverage = 0f;
        var rig = option.familyRig;
        if (rig == null || rig.wearerGeometryIncomplete)
        {
            wearerCoverage = headCoverage = innerCoverage = 1f;
            return;
        }
        RefreshWearerBoxes(option);
        float t = MathF.Tan(ShotLens(option) * 0.5f * (MathF.PI / 180f));
        float aspect = ViewAspect;
        float length = MathF.Max(2f * option.primarySize, 4f);
        const float share = 1f / (CoverageRows * CoverageColumns);
        for (int r = 0; r < CoverageRows; r++)
        {
            float c = (r + 0.5f) / CoverageRows;
            for (int s = 0; s < CoverageColumns; s++)
            {
                float f = (s + 0.5f) / CoverageColumns;
                var local = Vector3.Normalize(new Vector3(aspect * t * (2f * f - 1f), t * (2f * c - 1f), 1f));
                var direction = Vector3.Transform(local, rotation);
                if (!FeaturedBodyBetween(option, position, direction, length, out bool head))
                {
                    continue;
                }
                wearerCoverage += share;
                if (head)
                {
                    headCoverage += share;
                }
                if (c > 0.28f && c < 0.82f && f > 0.34f && f < 0.66f)
                {
                    innerCoverage += share;
                }
            }
        }
    }

    /// <summary>
    /// Whether the featured unit's body lies on the segment from <paramref name="from"/> along
    /// <paramref name="direction"/> for <paramref name="distance"/> metres: its head, torso and hand spheres, the
    /// wearer boxes of the last <see cref="RefreshWearerBoxes"/>, then its own colliders. <paramref name="head"/>
    /// tells whether its head (or something worn under it) was met.
    /// </summary>
    internal bool FeaturedBodyBetween(in Shot option, Vector3 from, Vector3 direction, float distance, out bool head)
    {
        head = false;
        var rig = option.familyRig;
        if (rig == null)
        {
            return false;
        }
        float s = WearerSizeFactor(option);
        var actor = rig.actor;
        var headBone = actor.head;
        if (headBone != null && SegmentTouchesSphere(from, direction, distance, headBone.Position, WearerHeadRadius * s))
        {
            head = true;
            return true;
        }

        bool bodyHit = false;
        if (headBone != null && actor.hips != null)
        {
            var hips = actor.hips.Position;
            var up = headBone.Position - hips;
            for (int k = 0; k < WearerTorsoSpheres && !bodyHit; k++)
            {
                bodyHit = SegmentTouchesSphere(from, direction, distance, hips + up * (k / (float)WearerTorsoSpheres), WearerTorsoRadius * s);
            }
        }
        if (!bodyHit && actor.leftHand != null)
        {
            bodyHit = SegmentTouchesSphere(from, direction, distance, actor.leftHand.Position, WearerHandRadius * s);
        }
        if (!bodyHit && actor.rightHand != null)
        {
            bodyHit = SegmentTouchesSphere(from, direction, distance, actor.rightHand.Position, WearerHandRadius * s);
        }

        bool headHit = false;
        int boxes = Math.Min(rig.wearerBoxCount, rig.wearerBoxes.Length);
        for (int b = 0; b < boxes; b++)
        {
            if (!SegmentTouchesBox(from, direction, distance, rig.wearerBoxes[b]))
            {
                continue;
            }
            bodyHit = true;
            headHit |= rig.wearerHeadBoxes[b];
            if (headHit)
            {
                head = true;
                return true;
            }
        }

        var colliders = rig.wearerColliders;
        float length = direction.Length();
        if (colliders != null && length > 1e-6f && float.IsFinite(length))
        {
            var ray = new Ray(from, direction / length);
            for (int i = 0; i < colliders.Length; i++)
            {
                var collider = colliders[i];
                if (collider == null || !collider.Enabled || collider.IsTrigger || !collider.SceneObject.ActiveInHierarchy
                    || !IsCurrentWearerPart(option, collider.Transform))
                {
                    continue;
                }
                bool underHead = headBone != null && collider.Transform.IsChildOf(headBone);
                // Once some body is known only the head is still worth a cast.
                if (bodyHit && !underHead)
                {
                    continue;
                }
                if (!collider.Raycast(ray, out _, distance))
                {
                    continue;
                }
                bodyHit = true;
                if (underHead)
                {
                    head = true;
                    return true;
                }
            }
        }
        return bodyHit;
    }

    /// <summary>
    /// Rebuilds the rig's wearer boxes from its drawn rigid parts that belong to the featured unit now (not its
    /// weapon): each part's mesh box in world space, at most 96, marking those worn under the head.
    /// </summary>
    internal void RefreshWearerBoxes(in Shot option)
    {
        var rig = option.familyRig;
        if (rig == null)
        {
            return;
        }
        rig.wearerBoxCount = 0;
        var parts = rig.rigidParts;
        if (parts == null)
        {
            return;
        }
        var headBone = rig.actor.head;
        for (int i = 0; i < parts.Length && rig.wearerBoxCount < rig.wearerBoxes.Length; i++)
        {
            ref readonly var part = ref parts[i];
            var transform = part.transform;
            if (transform == null || !IsCurrentWearerPart(option, transform) || !IsFamilyRendererVisible(part.renderer))
            {
                continue;
            }
            int slot = rig.wearerBoxCount++;
            rig.wearerBoxes[slot] = PartBox(transform, part.authoredBounds);
            rig.wearerHeadBoxes[slot] = headBone != null && transform.IsChildOf(headBone);
        }
    }

    // A part's mesh box in world space: its bounds' centre carried by the transform, its extents scaled axis by axis.
    private static LensBox PartBox(Transform transform, Bounds bounds)
    {
        var scale = transform.LossyScale;
        return new LensBox
        {
            center = transform.TransformPoint(bounds.Center),
            half = bounds.Extents * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            x = transform.Right,
            y = transform.Up,
            z = transform.Forward,
        };
    }

    /// <summary>
    /// Whether <paramref name="part"/> is the featured unit's own now: under the shot's subject root or under the
    /// rig's visual body, and not under the rig's weapon (with no weapon, no part is left out for it).
    /// </summary>
    internal static bool IsCurrentWearerPart(in Shot option, Transform? part)
    {
        var rig = option.familyRig;
        if (part == null || rig == null)
        {
            return false;
        }
        bool owned = (option.subjectRoot != null && part.IsChildOf(option.subjectRoot))
            || (rig.visualRoot != null && part.IsChildOf(rig.visualRoot));
        if (!owned)
        {
            return false;
        }
        var weapon = rig.weapon;
        return weapon == null || !part.IsChildOf(weapon.Transform);
    }

    /// <summary>
    /// Whether the renderer would appear in the director's picture: it exists, is enabled, is not forced off, its
    /// object is active, and the view camera (when there is one) draws its layer.
    /// </summary>
    internal bool IsFamilyRendererVisible(Renderer? renderer) => FamilyRendererState(renderer) == RendererSight.Visible;

    private enum RendererSight { Visible, Disabled, ForcedOff, Masked }

    private RendererSight FamilyRendererState(Renderer? renderer)
    {
        if (renderer == null || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy)
        {
            return RendererSight.Disabled;
        }
        if (renderer.forceRenderingOff)
        {
            return RendererSight.ForcedOff;
        }
        return viewCamera != null && !viewCamera.DrawsLayer(renderer.SceneObject.Layer) ? RendererSight.Masked : RendererSight.Visible;
    }

    /// <summary>
    /// Whether the featured wearer of a family shot stays out of the lens at the pose: none of its colliders, body
    /// spheres or drawn parts reaches the box the near clip plane spans in front of the camera. A shot without a
    /// rig has no wearer to clear: false. The reason of a failure is kept in <see cref="lastOwnerClearanceFailure"/>.
    /// </summary>
    internal bool HasFeaturedBodyClearance(in Shot option, Vector3 position, Quaternion rotation)
    {
        var rig = option.familyRig;
        if (rig == null)
        {
            lastOwnerClearanceFailure = "owner-rig-missing";
            return false;
        }
        bool retained = IsRetainedMountedWearer(option);
        var anatomy = retained ? rig.retainedActor : rig.actor;
        var root = retained ? (anatomy.hips != null ? anatomy.hips.Root : option.subjectRoot) : option.subjectRoot;
        var extraOwner = retained ? rig.weaponRoot : rig.weapon != null ? rig.weapon.Transform : null;
        if (root == null || anatomy.head == null || anatomy.hips == null)
        {
            return OwnerClearanceFails("owner-anatomy-missing");
        }
        if (!retained)
        {
            var ai = option.subject != null ? option.subject.GetCachedAI() : null;
            if (ai == null || !ReferenceEquals(ai.weapon, rig.weapon) || !ReferenceEquals(ai.GetTransferredVisualRoot(), rig.visualRoot))
            {
                return OwnerClearanceFails("owner-rig-identity");
            }
        }

        var lens = LensBoxAt(position, rotation, ShotLens(option));
        var overlaps = OverlapLensBox(lens, rotation);
        for (int i = 0; i < overlaps.Length; i++)
        {
            var collider = overlaps[i];
            if (collider == null)
            {
                continue;
            }
            var at = collider.Transform;
            if (at.IsChildOf(root) || (extraOwner != null && at.IsChildOf(extraOwner)) || (rig.visualRoot != null && at.IsChildOf(rig.visualRoot)))
            {
                return OwnerClearanceFails("owner-lens-collider");
            }
        }

        float s = WearerSizeFactor(option);
        var head = anatomy.head.Position;
        var hips = anatomy.hips.Position;
        if (LensTouchesSphere(lens, head, WearerHeadRadius * s))
        {
            return OwnerClearanceFails("owner-head-sphere");
        }
        for (int k = 0; k < WearerTorsoSpheres; k++)
        {
            if (LensTouchesSphere(lens, hips + (head - hips) * (k / (float)WearerTorsoSpheres), WearerTorsoRadius * s))
            {
                return OwnerClearanceFails("owner-torso-sphere");
            }
        }
        if ((anatomy.leftHand != null && LensTouchesSphere(lens, anatomy.leftHand.Position, WearerHandRadius * s))
            || (anatomy.rightHand != null && LensTouchesSphere(lens, anatomy.rightHand.Position, WearerHandRadius * s)))
        {
            return OwnerClearanceFails("owner-hand-sphere");
        }

        var parts = rig.rigidParts;
        for (int i = 0; parts != null && i < parts.Length; i++)
        {
            ref readonly var part = ref parts[i];
            var transform = part.transform;
            var renderer = part.renderer;
            if (transform == null || renderer == null || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (!transform.IsChildOf(root) && !(rig.visualRoot != null && transform.IsChildOf(rig.visualRoot))
                && !(extraOwner != null && transform.IsChildOf(extraOwner)))
            {
                continue;
            }
            if (BoxesOverlap(lens, PartBox(transform, part.authoredBounds)))
            {
                return OwnerClearanceFails("owner-rigid-mesh");
            }
        }
        lastOwnerClearanceFailure = "none";
        return true;
    }

    private bool OwnerClearanceFails(string reason)
    {
        lastOwnerClearanceFailure = reason;
        return false;
    }

    /// <summary>
    /// The box between the camera and its near clip plane, a little wider than the picture there: the room the
    /// lens needs clear (the near plane 0.1 m away without a view camera).
    /// </summary>
    internal LensBox LensBoxAt(Vector3 position, Quaternion rotation, float lens)
    {
        float near = MathF.Max(viewCamera != null ? viewCamera.NearClip : 0.1f, 0.01f);
        float t = MathF.Tan(lens * 0.5f * (MathF.PI / 180f));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return new LensBox
        {
            center = position + forward * (near * 0.5f),
            half = new Vector3(near * t * ViewAspect + 0.018f, near * t + 0.018f, near * 0.5f + 0.025f),
            x = Vector3.Transform(Vector3.UnitX, rotation),
            y = Vector3.Transform(Vector3.UnitY, rotation),
            z = forward,
        };
    }

    // Every collider (all layers, no triggers) overlapping the lens box: the reusable buffer, or an array made for
    // this query alone when the buffer fills, so none is missed.
    private ReadOnlySpan<Collider?> OverlapLensBox(in LensBox lens, Quaternion rotation)
    {
        int count = Physics.OverlapBoxNonAlloc(lens.center, lens.half, familyOverlaps!, rotation, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count < familyOverlaps.Length)
        {
            return familyOverlaps.AsSpan(0, count);
        }
        var all = new Collider?[familyOverlaps.Length * 2];
        while (true)
        {
            count = Physics.OverlapBoxNonAlloc(lens.center, lens.half, all!, rotation, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            if (!Physics.LastQueryOverflowed)
            {
                return all.AsSpan(0, count);
            }
            all = new Collider?[all.Length * 2];
        }
    }
}
