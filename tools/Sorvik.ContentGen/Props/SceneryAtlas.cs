using Sorvik.ContentGen.Maps;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The scenery atlas "props/scenery_atlas.tex": a small RGB texture the scenery material samples. It is white,
/// so painted faces (texture coordinate 0, 0) keep their vertex colours, but for two patches of fresh wood with a
/// few texels of grain: raw wood around <see cref="RawWoodUV"/> for cut and broken faces, and sapwood around
/// <see cref="SapwoodUV"/>. The game draws the atlas with point sampling, so a face that takes one of those
/// coordinates shows that patch's colour exactly.
/// </summary>
internal static class SceneryAtlas
{
    public const string File = "props/scenery_atlas.tex";

    /// <summary>Width and height in texels.</summary>
    public const int Size = 64;

    /// <summary>Texture coordinate of the raw-wood texel (row 0 of the file is v = 0).</summary>
    public static readonly (double U, double V) RawWoodUV = (0.0483, 0.3774);

    /// <summary>Texture coordinate of the sapwood texel.</summary>
    public static readonly (double U, double V) SapwoodUV = (0.0491, 0.2087);

    /// <summary>Half the side of each patch, texels.</summary>
    private const int Reach = 3;

    private static readonly Rgb RawWood = Rgb.Hex("#dcb98a");
    private static readonly Rgb Sapwood = Rgb.Hex("#ecd8ae");

    public static void AddTo(IDictionary<string, byte[]> files) => files[File] = TerrainFiles.Texture(Size, Size, Texel);

    private static Rgb Texel(int x, int y)
    {
        if (Near(x, y, RawWoodUV, out int dx))
        {
            return Grain(RawWood, dx, 0.07);
        }
        if (Near(x, y, SapwoodUV, out dx))
        {
            return Grain(Sapwood, dx, 0.05);
        }
        return new Rgb(1, 1, 1);
    }

    private static bool Near(int x, int y, (double U, double V) uv, out int dx)
    {
        int cx = (int)Math.Floor(uv.U * Size), cy = (int)Math.Floor(uv.V * Size);
        dx = x - cx;
        return Math.Abs(dx) <= Reach && Math.Abs(y - cy) <= Reach;
    }

    // Grain runs along v: columns alternate a little lighter and darker, the centre column the patch's own colour.
    private static Rgb Grain(Rgb wood, int dx, double depth) => dx == 0 ? wood : wood.Times(1 + (dx % 2 == 0 ? depth : -depth));
}
