/*
 * Build makes two passes over shared state: first it walks the active lines, picks a submesh by
 * material and lets AddRibbon append vertices and indices to growable staging arrays, then it
 * copies the filled part into one Mesh. The staging arrays, index lists and mesh persist between
 * calls, so each Build replaces the previous result. Mesh and Materials belong together and must
 * be used before Build runs for another camera, because the ribbons are turned towards one eye
 * position.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// Turns every enabled <see cref="LineRenderer"/> into camera-facing ribbons, one mesh rebuilt per camera with a
/// submesh per material. PERF: the arrays are reused; a frame with the same number of points allocates nothing
/// beyond the mesh's own arrays when the count grows.
/// </summary>
internal sealed class LineGeometry
{
    private readonly Mesh mesh = new("Lines");
    private readonly List<Material> materials = new();
    /// <summary>
    /// Index lists by submesh slot, parallel to materials. Lists are cleared but kept, so there may
    /// be more of them than materials; only the first materials.Count are current.
    /// </summary>
    private readonly List<List<int>> triangles = new();
    /// <summary>
    /// Exact-length copies of the index lists, kept per slot so that an unchanged index count
    /// reuses its array.
    /// </summary>
    private readonly List<int[]> triangleArrays = new();
    private Vector3[] positions = new Vector3[64];
    private EngineColor[] colors = new EngineColor[64];
    private Vector3[] normals = new Vector3[64];
    /// <summary>
    /// Vertices staged so far in this Build; entries of the three staging arrays beyond it are left
    /// over from earlier calls.
    /// </summary>
    private int vertexCount;

    public Mesh Mesh => mesh;

    /// <summary>Materials, one per submesh of <see cref="Mesh"/>, after <see cref="Build"/>.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Rebuilds the ribbons for a camera at <paramref name="eye"/> that draws <paramref name="cullingMask"/>. False when nothing is to draw.</summary>
    public bool Build(Vector3 eye, int cullingMask)
    {
        vertexCount = 0;
        materials.Clear();
        foreach (var t in triangles) t.Clear();
        var lines = LineRenderer.Active;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // A ribbon needs two points to have a segment. The layer test picks one bit: layer 3
            // is drawn only if the mask contains 8.
            if (line.PositionCount < 2 || line.forceRenderingOff || (cullingMask & (1 << line.SceneObject.Layer)) == 0 || line.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }
            var material = line.SharedMaterial ?? DefaultMaterials.UnlitTransparent;
            // Lines sharing a material share a submesh, numbered by first appearance: materials A,
            // B, A give submesh 0 two ribbons and submesh 1 one.
            int sub = materials.IndexOf(material);
            if (sub < 0)
            {
                sub = materials.Count;
                materials.Add(material);
                if (triangles.Count <= sub) triangles.Add(new List<int>());
            }
            AddRibbon(line, eye, triangles[sub]);
        }
        // Each accepted line adds at least four vertices, so zero means none passed the filter;
        // Materials is then empty while the mesh keeps its earlier contents.
        if (vertexCount == 0)
        {
            return false;
        }
        if (mesh.Vertices.Length != vertexCount)
        {
            mesh.Vertices = positions[..vertexCount];
        }
        else
        {
            // Writing into the mesh's existing array bypasses the Vertices setter, so the bounds
            // are recalculated explicitly for the moved points.
            Array.Copy(positions, mesh.Vertices, vertexCount);
            mesh.RecalculateBounds();
        }
        var n = mesh.Normals.Length == vertexCount ? mesh.Normals : new Vector3[vertexCount];
        Array.Copy(normals, n, vertexCount);
        mesh.Normals = n;
        var c = mesh.Colors.Length == vertexCount ? mesh.Colors : new EngineColor[vertexCount];
        Array.Copy(colors, c, vertexCount);
        mesh.Colors = c;
        mesh.SubMeshCount = materials.Count;
        for (int s = 0; s < materials.Count; s++)
        {
            while (triangleArrays.Count <= s) triangleArrays.Add(Array.Empty<int>());
            var list = triangles[s];
            // The array must match the list's length exactly, or stale indices from a longer
            // earlier ribbon would be drawn.
            var arr = triangleArrays[s].Length == list.Count ? triangleArrays[s] : new int[list.Count];
            list.CopyTo(arr);
            triangleArrays[s] = arr;
            mesh.SetTriangles(arr, s);
        }
        mesh.MarkModified();
        return true;
    }

    private void AddRibbon(LineRenderer line, Vector3 eye, List<int> tris)
    {
        int count = line.PositionCount;
        // A loop repeats its first point as a closing pair, so four points give five pairs and
        // four segments. The repeat has its own vertices because its colour and width are those at
        // the end.
        int points = line.Loop ? count + 1 : count;
        Ensure(vertexCount + points * 2);
        int first = vertexCount;
        for (int k = 0; k < points; k++)
        {
            int i = k % count;
            var p = line.GetWorldPosition(i);
            // Neighbours wrap round in a loop, so the first and the repeated last pair get the
            // same direction and meet without a gap. In an open line an end point stands in for
            // its own missing neighbour.
            var prev = line.GetWorldPosition(k == 0 ? (line.Loop ? count - 1 : 0) : (k - 1) % count);
            var next = line.GetWorldPosition(k == points - 1 ? (line.Loop ? 1 % count : count - 1) : (k + 1) % count);
            var along = next - prev;
            // Coinciding neighbours give no direction, as in a loop of two points, where previous
            // and next are the same; any fixed axis avoids normalizing a zero vector.
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            var toEye = eye - p;
            var side = Vector3.Cross(along, toEye);
            // The cross product vanishes when the eye lies along the line's direction. World up is
            // tried next, and X covers a vertical line, for which that fails too.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            // Progress goes by point index, not by distance, so unevenly spaced points stretch the
            // gradient. Halfway, widths 0.2 and 0.4 with multiplier 1 give 0.3, or 0.15 to either
            // side.
            float t = points > 1 ? k / (float)(points - 1) : 0f;
            float width = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * line.WidthMultiplier;
            var color = EngineColor.Lerp(line.StartColor, line.EndColor, t);
            var facing = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            positions[vertexCount] = p - side * (width * 0.5f);
            positions[vertexCount + 1] = p + side * (width * 0.5f);
            colors[vertexCount] = color;
            colors[vertexCount + 1] = color;
            normals[vertexCount] = facing;
            normals[vertexCount + 1] = facing;
            vertexCount += 2;
        }
        for (int k = 0; k < points - 1; k++)
        {
            // Each segment is two triangles of the same winding over two neighbouring pairs: with
            // first = 0 and k = 0 they are 0, 1, 2 and 1, 3, 2. Indices start from first because
            // all ribbons share one vertex array.
            int a = first + k * 2;
            tris.Add(a); tris.Add(a + 1); tris.Add(a + 2);
            tris.Add(a + 1); tris.Add(a + 3); tris.Add(a + 2);
        }
    }

    private void Ensure(int n)
    {
        // The three arrays always have equal length, so testing one is enough. Resizing keeps the
        // ribbons already staged; from 64, a need for 70 gives 128 and a need for 200 gives 200.
        if (n <= positions.Length) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref colors, size);
        Array.Resize(ref normals, size);
    }
}
