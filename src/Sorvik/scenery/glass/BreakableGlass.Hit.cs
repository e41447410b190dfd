using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

public sealed partial class BreakableGlass
{
    /// <summary>Squared distance (0.1 m) under which a strike is centred on the hit point rather than the nearest cell.</summary>
    private const float CentreOnPointSquared = 0.01f;

    /// <summary>Squared face distance (0.01 m) at which a cell goes even when its centre lies outside the radius.</summary>
    private const float TouchingFaceSquared = 0.0001f;

    /// <summary>Slack added round a block's box.</summary>
    private const float BlockSlack = 0.0001f;

    /// <summary>Damage passed on to a falling piece at most.</summary>
    private const float FallingDamage = 12f;

    /// <summary>Seconds a falling piece lives.</summary>
    private const float FallingLifetime = 12f;

    /// <summary>Push of a falling piece along the hit direction, m/s.</summary>
    private const float FallingPush = 0.22f;

    /// <summary>Share of its launch spin a falling piece keeps.</summary>
    private const float FallingSpin = 0.25f;

    /// <summary>Name of a dropped piece of a pane.</summary>
    public const string FallingName = "Falling glass";

    /// <summary>Radius of the cells a strike of <paramref name="damage"/> knocks out, metres.</summary>
    public static float StrikeRadius(float damage, bool blast)
    {
        float root = MathF.Sqrt(MathF.Max(damage, 0f));
        return blast ? Math.Clamp(0.35f + 0.085f * root, 0.45f, 1.65f) : Math.Clamp(0.21f + 0.032f * root, 0.27f, 0.88f);
    }

    /// <summary>
    /// Whether a renderer under a larger damage owner is its own glazing: it draws <paramref name="mesh"/> and its
    /// material or mesh is named as glass, or the object's name starts with "Light_" (any letter case).
    /// </summary>
    public static bool IsSeparateGlazing(Transform target, Mesh? mesh)
    {
        if (mesh is null || !target)
        {
            return false;
        }
        var renderer = target.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return false;
        }
        var material = renderer.SharedMaterial;
        return (material is not null && material.Name.Contains("glass", StringComparison.OrdinalIgnoreCase))
            || mesh.Name.Contains("glass", StringComparison.OrdinalIgnoreCase)
            || target.SceneObject.Name.StartsWith("Light_", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The mesh to cut: <paramref name="authoredMesh"/> when given, else what <paramref name="renderer"/> draws, else
    /// the mesh of a mesh collider on its object; none when there is none.
    /// </summary>
    public static Mesh? GetSource(Mesh? authoredMesh, MeshRenderer renderer)
    {
        if (authoredMesh is not null)
        {
            return authoredMesh;
        }
        if (renderer.Mesh is { } drawn)
        {
            return drawn;
        }
        var shape = renderer.SceneObject.GetComponent<MeshCollider>();
        if (shape?.Mesh is { } physics)
        {
            var mesh = new Mesh(physics.Name) { Vertices = physics.Vertices.ToArray() };
            mesh.SetTriangles(physics.Indices.ToArray(), 0);
            return mesh;
        }
        return null;
    }

    /// <summary>
    /// The damage a projectile deals to the collider it touched: all of it for a solid collider; for a trigger,
    /// all of it only when the trigger is glass routed to a scenery owner, else none. Asked once per contact, so
    /// each trigger contact that deals glass damage is counted.
    /// </summary>
    public static float ProjectileContactDamage(Collider hit, float damage)
    {
        if (!hit.IsTrigger)
        {
            return damage;
        }
        if (!SceneryDamageRouting.IsRegistered(hit.Transform) || !IsGlass(hit.Transform))
        {
            return 0f;
        }
        SceneryBroken.glassTriggerHits++;
        return damage;
    }

    /// <summary>
    /// Strikes <paramref name="target"/> as glass at world <paramref name="point"/>; false when it is not glass (or
    /// the game is not running), so the caller treats the hit as ordinary. The first hit builds the pane;
    /// <paramref name="cleared"/> tells that nothing of it is left. Glass that stops projectiles absorbs the hit, and
    /// a pane already cleared takes hits without effect. <paramref name="mobile"/> makes what is left collide
    /// through thin prisms, <paramref name="mount"/> is the frame the pane rests on, and
    /// <paramref name="retainFooting"/> keeps walkable footing where it stood.
    /// </summary>
    public static bool TryHit(Transform? target, Mesh? authoredMesh, Vector3 point, Vector3 direction, float damage, out bool cleared,
        bool blast, bool retainFooting, bool mobile, Collider? mount)
    {
        cleared = false;
        if (!IsGlass(target))
        {
            return false;
        }
        var go = target!.SceneObject;
        var surfaceKind = go.GetComponent<ObjMaterial>();
        if (surfaceKind is not null && surfaceKind.stopsProjectiles)
        {
            return true;
        }
        if (!Application.IsPlaying)
        {
            return false;
        }
        if (!(damage > 0f) || float.IsInfinity(damage))
        {
            return true;
        }
        var glass = go.GetComponent<BreakableGlass>();
        if (glass is null)
        {
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer is null || !renderer.Enabled)
            {
                return true;
            }
            glass = go.AddComponent<BreakableGlass>();
            glass.Build(renderer, GetSource(authoredMesh, renderer), mobile, mount as MeshCollider);
        }
        bool c = glass.Strike(point, direction, damage, blast, retainFooting);
        cleared = c;
        if (c)
        {
            DestroyImmediate(glass);
        }
        return true;
    }

