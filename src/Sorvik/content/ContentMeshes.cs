using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Content;

/// <summary>
/// Engine meshes and materials made from generated pieces. A piece coloured with a palette becomes one engine
/// mesh, shared by every unit of that skin: submesh 0 carries the fixed colours as vertex colours, submesh 1
/// the team-colour triangles in white, drawn with an accent material of the team's colour. So units of one
/// skin and team share (mesh, material) pairs and draw as one instanced batch per body piece.
/// </summary>
public static class ContentMeshes
{
    private static readonly Dictionary<(PieceMesh, Color[]), Mesh> meshes = new();
    private static readonly Dictionary<Color, Material> accents = new();
    private static Material? body;

    static ContentMeshes()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The lit white material every piece's fixed-colour submesh uses.</summary>
    public static Material BodyMaterial => body ??= new Material(Shader.Lit, "Sorvik/UnitBody") { Color = Color.White };

    /// <summary>The lit material for the team-colour submesh in <paramref name="color"/> (one per colour).</summary>
    public static Material Accent(Color color)
    {
        if (!accents.TryGetValue(color, out var m))
        {
            m = new Material(Shader.Lit, "Sorvik/UnitAccent") { Color = color };
            accents[color] = m;
        }
        return m;
    }

    /// <summary>The engine mesh of <paramref name="piece"/> coloured by <paramref name="palette"/> (cached by both).</summary>
    public static Mesh Get(PieceMesh piece, Color[] palette)
    {
        if (meshes.TryGetValue((piece, palette), out var mesh))
        {
            return mesh;
        }
        mesh = Build(piece, palette);
        meshes[(piece, palette)] = mesh;
        return mesh;
    }

    /// <summary>Materials for a renderer of <paramref name="mesh"/>: the body material, and the accent one when there is a second submesh.</summary>
    public static Material?[] MaterialsFor(Mesh mesh, Color accent) =>
        mesh.SubMeshCount > 1 ? [BodyMaterial, Accent(accent)] : [BodyMaterial];

    private static Mesh Build(PieceMesh piece, Color[] palette)
    {
        int vc = piece.Positions.Length;
        var colors = new Color[vc];
        for (int i = 0; i < vc; i++)
        {
            var baseColor = piece.Slots[i] == SkinPalette.AccentSlot ? Color.White : palette[piece.Slots[i]];
            colors[i] = SkinPalette.Shade(baseColor, piece.Shades[i]);
        }
        int accentCount = 0;
        var idx = piece.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (piece.Slots[idx[t]] == SkinPalette.AccentSlot)
            {
                accentCount += 3;
            }
        }
        var mesh = new Mesh(piece.Name)
        {
            Vertices = (System.Numerics.Vector3[])piece.Positions.Clone(),
        };
        mesh.Normals = (System.Numerics.Vector3[])piece.Normals.Clone();
        mesh.Colors = colors;
        if (accentCount == 0)
        {
            mesh.SetTriangles((int[])idx.Clone(), 0);
            return mesh;
        }
        var plain = new int[idx.Length - accentCount];
        var accent = new int[accentCount];
        int p = 0, a = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (piece.Slots[idx[t]] == SkinPalette.AccentSlot)
            {
                accent[a++] = idx[t];
                accent[a++] = idx[t + 1];
                accent[a++] = idx[t + 2];
            }
            else
            {
                plain[p++] = idx[t];
                plain[p++] = idx[t + 1];
                plain[p++] = idx[t + 2];
            }
        }
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(plain, 0);
        mesh.SetTriangles(accent, 1);
        return mesh;
    }

    private static void ResetState()
    {
        meshes.Clear();
        accents.Clear();
        body = null;
    }
}
