using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// Switches a map's music between its edit-mode object and its battle object: exactly one of them is active,
/// by <see cref="GameState.isEditing"/>, from the frame the mode changes. Main thread only.
/// </summary>
public sealed class MusicSwapper : Component
{
    /// <summary>The music object active in edit mode.</summary>
    public SceneObject? editModeObj { get; set; }

    /// <summary>The music object active while a battle runs.</summary>
    public SceneObject? playModeObj { get; set; }

    /// <summary>True once the state was applied.</summary>
    public bool initialized { get; private set; }

    /// <summary>The edit-mode flag last applied.</summary>
    public bool lastEditingState { get; private set; }

    /// <summary>Activates the object of the current mode and deactivates the other, when the mode changed or nothing was applied yet.</summary>
    public void ApplyStateIfChanged()
    {
        bool editing = GameState.isEditing;
        if (initialized && editing == lastEditingState)
        {
            return;
        }
        initialized = true;
        lastEditingState = editing;
        if (editModeObj is not null && editModeObj)
        {
            editModeObj.SetActive(editing);
        }
        if (playModeObj is not null && playModeObj)
        {
            playModeObj.SetActive(!editing);
        }
    }

    protected override void OnEnable()
    {
        initialized = false;
        ApplyStateIfChanged();
    }

    protected override void Update() => ApplyStateIfChanged();

    // A mode change made by a component that steps after this one still switches the music in the same frame.
    protected override void LateUpdate() => ApplyStateIfChanged();
}
