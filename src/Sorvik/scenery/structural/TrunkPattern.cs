using System.Numerics;

namespace Sorvik.Scenery;

/// <summary>The bark and wood pattern of tree trunks and sawn boards; for now only its raw-wood texel is known.</summary>
public sealed class TrunkPattern
{
    /// <summary>Texture coordinate of the raw-wood patch of the scenery atlas: fresh cut or broken wood.</summary>
    public static readonly Vector2 RawWoodUV = new(0.0483f, 0.3774f);
}
