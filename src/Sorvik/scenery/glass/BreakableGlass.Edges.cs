using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

// The broken rim: a thin bevelled strip along every cell side between a broken and an unbroken cell.
public sealed partial class BreakableGlass
{
    /// <summary>Name of the child drawing the rim.</summary>
    public const string EdgesName = "Exposed glass edges";

    /// <summary>Name of the rim mesh.</summary>
    public const string RimMeshName = "Beveled glass edges";

    /// <summary>World reach of the rim into the intact cell.</summary>
    private const float RimInward = 0.003f;

    /// <summary>World reach of the rim out to each face.</summary>
    private const float RimFace = 0.004f;

    /// <summary>Colour of every rim vertex.</summary>
    public static readonly Color RimColor = Color.FromBytes(159, 217, 218, 174);

    // Scratch lists shared by every pane's rebuild (main thread): emptied before and after each use.
    private static readonly List<Vector3> rimVertices = new();
    private static readonly List<int> rimIndices = new();

    /// <summary>The local unit normal of cell <paramref name="index"/> (its corners' winding).</summary>
    public Vector3 CellNormal(int index)
    {
        int f = triangles[index].first;
        var n = Vector3.Cross(vertices[f + 1].position - vertices[f].position, vertices[f + 2].position - vertices[f].position);
        return n / MathF.Max(n.Length(), 1e-12f);
    }

    /// <summary>
    /// Rebuilds the rim: for each exposed side, two quads from the front face down to the break line and on to
    /// the back face, reaching a few millimetres into the intact cell. The rim object is made at the first rebuild
    /// that has a side to draw and reused after.
    /// </summary>
    public void UpdateEdges()
    {
        if (sharedEdges is null)
        {
            BuildEdges();
        }
        var edges = sharedEdges!;
        var bits = exposedEdges!;
        var m = Transform.LocalToWorldMatrix;
        rimVertices.Clear();
        rimIndices.Clear();
        try
        {
            for (int word = 0; word < bits.Length; word++)
            {
                uint w = bits[word];
                while (w != 0)
                {
                    int bit = System.Numerics.BitOperations.TrailingZeroCount(w);
                    w &= w - 1;
                    AppendRim(edges[word * 32 + bit], m);
                }
            }
            if (rimMesh is null)
            {
                if (rimVertices.Count == 0 || !MakeRimObject())
                {
                    return;
                }
            }
            var mesh = rimMesh!;
            mesh.Clear();
            if (rimVertices.Count == 0)
            {
                return;
            }
            if (rimVertices.Count >= 65536)
            {
                mesh.IndexFormat = IndexFormat.UInt32;
            }
            mesh.Vertices = rimVertices.ToArray();
            mesh.Triangles = rimIndices.ToArray();
            var colours = new Color[rimVertices.Count];
            Array.Fill(colours, RimColor);
            mesh.Colors = colours;
            mesh.RecalculateNormals();
        }
        finally
        {
            rimVertices.Clear();
            rimIndices.Clear();
        }
    }

    // Six vertices and four triangles along one exposed side, bevelled into its intact cell.
    private void AppendRim(in GlassEdge edge, in Matrix4x4 m)
    {
        int intact = triangles[edge.secondCell].broken ? edge.firstCell : edge.secondCell;
        if (edge.extraCells is { } extra)
        {
            for (int i = 0; i < extra.Count; i++)
            {
                if (!triangles[extra[i]].broken)
                {
                    intact = extra[i];
                }
            }
        }
        var pa = vertices[edge.a].position;
        var pb = vertices[edge.b].position;
        int f = triangles[intact].first;
        var n = Direction(Vector3.Cross(vertices[f + 1].position - vertices[f].position, vertices[f + 2].position - vertices[f].position));
        var e = Direction(pb - pa);
        var q = triangles[intact].center - (pa + pb) * 0.5f;
        float ee = e.LengthSquared();
        if (ee >= float.Epsilon)
        {
            q -= e * (Vector3.Dot(q, e) / ee);
        }
        q = Direction(q);
        if (n.LengthSquared() < 0.5f || q.LengthSquared() < 0.5f)
        {
            return;
        }
        var qo = q * (RimInward / MathF.Max(Vector3.TransformNormal(q, m).Length(), 0.001f));
        var no = n * (RimFace / MathF.Max(Vector3.TransformNormal(n, m).Length(), 0.001f));
        int s = rimVertices.Count;
        rimVertices.Add(pa + qo + no);
        rimVertices.Add(pb + qo + no);
        rimVertices.Add(pa);
        rimVertices.Add(pb);
        rimVertices.Add(pa + qo - no);
        rimVertices.Add(pb + qo - no);
        rimIndices.Add(s);
        rimIndices.Add(s + 2);
        rimIndices.Add(s + 1);
        rimIndices.Add(s + 1);
        rimIndices.Add(s + 2);
        rimIndices.Add(s + 3);
        rimIndices.Add(s + 2);
        rimIndices.Add(s + 4);
        rimIndices.Add(s + 3);
        rimIndices.Add(s + 3);
        rimIndices.Add(s + 4);
        rimIndices.Add(s + 5);
    }

    // The rim's child under "Remaining glazing", drawn with the scene's splinter material; false without that child.
    private bool MakeRimObject()
    {
        if (remaining is null || !remaining)
        {
            return false;
        }
        var holder = remaining.SceneObject;
        var o = new SceneObject(EdgesName) { Layer = holder.Layer };
        var t = o.Transform;
        t.SetParent(holder.Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        rimMesh = new Mesh(RimMeshName);
        rimMesh.MarkDynamic();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = rimMesh;
        renderer.SharedMaterial = GlassShards.EdgeMaterial(SceneObject.Scene);
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        return true;
    }
}
