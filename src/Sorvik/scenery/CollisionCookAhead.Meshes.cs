using System.Runtime.CompilerServices;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class CollisionCookAhead
{
    private sealed class Converted
    {
        public int version;
        public PhysicsMesh? shape;
    }

    private static readonly ConditionalWeakTable<Mesh, Converted> converted = new();

    /// <summary>
    /// The collision copy of a render mesh: its triangle submeshes as one <see cref="PhysicsMesh"/>, wound the
    /// physics way. Made once per mesh and change (<see cref="Mesh.Version"/>), so the cook made ahead and the
    /// collider later given the mesh share one copy and so its cooks. Null for no mesh, an unreadable mesh, or one
    /// without triangles. Main thread only.
    /// </summary>
    public static PhysicsMesh? CollisionMesh(Mesh? mesh)
    {
        if (mesh is null || !mesh.IsReadable)
        {
            return null;
        }
        var entry = converted.GetOrCreateValue(mesh);
        if (entry.shape is not null && entry.version == mesh.Version)
        {
            return entry.shape;
        }
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTriangles(s).Length;
        }
        if (total == 0)
        {
            entry.shape = null;
            return null;
        }
        var indices = new int[total];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Render and physics triangles agree: (b - a) x (c - a) points out of the front in both, so the
            // corners are copied in their own order.
            var part = mesh.GetTriangles(s);
            part.CopyTo(indices, at);
            at += part.Length;
        }
        entry.shape = new PhysicsMesh(mesh.Vertices, indices, mesh.Name);
        entry.version = mesh.Version;
        return entry.shape;
    }
}
