using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

// Glass tables and shelf units: a pane mounted on a frame that falls apart into 3 to 16 separate legs, all of its
// glass flat and level. The glass rests on the legs it touches; a strike cracks the struck top across its longer
// side, every piece left on fewer than three standing legs falls as a shelf, and every leg left carrying nothing
// tips over outward.
public sealed partial class BreakableGlass
{
    /// <summary>Fewest and most separate frame pieces of a table.</summary>
    public const int MinTableLegs = 3, MaxTableLegs = 16;

    /// <summary>A top is level when its height is below this share of its smaller horizontal size.</summary>
    public const float TableFlatness = 0.08f;

    /// <summary>A crack within this distance of an earlier one on the same axis adds none.</summary>
    public const float CrackMerge = 0.12f;

    /// <summary>Grouping passes over the standing legs.</summary>
    public const int LegPasses = 8;

    /// <summary>Mass of a tipped leg.</summary>
    public const float LegMass = 2.5f;

    /// <summary>Push of a tipped leg away from the table's centre.</summary>
    public const float LegPush = 0.2f;

    /// <summary>Smallest side of a leg's box collider.</summary>
    public const float MinLegBox = 0.01f;

    /// <summary>
    /// Decides whether the pane is a glass table resting on <paramref name="frame"/>: the frame's mesh falls apart
    /// into 3 to 16 separate pieces and every pane of the glass is level. A table keeps the leg of every frame
    /// vertex, all legs standing, no cell resting on a leg yet and no crack; anything else stores nothing.
    /// </summary>
    public void PrepareTable(MeshCollider frame)
    {
        var shape = frame?.Mesh;
        if (shape is null || shape.Vertices.Length == 0)
        {
            return;
        }
        int legs = CountLegs(shape, out var ids);
        if (legs < MinTableLegs || legs > MaxTableLegs || !IsLevel())
        {
            return;
        }
        tableFrame = frame;
        legOfVertex = ids;
        legCount = legs;
        legDown = new bool[legs];
        legOfCell = new int[triangles.Count];
        Array.Fill(legOfCell, -1);
        cracks = new Dictionary<int, List<Vector4>>();
    }

