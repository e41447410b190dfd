using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Builds a masonry chip layout from flat rectangular panels of a wall (its faces, the tops and the sides of
/// openings): each panel is a grid of source triangles, each source triangle is cut into
/// <see cref="Subdivisions"/>² faces, and every face corner is a chip point shared with the neighbouring faces and
/// panels at the same place. Points sink 2 to 6 cm below the surface (along the mean normal where panels meet).
/// Deterministic for one seed.
/// </summary>
internal sealed class MasonryBuilder(ulong seed, int subdivisions = 4)
{
    /// <summary>A source triangle with the panel it came from.</summary>
    private readonly record struct Source(Vector3 A, Vector3 B, Vector3 C, int Reveal, bool Cuttable);

    private readonly List<Source> sources = new();

    /// <summary>Faces per source triangle edge.</summary>
    public int Subdivisions { get; } = Math.Max(1, subdivisions);

    /// <summary>Shallowest inset (metres).</summary>
    public float MinInset { get; init; } = 0.02f;

    /// <summary>Deepest inset (metres).</summary>
    public float MaxInset { get; init; } = 0.06f;

    /// <summary>
    /// Adds a panel: the rectangle <paramref name="origin"/> + s <paramref name="u"/> + t <paramref name="v"/>
    /// (s, t in [0, 1]) in <paramref name="nu"/> × <paramref name="nv"/> cells of two triangles each. Its front
    /// faces along u × v. <paramref name="reveal"/> numbers the points of an opening's side (positive along local z,
    /// negative along local x); uncuttable panels never chip.
    /// </summary>
    public MasonryBuilder Panel(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv, int reveal = 0, bool cuttable = true)
    {
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                var p00 = origin + u * (i / (float)nu) + v * (j / (float)nv);
                var p10 = origin + u * ((i + 1) / (float)nu) + v * (j / (float)nv);
                var p01 = origin + u * (i / (float)nu) + v * ((j + 1) / (float)nv);
                var p11 = origin + u * ((i + 1) / (float)nu) + v * ((j + 1) / (float)nv);
                // (b - a) x (c - a) along u x v: the front.
                sources.Add(new Source(p00, p10, p11, reveal, cuttable));
                sources.Add(new Source(p00, p11, p01, reveal, cuttable));
            }
        }
        return this;
    }

    /// <summary>Number of source triangles so far.</summary>
    public int SourceCount => sources.Count;

    /// <summary>
    /// The layout, with <paramref name="source"/> (made from the panels, one vertex triple per source triangle) as
    /// the mesh the wall's collider must use until it is chipped.
    /// </summary>
    public MasonryPattern Build(string name, Material? fracture = null, bool openingLips = false, float coreDepth = 0.3f)
    {
        int k = Subdivisions;
        var keys = new Dictionary<(int, int, int), int>();
        var rests = new List<Vector3>();
        var normals = new List<Vector3>();
        var reveals = new List<int>();
        var cuttable = new List<bool>();
        var faceCorners = new List<(int a, int b, int c, bool cut)>();
        var starts = new int[sources.Count + 1];
        var sourcePoints = new int[3 * sources.Count];

        for (int t = 0; t < sources.Count; t++)
        {
            var s = sources[t];
            var n = Vector3.Normalize(Vector3.Cross(s.B - s.A, s.C - s.A));
            starts[t] = faceCorners.Count;
            // Barycentric grid: point (i, j) = A + i/k (B - A) + j/k (C - A), i + j <= k.
            int At(int i, int j) => Sample(s.A + (s.B - s.A) * (i / (float)k) + (s.C - s.A) * (j / (float)k), n, s.Reveal, s.Cuttable);
            for (int j = 0; j < k; j++)
            {
                for (int i = 0; i + j < k; i++)
                {
                    faceCorners.Add((At(i, j), At(i + 1, j), At(i, j + 1), s.Cuttable));
                    if (i + j + 1 < k)
                    {
                        faceCorners.Add((At(i + 1, j), At(i + 1, j + 1), At(i, j + 1), s.Cuttable));
                    }
                }
            }
            sourcePoints[3 * t] = At(0, 0);
            sourcePoints[3 * t + 1] = At(k, 0);
            sourcePoints[3 * t + 2] = At(0, k);
        }
        starts[sources.Count] = faceCorners.Count;

        var samples = new MasonryPattern.Sample[rests.Count];
        for (int i = 0; i < samples.Length; i++)
        {
            var n = Vector3.Normalize(normals[i]);
            float depth = MinInset + (MaxInset - MinInset) * (float)Props.DetRandom.Hash(i, (int)(seed & 0x7fffffff), seed);
            samples[i] = new MasonryPattern.Sample(rests[i], rests[i] - depth * n, n, reveals[i], cuttable[i]);
        }

        var vertices = new MasonryPattern.Vertex[3 * sources.Count + 3 * faceCorners.Count];
        var intact = new int[3 * sources.Count];
        var sourceVertices = new Vector3[3 * sources.Count];
        var sourceNormals = new Vector3[3 * sources.Count];
        var sourceUv = new Vector2[3 * sources.Count];
        for (int t = 0; t < sources.Count; t++)
        {
            var s = sources[t];
            var n = Vector3.Normalize(Vector3.Cross(s.B - s.A, s.C - s.A));
            Span<Vector3> corners = [s.A, s.B, s.C];
            for (int c = 0; c < 3; c++)
            {
                int at = 3 * t + c;
                vertices[at] = Corner(corners[c], n, whole: true);
                intact[at] = at;
                sourceVertices[at] = corners[c];
                sourceNormals[at] = n;
                sourceUv[at] = vertices[at].uv;
            }
        }
        var faces = new MasonryPattern.Face[faceCorners.Count];
        var facetNormals = new MasonryPattern.Rgba[7 * faceCorners.Count];
        int first = 3 * sources.Count;
        for (int f = 0; f < faces.Length; f++)
        {
            var (a, b, c, cut) = faceCorners[f];
            faces[f] = new MasonryPattern.Face(a, b, c, first + 3 * f, 7 * f, cut);
            for (int state = 1; state <= 7; state++)
            {
                var pa = (state & 1) != 0 ? samples[a].inset : samples[a].rest;
                var pb = (state & 2) != 0 ? samples[b].inset : samples[b].rest;
                var pc = (state & 4) != 0 ? samples[c].inset : samples[c].rest;
                var normal = Vector3.Cross(pb - pa, pc - pa);
                normal = normal.LengthSquared() > 1e-14f ? Vector3.Normalize(normal) : samples[a].normal;
                facetNormals[7 * f + state - 1] = MasonryPattern.Pack(normal);
            }
            var faceNormal = Vector3.Normalize(Vector3.Cross(samples[b].rest - samples[a].rest, samples[c].rest - samples[a].rest));
            vertices[first + 3 * f] = Corner(samples[a].rest, faceNormal, whole: true);
            vertices[first + 3 * f + 1] = Corner(samples[b].rest, faceNormal, whole: true);
            vertices[first + 3 * f + 2] = Corner(samples[c].rest, faceNormal, whole: true);
        }

        var mesh = new Mesh(name) { Vertices = sourceVertices };
        mesh.Normals = sourceNormals;
        mesh.Uv = sourceUv;
        var triangles = new int[sourceVertices.Length];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
        mesh.Triangles = triangles;

        return new MasonryPattern
        {
            name = name,
            source = mesh,
            vertices = vertices,
            fracture = fracture,
            samples = samples,
            faces = faces,
            facetNormals = facetNormals,
            sourceStarts = starts,
            intactIndices = intact,
            sourcePoints = sourcePoints,
            coreDepth = coreDepth,
            openingLips = openingLips,
        };

        int Sample(Vector3 p, Vector3 n, int reveal, bool cut)
        {
            var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
            if (keys.TryGetValue(key, out int id))
            {
                // A point where panels meet sinks along their mean normal and keeps the opening's number.
                normals[id] += n;
                if (reveals[id] == 0) reveals[id] = reveal;
                cuttable[id] |= cut;
                return id;
            }
            id = rests.Count;
            keys[key] = id;
            rests.Add(p);
            normals.Add(n);
            reveals.Add(reveal);
            cuttable.Add(cut);
            return id;
        }
    }

    // A render vertex as the chipped surface writes an unchipped one, so a wall looks the same before and after.
    private static MasonryPattern.Vertex Corner(Vector3 position, Vector3 normal, bool whole)
    {
        float x = MathF.Abs(normal.X), y = MathF.Abs(normal.Y), z = MathF.Abs(normal.Z);
        var uv = 0.9f * (x > y && x > z ? new Vector2(position.Z, position.Y)
            : y > z ? new Vector2(position.X, position.Z)
            : new Vector2(position.X, position.Y));
        return new MasonryPattern.Vertex
        {
            position = position,
            normal = normal,
            color = whole ? new MasonryPattern.Rgba(247, 247, 247, 255) : new MasonryPattern.Rgba(205, 205, 205, 255),
            uv = uv,
            lightmap = uv,
        };
    }
}
