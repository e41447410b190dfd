using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The crosshair's process-wide presentation state. This form keeps what the editor and the game state set:
/// whether the crosshair is wanted on screen, the editor's placement-preview count with its owner, and the
/// transient player presentation (temporary hiding) that ends when the player's control is cleared. Drawing
/// the crosshair and the count comes with the player's HUD. Main thread only.
/// </summary>
public sealed class CrosshairUpdater : Component
{
    /// <summary>True when the crosshair is wanted on screen (mobile devices and handheld PCs mark where they place). Default false.</summary>
    public static bool actuallyShowCrossHair;

    private static object? placementPreviewOwner;

    static CrosshairUpdater()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The placement-preview count shown beside the cursor; 0 when none is published.</summary>
    public static int PlacementPreviewCount { get; private set; }

    /// <summary>True while an owner has a placement-preview count published.</summary>
    public static bool HasPlacementPreviewCount => placementPreviewOwner is not null;

    /// <summary>True while the player's presentation hides the crosshair for a moment; cleared by <see cref="ResetTransientPlayerPresentation"/>.</summary>
    public static bool TemporarilyHidden { get; set; }

    /// <summary>Publishes the editor's placement-preview count (raised to at least 0) for <paramref name="owner"/>.</summary>
    public static void SetPlacementPreviewCount(object? owner, int count)
    {
        placementPreviewOwner = owner;
        PlacementPreviewCount = Math.Max(0, count);
    }

    /// <summary>Clears the published count when <paramref name="owner"/> published it; otherwise nothing.</summary>
    public static void ClearPlacementPreviewCount(object? owner)
    {
        if (ReferenceEquals(placementPreviewOwner, owner))
        {
            placementPreviewOwner = null;
            PlacementPreviewCount = 0;
        }
    }

    /// <summary>Ends temporary hiding of the crosshair. Aim-down-sights and the look-sensitivity scale join it with the player's cameras.</summary>
    public static void ResetTransientPlayerPresentation()
    {
        TemporarilyHidden = false;
    }

    private static void ResetState()
    {
        actuallyShowCrossHair = false;
        placementPreviewOwner = null;
        PlacementPreviewCount = 0;
        TemporarilyHidden = false;
    }
}
