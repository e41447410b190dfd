/*
 * Decides what a freezing body rests on, so that Freeze can choose between riding along with a
 * carrier, watching a perch and merging into rubble. Freeze must fill ownShapes first and ask
 * before it removes the colliders and the body, because the search box is built from those shapes.
 * Ray hits and overlaps land in the static buffers below and around, which every instance shares,
 * so each query's entries are cleared once read.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

public sealed partial class ScenerySettle
{
    /// <summary>
    /// What holds the freezing body up (<see cref="ownShapes"/> holds its colliders): rays down from the centre of its
    /// bounds, then from their corners, then an overlap of the bounds. A loose tracked body below makes it Movable and,
    /// when found by a ray, its carrier; a dynamic body below carries it too.
    /// </summary>
    private SettleGround.Support Support(out Collider? support, out Transform? carrier)
    {
        support = null;
        carrier = null;
        var self = Transform;
        bool any = false;
        // With no enabled collider the box stays a point at the transform, and the rays reach just
        // 0.1 down.
        var box = new Bounds(self.Position, Vector3.Zero);
        foreach (var c in ownShapes)
        {
            if (!c.Enabled)
            {
                continue;
            }
            // The first enabled collider replaces the point box; encapsulating it instead would
            // stretch the bounds to the transform's position.
            if (!any)
            {
                box = c.Bounds;
                any = true;
            }
            else
            {
                box.Encapsulate(c.Bounds);
            }
        }
        var centre = box.Center;
        var half = box.Extents;
        // Measured from the centre, so a ray ends 0.1 under the bottom of the bounds: a half
        // height of 0.3 gives 0.4.
        float length = half.Y + 0.1f;
        Collider? looseSupport = null, nearest = null, preferred = null;
        float looseDistance = float.PositiveInfinity, nearestDistance = float.PositiveInfinity, preferredDistance = float.PositiveInfinity;
        bool looseByRay = false;
        for (int ray = 0; ray < 5; ray++)
        {
            // Corner rays run only when the centre ray found nothing; once begun, all four run, so
            // their hits can be compared.
            if (ray == 1 && (looseSupport is not null || nearest is not null))
            {
                break;
            }
            var origin = ray switch
            {
                0 => centre,
                1 => centre + new Vector3(half.X, 0f, half.Z),
                2 => centre + new Vector3(-half.X, 0f, half.Z),
                3 => centre + new Vector3(half.X, 0f, -half.Z),
                _ => centre + new Vector3(-half.X, 0f, -half.Z),
            };
            int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, below, length, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = below[i].Collider;
                if (c is null || !c || c.Transform.IsChildOf(self))
                {
                    continue;
                }
                float distance = below[i].Distance;
                if (IsTrackedBody(c.AttachedRigidbody))
                {
                    if (distance < looseDistance)
                    {
                        looseDistance = distance;
                        looseSupport = c;
                        looseByRay = true;
                    }
                    continue;
                }
                if (distance < nearestDistance)
                {
                    nearestDistance = distance;
                    nearest = c;
                }
                // Among corner hits a support other than Ground wins even when farther: Ground at
                // 0.30 and a movable one at 0.38 pick the movable one.
                if (ray > 0 && distance < preferredDistance && SettleGround.Classify(c) != SettleGround.Support.Ground)
                {
                    preferredDistance = distance;
                    preferred = c;
                }
            }
            Array.Clear(below, 0, n);
        }
        if (looseSupport is null && nearest is null)
        {
            // Overlaps carry no distance, so the first of each kind counts, and the first support
            // that is neither tracked nor Ground ends the search.
            int n = Physics.OverlapBoxNonAlloc(centre, half + new Vector3(0.02f), around, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = around[i];
                if (c is null || !c || c.Transform.IsChildOf(self))
                {
                    continue;
                }
                if (IsTrackedBody(c.AttachedRigidbody))
                {
                    looseSupport ??= c;
                    continue;
                }
                var kind = SettleGround.Classify(c);
                if (kind == SettleGround.Support.Ground)
                {
                    nearest ??= c;
                    continue;
                }
                preferred = c;
                break;
            }
            Array.Clear(around, 0, n);
        }
        var pick = preferred ?? nearest;
        // A tracked body counts only when nothing else was found, even if it was the closer hit.
        if (pick is null && looseSupport is not null)
        {
            support = looseSupport;
            var looseBody = looseSupport.AttachedRigidbody!;
            bool transientDebris = looseBody.SceneObject.GetComponent<SceneryDebris>() is { Transient: true };
            // Without a carrier the answer is still Movable, which makes Freeze watch a perch on
            // this support instead of attaching the piece to it.
            if (rubble && looseByRay && !transientDebris && !looseBody.IsKinematic)
            {
                carrier = looseBody.Transform;
            }
            return SettleGround.Support.Movable;
        }
        support = pick;
        var answer = SettleGround.Classify(pick);
        if (answer == SettleGround.Support.Movable && pick!.AttachedRigidbody is { IsKinematic: false } moving)
        {
            carrier = moving.Transform;
        }
        return answer;
    }

    /// <summary>
    /// Looks for the component alone, whereas Tracks also needs a listed slot.
    /// </summary>
    private static bool IsTrackedBody(Rigidbody? body) => body is not null && body && body.SceneObject.GetComponent<ScenerySettle>() is not null;
}
