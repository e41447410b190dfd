namespace Sorvik.Engine.Physics;

/// <summary>
/// A height-field collider from <see cref="TerrainData"/>, extending from the object's origin towards +X
/// and +Z. Always static (a terrain on a body is left out of the body's simulation). Raycast hits carry
/// the triangle index: cell (x, z) holds triangles 2 × (z × (Resolution − 1) + x) and the one after it.
/// Changes to the data are picked up at the next fixed step.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? data;

    /// <summary>The height field; null makes the collider empty.</summary>
    public TerrainData? TerrainData
    {
        get => data;
        set
        {
            data = value;
            GeometryChanged();
        }
    }

    internal int BuiltVersion = -1;

    internal override ColliderKind Kind => ColliderKind.Terrain;
}
