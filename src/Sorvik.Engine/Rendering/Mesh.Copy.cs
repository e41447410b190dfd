namespace Sorvik.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// A readable copy under <paramref name="name"/>: its own vertex streams (positions, normals, texture
    /// coordinates, colours), every submesh with its topology, and the index width. Bounds are recomputed.
    /// </summary>
    public Mesh Copy(string name)
    {
        var copy = new Mesh(name) { Vertices = (System.Numerics.Vector3[])Vertices.Clone() };
        copy.Normals = (System.Numerics.Vector3[])Normals.Clone();
        copy.Uv = (System.Numerics.Vector2[])Uv.Clone();
        copy.Colors = (Core.Color[])Colors.Clone();
        copy.IndexFormat = IndexFormat;
        copy.SubMeshCount = SubMeshCount;
        for (int s = 0; s < SubMeshCount; s++)
        {
            copy.SetIndices((int[])GetIndices(s).Clone(), GetTopology(s), s);
        }
        return copy;
    }
}
