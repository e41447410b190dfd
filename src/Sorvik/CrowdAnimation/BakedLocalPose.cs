using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// A bone's local transform as data assets store it (bind poses, baked clip frames, authored baselines): the same
/// fields, order and widths as <see cref="SampledLocalPose"/>. The stored rotation is not assumed to be unit
/// length; the samplers normalise it when they turn it into a sampled pose.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedLocalPose
{
    /// <summary>Position relative to the parent bone (metres, parent space).</summary>
    public Vector3 Position;

    /// <summary>Rotation relative to the parent bone (x, y, z, w).</summary>
    public Quaternion Rotation;

    /// <summary>Local scale.</summary>
    public Vector3 Scale;

    /// <summary>A pose from its three parts.</summary>
    public BakedLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }
}
