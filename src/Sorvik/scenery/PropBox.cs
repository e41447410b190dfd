using System.Numerics;

namespace Sorvik.Scenery;

/// <summary>A collision box of a prop, in the prop's space: centre, full size and rotation about the centre.</summary>
public readonly record struct PropBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    /// <summary>True when the box is turned and so needs an object of its own to carry the rotation.</summary>
    public bool IsTurned => Math.Abs(Rotation.W) < 0.999999f;
}