    /// <summary>
    /// Shatters a whole transparent glass pane at once for a blast at <paramref name="origin"/>; false for anything
    /// that is not a parented glass renderer that lets shots through (the caller then handles it itself).
    /// </summary>
    public static bool DetonatePane(MeshRenderer panel, Vector3 origin)
    {
        var go = panel.SceneObject;
        var kind = go.GetComponent<ObjMaterial>();
        if (kind is null || kind.ObjMat != MaterialBase.MaterialName.Glass || kind.stopsProjectiles || panel.Transform.Parent is null)
        {
            return false;
        }
        var glass = go.GetComponent<BreakableGlass>();
        if (glass is null && (!panel.Enabled || panel.SharedMaterial is not { } material || material.RenderQueue < 3000))
        {
            return false;
        }
        Renderer bounded = glass?.remaining is { } left && left && left.Enabled ? left : panel;
        var c = bounded.Bounds.Center;
        GlassShards.Emit(go.Scene, c, c - origin, 100f, 8);
        var shapes = go.GetComponents<Collider>();
        if (glass is null)
        {
            GlassWalkableSupport.Retain(shapes);
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Enabled)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shapes[i]);
                shapes[i].Enabled = false;
            }
        }
        panel.Enabled = false;
        if (glass is not null)
        {
            glass.remaining?.SceneObject.SetActive(false);
            DestroyImmediate(glass);
        }
        SceneryBroken.panesCleared++;
        return true;
    }

    /// <summary>
    /// Knocks out the cell nearest world <paramref name="point"/> and every cell of its pane within the strike
    /// radius, drops what no longer reaches the frame, refreshes what is left and throws splinters. True when
    /// nothing of the pane is left.
    /// </summary>
    public bool Strike(Vector3 point, Vector3 direction, float damage, bool blast, bool retainFooting)
    {
        if (original is not null && original && original.Enabled)
        {
            FirstStrike(retainFooting);
        }
        SceneryBroken.glassPanesStruck++;
        if (live == 0)
        {
            GlassShards.Emit(SceneObject.Scene, point, direction, damage, 1);
            SceneryBroken.panesCleared++;
            return true;
        }
        var m = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(m, out var inverse);
        var p = Vector3.Transform(point, inverse);
        var a = Absolute(m);
        var blocks = cellBlocks!;

        float best = float.PositiveInfinity;
        int nearest = -1;
        for (int k = 0; k < blocks.Length; k++)
        {
            if (!(BlockDistance(blocks[k], p, m, a) <= best))
            {
                continue;
            }
            int end = Math.Min((k + 1) * CellsPerBlock, triangles.Count);
            for (int i = k * CellsPerBlock; i < end; i++)
            {
                if (triangles[i].broken)
                {
                    continue;
                }
                float s = FaceDistance(i, p, m);
                if (s < best)
                {
                    best = s;
                    nearest = i;
                }
            }
        }
        if (nearest < 0)
        {
            SceneryBroken.panesCleared++;
            return true;
        }

        float r = StrikeRadius(damage, blast);
        float rr = r * r;
        var q = best < CentreOnPointSquared ? p : triangles[nearest].center;
        int pane = triangles[nearest].pane;
        for (int k = 0; k < blocks.Length; k++)
        {
            if (!(BlockDistance(blocks[k], q, m, a) <= rr))
            {
                continue;
            }
            int end = Math.Min((k + 1) * CellsPerBlock, triangles.Count);
            for (int i = k * CellsPerBlock; i < end; i++)
            {
                var tri = triangles[i];
                if (tri.broken || tri.pane != pane)
                {
                    continue;
                }
                if (i == nearest || Vector3.TransformNormal(tri.center - q, m).LengthSquared() <= rr
                    || FaceDistance(i, q, m) <= TouchingFaceSquared)
                {
                    RemoveGlassCell(i);
                }
            }
        }
        ReleaseUnsupported(pane, point, direction, damage);
        if (tableFrame is not null)
        {
            SettleTable(pane, q, point, direction, damage);
        }
        RefreshRemaining();
        GlassShards.Emit(SceneObject.Scene, Vector3.Transform(triangles[nearest].center, m), direction, damage, triangles.Count);
        if (live == 0)
        {
            SceneryBroken.panesCleared++;
        }
        return live == 0;
    }

    /// <summary>First strike: footing kept (or the props on a top freed), then the pane's own renderer and colliders off for good.</summary>
    private void FirstStrike(bool retainFooting)
    {
        if (retainFooting)
        {
            GlassWalkableSupport.Retain(oldShapes);
        }
        else
        {
            var bounds = original!.Bounds;
            var e = bounds.Extents;
            if (e.Y < e.X && e.Y < e.Z)
            {
                FracturableScenery.ReleaseTabletopObjects(Transform, bounds, oldShapes);
            }
        }
        original!.Enabled = false;
        for (int i = 0; i < oldShapes.Length; i++)
        {
            var shape = oldShapes[i];
            if (shape is not null && shape && shape.Enabled)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
                shape.Enabled = false;
            }
        }
    }

    /// <summary>Squared world distance from local point <paramref name="p"/> to cell <paramref name="cell"/>.</summary>
    private float FaceDistance(int cell, Vector3 p, Matrix4x4 m)
    {
        int f = triangles[cell].first;
        return SceneryHitGeometry.DistanceToFaceSquared(
            Vector3.TransformNormal(vertices[f].position - p, m),
            Vector3.TransformNormal(vertices[f + 1].position - p, m),
            Vector3.TransformNormal(vertices[f + 2].position - p, m));
    }

    /// <summary><paramref name="m"/> with each rotation-and-scale entry made absolute.</summary>
    private static Matrix4x4 Absolute(Matrix4x4 m) => new(
        MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13), m.M14,
        MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23), m.M24,
        MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33), m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Squared world distance from local <paramref name="point"/> to a block's local box, never more than the true
    /// distance to any of its cells; <paramref name="absolute"/> is <paramref name="matrix"/> with absolute
    /// rotation-and-scale entries.
    /// </summary>
    public static float BlockDistance(Bounds bounds, Vector3 point, Matrix4x4 matrix, Matrix4x4 absolute)
    {
        var c = Vector3.TransformNormal(bounds.Center - point, matrix);
        var e = Vector3.TransformNormal(bounds.Extents, absolute);
        var g = Vector3.Max(Vector3.Abs(c) - e - new Vector3(BlockSlack), Vector3.Zero);
        return g.LengthSquared();
    }

    /// <summary>Marks cell <paramref name="i"/> broken and refreshes the exposed bits of its three sides.</summary>
    public void RemoveGlassCell(int i)
    {
        var tri = triangles[i];
        tri.broken = true;
        triangles[i] = tri;
        live--;
        dirtySlots![tri.slot] = true;
        SceneryBroken.glassCellsBroken++;
        var sides = edgeBySide!;
        RefreshEdge(sides[tri.first]);
        RefreshEdge(sides[tri.first + 1]);
        RefreshEdge(sides[tri.first + 2]);
    }

    /// <summary>Drops every island of <paramref name="pane"/> that no longer reaches a held cell, each as one falling piece.</summary>
    public void ReleaseUnsupported(int pane, Vector3 point, Vector3 direction, float damage)
    {
        visit++;
        var stamps = visited!;
        var queue = walk!;
        var held = mounted!;
        int count = 0;
        for (int i = 0; i < triangles.Count; i++)
        {
            var tri = triangles[i];
            if (tri.pane == pane && !tri.broken && held[i])
            {
                stamps[i] = visit;
                queue[count++] = i;
            }
        }
        TraceConnections(ref count);
        for (int i = 0; i < triangles.Count; i++)
        {
            var tri = triangles[i];
            if (tri.pane != pane || tri.broken || stamps[i] == visit)
            {
                continue;
            }
            stamps[i] = visit;
            queue[0] = i;
            count = 1;
            TraceConnections(ref count);
            DropIsland(count, point, direction, damage);
            for (int j = 0; j < count; j++)
            {
                RemoveGlassCell(queue[j]);
            }
        }
    }

    /// <summary>
    /// Breadth-first flood over <see cref="walk"/> from its first <paramref name="count"/> entries through shared
    /// sides and extra links to unbroken cells not stamped yet; <paramref name="count"/> ends as the cells reached.
    /// </summary>
    public void TraceConnections(ref int count)
    {
        var queue = walk!;
        var sides = edgeBySide!;
        var edges = sharedEdges!;
        int tail = count;
        for (int at = 0; at < tail; at++)
        {
            int cell = queue[at];
            int first = triangles[cell].first;
            for (int k = 0; k < 3; k++)
            {
                var edge = edges[sides[first + k]];
                Offer(edge.firstCell, ref tail);
                Offer(edge.secondCell, ref tail);
                if (edge.extraCells is { } extra)
                {
                    for (int e = 0; e < extra.Count; e++)
                    {
                        Offer(extra[e], ref tail);
                    }
                }
            }
            if (splitNeighbors is not null && splitNeighbors.TryGetValue(cell, out var links))
            {
                for (int e = 0; e < links.Count; e++)
                {
                    Offer(links[e], ref tail);
                }
            }
        }
        count = tail;
    }

    private void Offer(int cell, ref int tail)
    {
        if (cell < 0 || visited![cell] == visit || triangles[cell].broken)
        {
            return;
        }
        visited[cell] = visit;
        walk![tail++] = cell;
    }

    /// <summary>
    /// Turns cells <see cref="walk"/>[0 .. <paramref name="count"/>) into one falling piece "Falling glass" thrown
    /// from the strike; the piece's body.
    /// </summary>
    public Rigidbody? DropIsland(int count, Vector3 point, Vector3 direction, float damage)
    {
        var queue = walk!;
        int slotCount = Math.Max(SlotCount, 1);
        var positions = new Vector3[count * 3];
        var normals = new Vector3[count * 3];
        var uv = new Vector2[count * 3];
        var colors = new Color[count * 3];
        var perSlot = new List<int>?[slotCount];
        var box = new Bounds(triangles[queue[0]].center, Vector3.Zero);
        for (int j = 0; j < count; j++)
        {
            var tri = triangles[queue[j]];
            var list = perSlot[tri.slot] ??= new List<int>();
            for (int k = 0; k < 3; k++)
            {
                var v = vertices[tri.first + k];
                int at = j * 3 + k;
                positions[at] = v.position;
                normals[at] = v.normal;
                uv[at] = v.uv;
                colors[at] = v.color.ToColor();
                box.Encapsulate(v.position);
                list.Add(at);
            }
        }
        var pivot = box.Center;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] -= pivot;
        }
        var mesh = new Mesh(FallingName);
        if (positions.Length > 65535)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.SubMeshCount = slotCount;
        for (int s = 0; s < slotCount; s++)
        {
            if (perSlot[s] is { } list)
            {
                mesh.SetTriangles(list.ToArray(), s);
            }
        }
        mesh.RecalculateBounds();

        var carrier = SceneObject.GetComponentInParent<Rigidbody>();
        var materials = remaining is not null && remaining ? remaining.SharedMaterials : original?.SharedMaterials ?? [];
        var body = SceneryDebris.Show(Transform, mesh, pivot, materials, anchored: false, point, direction,
            MathF.Min(damage, FallingDamage), originalShape: null, retainedHull: TableShapes(), fromBody: carrier,
            ownsMesh: true, loosePanelMaterial: null, authoredCollision: null, fittedSplinter: false,
            lifetime: FallingLifetime, impactMaterial: null);
        SceneryBroken.glassFragments++;
        if (body is null)
        {
            return null;
        }
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        var push = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) * FallingPush : Vector3.Zero;
        var carried = carrier is not null && carrier ? carrier.GetPointVelocity(body.WorldCenterOfMass) : Vector3.Zero;
        body.Velocity = carried + push;
        body.AngularVelocity *= FallingSpin;
        return body;
    }
}
