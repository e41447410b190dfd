using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Opening the fixture, and rebuilding what is left of its mesh and collision as items go.
public sealed partial class SceneryStockFixture
{
    /// <summary>
    /// Opens the fixture once: the intact renderer and colliders give way to "Remaining …", a dynamic copy of the
    /// template, with per-item convex colliders on a fixture carried by a body, or one mesh collider on a static
    /// fixture (two-sided when it holds glass). Walkable footing is kept where the hit colliders stood. Nothing
    /// when already open.
    /// </summary>
    public void Open()
    {
        if (removed is not null)
        {
            return;
        }
        var p = pattern!;
        var items = p.items;
        removed = new bool[items.Length];
        palette = intact!.SharedMaterials;
        if (hitColliders is not null)
        {
            GlassWalkableSupport.Retain(hitColliders);
        }

        var left = new SceneObject("Remaining " + p.name) { Layer = SceneObject.Layer };
        var t = left.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        remainder = p.template!.Copy(p.template!.Name);
        remainder.MarkDynamic();
        remainingRenderer = AddRenderer(left);
        remainingRenderer.Mesh = remainder;

        if (GetComponentInParent<Rigidbody>(includeInactive: true) is not null)
        {
            movingShapes = new MeshCollider?[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var shape = items[i].shape;
                var piece = new SceneObject(shape.mesh.Name) { Layer = SceneObject.Layer };
                piece.Transform.SetParent(t, worldPositionStays: false);
                piece.Transform.LocalPosition = shape.center;
                var collider = piece.AddComponent<MeshCollider>();
                collider.Convex = true;
                collider.Mesh = CollisionCookAhead.CollisionMesh(shape.mesh);
                piece.AddComponent<ObjMaterial>().ObjMat = p.looseMaterial;
                movingShapes[i] = collider;
                SceneryDamageRouting.Register(piece.Transform, Transform);
            }
        }
        else
        {
            staticShape = left.AddComponent<MeshCollider>();
            if (hitColliders is { Length: > 0 } && hitColliders[0] is { } first && first)
            {
                staticShape.ExcludeLayers = first.ExcludeLayers;
            }
            if (p.glassItems.Length > 0)
            {
                twoSidedShape = p.template!.Copy("Two-sided fixture collision");
            }
            if (GetComponent<ObjMaterial>() is { } surface)
            {
                left.AddComponent<ObjMaterial>().ObjMat = surface.ObjMat;
            }
            SceneryDamageRouting.Register(t, Transform);
        }

        DisableHitColliders();
        intact.Enabled = false;
        visibleIndices = new List<int>(p.Indices.Length);
    }

    // Tells pursuit traversal before each enabled intact collider is switched off.
    private void DisableHitColliders()
    {
        if (hitColliders is not { } colliders)
        {
            return;
        }
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c is not null && c && c.Enabled)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(c);
                c.Enabled = false;
            }
        }
    }

    /// <summary>
    /// Adds a mesh renderer to <paramref name="target"/> drawn with <see cref="palette"/> and shadowed as the
    /// intact renderer is.
    /// </summary>
    public MeshRenderer AddRenderer(SceneObject target)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = palette;
        if (intact is not null && intact)
        {
            renderer.ShadowCastingMode = intact.ShadowCastingMode;
            renderer.ReceiveShadows = intact.ReceiveShadows;
        }
        return renderer;
    }

    /// <summary>
    /// Marks <paramref name="index"/> gone and counts it; on a movable fixture its own collider stops taking hits.
    /// The meshes change at the next <see cref="Rebuild"/>.
    /// </summary>
    public void MarkRemoved(int index)
    {
        removed![index] = true;
        released++;
        SceneryBroken.fixtureItems++;
        if (movingShapes is { } shapes && shapes[index] is { } shape && shape)
        {
            SceneryDamageRouting.Unregister(shape.Transform, Transform);
            shape.Enabled = false;
        }
    }

    /// <summary>
    /// Shows only the frame and the items still in place, slot by slot, and gives a static fixture collision of
    /// what is left (none once nothing is). A movable fixture left with nothing puts its own body to sleep.
    /// Nothing when no item left since the last rebuild.
    /// </summary>
    public void Rebuild()
    {
        if (released == rebuiltCount || remainder is null)
        {
            return;
        }
        rebuiltCount = released;
        if (staticShape is not null && staticShape)
        {
            staticShape.Mesh = null;
        }
        var p = pattern!;
        var faces = p.Indices;
        var owners = p.triangleItems;
        var ends = p.slotEnds;
        var kept = visibleIndices ??= new List<int>(faces.Length);
        int total = 0;
        int start = 0;
        for (int s = 0; s < ends.Length; s++)
        {
            kept.Clear();
            for (int i = start; i < ends[s]; i += 3)
            {
                int item = owners[i / 3];
                if (item < 0 || !removed![item])
                {
                    kept.Add(faces[i]);
                    kept.Add(faces[i + 1]);
                    kept.Add(faces[i + 2]);
                }
            }
            // The mesh keeps the array it is given, so each slot gets its own.
            remainder.SetTriangles(kept.ToArray(), s);
            if (twoSidedShape is not null)
            {
                SceneryStockPattern.SetTwoSidedTriangles(twoSidedShape, kept, s);
            }
            total += kept.Count;
            start = ends[s];
        }
        if (total > 0 && staticShape is not null && staticShape)
        {
            staticShape.Mesh = CollisionCookAhead.CollisionMesh(twoSidedShape ?? remainder);
        }
        if (total == 0 && movingShapes is not null && GetComponent<Rigidbody>() is { } own)
        {
            own.Sleep();
        }
    }

    /// <summary>The world box of item <paramref name="item"/>: its mesh's bounds at its centre, carried into world space.</summary>
    public Bounds ItemBounds(int item)
    {
        var shape = pattern!.items[item].shape;
        var local = shape.mesh.Bounds;
        return SceneryHitGeometry.TransformBounds(new Bounds(local.Center + shape.center, local.Size), Transform.LocalToWorldMatrix);
    }
}
