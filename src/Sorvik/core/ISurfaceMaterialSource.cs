namespace Sorvik.Core;

/// <summary>Holds the material list that maps each surface kind to its tag (<see cref="MaterialBase.match"/>).</summary>
public interface ISurfaceMaterialSource
{
    /// <summary>The material list, or none before its owner exists.</summary>
    MaterialList? MaterialList { get; }
}
