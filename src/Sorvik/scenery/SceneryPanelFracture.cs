using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// Breaks a flat panel (a loose board, a sign board, a door plank, a drum's shell) into splinters and throws each
/// as debris. Splinters are authored pieces, or cut from the panel's own mesh: three sections across its longest
/// extent, their cut faces capped, so any readable mesh splinters without authoring. Holds no state; main thread.
/// </summary>
public static partial class SceneryPanelFracture
{
    /// <summary>How far the cuts lean from straight across the long extent, along the middle axis (about 15°).</summary>
    public const float CutTilt = 0.27f;

    /// <summary>Where the two cuts fall, as fractions of the extent along the cut normal.</summary>
    public const float FirstCut = 0.31f, SecondCut = 0.68f;

    /// <summary>A vertex whose normal leans less than this along the short axis lies on the panel's rim.</summary>
    public const float RimNormal = 0.25f;

    /// <summary>
    /// Splinters <paramref name="panel"/>: the <paramref name="baked"/> pieces when given, else the pieces
    /// <see cref="Cut"/> makes of its mesh (its mesh collider's shape when the drawn mesh is missing or
    /// unreadable), each thrown as loose debris from the panel's frame away from <paramref name="point"/> (world)
    /// by <paramref name="damage"/>, with the motion of the panel's own body. Nothing without a mesh renderer or a
    /// readable mesh. The panel itself is left to the caller, who hides or destroys it.
    /// </summary>
    public static void Break(Transform panel, Vector3 point, Vector3 direction, float damage, SceneryFragmentPattern.Piece[]? baked)
    {
        if (panel is null || !panel || panel.SceneObject.GetComponent<MeshRenderer>() is not { } renderer || !renderer)
        {
            return;
        }
        var pieces = baked;
        bool cutHere = baked is null;
        if (cutHere)
        {
            var mesh = renderer.Mesh;
            if ((mesh is null || !mesh.IsReadable) && panel.SceneObject.GetComponent<MeshCollider>() is { Mesh: { } shape })
            {
                mesh = MeshOf(shape);
            }
            if (mesh is null || !mesh.IsReadable)
            {
                return;
            }
            pieces = Cut(mesh);
        }
        var fromBody = panel.SceneObject.GetComponent<Rigidbody>();
        var materials = renderer.SharedMaterials;
        if (pieces!.Length > 0)
        {
            SceneryBroken.panelsSplintered++;
        }
        for (int i = 0; i < pieces!.Length; i++)
        {
            var piece = pieces[i];
            SceneryDebris.Show(panel, piece.mesh, piece.center, materials, anchored: false, point, direction, damage, originalShape: null,
                retainedHull: null, fromBody, ownsMesh: cutHere, loosePanelMaterial: null, authoredCollision: null, fittedSplinter: false,
                lifetime: 0f, impactMaterial: null);
        }
    }

