using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// After cells go: what is cut off falls, and the drawn triangles and section colliders are rebuilt.
public sealed partial class MonumentScenery
{
    /// <summary>Spare index entries reserved beyond what the worn surface needs, at least.</summary>
    public const int SpareIndices = 2048;

    // PERF: the rebuilt colliders' positions and triangles are built here, then copied into their meshes.
    private static readonly List<Vector3> colliderPositions = new(1024);
    private static readonly List<int> colliderTriangles = new(4096);

    /// <summary>
    /// Drops every group of cells the removal of <paramref name="removed"/> cut off from the anchored cells: a
    /// flood from each present neighbour ends at an anchored cell or a cell already known supported in this call;
    /// a flood that runs out removes its island, which falls as a stone (two or more cells) or a chip.
    /// </summary>
    public void DropUnsupported(List<int> removed, Vector3 point, Vector3 normal, float amount)
    {
        var cells = pattern!.cells;
        var visit = supportVisit!;
        var lost = gone!;
        int k = ++supportEpoch;
        var island = RentList();
        try
        {
            for (int r = 0; r < removed.Count; r++)
            {
                var neighbours = cells[removed[r]].neighbors;
                for (int j = 0; j < neighbours.Length; j++)
                {
                    int n = neighbours[j];
                    if (lost[n] || cells[n].anchored || visit[n] == k)
                    {
                        continue;
                    }
                    int f = ++supportEpoch;
                    visit[n] = f;
                    island.Clear();
                    island.Add(n);
                    bool supported = false;
                    for (int i = 0; i < island.Count && !supported; i++)
                    {
                        var around = cells[island[i]].neighbors;
                        for (int a = 0; a < around.Length; a++)
                        {
                            int m = around[a];
                            if (lost[m] || visit[m] == f)
                            {
                                continue;
                            }
                            if (visit[m] == k || cells[m].anchored)
                            {
                                supported = true;
                                break;
                            }
                            visit[m] = f;
                            island.Add(m);
                        }
                    }
                    if (supported)
                    {
                        for (int i = 0; i < island.Count; i++)
                        {
                            visit[island[i]] = k;
                        }
                        continue;
                    }
                    for (int i = 0; i < island.Count; i++)
                    {
                        RemoveCell(island[i]);
                    }
                    if (island.Count >= 2)
                    {
                        MonumentStoneRemnant.Create(this, island, point, normal, amount);
                    }
                    else
                    {
                        ReleaseChip(island, point, normal, amount, Transform, null);
                    }
                }
            }
        }
        finally
        {
            ReturnList(island);
        }
    }

    /// <summary>
    /// Rebuilds the visible triangles and collider of every dirty section, cooks the rebuilt colliders, and
    /// writes all sections' triangles, in order, into the worn surface's reserved index buffer (grown to the need
    /// plus an eighth or <see cref="SpareIndices"/>, whichever is more; never shrunk), bounded by the pattern's
    /// surface box.
    /// </summary>
    public void RefreshStanding()
    {
        var p = pattern!;
        var cells = p.cells;
        var lost = gone!;
        visibleIndices.Clear();
        var corners = RentList();
        try
        {
            for (int i = 0; i < regions!.Length; i++)
            {
                var region = regions[i];
                if (dirty![i])
                {
                    corners.Clear();
                    region.visible.Clear();
                    var section = region.data;
                    int offset = section.vertexStart;
                    var indices = section.indices;
                    var ids = section.cells;
                    for (int c = 0; c < ids.Length; c++)
                    {
                        if (lost[ids[c]])
                        {
                            continue;
                        }
                        var faces = cells[ids[c]].faces;
                        for (int fi = 0; fi < faces.Length; fi++)
                        {
                            var face = faces[fi];
                            if (face.neighbor >= 0 && !lost[face.neighbor])
                            {
                                continue;
                            }
                            int end = face.start + face.count;
                            for (int e = face.start; e < end; e++)
                            {
                                corners.Add(indices[e]);
                                region.visible.Add(indices[e] + offset);
                            }
                        }
                    }
                    SetCollider(region, corners);
                    dirty[i] = false;
                }
                visibleIndices.AddRange(region.visible);
            }
        }
        finally
        {
            ReturnList(corners);
        }
        CommitColliders();
        UploadVisible(p);
    }

