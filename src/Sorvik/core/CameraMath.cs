using System.Numerics;

namespace Sorvik.Core;

/// <summary>
/// Angle helpers of the cameras, in degrees. Euler angles follow the engine's order: roll about z first, then
/// pitch about x (positive looks down), then yaw about y (positive turns right).
/// </summary>
internal static class CameraMath
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation of pitch <paramref name="x"/>, yaw <paramref name="y"/> and roll <paramref name="z"/> degrees.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <inheritdoc cref="Euler(float, float, float)"/>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The Euler angles of a rotation: x pitch, y yaw, z roll, each in 0..360 degrees. Looking straight up or
    /// down, the roll is folded into the yaw.
    /// </summary>
    public static Vector3 EulerAngles(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Cos(pitch) > 1e-5f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * RadToDeg), Wrap360(yaw * RadToDeg), Wrap360(roll * RadToDeg));
    }

    /// <summary>An angle brought into 0..360 degrees.</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees - MathF.Floor(degrees / 360f) * 360f;
        return Math.Clamp(r, 0f, 360f);
    }

    /// <summary>An angle brought into -180..180 degrees.</summary>
    public static float Normalize180(float degrees)
    {
        float r = Wrap360(degrees);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>
    /// Clamps without throwing when the limits are the wrong way round (then the upper limit wins), so badly
    /// authored limits bend the result instead of stopping the camera every frame.
    /// </summary>
    public static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    /// <summary>Angle between two directions in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * RadToDeg;
    }

    /// <summary>
    /// The rotation that looks along <paramref name="forward"/> with its up as close to <paramref name="up"/> as
    /// it can be; false (and identity) when forward is zero or not finite.
    /// </summary>
    public static bool TryLookRotation(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float length = forward.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return false;
        }
        var f = forward / length;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward along up: any right axis will do; take one that keeps the turn smallest.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the local axes (row-vector convention): x → r, y → u, z → f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return true;
    }
}
