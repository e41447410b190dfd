using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// Deleting what the editor points at, holds or has selected: the whole object of each thing is destroyed.
public sealed partial class GrabItem
{
    private readonly List<GrabAI> deleteScratch = new();

    /// <summary>True when a held grabbable target, a group grab with a grabbable member, or at least two grabbable selected units exist.</summary>
    public bool HasControllerDeleteSelection
    {
        get
        {
            if (grabbing && target != null && target!.canGrab())
            {
                return true;
            }
            if (groupGrabbing)
            {
                for (int i = 0; i < groupGrabMembers.Count; i++)
                {
                    var unit = groupGrabMembers[i].unit;
                    if (unit != null && unit!.canGrab())
                    {
                        return true;
                    }
                }
            }
            int grabbable = 0;
            for (int i = 0; i < selectedUnits.Count && grabbable < 2; i++)
            {
                var unit = selectedUnits[i];
                if (unit != null && unit!.canGrab())
                {
                    grabbable++;
                }
            }
            return grabbable >= 2;
        }
    }

    /// <summary>True when deleting is possible now and a selected unit, or the target as a unit, is live (exists, is active and can be grabbed).</summary>
    public bool HasCatalogueDeleteSelection
    {
        get
        {
            if (DeleteIsRefused())
            {
                return false;
            }
            for (int i = 0; i < selectedUnits.Count; i++)
            {
                if (IsLiveCatalogueUnit(selectedUnits[i]))
                {
                    return true;
                }
            }
            return target is GrabAI unit && IsLiveCatalogueUnit(unit);
        }
    }

    /// <summary>
    /// Deletes the group selection when there is one; otherwise the target (hovered or held), releasing it first
    /// when held. Nothing while unit interaction or touch targeting is blocked or a touch box runs.
    /// </summary>
    public void Delete()
    {
        if (DeleteIsRefused() || DeleteGroupSelection())
        {
            return;
        }
        var taken = target;
        if (grabbing)
        {
            ReleasePhysicalGrab(taken);
        }
        grabbing = false;
        StopBeingActiveGrabber();
        setTarget(null);
        if (taken != null)
        {
            Destroy(taken!.SceneObject);
        }
        SetEditorButtonsMoving(false);
    }

    /// <summary>
    /// Destroys every selected unit that can still be grabbed, ending a group grab first; the target is cleared
    /// only when it was one of them. False when refused or nothing is selected.
    /// </summary>
    public bool DeleteGroupSelection()
    {
        if (DeleteIsRefused())
        {
            return false;
        }
        PruneGroupSelection();
        if (selectedUnits.Count == 0)
        {
            return false;
        }
        if (groupGrabbing)
        {
            StopGroupGrab(false);
        }
        deleteScratch.AddRange(selectedUnits);
        bool targetSelected = IsGroupSelected(target);
        ClearGroupSelection();
        if (targetSelected)
        {
            setTarget(null);
        }
        try
        {
            for (int i = 0; i < deleteScratch.Count; i++)
            {
                var unit = deleteScratch[i];
                if (unit != null && unit!.canGrab())
                {
                    Destroy(unit.SceneObject);
                }
            }
        }
        finally
        {
            deleteScratch.Clear();
        }
        SetEditorButtonsMoving(false);
        return true;
    }

    /// <summary>On a handheld PC: deletes <paramref name="candidate"/> alone, unless the player controls a unit, interaction is blocked, it cannot be grabbed or a group is selected.</summary>
    public void DeleteControllerTarget(Grab? candidate)
    {
        if (!GameSettings.isSteamDeck || GameState.HasActivePlayerControl || GameState.ScenePopulationBlocksUnitInteraction
            || candidate == null || !candidate!.canGrab() || selectedUnits.Count > 0)
        {
            return;
        }
        setTarget(candidate);
        Delete();
    }

    /// <summary>Deletes the live units of the selection (dropping the others from it) or the live target, then cancels the selection interaction.</summary>
    public void DeleteCatalogueSelection()
    {
        if (!HasCatalogueDeleteSelection)
        {
            return;
        }
        for (int i = selectedUnits.Count - 1; i >= 0; i--)
        {
            if (!IsLiveCatalogueUnit(selectedUnits[i]))
            {
                RemoveSelectedAt(i);
            }
        }
        Delete();
        CancelDesktopSelectionInteraction(false, true);
    }

    private static bool IsLiveCatalogueUnit(GrabAI? unit) => unit != null && unit!.SceneObject.ActiveInHierarchy && unit.canGrab();

    private bool DeleteIsRefused() =>
        GameState.ScenePopulationBlocksUnitInteraction || MobileTargetingContextIsBlocked() || (GameSettings.isMobile && mobileMarquee);
}