    /// <summary>Index entries reserved when <paramref name="needed"/> no longer fit: an eighth more, or <see cref="SpareIndices"/> more.</summary>
    public static int ReservedIndices(int needed) => needed + Math.Max(needed / 8, SpareIndices);

    private void UploadVisible(MonumentPattern p)
    {
        var mesh = worn;
        if (mesh is null)
        {
            return;
        }
        int n = visibleIndices.Count;
        // Reserved at the first refresh even when nothing is left to draw, then only grown.
        if (indexCapacity < n || !mesh.HasIndexBuffer)
        {
            indexCapacity = ReservedIndices(n);
            mesh.SetIndexBufferParams(indexCapacity, IndexFormat.UInt32);
        }
        mesh.SetIndexBufferData(visibleIndices, 0, 0, n);
        var bounds = p.surface?.Bounds ?? mesh.Bounds;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, n, MeshTopology.Triangles, bounds, 0, mesh.VertexCount));
    }

    /// <summary>
    /// Rebuilds one section's collider mesh from <paramref name="corners"/> (stone vertex numbers, welded through
    /// the section's one-based remap); the collider takes it at <see cref="CommitColliders"/>. No corners turns the
    /// collider off and takes it out of the routing.
    /// </summary>
    public void SetCollider(Region region, List<int> corners)
    {
        var collider = region.collider;
        if (collider is null || !collider)
        {
            return;
        }
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(collider);
        collider.Mesh = null;
        if (corners.Count == 0)
        {
            if (collider.Enabled)
            {
                SceneryDamageRouting.Unregister(collider.Transform, Transform);
            }
            collider.Enabled = false;
            return;
        }
        if (region.writable is null)
        {
            region.writable = new Mesh(region.data.name + " collision");
            region.writable.MarkDynamic();
        }
        var ids = region.colliderIds ??= new int[region.VertexCount];
        var cached = region.Vertices;
        colliderPositions.Clear();
        colliderTriangles.Clear();
        for (int i = 0; i < corners.Count; i++)
        {
            int c = corners[i];
            if (ids[c] == 0)
            {
                colliderPositions.Add(cached[c]);
                ids[c] = colliderPositions.Count;
            }
            colliderTriangles.Add(ids[c] - 1);
        }
        for (int i = 0; i < corners.Count; i++)
        {
            ids[corners[i]] = 0;
        }
        var mesh = region.writable;
        mesh.Clear();
        if (colliderPositions.Count >= 65536)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        mesh.Vertices = colliderPositions.ToArray();
        mesh.SetTriangles(colliderTriangles.ToArray(), 0);
        mesh.Bounds = region.data.damageBounds;
        rebuilt.Add(region);
    }

    /// <summary>
    /// Cooks every collider mesh rebuilt in this refresh together on the worker pool (two or more), then gives
    /// each its collider, turning on and routing colliders that were off.
    /// </summary>
    public void CommitColliders()
    {
        if (rebuilt.Count == 0)
        {
            return;
        }
        cooking.Clear();
        for (int i = 0; i < rebuilt.Count; i++)
        {
            cooking.Add(rebuilt[i].writable);
        }
        var options = rebuilt[0].collider is { } first && first ? first.CookingOptions : CollisionCookAhead.Defaults;
        CollisionCookAhead.BakeNow(cooking, false, options);
        cooking.Clear();
        for (int i = 0; i < rebuilt.Count; i++)
        {
            var region = rebuilt[i];
            var collider = region.collider!;
            collider.Mesh = CollisionCookAhead.CollisionMesh(region.writable);
            if (!collider.Enabled)
            {
                collider.Enabled = true;
                if (IsActiveAndEnabled)
                {
                    SceneryDamageRouting.Register(collider.Transform, Transform);
                }
            }
        }
        rebuilt.Clear();
    }
}
