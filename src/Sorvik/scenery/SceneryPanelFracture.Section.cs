using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

public static partial class SceneryPanelFracture
{
    /// <summary>Positions closer than this to a cut plane lie on it, metres.</summary>
    public const float OnPlane = 0.00002f;

    /// <summary>Keys are a position's coordinates times this, rounded to the nearest integer.</summary>
    public const float KeyScale = 100000f;

    /// <summary>
    /// A position's weld key: its coordinates × <see cref="KeyScale"/>, each rounded to the nearest integer, halves
    /// to even. Positions with one key are one point when caps are found and splinters welded.
    /// </summary>
    public readonly record struct Key(int x, int y, int z)
    {
        public static Key Of(Vector3 p) => new(Round(p.X), Round(p.Y), Round(p.Z));

        public bool Equals(Key other) => x == other.x && y == other.y && z == other.z;

        // PERF: neighbouring keys differ by one in a coordinate; the generated hash of a record spreads them
        // poorly and welding a splinter looks up every position.
        public override int GetHashCode() => (int)((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u);

        private static int Round(float v) => (int)MathF.Round(v * KeyScale, MidpointRounding.ToEven);
    }

    /// <summary>
    /// One splinter being built: four vertex lists of one length (positions, normals, texture points, colours) and
    /// one triangle list per submesh of the source mesh. Main thread.
    /// </summary>
    public sealed class Section
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uv = new();
        public readonly List<VertexColor> colors = new();
        public readonly List<int>[] triangles;

        /// <summary>An empty section with one triangle list per submesh (at least one).</summary>
        public Section(int submeshes)
        {
            triangles = new List<int>[Math.Max(1, submeshes)];
            for (int i = 0; i < triangles.Length; i++)
            {
                triangles[i] = new List<int>();
            }
        }

        /// <summary>Empties the section for another splinter of a mesh with as many submeshes.</summary>
        public void Clear()
        {
            positions.Clear();
            normals.Clear();
            uv.Clear();
            colors.Clear();
            for (int i = 0; i < triangles.Length; i++)
            {
                triangles[i].Clear();
            }
        }

        /// <summary>
        /// Adds a convex polygon to <paramref name="submesh"/> as a fan from its first vertex, leaving out fan
        /// triangles whose doubled area squared is below 1e-18. Nothing for fewer than three vertices.
        /// </summary>
        public void Polygon(List<Vertex> face, int submesh)
        {
            int count = face.Count;
            if (count < 3)
            {
                return;
            }
            int first = positions.Count;
            for (int i = 0; i < count; i++)
            {
                var v = face[i];
                positions.Add(v.p);
                normals.Add(v.normal);
                uv.Add(v.uv);
                colors.Add(v.color);
            }
            var list = triangles[submesh];
            var origin = face[0].p;
            for (int i = 2; i < count; i++)
            {
                var area = Vector3.Cross(face[i - 1].p - origin, face[i].p - origin);
                if (area.LengthSquared() < 1e-18f)
                {
                    continue;
                }
                list.Add(first);
                list.Add(first + i - 1);
                list.Add(first + i);
            }
        }

        /// <summary>
        /// Closes the section's opening on the plane <paramref name="outward"/> · p = <paramref name="offset"/>:
        /// the edges lying on the plane that only one triangle uses form its rim; every closed loop of the rim is
        /// filled facing <paramref name="outward"/> with the texture point and colour of <paramref name="edge"/>.
        /// A rim that does not close is left open.
        /// </summary>
        public void Cap(Vector3 outward, float offset, in Vertex edge)
        {
            var scratch = Scratch.Get();
            var edges = scratch.edges;
            var edgeAt = scratch.edgeAt;
            edges.Clear();
            edgeAt.Clear();
            for (int sub = 0; sub < triangles.Length; sub++)
            {
                var list = triangles[sub];
                for (int t = 0; t + 2 < list.Count; t += 3)
                {
                    CountEdge(list[t], list[t + 1], outward, offset, edges, edgeAt);
                    CountEdge(list[t + 1], list[t + 2], outward, offset, edges, edgeAt);
                    CountEdge(list[t + 2], list[t], outward, offset, edges, edgeAt);
                }
            }

            // PERF: each end key's start positions are a stack threaded through one node list, not a list per key.
            var lastNode = scratch.lastNode;
            var nodes = scratch.nodes;
            var endKeys = scratch.endKeys;
            lastNode.Clear();
            nodes.Clear();
            endKeys.Clear();
            for (int i = 0; i < edges.Count; i++)
            {
                var e = edges[i];
                if (e.count != 1)
                {
                    continue;
                }
                if (lastNode.TryGetValue(e.b, out int below))
                {
                    lastNode[e.b] = nodes.Count;
                }
                else
                {
                    below = -1;
                    lastNode.Add(e.b, nodes.Count);
                    endKeys.Add(e.b);
                }
                nodes.Add(new RimNode(e.pa, e.a, below));
            }

            var loop = scratch.loop;
            int firstKey = 0;
            while (lastNode.Count > 0)
            {
                while (!lastNode.ContainsKey(endKeys[firstKey]))
                {
                    firstKey++;
                }
                var start = endKeys[firstKey];
                var at = start;
                loop.Clear();
                bool closed = false;
                while (lastNode.TryGetValue(at, out int top))
                {
                    var node = nodes[top];
                    if (node.below < 0)
                    {
                        lastNode.Remove(at);
                    }
                    else
                    {
                        lastNode[at] = node.below;
                    }
                    loop.Add(node.p);
                    at = node.key;
                    if (at == start)
                    {
                        closed = true;
                        break;
                    }
                }
                if (closed && loop.Count > 2)
                {
                    CapLoop(loop, outward, edge);
                }
            }
            loop.Clear();
        }

        /// <summary>
        /// Fills one closed loop of points facing <paramref name="outward"/> by ear clipping into the first submesh;
        /// the loop is turned round first when it winds the other way. Its vertices get normal
        /// <paramref name="outward"/> and the texture point and colour of <paramref name="edge"/>.
        /// </summary>
        public void CapLoop(List<Vector3> loop, Vector3 outward, in Vertex edge)
        {
            int count = loop.Count;
            var p0 = loop[0];
            var winding = Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                winding += Vector3.Cross(loop[i] - p0, loop[(i + 1) % count] - p0);
            }
            if (Vector3.Dot(winding, outward) < 0f)
            {
                loop.Reverse();
            }
            int first = positions.Count;
            for (int i = 0; i < count; i++)
            {
                positions.Add(loop[i]);
                normals.Add(outward);
                uv.Add(edge.uv);
                colors.Add(edge.color);
            }

            var open = Scratch.Get().corners;
            open.Clear();
            for (int i = 0; i < count; i++)
            {
                open.Add(i);
            }
            var list = triangles[0];
            int at = 0;
            while (open.Count >= 3 && at < open.Count)
            {
                int left = open.Count;
                int prev = open[(at + left - 1) % left], cur = open[at], next = open[(at + 1) % left];
                Vector3 a = loop[prev], b = loop[cur], c = loop[next];
                if (Orient(a, b, c, outward) <= 1e-11f || !IsEar(loop, open, prev, cur, next, outward))
                {
                    at++;
                    continue;
                }
                list.Add(first + prev);
                list.Add(first + cur);
                list.Add(first + next);
                open.RemoveAt(at);
                at = 0;
            }
            open.Clear();
        }

