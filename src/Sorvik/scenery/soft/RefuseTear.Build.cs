using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public sealed partial class RefuseTear
{
    // Depth of the opening's inner edge at each of the four steps along the tear: deepest in the middle, closed at the end.
    private static readonly float[] profile = { 0.74f, 1f, 0.74f, 0f };

    private const float rimLift = 0.74f;
    private const float flapSplit = 0.76f;
    private const float flapRowSplit = 0.34f;
    private const float liningPull = 0.026f;

    /// <summary>
    /// The torn skin as a new mesh: submesh 0 the outer skin, 1 the lining, 2 the flaps and rims, three vertices
    /// of its own per triangle. A rip when <paramref name="burst"/>, else a puncture, at the place <see cref="Locate"/>
    /// chose; with no seam found the skin comes back whole with its lining.
    /// </summary>
    public Mesh Build(bool burst)
    {
        var output = new Output(this);
        float widthFactor = burst ? 0.96f : 0.42f;
        float depthFactor = burst ? 0.88f : 0.24f;
        for (int f = 0; f + 2 < faces.Length; f += 3)
        {
            if (otherFace < 0 || (f != face && f != otherFace))
            {
                output.Wall(At(f, 0), At(f, 1), At(f, 2), false);
                continue;
            }
            TearFace(output, f, widthFactor, depthFactor);
        }
        return output.ToMesh(burst ? "Ripped rubbish bag" : "Punctured rubbish bag");
    }

    private void TearFace(Output output, int f, float widthFactor, float depthFactor)
    {
        bool first = f == face;
        int e = first ? edge : otherEdge;
        var a = At(f, e);
        var b = At(f, e + 1);
        var c = At(f, e + 2);
        float mid = first ? along : 1f - along;
        float hw = widthFactor * MathF.Min(along, 1f - along);
        var seamStart = At(face, edge).p;
        var seamEnd = At(face, edge + 1).p;

        // Seam points are measured on the struck triangle's edge so both torn triangles share them exactly.
        Corner OnSeam(float o)
        {
            float t = first ? Math.Clamp(along + o, 0f, 1f) : Math.Clamp(along - o, 0f, 1f);
            return new Corner(Vector3.Lerp(seamStart, seamEnd, t), Vector2.Lerp(a.uv, b.uv, Math.Clamp(mid + o, 0f, 1f)));
        }

        var s0 = OnSeam(-hw);
        output.Wall(c, a, s0, false);
        var prevInner = s0;
        var prevRim = s0;
        int flapRow = first ? 0 : 2;
        for (int i = 0; i < 4; i++)
        {
            var seam = OnSeam(hw * ((i + 1) * 0.5f - 1f));
            float depth = MathF.Min(1f, depthFactor * profile[i]);
            var inner = Corner.Lerp(seam, c, depth);
            float t = i == flapRow ? flapRowSplit : flapSplit;
            var rim = Corner.Lerp(seam, inner, t);
            rim = rim.Move(Outward * ((1f - t) * (inner.p - seam.p).Length() * rimLift));
            output.Wall(c, prevInner, inner, false);
            if (i >= 1) output.Wall(prevInner, prevRim, rim, true);
            if (i != 3) output.Wall(prevInner, rim, inner, true);
            output.Rim(prevRim, rim);
            prevInner = inner;
            prevRim = rim;
        }
        output.Wall(c, prevInner, b, false);
    }

    /// <summary>The torn mesh's lists while it is built: unshared vertices and the three submeshes' triangles.</summary>
    private sealed class Output
    {
        private readonly Vector3 center;
        private readonly List<Vector3> positions = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> outside = new();
        private readonly List<int> lining = new();
        private readonly List<int> folded = new();

        public Output(RefuseTear tear) => center = tear.center;

        private void Triangle(Corner a, Corner b, Corner c, List<int> indices)
        {
            int n = positions.Count;
            positions.Add(a.p);
            positions.Add(b.p);
            positions.Add(c.p);
            uvs.Add(a.uv);
            uvs.Add(b.uv);
            uvs.Add(c.uv);
            indices.Add(n);
            indices.Add(n + 1);
            indices.Add(n + 2);
        }

        private Corner Inside(Corner x) => new(x.p + (center - x.p) * liningPull, x.uv);

        /// <summary>A skin triangle (a flap when <paramref name="flap"/>) and its lining, wound the other way.</summary>
        public void Wall(Corner a, Corner b, Corner c, bool flap)
        {
            Triangle(a, b, c, flap ? folded : outside);
            Triangle(Inside(c), Inside(b), Inside(a), lining);
        }

        /// <summary>The band joining a flap's edge a–b to its inner copy.</summary>
        public void Rim(Corner a, Corner b)
        {
            Triangle(b, a, Inside(a), folded);
            Triangle(b, Inside(a), Inside(b), folded);
        }

        public Mesh ToMesh(string name)
        {
            var result = new Mesh(name) { Vertices = positions.ToArray(), Uv = uvs.ToArray() };
            result.SubMeshCount = 3;
            result.SetTriangles(outside.ToArray(), 0);
            result.SetTriangles(lining.ToArray(), 1);
            result.SetTriangles(folded.ToArray(), 2);
            result.RecalculateNormals();
            result.RecalculateBounds();
            return result;
        }
    }
}
