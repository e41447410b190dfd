using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

public sealed partial class MasonryScenery
{
    private static readonly MasonryPattern.Rgba ChippedColor = new(205, 205, 205, 255), WholeColor = new(247, 247, 247, 255);

    // The wall's own renderer, hidden once the chipped surface shows.
    private MeshRenderer? wall;
    private int[] outsideTriangles = Array.Empty<int>(), insideTriangles = Array.Empty<int>();

    /// <summary>
    /// Makes the chipped surface (one vertex stream of the pattern's vertices, 16-bit indices while they reach),
    /// the collision bookkeeping and the child <see cref="ViewName"/> drawing with the wall's material and the
    /// fracture one; hides the wall's own renderer.
    /// </summary>
    public void Open()
    {
        var p = pattern!;
        wall = GetComponent<MeshRenderer>();
        outside = new List<int>(p.intactIndices.Length);
        inside = new List<int>();
        render = (MasonryPattern.Vertex[])p.vertices.Clone();
        string name = SceneObject.Name;
        surface = new Mesh("Chipped " + name);
        surface.SetVertexBufferParams(render.Length);
        surface.IndexFormat = render.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        surface.SetVertexBufferData<MasonryPattern.Vertex>(render, 0, 0, render.Length);
        surface.SubMeshCount = 2;
        states = new byte[p.faces.Length];
        compact = new int[p.samples.Length];
        hullVertices = new List<Vector3>();
        hullIndices = new List<int>(p.intactIndices.Length);
        hullFaces = new List<int>(p.sourceStarts.Length);

        var child = new SceneObject(ViewName) { Layer = SceneObject.Layer };
        var t = child.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        view = child.AddComponent<MeshRenderer>();
        view.Mesh = surface;
        view.SharedMaterials = new[] { wall is not null && wall ? wall.SharedMaterial : null, p.fracture };
        if (wall is not null && wall)
        {
            view.ShadowCastingMode = wall.ShadowCastingMode;
            view.ReceiveShadows = wall.ReceiveShadows;
            wall.Enabled = false;
        }
    }

    /// <summary>
    /// Redraws the wall after chips: whole source triangles from their shared intact corners, every face of a chipped
    /// triangle from its own vertices (rewritten only where its state changed, and only those go to the card, in runs,
    /// unless <paramref name="first"/> sends them all), then the collision mesh over the chipped points.
    /// </summary>
    public void RefreshSurface(bool first)
    {
        var p = pattern!;
        var rows = render!;
        var faces = p.faces;
        var starts = p.sourceStarts;
        outside!.Clear();
        inside!.Clear();
        hullIndices!.Clear();
        hullFaces!.Clear();
        // Changed faces go to the card in runs: a face within a few vertices of the run before joins it.
        int from = 0, to = 0, sent = 0;
        for (int t = 0; t + 1 < starts.Length; t++)
        {
            int f0 = starts[t], f1 = starts[t + 1];
            bool whole = true;
            for (int f = f0; f < f1 && whole; f++)
            {
                whole = State(f) == 0;
            }
            if (whole)
            {
                outside.Add(p.intactIndices[3 * t]);
                outside.Add(p.intactIndices[3 * t + 1]);
                outside.Add(p.intactIndices[3 * t + 2]);
                AddHullFace(~t, p.sourcePoints[3 * t], p.sourcePoints[3 * t + 1], p.sourcePoints[3 * t + 2]);
                continue;
            }
            for (int f = f0; f < f1; f++)
            {
                var face = faces[f];
                AddHullFace(f, face.a, face.b, face.c);
                int s = State(f);
                if (s != states![f])
                {
                    states[f] = (byte)s;
                    var normal = MasonryPattern.Unpack(p.facetNormals[face.firstNormal + s - 1]);
                    UpdateCorner(face.vertex, face.a, normal);
                    UpdateCorner(face.vertex + 1, face.b, normal);
                    UpdateCorner(face.vertex + 2, face.c, normal);
                    if (!first && face.vertex > to + RunGap)
                    {
                        sent += Send(from, to);
                        from = face.vertex;
                    }
                    else if (to <= from)
                    {
                        from = face.vertex;
                    }
                    to = face.vertex + 3;
                }
                var list = s != 0 ? inside : outside;
                list.Add(face.vertex);
                list.Add(face.vertex + 1);
                list.Add(face.vertex + 2);
            }
        }
        var mesh = surface!;
        sent += first ? Send(0, rows.Length) : Send(from, to);
        LastUploadVertices = sent;
        // TODO: set both submeshes as ranges of one index buffer without validation once meshes offer it.
        mesh.SetTriangles(Fill(ref outsideTriangles, outside), 0);
        mesh.SetTriangles(Fill(ref insideTriangles, inside), 1);
        var bounds = p.source!.Bounds;
        mesh.Bounds = bounds;

        var collider = hull;
        if (collider is null || !collider)
        {
            return;
        }
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(collider);
        collider.Mesh = null;
        collision = new PhysicsMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hullVertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hullIndices), "Chipped " + SceneObject.Name + " collision");
        collider.Mesh = collision;
    }

    // Unchanged vertices a run of changed faces may take along rather than start a new run.
    private const int RunGap = 24;

    private int Send(int from, int to)
    {
        if (to <= from)
        {
            return 0;
        }
        surface!.SetVertexBufferData<MasonryPattern.Vertex>(render, from, from, to - from);
        return to - from;
    }

    // An index array of exactly the list's length, reused while the length stays.
    private static int[] Fill(ref int[] array, List<int> list)
    {
        if (array.Length != list.Count)
        {
            array = new int[list.Count];
        }
        list.CopyTo(array);
        return array;
    }

    /// <summary>Adds one collision triangle for <paramref name="entry"/> (face id, or the complement of a whole source triangle).</summary>
    public void AddHullFace(int entry, int a, int b, int c)
    {
        hullFaces!.Add(entry);
        hullIndices!.Add(HullVertex(a));
        hullIndices.Add(HullVertex(b));
        hullIndices.Add(HullVertex(c));
    }

    /// <summary>The collision vertex of a sample, made at its rest or inset position the first time it is used.</summary>
    public int HullVertex(int sample)
    {
        var numbers = compact!;
        if (numbers[sample] > 0)
        {
            return numbers[sample] - 1;
        }
        var s = pattern!.samples[sample];
        hullVertices!.Add(chipped is { } c && c[sample] ? s.inset : s.rest);
        numbers[sample] = hullVertices.Count;
        return hullVertices.Count - 1;
    }

    /// <summary>
    /// Rewrites one render vertex for its sample: at the inset and darker when chipped, else at rest; the face's
    /// normal; texture coordinates 0.9 × the two position coordinates across the normal's dominant axis.
    /// </summary>
    public void UpdateCorner(int vertex, int sample, Vector3 normal)
    {
        ref var v = ref render![vertex];
        var s = pattern!.samples[sample];
        bool isChipped = chipped is { } c && c[sample];
        var position = isChipped ? s.inset : s.rest;
        v.position = position;
        v.normal = normal;
        v.color = isChipped ? ChippedColor : WholeColor;
        float x = MathF.Abs(normal.X), y = MathF.Abs(normal.Y), z = MathF.Abs(normal.Z);
        v.uv = 0.9f * (x > y && x > z ? new Vector2(position.Z, position.Y)
            : y > z ? new Vector2(position.X, position.Z)
            : new Vector2(position.X, position.Y));
    }
}
