using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>A surface whose wound and blood decals take a flesh tint of their own.</summary>
public interface IFleshTinted
{
    /// <summary>Colour of the object's wound and blood decals.</summary>
    Color FleshTint { get; }
}
