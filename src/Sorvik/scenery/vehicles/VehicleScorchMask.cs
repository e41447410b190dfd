using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// A coarse volume of scorch and heat wrapped round a vehicle's hull: red holds heat, alpha holds scorch, green
/// and blue stay 0. Its box is fixed in the vehicle's local space when it is made, so the marks follow the
/// vehicle. Stamps only ever raise texels; the texels reach the graphics card only through <see cref="Upload"/>.
/// </summary>
public sealed class VehicleScorchMask
{
    /// <summary>Width of the soft edge of a scorch stamp, metres.</summary>
    public const float EdgeWidth = 0.44f;

    /// <summary>Target texel size, metres.</summary>
    public const float CellSize = 0.12f;

    private readonly Texture3D texture;
    // Scratch: the squared x distances of the stamp being written (PERF: one row's worth, made once).
    private readonly float[] xSquared;
    private readonly Matrix4x4 localToUV;
    private readonly Vector3 size;
    private readonly Vector3 cell;
    private readonly int width, height, depth;
    private bool disposed;

    /// <summary>A mask round <paramref name="worldBounds"/> (grown by <see cref="EdgeWidth"/> a side), held in <paramref name="owner"/>'s current local space.</summary>
    public VehicleScorchMask(Transform owner, Bounds worldBounds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var box = worldBounds;
        box.Extents += new Vector3(EdgeWidth);
        size = box.Size;
        width = Resolution(size.X);
        height = Resolution(size.Y);
        depth = Resolution(size.Z);
        xSquared = new float[width];
        cell = size / new Vector3(width, height, depth);
        // Local point -> world point at this moment -> offset from the box's low corner -> [0, 1] on each axis.
        localToUV = owner.LocalToWorldMatrix * Matrix4x4.CreateTranslation(-box.Min) * Matrix4x4.CreateScale(Vector3.One / size);
        texture = new Texture3D(width, height, depth, "Vehicle scorch marks")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
    }

    /// <summary>The texture the marks are written to.</summary>
    public Texture3D Texture => texture;

    /// <summary>True when texels changed since the last <see cref="Upload"/>.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Texel counts on x, y and z.</summary>
    public (int Width, int Height, int Depth) Texels => (width, height, depth);

    /// <summary>Texel count for a box side of <paramref name="metres"/>: about one texel per <see cref="CellSize"/>, 4 to 64.</summary>
    public static int Resolution(float metres)
    {
        float n = MathF.Ceiling(metres / CellSize);
        return n >= 64f ? 64 : n <= 4f || float.IsNaN(n) ? 4 : (int)n;
    }

    /// <summary>
    /// Stamps a sphere at a point in the vehicle's local space. With <paramref name="heat"/> above 0 it is a heat
    /// stamp of that strength, fading to nothing at <paramref name="radius"/>; otherwise a scorch stamp, full
    /// inside radius − 0.22 m and fading to nothing at radius + 0.22 m. Texels only rise.
    /// </summary>
    public void Stamp(Vector3 localPoint, float radius, float heat)
    {
        if (disposed || !float.IsFinite(radius) || !float.IsFinite(heat) || !float.IsFinite(localPoint.X + localPoint.Y + localPoint.Z))
        {
            return;
        }
        var p = Vector3.Transform(localPoint, localToUV) * size;
        bool heating = heat > 0f;
        float reach = heating ? radius : radius + EdgeWidth * 0.5f;
        if (reach <= 0f)
        {
            return;
        }
        if (!Range(p.X, reach, cell.X, width, out int x0, out int x1)
            || !Range(p.Y, reach, cell.Y, height, out int y0, out int y1)
            || !Range(p.Z, reach, cell.Z, depth, out int z0, out int z1))
        {
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            float dx = (x + 0.5f) * cell.X - p.X;
            xSquared[x] = dx * dx;
        }
        float reachSq = reach * reach;
        float radiusSq = radius * radius;
        var texels = texture.GetRawData();
        bool changed = false;
        for (int z = z0; z <= z1; z++)
        {
            float dz = (z + 0.5f) * cell.Z - p.Z;
            float dzSq = dz * dz;
            for (int y = y0; y <= y1; y++)
            {
                float dy = (y + 0.5f) * cell.Y - p.Y;
                float dyzSq = dy * dy + dzSq;
                if (dyzSq > reachSq)
                {
                    continue;
                }
                int row = width * (y + height * z);
                for (int x = x0; x <= x1; x++)
                {
                    int i = (x + row) * 4;
                    float dSq = xSquared[x] + dyzSq;
                    if (heating)
                    {
                        float v = (1f - dSq / radiusSq) * heat * 255f;
                        if (v > texels[i])
                        {
                            byte r = (byte)MathF.Round(MathF.Min(v, 255f));
                            if (r > texels[i])
                            {
                                texels[i] = r;
                                changed = true;
                            }
                        }
                        continue;
                    }
                    if (texels[i + 3] == 255 || dSq > reachSq)
                    {
                        continue;
                    }
                    float a = MathF.Round(Math.Clamp((radius - MathF.Sqrt(dSq)) / EdgeWidth + 0.5f, 0f, 1f) * 255f);
                    if (a > texels[i + 3])
                    {
                        texels[i + 3] = (byte)a;
                        changed = true;
                    }
                }
            }
        }
        Dirty |= changed;
    }

    /// <summary>Sends the texels to the graphics card (no mipmaps; they stay editable here) and clears <see cref="Dirty"/>.</summary>
    public void Upload()
    {
        if (disposed)
        {
            return;
        }
        texture.Apply();
        Dirty = false;
    }

    /// <summary>World point to texture coordinates in [0, 1], through <paramref name="owner"/>'s current pose.</summary>
    public Matrix4x4 WorldToUV(Transform owner) => owner.WorldToLocalMatrix * localToUV;

    /// <summary>Frees the texture's graphics-card copy; the mask takes no stamps or uploads afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Dirty = false;
        texture.ReleaseNative();
    }

    // The texels on one axis within reach of p; false when none lie inside the volume.
    private static bool Range(float p, float reach, float cellSize, int count, out int first, out int last)
    {
        float lo = MathF.Floor((p - reach) / cellSize);
        float hi = MathF.Floor((p + reach) / cellSize);
        first = lo <= 0f ? 0 : lo >= count ? count : (int)lo;
        last = hi >= count - 1 ? count - 1 : hi < 0f ? -1 : (int)hi;
        return first <= last;
    }
}
