using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// The editor's selection and grab controller, one per map scene, active in edit mode. The keyboard-and-mouse
/// editor asks it what a press, "del" or the take-over key means before it places anything.
/// </summary>
/// <remarks>
/// TODO: hover targets, click and box selection, single and group grab, move, release and delete. Until they
/// exist nothing is ever targeted, held or selected: every query answers "nothing", a press is never taken
/// (so it places), and the operations on a target or selection do nothing.
/// </remarks>
public sealed class GrabItem : Component
{
    /// <summary>Transform of the editor's free camera; its camera is the selection camera.</summary>
    public Transform? flyingCamera;

    /// <summary>The map's placement controller.</summary>
    public PlaceItem? placementVisibilityController;

    /// <summary>The current single target (hovered, clicked or held), or null. Always null for now.</summary>
    public Grab? target;

    /// <summary>A single grab is held.</summary>
    public bool grabbing;

    /// <summary>True while a press of the primary button is tracked or a group drag is pending. Always false for now.</summary>
    public bool HasDesktopSelectionGesture => false;

    /// <summary>True while units are selected as a group. Always false for now.</summary>
    public bool HasGroupSelection => false;

    /// <summary>
    /// Whether the handheld crosshair may select. False off handheld PCs; on them false for now as well, so the
    /// handheld path places but never selects.
    /// </summary>
    public bool ControllerSelectionAvailable => false;

    /// <summary>True while a single or a group grab is held.</summary>
    public bool isGrabbing() => grabbing;

    /// <summary>
    /// Starts tracking a press of the primary button for selection; false when the press is not for the
    /// selection, so the caller may place with it. Always false for now.
    /// </summary>
    public bool TryBeginDesktopPrimaryPress(bool allowGroundMarquee, PlaceItem? placementController, bool placeOnShortEmptyClick) => false;

    /// <summary>Advances a tracked press each frame; <paramref name="cancel"/> ends it, <paramref name="clickActionAllowed"/> is false over the interface.</summary>
    public void UpdateDesktopSelectionGesture(bool cancel, bool clickActionAllowed)
    {
    }

    /// <summary>Cancels a tracked press, a marquee and a grab; <paramref name="clearSelection"/> also drops the selection.</summary>
    public void CancelDesktopSelectionInteraction(bool clearSelection) => CancelDesktopSelectionInteraction(clearSelection, true);

    /// <summary>As <see cref="CancelDesktopSelectionInteraction(bool)"/>; <paramref name="refreshPresentation"/> also refreshes the editor buttons.</summary>
    public void CancelDesktopSelectionInteraction(bool clearSelection, bool refreshPresentation)
    {
        grabbing = false;
        if (clearSelection)
        {
            target = null;
        }
    }

    /// <summary>The cancel used while the scene is torn down: no presentation refresh.</summary>
    public void CancelDesktopSelectionInteractionForTeardown(bool clearSelection) => CancelDesktopSelectionInteraction(clearSelection, false);

    /// <summary>Makes <paramref name="newTarget"/> the current target.</summary>
    public void setTarget(Grab? newTarget) => target = newTarget;

    /// <summary>Begins a single grab of the target. Nothing for now.</summary>
    public void Grab()
    {
    }

    /// <summary>Lets go of what is held.</summary>
    public void Release() => grabbing = false;

    /// <summary>Deletes what is held or targeted. Nothing for now: there is never a target.</summary>
    public void Delete()
    {
    }

    /// <summary>Deletes the group selection; false when there is none (always, for now).</summary>
    public bool DeleteGroupSelection() => false;
}
