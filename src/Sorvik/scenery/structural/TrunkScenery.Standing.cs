using System.Runtime.InteropServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

// The standing fence: long fences and barbed wire drawn by one mesh and collided by one mesh collider (or one per
// block of twelve sections for long wooden fences), both rebuilt from the member flags after every change.
public sealed partial class TrunkScenery
{
    /// <summary>
    /// Rebuilds the drawn mesh <see cref="combined"/> and the standing collision from <see cref="fenceMembers"/>.
    /// While at least a quarter of the whole fence's triangles remain the mesh is a copy of the whole fence with a
    /// shorter triangle list (no vertex work); from the first time fewer remain it is combined from the present
    /// sections, and stays so. With no member left the object stops drawing and taking hits.
    /// </summary>
    public void RebuildStandingFence()
    {
        var p = pattern!;
        var members = fenceMembers!;
        int count = p.sections.Length;
        bool any = false;
        for (int i = 0; i < count && !any; i++)
        {
            any = members[i];
        }
        if (!any)
        {
            if (fenceBlocks is not null)
            {
                UpdateFenceBlocks();
            }
            else if (standingFence is not null)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(standingFence);
                standingFence.Mesh = null;
            }
            if (intact is not null)
            {
                intact.Enabled = false;
            }
            Enabled = false;
            if (combined is not null)
            {
                combined.ReleaseNative();
                combined = null;
            }
            remainingFenceIndices = null;
            looseEnds = null;
            supportMembers = null;
            supportVisited = null;
            return;
        }

        var whole = p.GetWholeFence(out var indices, out var ends);
        var boxes = p.LocalSectionBounds;
        if (!compactFenceRender && remainingFenceIndices is null)
        {
            remainingFenceIndices = new int[indices.Length];
        }
        var faceEnds = fenceFaceEnds!;
        int w = 0;
        bool started = false;
        Bounds render = default;
        for (int i = 0; i < count; i++)
        {
            if (members[i])
            {
                int from = i == 0 ? 0 : ends[i - 1];
                int length = ends[i] - from;
                if (started)
                {
                    render.Encapsulate(boxes[i]);
                }
                else
                {
                    render = boxes[i];
                    started = true;
                }
                if (!compactFenceRender)
                {
                    Array.Copy(indices, from, remainingFenceIndices!, w, length);
                }
                w += length;
            }
            faceEnds[i] = w / 3;
        }

        bool blocks = p.woodenFence && count >= FenceBlockSections;
        if (blocks)
        {
            UpdateFenceBlocks();
        }
        else if (standingFence is not null)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(standingFence);
            standingFence.Mesh = null;
        }

        int quarter = indices.Length / 4;
        if (combined is null)
        {
            string name = p.name + " remaining";
            combined = w < quarter ? new Mesh(name) { IndexFormat = whole.IndexFormat } : whole.Copy(name);
            intact!.Mesh = combined;
        }
        if (compactFenceRender || w < quarter)
        {
            compactFenceRender = true;
            remainingFenceIndices = null;
            combined.Clear();
            MeshCombiner.Combine(CollectionsMarshal.AsSpan(RemainingSections()), combined, mergeSubMeshes: true);
        }
        else
        {
            // The whole fence's vertices stay; only the triangle list shrinks, written unchecked into a buffer
            // reserved at the whole list's length, so a cut sends indices alone. The box is the members' own.
            if (!combined.HasIndexBuffer)
            {
                combined.SubMeshCount = 1;
                combined.SetIndexBufferParams(indices.Length, whole.IndexFormat);
            }
            combined.SetIndexBufferData(remainingFenceIndices!, 0, 0, w);
            combined.SetSubMesh(0, new SubMeshDescriptor(0, w, MeshTopology.Triangles, render, 0, combined.VertexCount));
            combined.Bounds = render;
        }
        if (!blocks && standingFence is not null)
        {
            standingFence.Mesh = CollisionCookAhead.CollisionMesh(combined);
        }
        intact!.Enabled = true;
    }

    /// <summary>
    /// Brings the collision blocks up to date with the member flags: a block whose members changed gets the shared
    /// complete mesh when whole, a mesh of its own refilled from its members when partial (all partial blocks of
    /// one update cooked together first), and is emptied and disabled when none is left.
    /// </summary>
    public void UpdateFenceBlocks()
    {
        var p = pattern!;
        var members = fenceMembers!;
        int count = p.sections.Length;
        int blockCount = p.BlockCount;
        if (fenceBlocks is null)
        {
            fenceBlocks = new MeshCollider?[blockCount];
            changedFenceBlocks = new Mesh?[blockCount];
            fenceBlockMasks = new int[blockCount];
            fenceBlocks[0] = standingFence;
            // Block 0 starts with every bit set, so the first update always builds it.
            fenceBlockMasks[0] = -1;
        }
        for (int b = 0; b < blockCount; b++)
        {
            int first = b * TrunkPattern.SectionsPerHull;
            int n = Math.Min(count - first, TrunkPattern.SectionsPerHull);
            int mask = 0;
            for (int j = 0; j < n; j++)
            {
                if (members[first + j])
                {
                    mask |= 1 << j;
                }
            }
            if (mask == fenceBlockMasks![b])
            {
                continue;
            }
            fenceBlockMasks[b] = mask;
            var hull = fenceBlocks[b] ??= standingFence!.SceneObject.AddComponent<MeshCollider>();
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hull);
            hull.Mesh = null;
            hull.Enabled = mask != 0;
            int full = (1 << n) - 1;
            if (mask == full)
            {
                hull.Mesh = CollisionCookAhead.CollisionMesh(p.GetWholeFenceBlock(b, full));
            }
            else if (mask != 0)
            {
                var mesh = changedFenceBlocks![b] ??= new Mesh(p.name + " cut collision " + b.ToString(System.Globalization.CultureInfo.InvariantCulture));
                p.FillFenceBlock(mesh, b, mask);
                cutHulls.Add(hull);
                cutBlocks.Add(mesh);
            }
            else if (changedFenceBlocks![b] is { } gone)
            {
                gone.ReleaseNative();
                changedFenceBlocks[b] = null;
            }
        }
        if (cutHulls.Count == 0)
        {
            return;
        }
        try
        {
            CollisionCookAhead.BakeNow(cutBlocks, convex: false, cutHulls[0].CookingOptions);
            for (int k = 0; k < cutHulls.Count; k++)
            {
                cutHulls[k].Mesh = CollisionCookAhead.CollisionMesh(cutBlocks[k]);
            }
        }
        finally
        {
            cutHulls.Clear();
            cutBlocks.Clear();
        }
    }
}
