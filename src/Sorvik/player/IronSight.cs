namespace Sorvik.Player;

/// <summary>
/// The aiming state all sights share: whether aiming is on, which sight owns it, the field of view to return to
/// and the look-sensitivity factor while aiming. Main thread only.
/// </summary>
// Pending: the shared operations.
public static class IronSight
{
    /// <summary>Aiming down sights is on.</summary>
    public static bool enabled;

    /// <summary>Factor on look input while aiming, 0.05..2; 1 otherwise.</summary>
    public static float lookSensitivityScale = 1f;

    /// <summary>The sight that owns aiming, or none.</summary>
    public static object? activeAdsOwner;

    /// <summary>Field of view before the owner began aiming; 0 without an owner.</summary>
    public static float activeAdsBaselineFov;

    /// <summary>Back to no aiming.</summary>
    public static void ResetStatics()
    {
        enabled = false;
        lookSensitivityScale = 1f;
        activeAdsOwner = null;
        activeAdsBaselineFov = 0f;
    }
}
