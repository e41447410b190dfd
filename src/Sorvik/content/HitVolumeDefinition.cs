using System.Numerics;

namespace Sorvik.Content;

/// <summary>Shape of a body-part hit volume.</summary>
public enum HitVolumeShape
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// One hit volume of the unit body: a collider on a bone, in that bone's space (metres). Box uses
/// <see cref="Size"/> (full size); sphere <see cref="Radius"/>; capsule <see cref="Radius"/>,
/// <see cref="Height"/> (end to end) and <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed record HitVolumeDefinition(string Bone, string Zone, HitVolumeShape Shape, Vector3 Center, Vector3 Size, float Radius, float Height, int Direction);
