using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Editor;

/// <summary>Targeting modes of the artillery tool.</summary>
public enum TargetingMode
{
    None = 0,
    Precision = 1,
    Multi = 2,
}

/// <summary>
/// The artillery tool's HUD button. This form keeps what placement and the editor ask of it: whether the tool
/// is available and targeting, the cancels, and the primary-action hand-off. No scene carries the button yet
/// (it comes with the HUD states), so the tool never targets and never takes the primary action; its strikes
/// are explosion barrages and wait for explosions. Main thread only.
/// </summary>
public sealed class ArtilleryBarrageController : Component
{
    private static ArtilleryBarrageController? activeController;
    private static uint reloadGeneration;

    /// <summary>The active targeting mode of this controller. Default None.</summary>
    public TargetingMode targetingMode;

    static ArtilleryBarrageController()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The tool may be used: battle mode, no player-controlled unit and no level loading.</summary>
    public static bool IsAvailable => !GameState.isEditing && !GameState.activePlayer && !LoadLevel.loadingLevel;

    /// <summary>The tool is available and its active controller is active, enabled and in a mode other than None.</summary>
    public static bool IsTargeting => IsAvailable && activeController != null && activeController.IsActiveAndEnabled
        && activeController.targetingMode != TargetingMode.None;

    /// <summary>Generation of pending strikes; raised by <see cref="CancelForReload"/>, never 0. Starts at 1.</summary>
    public static uint ReloadGeneration => reloadGeneration;

    /// <summary>Switches this controller's targeting off.</summary>
    public void CancelMode()
    {
        targetingMode = TargetingMode.None;
    }

    /// <summary>Switches the active controller's targeting off, if there is one.</summary>
    public static void CancelActiveMode()
    {
        var controller = activeController;
        if (controller != null)
        {
            controller.CancelMode();
        }
    }

    /// <summary>Makes every pending strike stale and switches targeting off (Stop, a level switch, entering edit mode).</summary>
    public static void CancelForReload()
    {
        reloadGeneration++;
        if (reloadGeneration == 0)
        {
            reloadGeneration = 1;
        }
        CancelActiveMode();
    }

    /// <summary>
    /// Offers the editor's primary action to the tool; true when the tool is targeting and takes it.
    /// </summary>
    /// <param name="targetingCamera">Transform of the camera the player aims with, or null for the most recent camera.</param>
    public static bool TryHandlePrimaryAction(Transform? targetingCamera)
    {
        // TODO: schedule an explosion barrage at the pointer when explosions exist; targeting only consumes the action.
        return IsTargeting;
    }

    private static void ResetState()
    {
        activeController = null;
        reloadGeneration = 1;
    }
}
