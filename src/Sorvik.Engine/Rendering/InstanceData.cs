using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// What the graphics card gets per drawn instance: its local-to-world matrix (row-vector convention), its
/// albedo colour and its emission. Laid out exactly as the instance buffer, 96 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    /// <summary>Local to world (the transform's <c>LocalToWorldMatrix</c>, or a bone's world matrix).</summary>
    public Matrix4x4 Matrix;

    /// <summary>Albedo colour RGBA (display values), multiplied with texture and vertex colour.</summary>
    public Vector4 Color;

    /// <summary>Emitted light RGB (display values), added after lighting; w unused.</summary>
    public Vector4 Emission;

    public InstanceData(Matrix4x4 matrix, Vector4 color, Vector4 emission)
    {
        Matrix = matrix;
        Color = color;
        Emission = emission;
    }

    /// <summary>Bounding sphere of a local box under <paramref name="m"/>: world centre and radius.</summary>
    internal static float WorldSphere(in Matrix4x4 m, Vector3 localCenter, float localRadius, out Vector3 center)
    {
        center = Vector3.Transform(localCenter, m);
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return localRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
