using Sorvik.Core;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

// Touch devices draw a formation with two taps of the place button: the first begins it, the previews then
// follow the screen-centre target while the player moves the camera, and the second commits it.
public sealed partial class KeyboardMouseEditor
{
    /// <summary>The place button on touch devices: the first tap begins a formation, the second commits it. True when handled.</summary>
    public bool HandleMobilePlaceButtonPressed()
    {
        if (GameState.ScenePopulationBlocksUnitInteraction || GameState.BlocksFreshEditorPlacement)
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return true;
        }
        if (!GameSettings.UsesTouchControls || pi == null)
        {
            return false;
        }
        int style = spawn_style != null ? spawn_style!.spawn_style : SpawnStyle.Single;
        if (late_spawn && !LateSpawnContextIsCurrent())
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
        }
        if (style is not (SpawnStyle.Line or SpawnStyle.Grid))
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return false;
        }
        if (!late_spawn)
        {
            return pi!.CanBeginAiBatchPlacement && BeginLateSpawnGesture(style);
        }
        if (UpdateLateSpawnGesture())
        {
            CommitLateSpawnGesture();
        }
        return true;
    }

    /// <summary>Per-frame advance of a touch gesture, called by the placement component.</summary>
    public void TickMobilePlacementGesture()
    {
        if (!GameSettings.UsesTouchControls || !late_spawn)
        {
            return;
        }
        if (!LateSpawnContextIsCurrent() || GameState.ScenePopulationBlocksUnitInteraction || GameSettings.Page.IsOpen
            || Sorvik.UI.Hud.UIBlocker.isActive || ArtilleryBarrageController.IsTargeting)
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return;
        }
        UpdateLateSpawnGesture();
    }
}
