using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The delete control of a load-dialog row: removes the row's slot (the later slots move down by one), saves
/// the preference store and rebuilds the list. Main thread only.
/// </summary>
public sealed class DeleteSave : Component
{
    /// <summary>The row whose slot this control deletes.</summary>
    public LoadLevelContent? llc;

    /// <summary>The list to rebuild afterwards; found above the row when not set.</summary>
    public SavePopulater? sp;

    /// <summary>Deletes the row's slot and rebuilds the list. A row without a slot (the template) does nothing.</summary>
    public void onClickDelete()
    {
        if (llc == null || llc!.save_int < 0 || llc.uuid.Length == 0)
        {
            return;
        }
        SaveSlots.Delete(llc.uuid, llc.save_int);
        var list = sp != null ? sp : GetComponentInParent<SavePopulater>(includeInactive: true);
        list?.Rebuild();
    }
}
