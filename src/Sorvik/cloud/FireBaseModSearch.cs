using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// The mod browser panel. Its controls are locked while a search runs and while the account guard holds the
/// panel for a sign-in.
/// </summary>
/// <remarks>
/// TODO: the search itself (queries, tiles, paging, filters) comes with the shared mods browser; until then the
/// panel only locks and unlocks its controls over an empty result area.
/// </remarks>
public sealed class FireBaseModSearch : Component
{
    /// <summary>The authored controls locked during a search.</summary>
    public readonly List<Selectable> selectables = new();

    /// <summary>The result area (empty for now).</summary>
    public SceneObject? search_content;

    /// <summary>True while the panel is locked: a search runs or the guard holds it.</summary>
    public bool searching;

    /// <summary>Locks (true) or unlocks the panel: every control takes input and is enabled exactly when not locked.</summary>
    public void Lock(bool b)
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var control = selectables[i];
            if (control == null)
            {
                continue;
            }
            control.Interactable = !b;
            control.Enabled = !b;
        }
        searching = b;
    }
}
