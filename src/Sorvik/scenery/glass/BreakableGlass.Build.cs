/*
 * Cuts a glass pane's mesh into small triangular cells that break one by one, and rebuilds what is
 * drawn and what collides after a strike. Build comes first: it welds corners into islands, gives
 * both faces of a pane one number, lets Subdivide fill the vertices, triangles and plates lists,
 * then derives edges, mounts, the drawn mesh and its renderer from them. RefreshRemaining later
 * reads the broken flags and rebuilds the changed material slots, then collision, which is either
 * a tree of thin convex prisms or one two-sided mesh collider. The lists share an order that must
 * hold: cell i owns three vertices in a row, and a plate covers an unbroken run of cells.
 * OnDestroy releases what was made here.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

public sealed partial class BreakableGlass
{
    /// <summary>World edges longer than about 0.458 m (squared 0.21) are cut.</summary>
    private const float MaxSideSquared = 0.21f;

    /// <summary>Cuts stop below this depth: at most 1024 cells per source triangle.</summary>
    private const int MaxDepth = 9;

    /// <summary>World half-thickness of a collision prism.</summary>
    private const float PrismHalfThickness = 0.0025f;

    /// <summary>Name of the child that draws the unbroken cells.</summary>
    public const string RemainingName = "Remaining glazing";

    /// <summary>
    /// Local-to-world matrix taken in Build, the same one the side lengths were measured with when
    /// the cells were cut.
    /// </summary>
    private Matrix4x4 buildToWorld;

    /// <summary>The pane collides through thin prisms (mobile, trigger or carried panes).</summary>
    public bool UsesPlates => plates is not null;

    /// <summary>Number of material slots of the pane.</summary>
    public int SlotCount => indices?.Length ?? 0;

    /// <summary>
    /// Cuts the pane drawn by <paramref name="renderer"/> from <paramref name="mesh"/> into cells, groups them
    /// into panes, links neighbouring cells, marks the held ones and sets up the renderer of the unbroken cells.
    /// An unreadable or missing mesh yields no cells: the first strike then clears the pane whole.
    /// </summary>
    public void Build(MeshRenderer renderer, Mesh? mesh, bool mobile, MeshCollider? mount)
    {
        original = renderer;
        oldShapes = SceneObject.GetComponents<Collider>().ToArray();
        triggerSurface = false;
        for (int i = 0; i < oldShapes.Length; i++)
        {
            // One trigger among the old colliders is enough to make the whole pane a trigger
            // surface, and each prism built later copies that flag.
            triggerSurface |= oldShapes[i].IsTrigger;
        }
        // A non-kinematic body on this object or above it can move the pane, so it gets convex
        // prisms instead of the single two-sided mesh collider. A non-null plates list is what
        // selects that path everywhere else.
        var carrier = SceneObject.GetComponentInParent<Rigidbody>();
        if (mobile || triggerSurface || (carrier is not null && !carrier.IsKinematic))
        {
            plates = new List<Plate>();
        }
        // Leaving here keeps indices null, so SlotCount reports 0, and no edges, surface or child
        // renderer exist.
        if (mesh is null || !mesh.IsReadable || mesh.IsCpuCopyReleased)
        {
            return;
        }

        var source = ReadVertices(mesh);
        int n = source.Length;
        var parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
        }
        // Corners at the same grid position point to the first one seen, so triangles that only
        // repeat a position, for instance because of different normals or uv, still count as
        // connected. The grid has borders: x of 0.12341 and 0.12344 both give 1234, while 0.12346
        // gives 1235 and stays apart.
        var firstOfKey = new Dictionary<(int, int, int), int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = WeldKey(source[i].position);
            if (firstOfKey.TryGetValue(key, out int first))
            {
                parent[i] = first;
            }
            else
            {
                firstOfKey[key] = i;
            }
        }

        var all = mesh.Triangles;
        // Puts the three corners of each triangle in one set, so a set ends up as one connected
        // island. The bound drops an incomplete last triple.
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            int r = Root(parent, all[t]);
            parent[Root(parent, all[t + 1])] = r;
            parent[Root(parent, all[t + 2])] = r;
        }
        // Has to run before the cutting below, because each cell stores its pane's root number and
        // would not see a later join.
        JoinTwinFaces(source, all, parent);

        int slots = mesh.SubMeshCount;
        indices = new List<int>[slots];
        dirtySlots = new bool[slots];
        for (int s = 0; s < slots; s++)
        {
            indices[s] = new List<int>();
            // Starting dirty makes the first refresh write the index list of each slot, which
            // BuildSurface leaves empty.
            dirtySlots[s] = true;
        }
        var toWorld = Transform.LocalToWorldMatrix;
        buildToWorld = toWorld;
        for (int s = 0; s < slots; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // The pane number is the index of the island's root vertex, so numbers have gaps
                // and serve only to tell whether two cells belong together.
                int pane = Root(parent, tris[t]);
                int p = Subdivide(source[tris[t]], source[tris[t + 1]], source[tris[t + 2]], pane, s, 0, toWorld);
                if (plates is not null)
                {
                    // One root per source triangle; RefreshRemaining starts its walk over the
                    // prisms from these.
                    plateRoots.Add(p);
                }
            }
        }

        live = triangles.Count;
        if (live == 0)
        {
            return;
        }
        int cells = triangles.Count;
        // Rounds up, so a last block that is only partly filled still gets its bounds.
        int blocks = (cells + CellsPerBlock - 1) / CellsPerBlock;
        cellBlocks = new Bounds[blocks];
        for (int k = 0; k < blocks; k++)
        {
            // Works because cell i holds vertices 3i to 3i + 2, so a block of cells is also a run
            // of vertices. The bounds are in the pane's local space.
            int v0 = k * CellsPerBlock * 3;
            int v1 = Math.Min(v0 + CellsPerBlock * 3, vertices.Count);
            var min = vertices[v0].position;
            var max = min;
            for (int v = v0 + 1; v < v1; v++)
            {
                min = Vector3.Min(min, vertices[v].position);
                max = Vector3.Max(max, vertices[v].position);
            }
            cellBlocks[k] = Bounds.FromMinMax(min, max);
        }
        if (plates is not null)
        {
            // One entry more than there are cells: entry i counts the broken cells before cell i,
            // so a range ending at the last cell can be looked up too. Entry 0 stays 0.
            lostPrefix = new int[cells + 1];
        }

        // These steps read the finished cell lists, and the renderer comes last because it draws
        // the surface that BuildSurface stores.
        BuildEdges();
        BuildMounts(mount);
        BuildSurface(mesh, slots);
        BuildRemainingRenderer();
    }

    /// <summary>One cell corner per source vertex, with the defaults of missing streams.</summary>
    private static Vertex[] ReadVertices(Mesh mesh)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        int n = positions.Length;
        var result = new Vertex[n];
        for (int i = 0; i < n; i++)
        {
            // A stream whose length differs from the vertex count is treated as missing and
            // replaced by its default.
            result[i] = new Vertex
            {
                position = positions[i],
                normal = normals.Length == n ? normals[i] : Vector3.UnitY,
                uv = uv.Length == n ? uv[i] : Vector2.Zero,
                uv2 = Vector2.Zero,
                color = colors.Length == n ? Rgba.From(colors[i]) : Rgba.White,
            };
        }
        return result;
    }

    /// <summary>Integer key of a position on a 0.1 mm grid (halves to even).</summary>
    private static (int, int, int) WeldKey(Vector3 p) =>
        ((int)MathF.Round(p.X * 10000f, MidpointRounding.ToEven),
         (int)MathF.Round(p.Y * 10000f, MidpointRounding.ToEven),
         (int)MathF.Round(p.Z * 10000f, MidpointRounding.ToEven));

    /// <summary>Union-find root with path halving.</summary>
    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            // Skips one link on each step, which shortens later searches. With 5 -> 3 -> 1, asking
            // for 5 makes it point straight to 1 and returns 1.
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    /// <summary>
    /// Joins islands that are the two faces of one physical pane: parallel, at most 0.03 apart in the plane and
    /// 0.1 across it, of nearly the same size and area.
    /// </summary>
    private static void JoinTwinFaces(Vertex[] source, int[] all, int[] parent)
    {
        var islands = new Dictionary<int, Island>();
        // Keeps the islands in the order they were first met, so the pair loop below can index
        // them and each pair is compared once.
        var order = new List<int>();
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            var p0 = source[all[t]].position;
            var p1 = source[all[t + 1]].position;
            var p2 = source[all[t + 2]].position;
            int key = Root(parent, all[t]);
            if (!islands.TryGetValue(key, out var island))
            {
                // Starts as a point at the first corner; bounds starting at the origin would
                // wrongly take the origin in.
                island = new Island { bounds = new Bounds(p0, Vector3.Zero) };
                islands[key] = island;
                order.Add(key);
            }
            island.bounds.Encapsulate(p0);
            island.bounds.Encapsulate(p1);
            island.bounds.Encapsulate(p2);
            var cross = Vector3.Cross(p1 - p0, p2 - p0);
            // The cross product's length is twice the triangle's area. The doubling does no harm,
            // since areas are only compared with each other as a ratio.
            island.area += cross.Length();
            // Summing the raw cross products weights the normal by area. An island that already
            // holds both faces, such as a closed box, sums to about zero, gets a zero normal and
            // fails the parallel test below.
            island.normal += cross;
        }
        for (int i = 0; i < order.Count; i++)
        {
            var first = islands[order[i]];
            var ni = NormalisedOrZero(first.normal);
            for (int j = i + 1; j < order.Count; j++)
            {
                var second = islands[order[j]];
                var nj = NormalisedOrZero(second.normal);
                // The absolute value lets faces that look opposite ways pass; 0.98 allows a tilt
                // of about 11 degrees.
                if (MathF.Abs(Vector3.Dot(ni, nj)) < 0.98f)
                {
                    continue;
                }
                var d = second.bounds.Center - first.bounds.Center;
                // Splits the offset between the centres into l, the gap across the pane, and the
                // rest, the shift within its plane. Two faces 0.006 apart and exactly opposite
                // give l = 0.006 and no shift, so they pass both limits.
                float l = Vector3.Dot(ni, d);
                float nn = ni.LengthSquared();
                if (nn >= float.Epsilon)
                {
                    d -= ni * l / nn;
                }
                if (d.LengthSquared() > 0.0009f || MathF.Abs(l) > 0.1f)
                {
                    continue;
                }
                // 0.0064 is 0.08 squared, the largest allowed difference between the two bounds'
                // sizes in mesh units.
                if ((first.bounds.Size - second.bounds.Size).LengthSquared() > 0.0064f)
                {
                    continue;
                }
                // The areas may differ by up to 9% of the larger: 2.0 and 1.85 differ by 0.15,
                // under the limit of 0.18, and match.
                if (MathF.Abs(first.area - second.area) > 0.09f * MathF.Max(first.area, second.area))
                {
                    continue;
                }
                // Roots are looked up again because an earlier pair may already have moved either
                // island into another set.
                parent[Root(parent, order[j])] = Root(parent, order[i]);
            }
        }
    }

    private static Vector3 NormalisedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// Cuts triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> at its longest side until
    /// every world side is at most about 0.458 m (or depth 10 is reached) and appends the cells; the plate index of
    /// the node, or -1 when the pane does not use plates.
    /// </summary>
    public int Subdivide(Vertex a, Vertex b, Vertex c, int pane, int slot, int depth, Matrix4x4 toWorld)
    {
        int node = -1;
        if (plates is not null)
        {
            node = plates.Count;
            // The plate is added before its children, so a parent's index is lower than theirs.
            // begin is the cell count before cutting and end the count after, so the node covers
            // the cells from begin up to but not including end.
            plates.Add(new Plate { a = a.position, b = b.position, c = c.position, begin = triangles.Count });
        }
        // Transforms the side as a direction, so scale and rotation count but position does not,
        // and a scaled-up pane is cut into more cells.
        float ab = Vector3.TransformNormal(a.position - b.position, toWorld).LengthSquared();
        float bc = Vector3.TransformNormal(b.position - c.position, toWorld).LengthSquared();
        float ca = Vector3.TransformNormal(c.position - a.position, toWorld).LengthSquared();
        // A side of 1 m (squared 1) is halved to 0.5 m (0.25, still above 0.21) and then to 0.25 m
        // (0.0625), where it stops. Depths 0 to 9 may cut, so the deepest cell lies at depth 10.
        if (depth <= MaxDepth && MathF.Max(ab, MathF.Max(bc, ca)) > MaxSideSquared)
        {
            // Turns the corners so that the longest side becomes a-b, the one that is cut.
            // Shifting them in a circle, not swapping two, keeps the winding and so the facing.
            if (bc > ab && bc >= ca)
            {
                (a, b, c) = (b, c, a);
            }
            else if (ca > ab && ca >= bc)
            {
                (a, b, c) = (c, a, b);
            }
            var m = Vertex.Split(a, b);
            int left = Subdivide(a, m, c, pane, slot, depth + 1, toWorld);
            int right = Subdivide(m, b, c, pane, slot, depth + 1, toWorld);
            if (node >= 0)
            {
                plates![node].left = left;
                plates[node].right = right;
            }
        }
        else
        {
            // first is read before the three corners are added, so it points at the first of them;
            // moving the additions up would break the link between cell and vertices.
            triangles.Add(new Triangle
            {
                first = vertices.Count,
                pane = pane,
                slot = slot,
                center = (a.position + b.position + c.position) / 3f,
            });
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
        }
        if (node >= 0)
        {
            plates![node].end = triangles.Count;
        }
        return node;
    }

    /// <summary>Builds <see cref="sharedEdges"/>, <see cref="edgeBySide"/> and <see cref="exposedEdges"/>.</summary>
    public void BuildEdges()
    {
        int cells = triangles.Count;
        var welded = new Dictionary<(int, int, int), int>(cells * 2);
        int Weld(int v)
        {
            // Hands out ids 0, 1, 2 and so on by position, because each cell has its own copies of
            // its corners and vertex indices would never match between neighbours.
            var key = WeldKey(vertices[v].position);
            if (!welded.TryGetValue(key, out int id))
            {
                id = welded.Count;
                welded[key] = id;
            }
            return id;
        }

        var edges = new List<GlassEdge>(cells * 2);
        var byKey = new Dictionary<(int, int, int), int>(cells * 2);
        edgeBySide = new int[cells * 3];
        for (int cell = 0; cell < cells; cell++)
        {
            var tri = triangles[cell];
            for (int k = 0; k < 3; k++)
            {
                int start = tri.first + k;
                int end = tri.first + (k + 1) % 3;
                int ws = Weld(start);
                int we = Weld(end);
                // Sorting the two ids makes a side match whichever way it is walked: 7 to 4 in one
                // cell and 4 to 7 in its neighbour give the same key. The pane number keeps
                // touching but separate panes from sharing a side.
                var key = (tri.pane, Math.Min(ws, we), Math.Max(ws, we));
                if (byKey.TryGetValue(key, out int index))
                {
                    var edge = edges[index];
                    // -1 marks a side with one cell so far. A third cell on the same side, or any
                    // later one, goes into the extra list.
                    if (edge.secondCell == -1)
                    {
                        edge.secondCell = cell;
                    }
                    else
                    {
                        (edge.extraCells ??= new List<int>(1)).Add(cell);
                    }
                    edges[index] = edge;
                }
                else
                {
                    index = edges.Count;
                    edges.Add(new GlassEdge { a = start, b = end, firstCell = cell, secondCell = -1 });
                    byKey[key] = index;
                }
                edgeBySide[tri.first + k] = index;
            }
        }
        sharedEdges = edges;
        // One bit per edge, rounded up to whole 32-bit words: 33 edges need 2 words.
        exposedEdges = new uint[(edges.Count + 31) / 32];
        for (int i = 0; i < edges.Count; i++)
        {
            RefreshEdge(i);
        }
    }

    /// <summary>
    /// Recomputes the exposed bit of shared edge <paramref name="index"/>: set when the side has both a broken
    /// and an unbroken cell on it. An open side never is.
    /// </summary>
    public void RefreshEdge(int index)
    {
        var edge = sharedEdges![index];
        if (edge.secondCell == -1)
        {
            return;
        }
        // With one cell broken and the other not, both flags are true and the bit is set. Once the
        // second breaks too, nothing intact is left and the bit is cleared again.
        bool anyBroken = triangles[edge.firstCell].broken | triangles[edge.secondCell].broken;
        bool anyIntact = !triangles[edge.firstCell].broken | !triangles[edge.secondCell].broken;
        if (edge.extraCells is { } extra)
        {
            for (int i = 0; i < extra.Count; i++)
            {
                bool broken = triangles[extra[i]].broken;
                anyBroken |= broken;
                anyIntact |= !broken;
            }
        }
        // The low five bits of the index choose the bit and the rest the word: edge 37 is bit 5 of
        // word 1.
        uint bit = 1u << (index & 31);
        if (anyBroken && anyIntact)
        {
            exposedEdges![index >> 5] |= bit;
        }
        else
        {
            exposedEdges![index >> 5] &= ~bit;
        }
    }

    /// <summary>
    /// Refreshes the collision prisms of the subtree under <paramref name="node"/> from the broken-cell prefix
    /// counts <paramref name="destroyedCount"/>: an untouched node keeps (or gets) its own prism, a touched one
    /// drops it for its children's.
    /// </summary>
    public void RefreshPlates(int node, int[] destroyedCount)
    {
        var list = plates!;
        while (node >= 0)
        {
            var plate = list[node];
            // The difference of two prefix counts gives the broken cells in this node's range:
            // with 1 before begin and 3 before end, 2 are lost.
            int lost = destroyedCount[plate.end] - destroyedCount[plate.begin];
            // The same count as last time ends the walk, which relies on cells only going from
            // unbroken to broken. previousLost must therefore start at a value other than 0, or an
            // untouched plate would not get its first prism.
            if (lost == plate.previousLost)
            {
                return;
            }
            plate.previousLost = lost;
            // No cell lost here means none lost below, so this one prism stands in for the whole
            // subtree and the children are not visited.
            if (lost == 0)
            {
                if (plate.collider is null)
                {
                    BuildPrism(plate);
                }
                return;
            }
            // The prism is switched off but stays on the plate until OnDestroy. The notice has to
            // go out while the collider is still enabled.
            if (plate.collider is not null && plate.collider && plate.collider.Enabled)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(plate.collider);
                plate.collider.Enabled = false;
            }
            if (plate.left < 0)
            {
                return;
            }
            // Only the left child recurses; the right one is handled by the next turn of the loop,
            // which keeps the call depth down.
            RefreshPlates(plate.left, destroyedCount);
            node = plate.right;
        }
    }

    /// <summary>The thin convex prism "Retained glass collision" of one plate (none for a degenerate plate).</summary>
    private void BuildPrism(Plate plate)
    {
        var n = NormalisedOrZero(Vector3.Cross(plate.b - plate.a, plate.c - plate.a));
        // The normal has length 1 or 0, so 0.5 just tells the two apart. A zero normal means the
        // corners lie almost in a line or the plate is tiny.
        if (n.LengthSquared() < 0.5f)
        {
            return;
        }
        // Divides by the pane's scale along the normal so that the thickness comes out right in
        // world units: at scale 2 the local offset is 0.00125, which is 0.0025 in the world on
        // each side. The lower limit avoids dividing by zero on a flattened pane.
        float s = PrismHalfThickness / MathF.Max(Vector3.TransformNormal(n, Transform.LocalToWorldMatrix).Length(), 0.001f);
        var o = n * s;
        var points = new[] { plate.a + o, plate.b + o, plate.c + o, plate.a - o, plate.b - o, plate.c - o };
        // Points 0 to 2 are one face and 3 to 5 the other. The second face is listed backwards so
        // that it looks outward, and six triangles close the three sides.
        var faces = new[] { 0, 1, 2, 5, 4, 3, 0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2, 2, 5, 3, 2, 3, 0 };
        var hull = new Mesh("Retained glass collision") { Vertices = points };
        hull.SetTriangles(faces, 0);
        plate.hull = hull;
        var collider = SceneObject.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.IsTrigger = triggerSurface;
        if (oldShapes.Length > 0)
        {
            collider.Material = oldShapes[0].Material;
        }
        collider.Mesh = new PhysicsMesh(points, faces, hull.Name);
        plate.collider = collider;
    }

    /// <summary>The drawn mesh of the remaining glass; its index lists are filled by the first refresh.</summary>
    private void BuildSurface(Mesh mesh, int slots)
    {
        // Holds the corners of all cells, broken or not; breaking a cell only changes the index
        // lists, so the vertices are written once.
        int count = vertices.Count;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var v = vertices[i];
            positions[i] = v.position;
            normals[i] = v.normal;
            uv[i] = v.uv;
        }
        var drawn = new Mesh(mesh.Name + " damaged glazing");
        // 16-bit indices are too small from 21846 cells on (65538 vertices).
        if (count > 65535)
        {
            drawn.IndexFormat = IndexFormat.UInt32;
        }
        drawn.Vertices = positions;
        if (count > 65535)
        {
            drawn.IndexFormat = IndexFormat.UInt32;
        }
        drawn.Normals = normals;
        drawn.Uv = uv;
        if (mesh.HasColors)
        {
            var colors = new Color[count];
            for (int i = 0; i < count; i++)
            {
                colors[i] = vertices[i].color.ToColor();
            }
            drawn.Colors = colors;
        }
        drawn.SubMeshCount = slots;
        drawn.RecalculateBounds();
        surface = drawn;
    }

    /// <summary>The child "Remaining glazing" drawing <see cref="surface"/> the way the pane's own renderer drew it.</summary>
    private void BuildRemainingRenderer()
    {
        var from = original!;
        var child = new SceneObject(RemainingName);
        // Kept inactive while it is set up, so that it does not become active before its mesh and
        // materials are in place.
        child.SetActive(false);
        child.Layer = from.SceneObject.Layer;
        var t = child.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        // The cells are stored in the pane's local space, so the child must sit exactly on its
        // parent for the glass to line up.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = surface;
        renderer.SharedMaterials = from.SharedMaterials;
        if (from.HasPropertyBlock)
        {
            var block = new MaterialPropertyBlock();
            from.GetPropertyBlock(block);
            renderer.SetPropertyBlock(block);
        }
        renderer.ShadowCastingMode = from.ShadowCastingMode;
        renderer.ReceiveShadows = from.ReceiveShadows;
        renderer.decalMaskLayer = from.decalMaskLayer;
        child.SetActive(true);
        remaining = renderer;
    }

    /// <summary>
    /// Closing stage of a strike that found a cell: drawn index lists of the dirty slots, the prisms or the
    /// two-sided collider of what is left, and the rim.
    /// </summary>
    private void RefreshRemaining()
    {
        if (remainingShape is not null && remainingShape)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(remainingShape);
            // The old shape is taken away first; if no glass is left, the early return below
            // leaves it without a mesh.
            remainingShape.Mesh = null;
        }
        if (plates is not null && lostPrefix is not null)
        {
            for (int i = 0; i < triangles.Count; i++)
            {
                // Running count of broken cells: flags 0, 1, 1, 0 give 0, 0, 1, 2, 2. It must be
                // complete before the prisms are refreshed from it.
                lostPrefix[i + 1] = lostPrefix[i] + (triangles[i].broken ? 1 : 0);
            }
            for (int r = 0; r < plateRoots.Count; r++)
            {
                RefreshPlates(plateRoots[r], lostPrefix);
            }
        }
        if (remaining is not null && remaining)
        {
            remaining.Enabled = live > 0;
        }
        if (live < 1)
        {
            if (remainingShape is not null && remainingShape)
            {
                remainingShape.Enabled = false;
            }
            rimMesh?.Clear();
            return;
        }
        var lists = indices!;
        var dirty = dirtySlots!;
        for (int s = 0; s < lists.Length; s++)
        {
            if (dirty[s])
            {
                // Only slots touched since the last refresh are emptied and refilled; the others
                // keep the lists they have.
                lists[s].Clear();
            }
        }
        for (int i = 0; i < triangles.Count; i++)
        {
            var tri = triangles[i];
            if (!tri.broken && dirty[tri.slot])
            {
                var list = lists[tri.slot];
                list.Add(tri.first);
                list.Add(tri.first + 1);
                list.Add(tri.first + 2);
            }
        }
        for (int s = 0; s < lists.Length; s++)
        {
            if (dirty[s])
            {
                surface!.SetTriangles(lists[s].ToArray(), s);
            }
        }
        if (plates is null && remainingShape is null)
        {
            var shape = SceneObject.AddComponent<MeshCollider>();
            if (oldShapes.Length > 0)
            {
                shape.IsTrigger = oldShapes[0].IsTrigger;
                shape.Material = oldShapes[0].Material;
            }
            remainingShape = shape;
        }
        if (remainingShape is not null && remainingShape)
        {
            // The copy is made when first needed. Build marks each slot dirty, so the first pass
            // turns every slot of the copy two-sided, and later passes redo only the changed ones.
            if (collisionSurface is null)
            {
                collisionSurface = surface!.Copy(surface.Name + " two-sided collision");
                collisionSurface.MarkDynamic();
            }
            for (int s = 0; s < lists.Length; s++)
            {
                if (dirty[s])
                {
                    SceneryStockPattern.SetTwoSidedTriangles(collisionSurface, lists[s], s);
                }
            }
            remainingShape.Mesh = new PhysicsMesh(collisionSurface.Vertices, collisionSurface.Triangles, collisionSurface.Name);
        }
        // Cleared only now because the drawn mesh and the collision mesh both read these flags.
        Array.Clear(dirty);
        UpdateEdges();
    }

    /// <summary>Clean-up: the meshes, the child renderer and the colliders made here. The pane's own renderer and colliders stay off.</summary>
    protected override void OnDestroy()
    {
        rimMesh?.ReleaseNative();
        surface?.ReleaseNative();
        collisionSurface?.ReleaseNative();
        rimMesh = surface = collisionSurface = null;
        if (remaining is not null && remaining)
        {
            // Destroying the child object takes its renderer with it; the mesh it drew was
            // released separately above.
            Destroy(remaining.SceneObject);
        }
        if (remainingShape is not null && remainingShape)
        {
            Destroy(remainingShape);
        }
        if (plates is not null)
        {
            for (int i = 0; i < plates.Count; i++)
            {
                if (plates[i].collider is { } c && c)
                {
                    Destroy(c);
                }
                // The hull is released even when the collider is already gone, and clearing both
                // references keeps the plate from pointing at destroyed objects.
                plates[i].hull?.ReleaseNative();
                plates[i].collider = null;
                plates[i].hull = null;
            }
        }
    }
}