    /// <summary>
    /// Number of separate pieces of <paramref name="shape"/>: vertices at one place (to 0.1 mm) and the corners of
    /// a triangle belong together. <paramref name="ids"/> gets each vertex's piece, numbered in order of first
    /// appearance.
    /// </summary>
    public static int CountLegs(PhysicsMesh shape, out int[] ids)
    {
        var points = shape.Vertices;
        var tris = shape.Indices;
        int n = points.Length;
        var parent = new int[n];
        var first = new Dictionary<(int, int, int), int>(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
            var key = WeldKey(points[i]);
            if (first.TryGetValue(key, out int seen))
            {
                parent[Root(parent, i)] = Root(parent, seen);
            }
            else
            {
                first[key] = i;
            }
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int r = Root(parent, tris[t]);
            parent[Root(parent, tris[t + 1])] = r;
            parent[Root(parent, tris[t + 2])] = Root(parent, tris[t]);
        }
        ids = new int[n];
        var idOfRoot = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            int r = Root(parent, i);
            if (!idOfRoot.TryGetValue(r, out int id))
            {
                idOfRoot[r] = id = idOfRoot.Count;
            }
            ids[i] = id;
        }
        return idOfRoot.Count;
    }

    /// <summary>Whether a pane's world box is level: twice its height below the flatness share of twice its smaller horizontal size.</summary>
    public static bool IsLevelBox(Bounds box)
    {
        var e = box.Extents;
        return 2f * e.Y < TableFlatness * MathF.Min(2f * e.X, 2f * e.Z);
    }

    /// <summary>
    /// What keeps a glass table asset from working as one, or null when nothing does: its frame must fall apart into
    /// 3 to 16 separate pieces and every pane of its top (placed by <paramref name="topToWorld"/>) must be level.
    /// The panes are grouped as the breakable glass groups them, twin faces of one pane included.
    /// </summary>
    public static string? TableFailure(PhysicsMesh? frame, Mesh? top, Matrix4x4 topToWorld)
    {
        if (frame is null || frame.Vertices.Length == 0)
        {
            return "the frame has no mesh";
        }
        int legs = CountLegs(frame, out _);
        if (legs < MinTableLegs || legs > MaxTableLegs)
        {
            return $"the frame has {legs} separate pieces, not {MinTableLegs} to {MaxTableLegs}";
        }
        if (top is null || !top.IsReadable || top.IsCpuCopyReleased || top.Triangles.Length < 3)
        {
            return "the top has no readable mesh";
        }
        var source = ReadVertices(top);
        int n = source.Length;
        var parent = new int[n];
        var firstOfKey = new Dictionary<(int, int, int), int>(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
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
        var all = top.Triangles;
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            int r = Root(parent, all[t]);
            parent[Root(parent, all[t + 1])] = r;
            parent[Root(parent, all[t + 2])] = r;
        }
        JoinTwinFaces(source, all, parent);
        var boxes = new Dictionary<int, Bounds>();
        for (int t = 0; t < all.Length; t++)
        {
            int pane = Root(parent, all[t]);
            var w = Vector3.Transform(source[all[t]].position, topToWorld);
            if (boxes.TryGetValue(pane, out var box))
            {
                box.Encapsulate(w);
                boxes[pane] = box;
            }
            else
            {
                boxes[pane] = new Bounds(w, Vector3.Zero);
            }
        }
        foreach (var box in boxes.Values)
        {
            if (!IsLevelBox(box))
            {
                return "its top is not flat and level";
            }
        }
        return null;
    }

    /// <summary>
    /// The load check of a glass table prop named <paramref name="prop"/>: true when it works as a table;
    /// otherwise one warning naming the prop and the failed check, and false, so the prop keeps its intact form.
    /// </summary>
    public static bool CheckTable(string prop, PhysicsMesh? frame, Mesh? top, Matrix4x4 topToWorld)
    {
        var failure = TableFailure(frame, top, topToWorld);
        if (failure is null)
        {
            return true;
        }
        Log.Warning($"Glass table prop '{prop}' fails its check: {failure}; it stays whole.");
        return false;
    }

    // Every pane's world box over its cell corners is level: twice its height below the flatness share of twice
    // its smaller horizontal size. False without any pane.
    private bool IsLevel()
    {
        if (triangles.Count == 0)
        {
            return false;
        }
        var m = Transform.LocalToWorldMatrix;
        var boxes = new Dictionary<int, Bounds>();
        for (int c = 0; c < triangles.Count; c++)
        {
            var tri = triangles[c];
            for (int k = 0; k < 3; k++)
            {
                var w = Vector3.Transform(vertices[tri.first + k].position, m);
                if (boxes.TryGetValue(tri.pane, out var box))
                {
                    box.Encapsulate(w);
                    boxes[tri.pane] = box;
                }
                else
                {
                    boxes[tri.pane] = new Bounds(w, Vector3.Zero);
                }
            }
        }
        foreach (var box in boxes.Values)
        {
            if (!IsLevelBox(box))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// After a strike on table pane <paramref name="pane"/> centred at local <paramref name="impact"/>: cracks the
    /// pane across its longer side through the centre (unless an earlier crack on that axis lies within 0.12),
    /// drops every piece of glass no longer resting on three standing legs as a falling shelf, and tips every
    /// leg left carrying nothing.
    /// </summary>
    public void SettleTable(int pane, Vector3 impact, Vector3 point, Vector3 direction, float damage)
    {
        if (tableFrame is null || legOfCell is null || legDown is null)
        {
            return;
        }
        AddCrack(pane, impact);

        int cells = triangles.Count;
        var piece = new int[cells];
        Array.Fill(piece, -1);
        var order = new List<int>(cells);
        var starts = new List<int>();
        var sides = edgeBySide!;
        var edges = sharedEdges!;
        for (int c = 0; c < cells; c++)
        {
            if (triangles[c].broken || piece[c] >= 0)
            {
                continue;
            }
            int id = starts.Count;
            starts.Add(order.Count);
            piece[c] = id;
            order.Add(c);
            for (int at = order.Count - 1; at < order.Count; at++)
            {
                int cell = order[at];
                int f = triangles[cell].first;
                for (int k = 0; k < 3; k++)
                {
                    var edge = edges[sides[f + k]];
                    Join(cell, edge.firstCell, id, piece, order);
                    Join(cell, edge.secondCell, id, piece, order);
                    if (edge.extraCells is { } extra)
                    {
                        for (int e = 0; e < extra.Count; e++)
                        {
                            Join(cell, extra[e], id, piece, order);
                        }
                    }
                }
                if (splitNeighbors is not null && splitNeighbors.TryGetValue(cell, out var links))
                {
                    for (int e = 0; e < links.Count; e++)
                    {
                        Join(cell, links[e], id, piece, order);
                    }
                }
            }
        }
        int pieces = starts.Count;
        starts.Add(order.Count);

        var masks = new int[pieces];
        for (int p = 0; p < pieces; p++)
        {
            for (int at = starts[p]; at < starts[p + 1]; at++)
            {
                int leg = legOfCell[order[at]];
                if (leg >= 0 && !legDown[leg])
                {
                    masks[p] |= 1 << leg;
                }
            }
        }

        int standing = 0;
        for (int leg = 0; leg < legCount; leg++)
        {
            if (!legDown[leg])
            {
                standing |= 1 << leg;
            }
        }
        var supported = new bool[pieces];
        var group = new int[legCount];
        for (int pass = 0; pass < LegPasses; pass++)
        {
            for (int leg = 0; leg < legCount; leg++)
            {
                group[leg] = leg;
            }
            for (int p = 0; p < pieces; p++)
            {
                int held = masks[p] & standing;
                int k = Bits(held);
                supported[p] = k > 2;
                if (k < 3)
                {
                    continue;
                }
                int lead = -1;
                for (int leg = 0; leg < legCount; leg++)
                {
                    if ((held & (1 << leg)) == 0)
                    {
                        continue;
                    }
                    if (lead < 0)
                    {
                        lead = leg;
                    }
                    else
                    {
                        group[Find(group, leg)] = Find(group, lead);
                    }
                }
            }
            var sizes = new int[legCount];
            for (int leg = 0; leg < legCount; leg++)
            {
                if ((standing & (1 << leg)) != 0)
                {
                    sizes[Find(group, leg)]++;
                }
            }
            int next = 0;
            for (int leg = 0; leg < legCount; leg++)
            {
                if ((standing & (1 << leg)) != 0 && sizes[Find(group, leg)] > 2)
                {
                    next |= 1 << leg;
                }
            }
            bool settled = next == standing;
            standing = next;
            if (settled)
            {
                break;
            }
        }

        var queue = walk!;
        for (int p = 0; p < pieces; p++)
        {
            if (supported[p])
            {
                continue;
            }
            int count = starts[p + 1] - starts[p];
            for (int j = 0; j < count; j++)
            {
                queue[j] = order[starts[p] + j];
            }
            var body = DropIsland(count, point, direction, damage);
            if (body is not null && body)
            {
                body.SceneObject.AddComponent<FallingShelf>();
                if (body.SceneObject.GetComponent<Collider>() is { } shelf)
                {
                    for (int s = 0; s < fallenShelves.Count; s++)
                    {
                        if (fallenShelves[s] is { } other && other)
                        {
                            Physics.IgnoreCollision(shelf, other);
                        }
                    }
                    fallenShelves.Add(shelf);
                }
            }
            for (int j = 0; j < count; j++)
            {
                RemoveGlassCell(order[starts[p] + j]);
            }
        }

        int fallen = 0;
        for (int leg = 0; leg < legCount; leg++)
        {
            if (!legDown[leg] && (standing & (1 << leg)) == 0)
            {
                fallen |= 1 << leg;
            }
        }
        if (fallen != 0)
        {
            ReleaseLegs(fallen);
        }
    }

    // The crack through local point impact across the longer horizontal side of the pane's cells (broken ones
    // included), unless one on the same axis lies within the merge distance.
    private void AddCrack(int pane, Vector3 impact)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        for (int c = 0; c < triangles.Count; c++)
        {
            var tri = triangles[c];
            if (tri.pane != pane)
            {
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                var p = vertices[tri.first + k].position;
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        var axis = maxX - minX >= maxZ - minZ ? Vector3.UnitX : Vector3.UnitZ;
        float o = Vector3.Dot(axis, impact);
        cracks ??= new Dictionary<int, List<Vector4>>();
        if (!cracks.TryGetValue(pane, out var list))
        {
            cracks[pane] = list = new List<Vector4>();
        }
        for (int i = 0; i < list.Count; i++)
        {
            var crack = list[i];
            if (Vector3.DistanceSquared(new Vector3(crack.X, crack.Y, crack.Z), axis) <= 1e-10f && MathF.Abs(crack.W - o) < CrackMerge)
            {
                return;
            }
        }
        list.Add(new Vector4(axis, o));
    }

    /// <summary>Whether cells <paramref name="a"/> and <paramref name="b"/> lie on the same side of every crack of <paramref name="a"/>'s pane.</summary>
    public bool SameSide(int a, int b)
    {
        if (cracks is null || !cracks.TryGetValue(triangles[a].pane, out var list))
        {
            return true;
        }
        var ca = triangles[a].center;
        var cb = triangles[b].center;
        for (int i = 0; i < list.Count; i++)
        {
            var crack = list[i];
            var n = new Vector3(crack.X, crack.Y, crack.Z);
            if (Vector3.Dot(n, ca) - crack.W < 0f != Vector3.Dot(n, cb) - crack.W < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes cell <paramref name="to"/> into piece <paramref name="id"/> from its neighbour <paramref name="from"/>
    /// and queues it, unless it is no cell, already in a piece, broken or across a crack.
    /// </summary>
    public void Join(int from, int to, int id, int[] piece, List<int> queue)
    {
        if (to < 0 || piece[to] >= 0 || triangles[to].broken || !SameSide(from, to))
        {
            return;
        }
        piece[to] = id;
        queue.Add(to);
    }

    /// <summary>Number of set bits of <paramref name="mask"/>.</summary>
    public static int Bits(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    /// <summary>Union-find root of <paramref name="i"/>, halving the path on the way.</summary>
    public static int Find(int[] parent, int i) => Root(parent, i);

    /// <summary>
    /// Tips over the legs set in <paramref name="fallen"/>: each becomes a loose body of its own that spins away
    /// from the table's centre and settles like rubble. The frame is split into its leg pieces at the first fall.
    /// </summary>
    public void ReleaseLegs(int fallen)
    {
        if (tableFrame is null || legDown is null)
        {
            return;
        }
        if (legPieces is null)
        {
            BuildLegPieces();
        }
        var centre = tableFrame.Bounds.Center;
        for (int leg = 0; leg < legCount; leg++)
        {
            if ((fallen & (1 << leg)) == 0)
            {
                continue;
            }
            legDown[leg] = true;
            var o = legPieces![leg];
            if (o is null || !o)
            {
                continue;
            }
            o.Transform.SetParent(null, worldPositionStays: true);
            var box = o.GetComponent<Collider>();
            if (box is not null)
            {
                for (int s = 0; s < fallenShelves.Count; s++)
                {
                    if (fallenShelves[s] is { } shelf && shelf)
                    {
                        Physics.IgnoreCollision(box, shelf);
                    }
                }
                if (remainingShape is not null && remainingShape)
                {
                    Physics.IgnoreCollision(box, remainingShape);
                }
            }
            var body = o.AddComponent<Rigidbody>();
            body.Mass = LegMass;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            var h = (box is not null ? box.Bounds.Center : o.Transform.Position) - centre;
            h.Y = 0f;
            if (h.LengthSquared() > 1e-6f)
            {
                float length = h.Length();
                h = length > 1e-5f ? h / length : Vector3.Zero;
            }
            else
            {
                h = SceneryRandom.OnUnitSphere();
            }
            float turn = SceneryRandom.Range(-40f, 40f) * (MathF.PI / 180f);
            h = Vector3.Transform(h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            body.AngularVelocity = Vector3.Cross(Vector3.UnitY, h) * SceneryRandom.Range(3.5f, 4.5f);
            body.Velocity = h * LegPush;
            ScenerySettle.Track(body, true);
        }
    }

    /// <summary>
    /// Splits the frame into one object per leg: its triangles in a mesh of their own centred on the leg, drawn
    /// with the frame's materials and held by a box collider of the frame's surface. The frame's own collider and
    /// renderer go off. A leg without triangles gets no piece.
    /// </summary>
    public void BuildLegPieces()
    {
        var frame = tableFrame;
        legPieces = new SceneObject?[legCount];
        if (frame is null || frame.Mesh is not { } shape || legOfVertex is null)
        {
            return;
        }
        var frameObject = frame.SceneObject;
        var renderer = frameObject.GetComponent<MeshRenderer>();
        var surfaceTag = frameObject.GetComponent<ObjMaterial>();
        var positions = shape.Vertices.ToArray();
        int n = positions.Length;
        // The drawn mesh lends its normals, texture coordinates and material slots when it is the collider's mesh vertex
        // for vertex; otherwise the legs are cut from the collider's triangles alone.
        var drawn = renderer?.Mesh is { } m && m.Vertices.Length == n ? m : null;
        var normals = drawn is not null && drawn.Normals.Length == n ? drawn.Normals : null;
        var uv = drawn is not null && drawn.Uv.Length == n ? drawn.Uv : null;
        int slots = drawn?.SubMeshCount ?? 1;
        var slotTriangles = new int[slots][];
        for (int s = 0; s < slots; s++)
        {
            slotTriangles[s] = drawn is not null ? drawn.GetTriangles(s) : shape.Indices.ToArray();
        }
        var worldScale = frame.Transform.LossyScale;
        var sign = new Vector3(worldScale.X < 0f ? -1f : 1f, worldScale.Y < 0f ? -1f : 1f, worldScale.Z < 0f ? -1f : 1f);
        var meshName = drawn?.Name ?? shape.Name;
        var remap = new int[n];
        for (int leg = 0; leg < legCount; leg++)
        {
            Array.Fill(remap, -1);
            var legPositions = new List<Vector3>();
            var legNormals = new List<Vector3>();
            var legUv = new List<Vector2>();
            var lists = new List<int>[slots];
            var box = default(Bounds);
            for (int s = 0; s < slots; s++)
            {
                var list = lists[s] = new List<int>();
                var tris = slotTriangles[s];
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    if (legOfVertex[tris[t]] != leg)
                    {
                        continue;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        int v = tris[t + k];
                        if (remap[v] < 0)
                        {
                            remap[v] = legPositions.Count;
                            legPositions.Add(positions[v]);
                            legNormals.Add(normals is not null ? normals[v] : Vector3.UnitY);
                            legUv.Add(uv is not null ? uv[v] : Vector2.Zero);
                            if (legPositions.Count == 1)
                            {
                                box = new Bounds(positions[v], Vector3.Zero);
                            }
                            else
                            {
                                box.Encapsulate(positions[v]);
                            }
                        }
                        list.Add(remap[v]);
                    }
                }
            }
            if (legPositions.Count == 0)
            {
                continue;
            }
            var centre = box.Center;
            var moved = legPositions.ToArray();
            for (int i = 0; i < moved.Length; i++)
            {
                moved[i] -= centre;
            }
            var mesh = new Mesh(meshName + " leg " + leg) { Vertices = moved };
            mesh.Normals = legNormals.ToArray();
            mesh.Uv = legUv.ToArray();
            mesh.SubMeshCount = slots;
            for (int s = 0; s < slots; s++)
            {
                mesh.SetTriangles(lists[s].ToArray(), s);
            }
            if (normals is null)
            {
                mesh.RecalculateNormals();
            }
            mesh.RecalculateBounds();

            var piece = new SceneObject(frameObject.Name + " leg " + leg) { Layer = frameObject.Layer };
            piece.Transform.SetParent(frame.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = centre;
            piece.Transform.LocalRotation = Quaternion.Identity;
            piece.Transform.LocalScale = sign;
            var legRenderer = piece.AddComponent<MeshRenderer>();
            legRenderer.Mesh = mesh;
            if (renderer is not null)
            {
                legRenderer.SharedMaterials = renderer.SharedMaterials;
                legRenderer.ShadowCastingMode = renderer.ShadowCastingMode;
                legRenderer.ReceiveShadows = renderer.ReceiveShadows;
            }
            var legBox = piece.AddComponent<BoxCollider>();
            var size = box.Size;
            legBox.Size = new Vector3(MathF.Max(size.X, MinLegBox), MathF.Max(size.Y, MinLegBox), MathF.Max(size.Z, MinLegBox));
            if (surfaceTag is not null)
            {
                piece.AddComponent<ObjMaterial>().ObjMat = surfaceTag.ObjMat;
            }
            for (int s = 0; s < fallenShelves.Count; s++)
            {
                if (fallenShelves[s] is { } shelf && shelf)
                {
                    Physics.IgnoreCollision(legBox, shelf);
                }
            }
            legPieces[leg] = piece;
        }
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(frame);
        frame.Enabled = false;
        if (renderer is not null)
        {
            renderer.Enabled = false;
        }
    }

    /// <summary>The table frame and the colliders of its leg pieces, which falling glass ignores; none for a pane that is no table.</summary>
    public Collider[]? TableShapes()
    {
        if (tableFrame is null)
        {
            return null;
        }
        var shapes = new List<Collider> { tableFrame };
        if (legPieces is not null)
        {
            for (int i = 0; i < legPieces.Length; i++)
            {
                if (legPieces[i] is { } o && o && o.GetComponent<Collider>() is { } c)
                {
                    shapes.Add(c);
                }
            }
        }
        return shapes.ToArray();
    }

    /// <summary>
    /// A piece of glass dropped from a table: its first landing on something of mass 0.2 or more at 0.6 m/s or
    /// faster bursts it into three splinter sprays and removes it.
    /// </summary>
    public sealed class FallingShelf : Component
    {
        /// <summary>Lightest body that bursts a shelf landing on it.</summary>
        public const float MinOtherMass = 0.2f;

        /// <summary>Slowest landing that bursts a shelf, squared (0.6 m/s).</summary>
        public const float MinSpeedSquared = 0.36f;

        private void OnCollisionEnter(Collision collision) => Land(collision.Rigidbody, collision.RelativeVelocity);

        /// <summary>Lands on <paramref name="other"/> (none for static ground) at <paramref name="relativeVelocity"/>.</summary>
        public void Land(Rigidbody? other, Vector3 relativeVelocity)
        {
            if (other is not null && other && other.Mass < MinOtherMass)
            {
                return;
            }
            if (relativeVelocity.LengthSquared() < MinSpeedSquared || GetComponent<Collider>() is not { } shape)
            {
                return;
            }
            var bounds = shape.Bounds;
            var c = bounds.Center;
            var e = bounds.Extents;
            var scene = SceneObject.Scene;
            var side = new Vector3(0.5f * e.X, 0f, 0.5f * e.Z);
            GlassShards.Emit(scene, c, Vector3.UnitY, 60f, 2);
            GlassShards.Emit(scene, c + side, Vector3.UnitY, 40f, 2);
            GlassShards.Emit(scene, c - side, Vector3.UnitY, 40f, 2);
            Destroy(SceneObject);
        }
    }
}