        /// <summary>
        /// A new mesh named <paramref name="name"/> of the section, its positions welded by key and moved so that
        /// the centre of their box (<paramref name="center"/>, source mesh space) is the origin; one submesh per
        /// triangle list.
        /// </summary>
        public Mesh Build(string name, out Vector3 center)
        {
            int count = positions.Count;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < count; i++)
            {
                min = Vector3.Min(min, positions[i]);
                max = Vector3.Max(max, positions[i]);
            }
            center = count > 0 ? (min + max) * 0.5f : Vector3.Zero;

            var welded = Scratch.Get().welded;
            welded.Clear();
            var vertices = new Vector3[count];
            var normalArray = new Vector3[count];
            var uvArray = new Vector2[count];
            var colorArray = new EngineColor[count];
            for (int i = 0; i < count; i++)
            {
                var key = Key.Of(positions[i]);
                if (!welded.TryGetValue(key, out var at))
                {
                    at = positions[i] - center;
                    welded.Add(key, at);
                }
                vertices[i] = at;
                normalArray[i] = normals[i];
                uvArray[i] = uv[i];
                colorArray[i] = colors[i].ToColor();
            }
            welded.Clear();

            var mesh = new Mesh(name) { Vertices = vertices, Normals = normalArray, Uv = uvArray, Colors = colorArray };
            mesh.SubMeshCount = triangles.Length;
            for (int s = 0; s < triangles.Length; s++)
            {
                mesh.SetTriangles(triangles[s].ToArray(), s);
            }
            return mesh;
        }

        private void CountEdge(int ia, int ib, Vector3 outward, float offset, List<RimEdge> edges, Dictionary<(Key, Key), int> edgeAt)
        {
            var pa = positions[ia];
            var pb = positions[ib];
            if (MathF.Abs(Vector3.Dot(outward, pa) - offset) > OnPlane || MathF.Abs(Vector3.Dot(outward, pb) - offset) > OnPlane)
            {
                return;
            }
            var a = Key.Of(pa);
            var b = Key.Of(pb);
            if (a == b)
            {
                return;
            }
            if (edgeAt.TryGetValue((b, a), out int at) || edgeAt.TryGetValue((a, b), out at))
            {
                var e = edges[at];
                edges[at] = e with { count = e.count + 1 };
                return;
            }
            edgeAt.Add((a, b), edges.Count);
            edges.Add(new RimEdge(a, b, pa, pb, 1));
        }

        private static float Orient(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => Vector3.Dot(outward, Vector3.Cross(b - a, c - a));

        // No other corner still in the outline lies inside or on the triangle (prev, cur, next).
        private static bool IsEar(List<Vector3> loop, List<int> open, int prev, int cur, int next, Vector3 outward)
        {
            Vector3 a = loop[prev], b = loop[cur], c = loop[next];
            for (int j = 0; j < open.Count; j++)
            {
                int other = open[j];
                if (other == prev || other == cur || other == next)
                {
                    continue;
                }
                var p = loop[other];
                if (Orient(a, b, p, outward) >= -1e-11f && Orient(b, c, p, outward) >= -1e-11f && Orient(c, a, p, outward) >= -1e-11f)
                {
                    return false;
                }
            }
            return true;
        }
    }

    // An edge on a cut plane, by its two keys, with its end positions and how many triangles use it.
    private readonly record struct RimEdge(Key a, Key b, Vector3 pa, Vector3 pb, int count);

    // A start position of a rim edge, its key, and the node under it in its end key's stack (-1 for none).
    private readonly record struct RimNode(Vector3 p, Key key, int below);

    /// <summary>
    /// Work lists of a cut, kept per thread and reused by every triangle, cap and splinter, so a cut allocates only
    /// the splinters it returns once the lists have grown.
    /// </summary>
    private sealed class Scratch
    {
        [ThreadStatic] private static Scratch? current;

        public readonly List<Vertex> polygon = new(8);
        public readonly List<Vertex> work = new(8);
        public readonly List<RimEdge> edges = new();
        public readonly Dictionary<(Key, Key), int> edgeAt = new();
        public readonly Dictionary<Key, int> lastNode = new();
        public readonly List<RimNode> nodes = new();
        public readonly List<Key> endKeys = new();
        public readonly List<Vector3> loop = new();
        public readonly List<int> corners = new();
        public readonly Dictionary<Key, Vector3> welded = new();
        private Vertex[] records = Array.Empty<Vertex>();
        private float[] along = Array.Empty<float>();
        private Section? section;

        public static Scratch Get() => current ??= new Scratch();

        // The one section every splinter of a cut is built in, in turn.
        public Section SectionFor(int submeshes)
        {
            if (section is null || section.triangles.Length != Math.Max(1, submeshes))
            {
                section = new Section(submeshes);
            }
            return section;
        }

        public float[] Along(int count)
        {
            if (along.Length < count)
            {
                along = new float[Math.Max(count, along.Length * 2)];
            }
            return along;
        }

        public Vertex[] Records(int count)
        {
            if (records.Length < count)
            {
                records = new Vertex[Math.Max(count, records.Length * 2)];
            }
            return records;
        }
    }
}
