using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>Turns generated scenery pieces into engine meshes coloured by a variant's palette, and the one material they share.</summary>
public static class PropMeshes
{
    private static Material? scenery;

    static PropMeshes()
    {
        EngineRuntime.RegisterReset(() => scenery = null);
    }

    /// <summary>The lit white material every prop draws with; colours come from the vertices.</summary>
    public static Material SceneryMaterial => scenery ??= new Material(Shader.Lit, "Sorvik/Scenery") { Color = Color.White };

    /// <summary>An engine mesh of <paramref name="piece"/> with each vertex coloured by its slot and shade.</summary>
    public static Mesh Build(PieceMesh piece, Color[] palette, string name)
    {
        int vc = piece.Positions.Length;
        var colors = new Color[vc];
        for (int i = 0; i < vc; i++)
        {
            colors[i] = SkinPalette.Shade(palette[piece.Slots[i]], piece.Shades[i]);
        }
        var mesh = new Mesh(name) { Vertices = (System.Numerics.Vector3[])piece.Positions.Clone() };
        mesh.Normals = (System.Numerics.Vector3[])piece.Normals.Clone();
        mesh.Colors = colors;
        mesh.SetTriangles((int[])piece.Indices.Clone(), 0);
        return mesh;
    }
}
