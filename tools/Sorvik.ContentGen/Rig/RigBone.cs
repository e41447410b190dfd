using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Rig;

/// <summary>One bone of the canonical rig as the generator defines it: bind position in unit space (feet at the origin, facing +Z).</summary>
internal sealed record RigBone(int Index, string Name, int Parent, bool Owned, DVec3 BindPosition, DQuat BindRotation)
{
    /// <summary>Slash path from the unit root ("" for the root itself).</summary>
    public string Path { get; init; } = "";
}

/// <summary>A hit volume on a bone: a collider shape in the bone's local space and the body zone it stands for.</summary>
internal sealed record HitVolume(string Bone, string Zone, string Shape, DVec3 Center, DVec3 Size, double Radius, double Height, int Direction);
