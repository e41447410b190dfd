namespace Sorvik.Core;

/// <summary>
/// A fast point light's reach in metres, read and set by the battle-scale effect scalers. The environment
/// lighting's fast lights implement it on their component; an effect without one has nothing of the kind to size.
/// </summary>
public interface IFastLightRange
{
    /// <summary>Reach of the light in metres (world units, whatever the transform's scale).</summary>
    float Range { get; set; }
}
