using System.Numerics;

namespace Sorvik.Core;

/// <summary>A level scene's gravity: the physics settings take the first active one found after the level loads.</summary>
public interface ILevelGravity
{
    /// <summary>The level's gravity vector, m/s².</summary>
    Vector3 gravity { get; }
}
