using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The spatial grid as the blood marks see it: static blood trackers file themselves in the grid so that hits near
/// each other find one tracker again. The unit AI's grid implements it.
/// </summary>
public interface IBloodTrackerGrid
{
    /// <summary>
    /// Adds to <paramref name="trackerObject"/> a static grid entry of the blood-tracker kind owned by its transform
    /// (filed when the object is next switched on) and returns it; switching the entry off takes it out of searches.
    /// </summary>
    Component AddStaticTrackerEntry(SceneObject trackerObject);

    /// <summary>
    /// Clears <paramref name="entries"/>, then appends the live blood-tracker entries filed in the grid cell of a
    /// world point, in filing order (none while the grid is not built).
    /// </summary>
    void GetTrackerEntriesInCell(Vector3 position, List<Component> entries);
}

/// <summary>Where the blood marks reach the grid. Connected when the game assembly loads.</summary>
public static class BloodTrackerGrid
{
    /// <summary>The grid, or none (trackers then file nowhere and are never shared).</summary>
    public static IBloodTrackerGrid? Grid { get; set; }
}
