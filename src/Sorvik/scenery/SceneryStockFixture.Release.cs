using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

// How items leave the fixture: as free parts, fallen logs, dropped papers, scattered fruit or glass.
public sealed partial class SceneryStockFixture
{
    /// <summary>Splinter size of glass that bursts because the item holding it left.</summary>
    public const int HeldGlassSplinters = 8;

    /// <summary>Splinter size of held glass that is struck itself.</summary>
    public const int StruckGlassSplinters = 12;

    /// <summary>
    /// Frees item <paramref name="index"/> as an assembly part released from <paramref name="point"/> (world) along
    /// <paramref name="direction"/> with <paramref name="damage"/>; a shelf pushes it out of its open face. Glass the
    /// item held bursts and goes with it. An item whose part never comes loose (a frame) stays in the fixture.
    /// </summary>
    /// <returns>Whether the item left.</returns>
    public bool Release(int index, Vector3 point, Vector3 direction, float damage)
    {
        var p = pattern!;
        var item = p.items[index];
        if (p.hasShelf)
        {
            direction = OutOfShelf(point, direction);
        }
        var part = SceneryAssemblyPart.Create(Transform, item, palette, p.looseMaterial, 0, null, null);
        part.Release(point, direction, damage);
        if (timberPile && part.body is not null && part.body)
        {
            part.body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        }
        if (part.body is null || !part.body)
        {
            part.SceneObject.SetActive(false);
            Destroy(part.SceneObject);
            return false;
        }
        if (p.carton && item.shape.solidVisual is { } solid && part.shape is not null && part.shape)
        {
            part.shape.Mesh = CollisionCookAhead.CollisionMesh(solid);
        }
        MarkRemoved(index);
        var glass = p.glassItems;
        var mounts = p.glassMounts;
        for (int k = 0; k < glass.Length && k < mounts.Length; k++)
        {
            if (mounts[k] == index && !removed![glass[k]])
            {
                GlassShards.Emit(SceneObject.Scene, Transform.TransformPoint(p.items[glass[k]].shape.center), direction, damage,
                    HeldGlassSplinters);
                MarkRemoved(glass[k]);
            }
        }
        return true;
    }

    // Out of the shelf's open face: the outward axis runs along the shelf's depth, against a shot along it, else
    // to the side the hit came from, with a little of the shot across it and a lift.
    private Vector3 OutOfShelf(Vector3 point, Vector3 direction)
    {
        var t = Transform;
        var size = pattern!.template!.Bounds.Size;
        var axis = size.X > size.Z ? t.Forward : t.Right;
        var d = Unit(direction);
        float along = Vector3.Dot(d, axis);
        if (MathF.Abs(along) > 0.25f)
        {
            if (along > 0f)
            {
                axis = -axis;
            }
        }
        else if (Vector3.Dot(point - t.TransformPoint(pattern.template.Bounds.Center), axis) < 0f)
        {
            axis = -axis;
        }
        var across = d - Vector3.Dot(d, axis) * axis;
        return Unit(axis + 0.42f * across + 0.18f * t.Up);
    }

    /// <summary>
    /// Every newspaper stacked on <paramref name="item"/>, following the chain up, falls where it lies (no push).
    /// </summary>
    public void DropUnsupportedPapers(int item, Vector3 point)
    {
        var above = pattern!.paperAbove;
        if (above.Length == 0)
        {
            return;
        }
        // The loader refuses cycles; the bound keeps a hand-made pattern from looping.
        int steps = above.Length;
        for (int k = above[item]; k >= 0 && steps-- > 0; k = above[k])
        {
            if (!removed![k])
            {
                Release(k, point, Vector3.Zero, 0f);
            }
        }
    }

    /// <summary>
    /// Scatters the fragments of fruit <paramref name="index"/> as debris from its centre, with the motion of the
    /// body the fixture rides on, and removes it.
    /// </summary>
    public void BreakFruit(int index, Vector3 point, Vector3 direction, float damage)
    {
        var fruit = pattern!.items[index];
        var carrier = GetComponentInParent<Rigidbody>(includeInactive: true);
        SceneryAssemblyPart.ScatterFruit(fruit, Transform, fruit.shape.center, palette, carrier, point, direction, damage);
        MarkRemoved(index);
    }

    /// <summary>
    /// A hit on the timber pile's log <paramref name="selected"/>: under a blast its patch frees logs first; then
    /// the struck log comes away along the shot, and every log above it within a cone widening upwards drops
    /// where it lies. Logs beside it stay.
    /// </summary>
    public void ReleaseTimber(int selected, Vector3 point, Vector3 direction, float damage, bool blast)
    {
        var items = pattern!.items;
        var s = items[selected].shape;
        float width = s.mesh.Bounds.Size.X;
        if (blast)
        {
            var patch = new SceneryBlastPatch(point, damage);
            try
            {
                int offered = 0;
                for (int i = 0; i < items.Length; i++)
                {
                    if (!removed![i])
                    {
                        patch.Consider(i, ItemBounds(i), i == selected);
                        offered++;
                    }
                }
                int count = patch.Count(offered);
                for (int k = 0; k < count; k++)
                {
                    int i = patch[k];
                    if (!removed![i])
                    {
                        Release(i, point, Unit(ItemBounds(i).Center - point + 0.12f * direction), damage);
                    }
                }
            }
            finally
            {
                patch.Dispose();
            }
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (removed![i])
            {
                continue;
            }
            if (i == selected)
            {
                Release(i, point, direction, damage);
                continue;
            }
            var c = items[i].shape.center;
            float rise = c.Y - s.center.Y;
            if (rise > 0f && MathF.Abs(c.X - s.center.X) < rise * 0.45f + width * 0.8f)
            {
                Release(i, Transform.TransformPoint(c), Vector3.Zero, 0f);
            }
        }
        Rebuild();
    }

    /// <summary>
    /// A hit on glass item <paramref name="selected"/>: glass held by another item bursts into splinters and goes;
    /// glass standing by itself becomes a "Glazing" pane of its own, struck by the breakable glass.
    /// </summary>
    public void FractureGlass(int selected, Vector3 point, Vector3 direction, float damage, bool blast)
    {
        var p = pattern!;
        int k = Array.IndexOf(p.glassItems, selected);
        if (k >= 0 && k < p.glassMounts.Length && p.glassMounts[k] >= 0)
        {
            GlassShards.Emit(SceneObject.Scene, point, direction, damage, StruckGlassSplinters);
            MarkRemoved(selected);
            Rebuild();
            return;
        }
        var shape = p.items[selected].shape;
        var glazing = new SceneObject("Glazing") { Layer = SceneObject.Layer };
        glazing.SetActive(false);
        var t = glazing.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = shape.center;
        AddRenderer(glazing).Mesh = shape.mesh;
        var collider = glazing.AddComponent<MeshCollider>();
        collider.Convex = movingShapes is not null;
        collider.Mesh = CollisionCookAhead.CollisionMesh(shape.mesh);
        glazing.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        var group = glazing.AddComponent<SubDestructable>();
        group.pieceList.Add(new Transform_Health { piece = t, glassSource = shape.mesh, remainingHealth = 1f });

        MarkRemoved(selected);
        Rebuild();
        glazing.SetActive(true);
        BreakableGlass.TryHit(t, shape.mesh, point, direction, damage, out bool cleared, blast, retainFooting: true, mobile: false, mount: null);
        if (cleared)
        {
            glazing.SetActive(false);
        }
    }
}
