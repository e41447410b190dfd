using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

public sealed partial class BreakableGlass
{
    /// <summary>Cuts the pane drawn by <paramref name="renderer"/> from <paramref name="mesh"/> into cells.</summary>
    public void Build(MeshRenderer renderer, Mesh? mesh, bool mobile, MeshCollider? mount) => throw new NotImplementedException();

    /// <summary>Cuts triangle a, b, c until its world sides are short enough; the plate index or -1.</summary>
    public int Subdivide(Vertex a, Vertex b, Vertex c, int pane, int slot, int depth, Matrix4x4 toWorld) =>
        throw new NotImplementedException();

    /// <summary>Builds <see cref="sharedEdges"/>, <see cref="edgeBySide"/> and <see cref="exposedEdges"/>.</summary>
    public void BuildEdges() => throw new NotImplementedException();

    /// <summary>Recomputes the exposed bit of shared edge <paramref name="index"/>.</summary>
    public void RefreshEdge(int index) => throw new NotImplementedException();

    /// <summary>Refreshes the collision prisms of the subtree under <paramref name="node"/>.</summary>
    public void RefreshPlates(int node, int[] destroyedCount) => throw new NotImplementedException();
}
