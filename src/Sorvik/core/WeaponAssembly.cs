using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>What a layer above the weapons adds to every weapon object as it is assembled (the player's sights).</summary>
public interface IWeaponFitting
{
    /// <summary>Adds its components to the freshly built weapon under <paramref name="weaponRoot"/>.</summary>
    void Fit(SceneObject weaponRoot);
}

/// <summary>
/// The last step of assembling a weapon object, for the layers above the weapons: the weapon templates call
/// <see cref="Finish"/> once the model, profile and attack components are on, and the registered fitting adds what
/// it owns. Registered when the game's assembly loads; main thread only.
/// </summary>
public static class WeaponAssembly
{
    /// <summary>The sights fitted to every gun, or none.</summary>
    public static IWeaponFitting? Sights { get; set; }

    /// <summary>Runs the registered fittings on <paramref name="weaponRoot"/>.</summary>
    public static void Finish(SceneObject weaponRoot) => Sights?.Fit(weaponRoot);
}
