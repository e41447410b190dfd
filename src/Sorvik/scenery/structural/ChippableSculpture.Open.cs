using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

// Opening: the whole gives way to its sections on a body of their own, and the table of which sections touch.
public sealed partial class ChippableSculpture
{
    /// <summary>
    /// Replaces the whole by its sections: the hull and the intact renderer are switched off, each pattern piece
    /// becomes a child named after its mesh, drawn with the intact materials, tagged with the sculpture's surface
    /// and held by a convex collider routed to the sculpture. The sculpture becomes a dynamic body of
    /// <see cref="mass"/> that does not meet the walkable footing; a stone one starts a wear of 0 per section. The
    /// joint table is filled last. Nothing once opened or without a pattern.
    /// </summary>
    public void Open()
    {
        if (Opened || pattern is not { } p)
        {
            return;
        }
        var materials = intact is not null && intact ? intact.SharedMaterials : Array.Empty<Material?>();
        var surface = GetComponent<ObjMaterial>() is { } own && own ? own.ObjMat : (MaterialBase.MaterialName?)null;
        if (hull is { } h && h)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(h);
            h.Enabled = false;
        }
        if (intact is not null && intact)
        {
            intact.Enabled = false;
        }
        var pieces = p.pieces;
        var held = new MeshCollider?[pieces.Length];
        sections = held;
        remaining = pieces.Length;
        var self = Transform;
        int layer = SceneObject.Layer;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var go = new SceneObject(piece.mesh?.Name ?? "Section") { Layer = layer };
            var t = go.Transform;
            t.SetParent(self, worldPositionStays: false);
            t.LocalPosition = piece.center;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = piece.mesh;
            renderer.SharedMaterials = materials;
            if (surface is { } kind)
            {
                go.AddComponent<ObjMaterial>().ObjMat = kind;
            }
            // PERF: convex before the mesh, so the section never builds a triangle collider it drops at once.
            var collider = go.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.Mesh = CollisionCookAhead.CollisionMesh(piece.mesh);
            held[i] = collider;
            SceneryDamageRouting.Register(t, self);
        }
        var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Mass = mass;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        remainder = body;
        Physics.SyncTransforms();
        if (stone)
        {
            sectionWear = new float[pieces.Length];
        }
        FindJoints(p);
    }

    // Fills the joint table: two sections are joined when either rests on the other over an area.
    private void FindJoints(SceneryFragmentPattern p)
    {
        var held = sections!;
        int n = held.Length;
        var table = new bool[n, n];
        float tolerance = 0f;
        if (p.sourceMesh is { } source && hull is { } h && h)
        {
            tolerance = ContactShare * Vector3.TransformNormal(source.Bounds.Size, h.Transform.LocalToWorldMatrix).Length();
        }
        else if (p.sourceMesh is { } own)
        {
            tolerance = ContactShare * Vector3.TransformNormal(own.Bounds.Size, Transform.LocalToWorldMatrix).Length();
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < i; j++)
            {
                bool joined = Touching(i, j, tolerance) || Touching(j, i, tolerance);
                table[i, j] = joined;
                table[j, i] = joined;
            }
        }
        joints = table;
    }

    /// <summary>
    /// Whether section <paramref name="a"/> rests on section <paramref name="b"/> over an area: their world boxes
    /// meet once a's is grown by <paramref name="tolerance"/> (metres) on every side, and a's mesh has three
    /// vertices within the tolerance of b that are spread apart (the second farther than the tolerance from the
    /// first, the third farther than it from the line through both). Contact along an edge or at a point is no
    /// joint; neither is a section without vertices or one not held.
    /// </summary>
    public bool Touching(int a, int b, float tolerance)
    {
        if (sections is not { } held || (uint)a >= (uint)held.Length || (uint)b >= (uint)held.Length
            || held[a] is not { } ca || !ca || held[b] is not { } cb || !cb)
        {
            return false;
        }
        var grown = ca.Bounds;
        grown.Expand(2f * tolerance);
        if (!grown.Intersects(cb.Bounds))
        {
            return false;
        }
        var pieces = pattern?.pieces;
        var vertices = pieces is not null && a < pieces.Length ? pieces[a].mesh?.Vertices : null;
        if (vertices is null || vertices.Length == 0)
        {
            return false;
        }
        var toWorld = ca.Transform.LocalToWorldMatrix;
        float reach = tolerance * tolerance;
        // PERF: b's hull lies inside its box, so a vertex farther than the tolerance from the box is no contact and
        // needs no distance query against the hull.
        var near = cb.Bounds;
        near.Expand(2f * tolerance);
        int found = 0;
        Vector3 p0 = default, p1 = default, along = default;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = Vector3.Transform(vertices[i], toWorld);
            if (near.SqrDistance(v) > 0f || Vector3.DistanceSquared(cb.ClosestPoint(v), v) > reach)
            {
                continue;
            }
            switch (found)
            {
                case 0:
                    p0 = v;
                    found = 1;
                    break;
                case 1:
                    if (Vector3.DistanceSquared(v, p0) > reach)
                    {
                        p1 = v;
                        var d = p1 - p0;
                        float l = d.Length();
                        along = l > 0.00001f ? d / l : Vector3.Zero;
                        found = 2;
                    }
                    break;
                default:
                    var off = v - p0;
                    var across = off - Vector3.Dot(off, along) * along;
                    if (across.LengthSquared() > reach)
                    {
                        return true;
                    }
                    break;
            }
        }
        return false;
    }
}
