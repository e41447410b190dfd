using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Starts a level's sky and weather once its navigation import succeeded. The lighting of a map is set when
/// the map is built, so this form only records that the level asked for it.
/// </summary>
public sealed class SkyWeatherLoader : Component
{
    /// <summary>True once <see cref="EnsureInitialized"/> ran.</summary>
    public bool initialized { get; private set; }

    /// <summary>Initialises the sky and weather once; later calls do nothing.</summary>
    public void EnsureInitialized() => initialized = true;
}
