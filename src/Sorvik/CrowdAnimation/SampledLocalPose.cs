using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// A bone's local transform as the samplers produce it. Every pose buffer of the crowd runtime is an array of
/// these, actor-major (element = actor slot × bone count + bone), unless its owner says otherwise.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SampledLocalPose
{
    /// <summary>At or above this dot product two rotations are mixed linearly and renormalised: the arc is too
    /// short for its sine to divide by.</summary>
    public const float LinearBlendDot = 0.9995f;

    /// <summary>Position relative to the parent bone (metres, parent space).</summary>
    public Vector3 Position;

    /// <summary>Rotation relative to the parent bone (x, y, z, w); unit length in every pose that passes a
    /// validity check.</summary>
    public Quaternion Rotation;

    /// <summary>Local scale.</summary>
    public Vector3 Scale;

    /// <summary>A pose from its three parts.</summary>
    public SampledLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>
    /// The one pose mix of the local-pose samplers: position and scale linearly, rotation by spherical
    /// interpolation on the shorter arc (normalised linear interpolation once the dot product reaches
    /// <see cref="LinearBlendDot"/>). <paramref name="weight"/> 0 gives <paramref name="a"/>, 1 gives
    /// <paramref name="b"/>; it is not clamped, so weights outside 0 to 1 extrapolate position and scale.
    /// Allocates nothing; safe on any thread.
    /// </summary>
    public static SampledLocalPose Blend(in SampledLocalPose a, in SampledLocalPose b, float weight)
    {
        SampledLocalPose result;
        result.Position = a.Position + (b.Position - a.Position) * weight;
        result.Scale = a.Scale + (b.Scale - a.Scale) * weight;
        result.Rotation = BlendRotation(a.Rotation, b.Rotation, weight);
        return result;
    }

    private static Quaternion BlendRotation(Quaternion a, Quaternion b, float weight)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            // q and -q are one rotation: take the shorter way round.
            b = -b;
            dot = -dot;
        }
        if (dot < LinearBlendDot)
        {
            // The angle and the sines in double; the rest in single precision, as the baked tables were mixed.
            double theta = Math.Acos(dot);
            float inverseSine = 1f / MathF.Sqrt(1f - dot * dot);
            float fromA = (float)Math.Sin((1f - weight) * theta) * inverseSine;
            float fromB = (float)Math.Sin(weight * theta) * inverseSine;
            return a * fromA + b * fromB;
        }
        var mixed = a + (b - a) * weight;
        float length = mixed.Length();
        return new Quaternion(mixed.X / length, mixed.Y / length, mixed.Z / length, mixed.W / length);
    }
}
