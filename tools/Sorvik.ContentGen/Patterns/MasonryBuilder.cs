using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Builds a masonry chip layout over a wall mesh: every source triangle is cut into <see cref="Subdivisions"/>²
/// faces on a barycentric grid, and every face corner is a chip point shared with the neighbouring faces at the same
/// place (across source triangles and round the arrises of a stone). Points sink 2 to 6 cm below the surface, along
/// the mean normal where faces meet, so a chipped arris breaks off its corner. Deterministic for one seed.
/// </summary>
internal sealed class MasonryBuilder(ulong seed, int subdivisions = 4)
{
    private readonly MeshBuilder source = new();
    private readonly List<int> reveals = new();
    private readonly List<bool> cuttable = new();

    /// <summary>Faces per source triangle edge.</summary>
    public int Subdivisions { get; } = Math.Max(1, subdivisions);

    /// <summary>Shallowest inset (metres).</summary>
    public double MinInset { get; init; } = 0.02;

    /// <summary>Deepest inset (metres).</summary>
    public double MaxInset { get; init; } = 0.06;

    /// <summary>The wall mesh so far: what the wall draws and collides with while it is whole.</summary>
    public MeshBuilder Source => source;

    /// <summary>
    /// Adds the triangles of <paramref name="mesh"/> as they are wound, with their colours. Triangles for which
    /// <paramref name="reveal"/> gives a number lie on the side of an opening (positive along local z, negative
    /// along local x); those <paramref name="cut"/> refuses never chip.
    /// </summary>
    public MasonryBuilder Triangles(MeshBuilder mesh, Func<int, int>? reveal = null, Func<int, bool>? cut = null)
    {
        var v = mesh.Vertices;
        var i = mesh.Indices;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = v[i[3 * t]];
            int before = source.TriangleCount;
            source.Paint(a.Slot, a.Shade).RawTriangle(a.Position, v[i[3 * t + 1]].Position, v[i[3 * t + 2]].Position);
            if (source.TriangleCount > before)
            {
                reveals.Add(reveal?.Invoke(t) ?? 0);
                cuttable.Add(cut?.Invoke(t) ?? true);
            }
        }
        return this;
    }

    /// <summary>
    /// Adds a flat panel: the rectangle <paramref name="origin"/> + s <paramref name="u"/> + t <paramref name="v"/>
    /// (s, t in [0, 1]) in <paramref name="nu"/> × <paramref name="nv"/> cells of two triangles, facing u × v.
    /// </summary>
    public MasonryBuilder Panel(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv, int reveal = 0, bool cuttable = true,
        byte slot = 0, byte shade = 128)
    {
        var mesh = new MeshBuilder().Paint(slot, shade);
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                DVec3 P(int a, int b) => D(origin + u * (a / (float)nu) + v * (b / (float)nv));
                mesh.RawTriangle(P(i, j), P(i + 1, j), P(i + 1, j + 1));
                mesh.RawTriangle(P(i, j), P(i + 1, j + 1), P(i, j + 1));
            }
        }
        return Triangles(mesh, _ => reveal, _ => cuttable);
    }

    /// <summary>The layout of the triangles added so far, for prop <paramref name="prop"/> drawn with <paramref name="palette"/>.</summary>
    public MasonryPatternDef Define(string name, string prop, string[] palette, string fracture, bool openingLips = false, double coreDepth = 0.3)
    {
        int k = Subdivisions;
        var keys = new Dictionary<(long, long, long), int>();
        var rests = new List<DVec3>();
        var normals = new List<List<DVec3>>();
        var sampleReveal = new List<int>();
        var sampleCut = new List<bool>();
        var faces = new List<(int a, int b, int c, bool cut, int triangle)>();
        int triangles = source.TriangleCount;
        var starts = new int[triangles + 1];
        var sourcePoints = new int[3 * triangles];
        var sv = source.Vertices;
        var si = source.Indices;
        for (int t = 0; t < triangles; t++)
        {
            var pa = sv[si[3 * t]].Position;
            var pb = sv[si[3 * t + 1]].Position;
            var pc = sv[si[3 * t + 2]].Position;
            var n = sv[si[3 * t]].Normal;
            starts[t] = faces.Count;
            int At(int i, int j) => Sample(pa + (pb - pa) * (i / (double)k) + (pc - pa) * (j / (double)k), n, reveals[t], cuttable[t]);
            for (int j = 0; j < k; j++)
            {
                for (int i = 0; i + j < k; i++)
                {
                    faces.Add((At(i, j), At(i + 1, j), At(i, j + 1), cuttable[t], t));
                    if (i + j + 1 < k)
                    {
                        faces.Add((At(i + 1, j), At(i + 1, j + 1), At(i, j + 1), cuttable[t], t));
                    }
                }
            }
            sourcePoints[3 * t] = At(0, 0);
            sourcePoints[3 * t + 1] = At(k, 0);
            sourcePoints[3 * t + 2] = At(0, k);
        }
        starts[triangles] = faces.Count;

        var samples = new MasonryPatternDef.Point[rests.Count];
        for (int s = 0; s < samples.Length; s++)
        {
            var sum = DVec3.Zero;
            foreach (var m in normals[s]) sum += m;
            // Faces back to back (boxes that touch) cancel out: such a point sinks along the first face's normal.
            var n = sum.Length > 1e-6 ? sum.Normalized() : normals[s][0];
            double depth = MinInset + (MaxInset - MinInset) * DetRandom.Hash(s, 7, seed);
            samples[s] = new MasonryPatternDef.Point(rests[s], rests[s] - n * depth, n, sampleReveal[s], sampleCut[s]);
        }

        // Render vertices: the source triangles' own corners, then three per face, coloured as their triangle.
        var render = new MeshBuilder();
        for (int t = 0; t < triangles; t++)
        {
            var a = sv[si[3 * t]];
            render.Paint(a.Slot, a.Shade).RawTriangle(a.Position, sv[si[3 * t + 1]].Position, sv[si[3 * t + 2]].Position);
        }
        var faceRecords = new MasonryPatternDef.Cut[faces.Count];
        var facetNormals = new byte[4 * 7 * faces.Count];
        int first = 3 * triangles;
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c, cut, t) = faces[f];
            var colour = sv[si[3 * t]];
            render.Paint(colour.Slot, colour.Shade).RawTriangle(samples[a].Rest, samples[b].Rest, samples[c].Rest);
            faceRecords[f] = new MasonryPatternDef.Cut(a, b, c, first + 3 * f, 7 * f, cut);
            for (int state = 1; state <= 7; state++)
            {
                var qa = (state & 1) != 0 ? samples[a].Inset : samples[a].Rest;
                var qb = (state & 2) != 0 ? samples[b].Inset : samples[b].Rest;
                var qc = (state & 4) != 0 ? samples[c].Inset : samples[c].Rest;
                var normal = DVec3.Cross(qb - qa, qc - qa).Normalized();
                if (normal == DVec3.Zero) normal = samples[a].Normal;
                var packed = MasonryPattern.Pack(new Vector3((float)normal.X, (float)normal.Y, (float)normal.Z));
                int at = 4 * (7 * f + state - 1);
                facetNormals[at] = packed.r;
                facetNormals[at + 1] = packed.g;
                facetNormals[at + 2] = packed.b;
                facetNormals[at + 3] = packed.a;
            }
        }
        if (render.TriangleCount != triangles + faces.Count)
        {
            throw new InvalidOperationException($"Masonry pattern '{name}' of prop '{prop}': a face is too small to draw.");
        }
        var intact = new int[3 * triangles];
        for (int i = 0; i < intact.Length; i++) intact[i] = i;
        return new MasonryPatternDef(name, prop, palette, source, render, fracture, samples, faceRecords, facetNormals, starts, intact,
            sourcePoints, coreDepth, openingLips);

        int Sample(DVec3 p, DVec3 n, int reveal, bool cut)
        {
            var key = ((long)Math.Round(p.X * 2000), (long)Math.Round(p.Y * 2000), (long)Math.Round(p.Z * 2000));
            if (keys.TryGetValue(key, out int id))
            {
                // Where faces meet the point sinks along their mean normal and keeps the opening's number.
                if (!normals[id].Exists(m => DVec3.Dot(m, n) > 0.999))
                {
                    normals[id].Add(n);
                }
                if (sampleReveal[id] == 0) sampleReveal[id] = reveal;
                sampleCut[id] |= cut;
                return id;
            }
            id = rests.Count;
            keys[key] = id;
            rests.Add(p);
            normals.Add([n]);
            sampleReveal.Add(reveal);
            sampleCut.Add(cut);
            return id;
        }
    }

    private static DVec3 D(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The same surface in triangles no longer than about <paramref name="maxEdge"/>: each triangle cut on a
    /// barycentric grid by its longest edge, colours kept (with <paramref name="onlySlot"/>, only the triangles of that
    /// colour slot). Tall wall slices get chip faces of a useful size this way.
    /// </summary>
    public static MeshBuilder Tessellated(MeshBuilder mesh, double maxEdge, byte? onlySlot = null)
    {
        var result = new MeshBuilder();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = v[idx[3 * t]];
            var pa = a.Position;
            var pb = v[idx[3 * t + 1]].Position;
            var pc = v[idx[3 * t + 2]].Position;
            double longest = Math.Max((pb - pa).Length, Math.Max((pc - pb).Length, (pa - pc).Length));
            int k = onlySlot is { } slot && a.Slot != slot ? 1 : Math.Max(1, (int)Math.Ceiling(longest / maxEdge - 1e-9));
            result.Paint(a.Slot, a.Shade);
            DVec3 At(int i, int j) => pa + (pb - pa) * (i / (double)k) + (pc - pa) * (j / (double)k);
            for (int j = 0; j < k; j++)
            {
                for (int i = 0; i + j < k; i++)
                {
                    result.RawTriangle(At(i, j), At(i + 1, j), At(i, j + 1));
                    if (i + j + 1 < k)
                    {
                        result.RawTriangle(At(i + 1, j), At(i + 1, j + 1), At(i, j + 1));
                    }
                }
            }
        }
        return result;
    }
}