    /// <summary>
    /// The run-time splinters of a readable mesh, in order along the cut normal: up to three pieces (mesh, no
    /// solid visual, centre in the mesh's space) named after the mesh with " splinter 1" to " splinter 3". The cuts
    /// run across the long axis of the bounds, leaning toward the middle axis; each cut face is capped with the
    /// texture point and colour of a rim vertex. Empty for a mesh without vertices; a splinter that would get no
    /// vertex is left out. Callers that splinter one mesh often may keep the result.
    /// </summary>
    public static SceneryFragmentPattern.Piece[] Cut(Mesh mesh)
    {
        var source = mesh.Vertices;
        if (source.Length == 0)
        {
            return Array.Empty<SceneryFragmentPattern.Piece>();
        }
        var size = mesh.Bounds.Size;
        int longAxis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        int shortAxis = size.X < size.Y && size.X < size.Z ? 0 : size.Y < size.Z ? 1 : 2;
        int middleAxis = 3 - longAxis - shortAxis;
        var n = Vector3.Normalize(Axis(longAxis) + CutTilt * Axis(middleAxis));

        var scratch = Scratch.Get();
        var records = scratch.Records(source.Length);
        var along = scratch.Along(source.Length);
        var normals = mesh.Normals;
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        int rim = 0;
        for (int i = 0; i < source.Length; i++)
        {
            var normal = i < normals.Length ? normals[i] : Vector3.UnitY;
            records[i] = new Vertex(source[i], normal, i < uvs.Length ? uvs[i] : Vector2.Zero,
                i < colors.Length ? VertexColor.From(colors[i]) : VertexColor.White);
            float s = Vector3.Dot(n, source[i]);
            along[i] = s;
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
            if (i > 0 && MathF.Abs(Component(normal, shortAxis)) < RimNormal)
            {
                rim = i;
            }
        }
        var edge = records[rim];
        float cut1 = lo + (hi - lo) * FirstCut;
        float cut2 = lo + (hi - lo) * SecondCut;

        int subMeshes = mesh.SubMeshCount;
        var polygon = scratch.polygon;
        var work = scratch.work;
        var section = scratch.SectionFor(subMeshes);
        var splinters = new List<SceneryFragmentPattern.Piece>(3);
        for (int k = 0; k < 3; k++)
        {
            section.Clear();
            float below = k == 0 ? float.NegativeInfinity : k == 1 ? cut1 : cut2;
            float above = k == 0 ? cut1 : k == 1 ? cut2 : float.PositiveInfinity;
            for (int sub = 0; sub < subMeshes; sub++)
            {
                var triangles = mesh.GetTriangles(sub);
                for (int t = 0; t + 2 < triangles.Length; t += 3)
                {
                    int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                    float least = MathF.Min(along[a], MathF.Min(along[b], along[c]));
                    float most = MathF.Max(along[a], MathF.Max(along[b], along[c]));
                    // PERF: most triangles lie wholly inside or outside the slab, where clipping would hand
                    // back the triangle as it is or nothing; only those that cross a cut are clipped.
                    if (most < below || least > above)
                    {
                        continue;
                    }
                    polygon.Clear();
                    polygon.Add(records[a]);
                    polygon.Add(records[b]);
                    polygon.Add(records[c]);
                    if (least < below || most > above)
                    {
                        if (k == 0)
                        {
                            Clip(polygon, work, -n, -cut1);
                        }
                        else if (k == 1)
                        {
                            Clip(polygon, work, n, cut1);
                            Clip(polygon, work, -n, -cut2);
                        }
                        else
                        {
                            Clip(polygon, work, n, cut2);
                        }
                    }
                    section.Polygon(polygon, sub);
                }
            }
            if (section.positions.Count == 0)
            {
                continue;
            }
            if (k > 0)
            {
                section.Cap(-n, k == 1 ? -cut1 : -cut2, edge);
            }
            if (k < 2)
            {
                section.Cap(n, k == 0 ? cut1 : cut2, edge);
            }
            var made = section.Build(mesh.Name + " splinter " + (k + 1), out var center);
            splinters.Add(new SceneryFragmentPattern.Piece(made, null, center));
        }
        section.Clear();
        polygon.Clear();
        work.Clear();
        return splinters.ToArray();
    }

    /// <summary>
    /// Clips <paramref name="polygon"/> in place to the half-space n · p ≥ <paramref name="offset"/>, with
    /// <paramref name="scratch"/> as the work list. A vertex on the plane stays, once. An edge that crosses the plane is
    /// always cut from its lexicographically smaller end (x, then y, then z), so two triangles that share the edge
    /// get exactly the same crossing vertex whichever way round they walk it.
    /// </summary>
    public static void Clip(List<Vertex> polygon, List<Vertex> scratch, Vector3 n, float offset)
    {
        int count = polygon.Count;
        if (count == 0)
        {
            return;
        }
        scratch.Clear();
        var prev = polygon[count - 1];
        float u = Vector3.Dot(n, prev.p) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = polygon[i];
            float r = Vector3.Dot(n, cur.p) - offset;
            bool prevIn = u >= 0f, curIn = r >= 0f;
            // An end on the plane is its own crossing and is kept as it is: a crossing computed onto it lands a
            // rounding step off, and the sliver it spans would survive the area test and weld flat.
            if (prevIn != curIn && u != 0f && r != 0f)
            {
                scratch.Add(Smaller(prev.p, cur.p)
                    ? Vertex.Between(prev, cur, u / (u - r))
                    : Vertex.Between(cur, prev, r / (r - u)));
            }
            if (curIn)
            {
                scratch.Add(cur);
            }
            prev = cur;
            u = r;
        }
        polygon.Clear();
        polygon.AddRange(scratch);
        scratch.Clear();
    }

    private static bool Smaller(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // A render mesh over a collider's shape: its positions and one triangle list, for panels drawn from a mesh
    // whose data is gone.
    private static Mesh MeshOf(PhysicsMesh shape)
    {
        var mesh = new Mesh(shape.Name) { Vertices = shape.Vertices.ToArray() };
        mesh.SetTriangles(shape.Indices.ToArray(), 0);
        return mesh;
    }
}
