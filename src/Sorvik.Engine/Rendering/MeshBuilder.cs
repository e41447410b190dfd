using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles into growable lists and makes a <see cref="Mesh"/> from them: the easy way
/// to build generated geometry. Triangles wind clockwise seen from their front. Not for per-frame use.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<EngineColor> colors = new();
    private readonly List<List<int>> subMeshes = new() { new List<int>() };
    private bool anyColor;
    private int current;

    public MeshBuilder(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>Name given to the mesh.</summary>
    public string Name { get; set; }

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => positions.Count;

    /// <summary>Submesh that <see cref="Triangle"/> adds to (grown on demand). Default 0.</summary>
    public int SubMesh
    {
        get => current;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (subMeshes.Count <= value)
            {
                subMeshes.Add(new List<int>());
            }
            current = value;
        }
    }

    /// <summary>Adds a vertex and returns its index. Colours default to white.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default, EngineColor? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? EngineColor.White);
        anyColor |= color.HasValue;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle to the current submesh.</summary>
    public void Triangle(int a, int b, int c)
    {
        var list = subMeshes[current];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Makes the mesh (vertex colours only when some vertex was given one).</summary>
    public Mesh ToMesh()
    {
        var mesh = new Mesh(Name) { Vertices = positions.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        if (anyColor)
        {
            mesh.Colors = colors.ToArray();
        }
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++)
        {
            mesh.SetTriangles(subMeshes[i].ToArray(), i);
        }
        return mesh;
    }
}
