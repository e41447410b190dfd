namespace Sorvik.Weapons;

/// <summary>
/// Stand-in for <c>WeaponController.CancelPlayerActions</c> until the weapon controller has it: an instance
/// method of that name takes precedence over this extension, so this file can go as soon as it exists.
/// </summary>
public static class WeaponControllerStub
{
    /// <summary>Cancels the player's weapon actions (a reload too with <paramref name="cancelReload"/>). Nothing until player weapons exist.</summary>
    public static void CancelPlayerActions(this WeaponController controller, bool cancelReload)
    {
    }
}
