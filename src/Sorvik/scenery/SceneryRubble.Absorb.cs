using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryRubble
{
    private static readonly RaycastHit[] below = new RaycastHit[8];
    private static readonly List<MeshRenderer> filters = new();
    private static readonly List<SceneryDebris> riders = new();

    /// <summary>Merges a frozen piece lying on solid ground into rubble and destroys it (see the three-argument form).</summary>
    public static bool Absorb(Transform piece, List<Collider>? own) => Absorb(piece, own, onRubble: false);

    /// <summary>
    /// Merges a frozen piece into rubble and destroys it: every mesh at or below it is copied into its patch. False,
    /// leaving the piece untouched, when it has no mesh, a mesh is not readable, a renderer is disabled, or (unless
    /// <paramref name="onRubble"/>) it does not lie on solid ground. <paramref name="own"/> lists the piece's own
    /// colliders, which the ground test passes over. Frozen debris lying on the piece goes with it; debris on it that
    /// still moves is only set loose.
    /// </summary>
    public static bool Absorb(Transform piece, List<Collider>? own, bool onRubble)
    {
        if (piece is null || !piece)
        {
            return false;
        }
        var o = piece.SceneObject;
        filters.Clear();
        o.GetComponentsInChildren(filters);
        bool any = false;
        var union = new Bounds();
        foreach (var filter in filters)
        {
            if (filter.Mesh is not { } mesh)
            {
                continue;
            }
            if (!mesh.IsReadable || !filter.Enabled)
            {
                filters.Clear();
                return false;
            }
            if (!any)
            {
                union = filter.Bounds;
                any = true;
            }
            else
            {
                union.Encapsulate(filter.Bounds);
            }
        }
        filters.Clear();
        if (!any || (!onRubble && !OnSolidGround(union, piece, own)))
        {
            return false;
        }
        while (true)
        {
            riders.Clear();
            o.GetComponentsInChildren(riders, includeInactive: true);
            SceneryDebris? rider = null;
            foreach (var r in riders)
            {
                if (!ReferenceEquals(r.SceneObject, o))
                {
                    rider = r;
                    break;
                }
            }
            riders.Clear();
            if (rider is null)
            {
                break;
            }
            var t = rider.Transform;
            t.SetParent(null, worldPositionStays: true);
            if (t.SceneObject.GetComponent<Rigidbody>() is null)
            {
                Absorb(t, null, onRubble: true);
            }
        }
        filters.Clear();
        o.GetComponentsInChildren(filters);
        var scene = o.Scene;
        foreach (var filter in filters)
        {
            if (filter.Mesh is { } mesh)
            {
                Append(scene, filter, mesh, filter.Transform.LocalToWorldMatrix);
            }
        }
        filters.Clear();
        Pieces++;
        o.SetActive(false);
        Destroy(o);
        return true;
    }

    /// <summary>
    /// True when the nearest thing below <paramref name="bounds"/>, other than the piece itself and its
    /// <paramref name="own"/> colliders, is solid ground: flatter than about 72°, without a body, not a character
    /// and not breakable scenery.
    /// </summary>
    public static bool OnSolidGround(Bounds bounds, Transform piece, List<Collider>? own)
    {
        float height = bounds.Extents.Y * 2f;
        var origin = bounds.Center + new Vector3(0f, bounds.Extents.Y + 0.05f, 0f);
        int mask = PhysicsSettings.DefaultRaycastLayers & ~SettleGround.InvisibleWalkable;
        int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, below, height + 0.25f, mask, QueryTriggerInteraction.Ignore);
        Collider? nearest = null;
        var normal = Vector3.Zero;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = below[i].Collider;
            if (c is null || !c || below[i].Distance >= distance || (piece is not null && piece && c.Transform.IsChildOf(piece))
                || (own is not null && own.Contains(c)))
            {
                continue;
            }
            nearest = c;
            normal = below[i].Normal;
            distance = below[i].Distance;
        }
        Array.Clear(below, 0, n);
        return nearest is not null && normal.Y > 0.3f && nearest.AttachedRigidbody is null && !SettleGround.IsCharacter(nearest)
            && !SceneryDamageRouting.IsRegistered(nearest.Transform);
    }
}
