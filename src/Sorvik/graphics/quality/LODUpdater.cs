using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Base of the components that are told the level of detail and on-screen state of the unit they belong to. The
/// unit hands the values over only when one of them changed; <see cref="LODUpdated"/> runs after each hand-over.
/// </summary>
public abstract class LODUpdater : Component
{
    /// <summary>The unit's level of detail; -1 until the unit's first update.</summary>
    public int LODLevel = -1;

    /// <summary>Whether the unit is on screen; true until the unit's first update.</summary>
    public bool onScreen = true;

    /// <summary>Stores the unit's level and on-screen state, then calls <see cref="LODUpdated"/>.</summary>
    public void UpdateLOD(bool onScreen, int newLOD)
    {
        LODLevel = newLOD;
        this.onScreen = onScreen;
        LODUpdated();
    }

    /// <summary>
    /// Hands the unit's values to <paramref name="receiver"/> when it exists and one of them differs from what it
    /// holds; whether they were handed over.
    /// </summary>
    public static bool PushIfChanged(LODUpdater? receiver, bool onScreen, int lod)
    {
        if (receiver is null || !receiver || (receiver.onScreen == onScreen && receiver.LODLevel == lod))
        {
            return false;
        }
        receiver.UpdateLOD(onScreen, lod);
        return true;
    }

    /// <summary>Runs after every <see cref="UpdateLOD"/>; nothing in the base.</summary>
    protected virtual void LODUpdated()
    {
    }
}
