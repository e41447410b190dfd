using System.Buffers.Binary;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>A loaded height field: the collision data, and where its corner sits in the world.</summary>
/// <param name="Data">Heights 0..1 over the square, scaled by the height range.</param>
/// <param name="Origin">World position of sample (0, 0) at height 0: (−size/2, baseY, −size/2).</param>
public sealed record TerrainHeights(TerrainData Data, Vector3 Origin)
{
    /// <summary>Side of the square, metres.</summary>
    public float Size => Data.Size.X;

    /// <summary>Ground height in world metres at world (x, z); edges clamp.</summary>
    public float HeightAt(float x, float z) => Origin.Y + Data.SampleHeight(x - Origin.X, z - Origin.Z);
}

/// <summary>
/// Readers of the generated terrain files: height fields ("SVKH") and RGB textures ("SVKT"), both
/// little-endian with the layouts the content generator documents. Sizes and lengths are checked.
/// </summary>
public static class TerrainFiles
{
    /// <summary>Reads a height field file.</summary>
    public static TerrainHeights ReadHeights(byte[] data, string file)
    {
        Check(data, file, "SVKH", 18);
        int resolution = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        float size = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(8));
        float baseY = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(12));
        float range = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(16));
        if (resolution < 2 || resolution > 4097 || !float.IsFinite(size) || size <= 0f || !float.IsFinite(baseY) || !float.IsFinite(range) || range <= 0f)
        {
            throw new InvalidDataException($"Content file '{file}': the height field header is not valid.");
        }
        int count = resolution * resolution;
        if (data.Length != 20 + count * 2)
        {
            throw new InvalidDataException($"Content file '{file}': a {resolution}×{resolution} height field needs {20 + count * 2} bytes, not {data.Length}.");
        }
        var heights = new float[count];
        for (int i = 0; i < count; i++)
        {
            heights[i] = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(20 + i * 2)) / 65535f;
        }
        var terrain = new TerrainData(resolution, new Vector3(size, range, size));
        terrain.SetHeights(heights);
        return new TerrainHeights(terrain, new Vector3(-size / 2f, baseY, -size / 2f));
    }

    /// <summary>Reads an RGB texture file into colours, row by row (row 0 first); also gives its size.</summary>
    public static Color[] ReadColors(byte[] data, string file, out int width, out int height)
    {
        Check(data, file, "SVKT", 12);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8));
        height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(10));
        if (channels != 3 || width < 1 || height < 1 || data.Length != 12 + width * height * 3)
        {
            throw new InvalidDataException($"Content file '{file}': the texture header does not match its {data.Length} bytes.");
        }
        var colors = new Color[width * height];
        for (int i = 0; i < colors.Length; i++)
        {
            int o = 12 + i * 3;
            colors[i] = Color.FromBytes(data[o], data[o + 1], data[o + 2]);
        }
        return colors;
    }

    /// <summary>Reads an RGB texture file as a repeating, mip-mapped engine texture (file row 0 is v = 0).</summary>
    public static Texture2D ReadTexture(byte[] data, string file, string name)
    {
        var colors = ReadColors(data, file, out int width, out int height);
        var texture = new Texture2D(width, height, name)
        {
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = FilterMode.Trilinear,
        };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    private static void Check(byte[] data, string file, string magic, int headerBytes)
    {
        if (data.Length < headerBytes || data[0] != magic[0] || data[1] != magic[1] || data[2] != magic[2] || data[3] != magic[3])
        {
            throw new InvalidDataException($"Content file '{file}' is not a {magic} file.");
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4)) != 1)
        {
            throw new InvalidDataException($"Content file '{file}': only version 1 is supported.");
        }
    }
}
