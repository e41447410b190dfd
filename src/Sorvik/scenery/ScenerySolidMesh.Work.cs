/*
 * Rebuilds one mesh as closed, consistently wound surfaces. The constructor welds vertices,
 * CollectFaces then builds the faces, the edge table and the output, and Repair calls
 * WriteComponent for each face not yet visited. For each component, Gather orients the faces,
 * Measure sizes it, SplitFlatSheet may turn it into an open sheet, FindOffsets prepares the back
 * side and WriteFace emits triangles. The fields from component to agreement hold the current
 * component only, so these steps depend on their order. Unchanged components are written too,
 * since the output replaces the whole mesh if any component changed.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

public static partial class ScenerySolidMesh
{
    /// <summary>The working state of one repair: the source's copies, the welding, the faces and their edges.</summary>
    internal sealed class Work
    {
        private readonly Mesh source;
        private readonly Vector3[] pos;
        /// <summary>
        /// Null when the count differs from the vertex count, as for uv and colors, so an index
        /// into pos is valid in each channel that is kept.
        /// </summary>
        private readonly Vector3[]? normals;
        private readonly Vector2[]? uv;
        // The engine's meshes have no second texture channel; the written channel stays (0, 0).
        private readonly Vector2[]? uv2 = null;
        internal readonly EngineColor[]? colors;
        /// <summary>
        /// Maps a source vertex to its welded index. Connectivity is judged on welded indices,
        /// while texture coordinates, colours and normals are read by source vertex.
        /// </summary>
        private readonly int[] ids;
        private readonly List<Vector3> welded = new();
        /// <summary>
        /// Keyed by the unordered pair from Edge; each Side keeps the direction in which its face
        /// runs along the edge.
        /// </summary>
        private readonly Dictionary<(int, int), List<Side>> edges = new();
        internal readonly List<Face> faces = new();
        internal Output output = null!;

        // The component being written.
        private readonly List<Face> component = new();
        private readonly Stack<int> stack = new();
        /// <summary>
        /// Set only when a flat closed sheet was split; SideCount then ignores faces outside it.
        /// </summary>
        private HashSet<Face>? frontSheet;
        private readonly Dictionary<int, Vector3> offsets = new();
        /// <summary>
        /// True when some edge does not have exactly two sides, or after a flat sheet was split;
        /// the component then gets a back and rims.
        /// </summary>
        private bool open;
        private bool thin;
        private Vector3 origin;
        private Vector3 axis;
        private float hi;
        private float lo;
        private float gauge;
        private float agreement;

        public Work(Mesh source)
        {
            this.source = source;
            pos = source.Vertices;
            int n = pos.Length;
            normals = source.Normals.Length == n ? source.Normals : null;
            uv = source.Uv.Length == n ? source.Uv : null;
            colors = source.Colors.Length == n ? source.Colors : null;
            ids = new int[n];
            var keys = new Dictionary<(long, long, long), int>(n);
            for (int i = 0; i < n; i++)
            {
                var p = pos[i];
                // Vertices weld when all three coordinates round to the same step: 0.000006 and
                // 0.000014 both give key 1, while 0.000016 gives 2. The first vertex with a key
                // supplies the welded position.
                var key = (Key(p.X), Key(p.Y), Key(p.Z));
                if (!keys.TryGetValue(key, out int id))
                {
                    id = welded.Count;
                    keys.Add(key, id);
                    welded.Add(p);
                }
                ids[i] = id;
            }
        }

        // Coordinates closer than 10 µm weld; a half rounds to even.
        private static long Key(float x) => (long)Math.Round(x * 100000.0, MidpointRounding.ToEven);

        /// <summary>Collects the distinct faces and their edges; false when the repair must give up.</summary>
        public bool CollectFaces()
        {
            var byKey = new Dictionary<(int, int, int), int>();
            int slots = source.SubMeshCount;
            for (int s = 0; s < slots; s++)
            {
                if (source.GetTopology(s) != MeshTopology.Triangles)
                {
                    // One submesh of another topology gives up the whole mesh, and Repair returns
                    // null.
                    return false;
                }
                var tris = source.GetTriangles(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                    var area = Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]);
                    // The cross product is twice the triangle's area, so this drops triangles
                    // whose product is shorter than 1e-9, which have no dependable normal.
                    if (area.LengthSquared() < 1e-18f)
                    {
                        continue;
                    }
                    int a = ids[i0], b = ids[i1], c = ids[i2];
                    // Welding can merge two corners of a triangle that was not empty before; it
                    // would add an edge from a vertex to itself.
                    if (a == b || b == c || a == c)
                    {
                        continue;
                    }
                    var key = Sorted(a, b, c);
                    // The sorted key ignores winding, so a repeated triangle lands here and adds
                    // no edges. The first copy facing the other way is remembered as the back
                    // side, and further copies are dropped. A double-sided board therefore still
                    // has one-sided outer edges and counts as an open sheet.
                    if (byKey.TryGetValue(key, out int existing))
                    {
                        var other = faces[existing];
                        if (Vector3.Dot(area, other.area) < 0f && other.opposite is null)
                        {
                            other.opposite = new[] { i0, i1, i2 };
                            other.oppositeSlot = s;
                        }
                        continue;
                    }
                    int index = faces.Count;
                    byKey.Add(key, index);
                    faces.Add(new Face(new[] { i0, i1, i2 }, area, s));
                    AddEdge(index, a, b);
                    AddEdge(index, b, c);
                    AddEdge(index, c, a);
                }
            }
            if (faces.Count == 0)
            {
                return false;
            }
            output = new Output(slots);
            return true;
        }

        /// <summary>
        /// Three compare-and-swap steps sort any order: (3, 2, 1) becomes (2, 3, 1), then (2, 1,
        /// 3), then (1, 2, 3).
        /// </summary>
        private static (int, int, int) Sorted(int a, int b, int c)
        {
            if (a > b) (a, b) = (b, a);
            if (b > c) (b, c) = (c, b);
            if (a > b) (a, b) = (b, a);
            return (a, b, c);
        }

        /// <summary>
        /// Two faces wound alike run along their shared edge in opposite directions, so the stored
        /// direction lets Gather detect a disagreement.
        /// </summary>
        private void AddEdge(int face, int a, int b)
        {
            var pair = Edge(a, b);
            if (!edges.TryGetValue(pair, out var sides))
            {
                sides = new List<Side>(2);
                edges.Add(pair, sides);
            }
            sides.Add(new Side(face, a, b));
        }

        /// <summary>Gathers, measures and writes the component seeded by face <paramref name="seed"/>; true when it changed.</summary>
        public bool WriteComponent(int seed, float maximumThickness)
        {
            float volume = Gather(seed, out var boxMin, out var boxMax, out var largest);
            Measure(largest, boxMin, boxMax, maximumThickness);
            SplitFlatSheet();

            bool anyReversed = false;
            foreach (var face in component)
            {
                anyReversed |= face.reversed;
            }
            // Read after SplitFlatSheet, which may have set open. A closed, outward, evenly wound
            // component of enough thickness leaves this false.
            bool changes = open || volume < 0f || thin || anyReversed;
            // The signed volume tells inside from outside only for a closed surface, so a sheet
            // goes by its source normals instead; without normals agreement is 0 and the sheet
            // keeps its winding.
            bool flip = open ? agreement < 0f : volume < 0f;

            if (open)
            {
                // Must come before any WriteFace, because Point looks up an offset for each back
                // vertex of an open component.
                FindOffsets(flip);
            }
            foreach (var face in component)
            {
                WriteFace(face, flip);
            }
            return changes;
        }

        // The search over faces sharing a two-sided edge, orienting each against the face it was reached from.
        private float Gather(int seed, out Vector3 boxMin, out Vector3 boxMax, out Face largest)
        {
            component.Clear();
            frontSheet = null;
            offsets.Clear();
            var first = faces[seed];
            // Marked when pushed, not when popped, so a face reachable over several edges enters
            // the stack once.
            first.visited = true;
            stack.Push(seed);
            open = false;
            origin = pos[first.corners[0]];
            boxMin = origin;
            boxMax = origin;
            float volume = 0f;
            agreement = 0f;
            largest = first;
            while (stack.Count > 0)
            {
                int index = stack.Pop();
                var face = faces[index];
                component.Add(face);
                if (face.area.LengthSquared() > largest.area.LengthSquared())
                {
                    largest = face;
                }
                var n = face.reversed ? -face.area : face.area;
                var c = face.corners;
                // Adds six times the signed volume of the tetrahedron from origin to the face;
                // only the sign of the sum is used. For corners (0,0,0), (1,0,0), (0,1,0) and
                // (0,0,1) with origin at the first, the far face adds 1, the others 0, and the
                // volume is 1/6.
                volume += Vector3.Dot(n, pos[c[0]] - origin);
                if (normals is not null)
                {
                    // Larger faces weigh more, as n grows with the area; a negative sum means the
                    // winding mostly opposes the source normals.
                    agreement += Vector3.Dot(n, normals[c[0]] + normals[c[1]] + normals[c[2]]);
                }
                for (int k = 0; k < 3; k++)
                {
                    var p = pos[c[k]];
                    boxMin = Vector3.Min(boxMin, p);
                    boxMax = Vector3.Max(boxMax, p);
                    int from = ids[c[k]];
                    var sides = edges[Edge(from, ids[c[(k + 1) % 3]])];
                    // A border edge, or one shared by three or more faces, is not crossed. Faces
                    // beyond it are reached over other edges or become a component of their own.
                    if (sides.Count != 2)
                    {
                        open = true;
                        continue;
                    }
                    var other = sides[0].face == index ? sides[1] : sides[0];
                    var next = faces[other.face];
                    if (!next.visited)
                    {
                        next.visited = true;
                        // Both faces running the same way along the edge means opposite windings.
                        // Face (0, 1, 2) runs 1 to 2; a neighbour (1, 2, 3) does too and gets the
                        // other flag, while (2, 1, 3) runs 2 to 1 and gets the same one.
                        next.reversed = face.reversed ^ (other.from == from);
                        stack.Push(other.face);
                    }
                }
            }
            return volume;
        }

        /// <summary>
        /// Takes the depth of the component along the normal of its largest face, which for a board
        /// is the direction through it.
        /// </summary>
        private void Measure(Face largest, Vector3 boxMin, Vector3 boxMax, float maximumThickness)
        {
            float length = largest.area.Length();
            axis = length > 0.00001f ? largest.area / length : Vector3.Zero;
            hi = float.NegativeInfinity;
            lo = float.PositiveInfinity;
            foreach (var face in component)
            {
                foreach (int c in face.corners)
                {
                    float d = Vector3.Dot(pos[c] - origin, axis);
                    hi = MathF.Max(hi, d);
                    lo = MathF.Min(lo, d);
                }
            }
            // A box diagonal of 1 with a maximum of 0.02 gives a gauge of 0.02, not 0.032, and a
            // shell is then thin below a depth of 0.0192.
            gauge = MathF.Min(0.032f * (boxMax - boxMin).Length(), maximumThickness);
            thin = hi - lo < 0.96f * gauge;
        }

        // A closed sheet with no depth (front and back triangulated apart) is written as its front faces, with
        // the back faces' vertices as their back side, like a double-sided board.
        private void SplitFlatSheet()
        {
            // The limit is 0.00001 unless the gauge is under 0.001, where one hundredth of the
            // gauge is smaller. Deeper closed shells are left to the stretch in Point.
            if (open || hi - lo >= MathF.Min(0.01f * gauge, 0.00001f))
            {
                return;
            }
            var front = new List<Face>();
            var back = new Dictionary<int, (int vertex, int slot)>();
            foreach (var face in component)
            {
                var n = face.reversed ? -face.area : face.area;
                // Uses the winding agreed in Gather, so front means facing along axis whatever
                // order the source gave.
                if (Vector3.Dot(n, axis) > 0f)
                {
                    front.Add(face);
                    continue;
                }
                foreach (int c in face.corners)
                {
                    back[ids[c]] = (c, face.slot);
                }
            }
            if (front.Count == 0 || back.Count == 0)
            {
                return;
            }
            // The back faces leave the component but stay visited, so Repair does not start
            // another component from them; the front faces' back side replaces them.
            component.Clear();
            component.AddRange(front);
            frontSheet = new HashSet<Face>(front);
            foreach (var face in front)
            {
                var opposite = new int[3];
                for (int k = 0; k < 3; k++)
                {
                    // Where no back face touches this welded vertex, the front's own vertex serves
                    // both sides.
                    opposite[k] = back.TryGetValue(ids[face.corners[k]], out var mapped) ? mapped.vertex : face.corners[k];
                }
                face.opposite = opposite;
                face.oppositeSlot = back.TryGetValue(ids[face.corners[0]], out var first) ? first.slot : face.slot;
            }
            // From here on the front is handled as a sheet, with offsets, a back and rims along
            // its outline.
            open = true;
        }

        private Vector3 FaceNormal(Face face, bool flip)
        {
            float length = face.area.Length();
            var n = length > 0.00001f ? face.area / length : Vector3.Zero;
            // The two reversals cancel: a reversed face in a flipped component keeps its original
            // normal.
            return flip != face.reversed ? -n : n;
        }

        // The direction each vertex of a sheet is pushed to make the back: the angle-weighted normals around it.
        private void FindOffsets(bool flip)
        {
            foreach (var face in component)
            {
                var n = FaceNormal(face, flip);
                var c = face.corners;
                for (int k = 0; k < 3; k++)
                {
                    var p = pos[c[k]];
                    var u1 = Unit(pos[c[(k + 1) % 3]] - p);
                    var u2 = Unit(pos[c[(k + 2) % 3]] - p);
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(u1, u2), -1f, 1f));
                    int id = ids[c[k]];
                    // Weighting by corner angle keeps the triangulation from tilting the result: a
                    // square's corner cut into two 45 degree parts counts as much as one of 90.
                    // Sums are kept per welded vertex, so copies along a seam move together and
                    // the back does not tear.
                    offsets[id] = offsets.GetValueOrDefault(id) + n * angle;
                }
            }
            foreach (var face in component)
            {
                var n = FaceNormal(face, flip);
                foreach (int c in face.corners)
                {
                    // Normals that cancel out leave no direction, so the first face in component
                    // order that uses the vertex supplies its own. This needs the finished sums,
                    // hence the second pass.
                    if (offsets[ids[c]].LengthSquared() < 1e-9f)
                    {
                        offsets[ids[c]] = n;
                    }
                }
            }
        }

        /// <summary>
        /// Returns zero for a vector too short to divide by safely, which keeps NaN out of the
        /// offsets and rims.
        /// </summary>
        private static Vector3 Unit(Vector3 v)
        {
            float length = v.Length();
            return length > 0.00001f ? v / length : Vector3.Zero;
        }

        private void WriteFace(Face face, bool flip)
        {
            var winding = flip != face.reversed ? ReverseWinding : ForwardWinding;
            var normal = FaceNormal(face, flip);
            var c = face.corners;
            for (int k = 0; k < 3; k++)
            {
                int v = c[winding[k]];
                Write(face.slot, v, Point(v, false), Normal(v, normal));
            }
            if (!open)
            {
                return;
            }
            int backSlot = face.opposite is not null ? face.oppositeSlot : face.slot;
            // Walking the same winding backwards makes the back triangle face the other way. Its
            // positions come from the front's vertices, while BackVertex supplies the texture
            // coordinates, colour and source normal.
            for (int k = 2; k >= 0; k--)
            {
                int v = c[winding[k]];
                int b = BackVertex(face, v);
                Write(backSlot, b, Point(v, true), Normal(b, -normal));
            }
            for (int k = 0; k < 3; k++)
            {
                int s = c[winding[k]];
                int t = c[winding[(k + 1) % 3]];
                // An edge with two sides is closed by the neighbouring face; any other edge gets a
                // wall from front to back, made of two triangles.
                if (SideCount(ids[s], ids[t]) == 2)
                {
                    continue;
                }
                var a = Point(s, false);
                var bb = Point(t, false);
                var cc = Point(s, true);
                var d = Point(t, true);
                // Points away from the sheet: with a front normal of +Z, an edge along +X and the
                // face on its +Y side, the cross product gives -Y. The corner orders below wind
                // the same way.
                var rim = Unit(Vector3.Cross(cc - a, bb - a));
                Write(face.slot, s, a, rim);
                Write(face.slot, s, cc, rim);
                Write(face.slot, t, d, rim);
                Write(face.slot, s, a, rim);
                Write(face.slot, t, d, rim);
                Write(face.slot, t, bb, rim);
            }
        }

        /// <summary>
        /// Finds the back face's vertex at the same welded position, so a double-sided source keeps
        /// its own back texture; without one the front vertex is reused.
        /// </summary>
        private int BackVertex(Face face, int v)
        {
            if (face.opposite is null)
            {
                return v;
            }
            foreach (int o in face.opposite)
            {
                if (ids[o] == ids[v])
                {
                    return o;
                }
            }
            return v;
        }

        private int SideCount(int a, int b)
        {
            var sides = edges[Edge(a, b)];
            // After a split, an outline edge still has two sides in the table, one front and one
            // back; counting front faces alone gives 1, so it gets a rim.
            if (frontSheet is null)
            {
                return sides.Count;
            }
            int count = 0;
            foreach (var side in sides)
            {
                if (frontSheet.Contains(faces[side.face]))
                {
                    count++;
                }
            }
            return count;
        }

        /// <summary>Where vertex <paramref name="v"/> is written, on the front or the back side.</summary>
        private Vector3 Point(int v, bool back)
        {
            int id = ids[v];
            var p = welded[id];
            if (open)
            {
                if (!back)
                {
                    return p;
                }
                var direction = offsets[id];
                float length = direction.Length();
                // The summed offset is normalised first, so its length does not matter and the
                // back lies one gauge behind along that direction.
                return length > 0.00001f ? p - direction / length * gauge : p;
            }
            // Stretches a thin closed shell about its middle plane until its depth equals the
            // gauge. With lo 0, hi 0.004 and gauge 0.02 the factor is 5, so the two sides move to
            // -0.008 and 0.012. The lower limit keeps the division away from zero depth.
            if (thin && hi - lo >= 1e-7f)
            {
                float along = Vector3.Dot(p - origin, axis) - (hi + lo) * 0.5f;
                return p + axis * (along * (gauge / (hi - lo) - 1f));
            }
            return p;
        }

        /// <summary>The source normal of <paramref name="v"/> turned to the face's side, or the face normal.</summary>
        private Vector3 Normal(int v, Vector3 faceNormal)
        {
            // Source normals shorter than 0.1 count as missing; longer ones are used at their own
            // length, so smooth shading survives.
            if (normals is not null && normals[v].LengthSquared() >= 0.01f)
            {
                var n = normals[v];
                return Vector3.Dot(n, faceNormal) < 0f ? -n : n;
            }
            return faceNormal;
        }

        private void Write(int slot, int v, Vector3 p, Vector3 normal)
        {
            // Missing channels are filled with defaults so that the output lists stay equally
            // long; Build passes the colours on only if the source had them.
            output.Corner(
                slot,
                p,
                normal,
                uv is not null ? uv[v] : Vector2.Zero,
                uv2 is not null ? uv2[v] : Vector2.Zero,
                colors is not null ? colors[v] : EngineColor.White);
        }
    }
}
