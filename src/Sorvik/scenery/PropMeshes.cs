using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// Turns generated scenery pieces into engine meshes coloured by a variant's palette, and the one material they
/// share, which samples the scenery atlas: painted faces take its white corner and keep their vertex colours,
/// bare wood takes the atlas' fresh-wood texels.
/// </summary>
public static class PropMeshes
{
    /// <summary>Resource path of the scenery atlas texture.</summary>
    public const string AtlasResource = "Sorvik/SceneryAtlas";

    /// <summary>Colour slot of bare wood (cut and broken faces): white, with the atlas' raw-wood texel.</summary>
    public const byte RawWoodSlot = SkinPalette.SlotCount;

    /// <summary>Colour slot of bare sapwood: white, with the atlas' sapwood texel.</summary>
    public const byte SapwoodSlot = SkinPalette.SlotCount + 1;

    /// <summary>Colour slots prop meshes may use: the palette's and the two bare-wood slots.</summary>
    public const int SlotCount = SkinPalette.SlotCount + 2;

    /// <summary>Atlas coordinate of the raw-wood texel.</summary>
    public static readonly Vector2 RawWoodUV = new(0.0483f, 0.3774f);

    /// <summary>Atlas coordinate of the sapwood texel.</summary>
    public static readonly Vector2 SapwoodUV = new(0.0491f, 0.2087f);

    private const string AtlasFile = "props/scenery_atlas.tex";
    private static Material? scenery;
    private static Texture2D? atlas;

    static PropMeshes()
    {
        EngineRuntime.RegisterReset(() =>
        {
            scenery = null;
            atlas = null;
        });
    }

    /// <summary>The lit white material every prop draws with; colours come from the vertices and the atlas.</summary>
    public static Material SceneryMaterial => scenery ??= new Material(Shader.Lit, "Sorvik/Scenery") { Color = Color.White, MainTexture = Atlas };

    /// <summary>The scenery atlas (from the content folder on first use), drawn texel by texel.</summary>
    public static Texture2D Atlas => atlas ??= LoadAtlas();

    /// <summary>Makes the atlas loadable by its resource name.</summary>
    internal static void RegisterAtlas() => Resources.RegisterLazy(AtlasResource, static () => Atlas);

    private static Texture2D LoadAtlas()
    {
        var colors = TerrainFiles.ReadColors(ContentFolder.ReadFile(AtlasFile), AtlasFile, out int width, out int height);
        var texture = new Texture2D(width, height, AtlasResource)
        {
            WrapMode = TextureWrapMode.Clamp,
            // Point sampling: a face that takes a patch's coordinate shows exactly that texel, at any distance.
            FilterMode = FilterMode.Point,
        };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// An engine mesh of <paramref name="piece"/> with each vertex coloured by its slot and shade; bare-wood
    /// vertices are shaded white and take their atlas coordinate.
    /// </summary>
    public static Mesh Build(PieceMesh piece, Color[] palette, string name)
    {
        int vc = piece.Positions.Length;
        var colors = new Color[vc];
        var uv = new Vector2[vc];
        for (int i = 0; i < vc; i++)
        {
            byte slot = piece.Slots[i];
            if (slot < palette.Length)
            {
                colors[i] = SkinPalette.Shade(palette[slot], piece.Shades[i]);
                continue;
            }
            colors[i] = SkinPalette.Shade(Color.White, piece.Shades[i]);
            uv[i] = slot == SapwoodSlot ? SapwoodUV : RawWoodUV;
        }
        var mesh = new Mesh(name) { Vertices = (Vector3[])piece.Positions.Clone() };
        mesh.Normals = (Vector3[])piece.Normals.Clone();
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.SetTriangles((int[])piece.Indices.Clone(), 0);
        return mesh;
    }
}
