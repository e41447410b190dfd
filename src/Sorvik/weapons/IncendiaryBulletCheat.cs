using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Whether a shot was fired incendiary, and in whose name its fire burns: taken at launch so that the hit ignites
/// by the state of that moment, even when the cheat changed while the projectile flew.
/// </summary>
/// <param name="Enabled">The shot sets what it strikes on fire.</param>
/// <param name="DamageSource">The shooter's root, team and cheat source; empty when not enabled.</param>
public readonly record struct IncendiaryBulletSnapshot(bool Enabled, ContinousDamageSourceSnapshot DamageSource)
{
    /// <summary>The snapshot of a shot that is not incendiary.</summary>
    public static IncendiaryBulletSnapshot Disabled => default;

    /// <summary>A copy whose damage source has another presentation scale; a disabled snapshot is returned unchanged.</summary>
    public IncendiaryBulletSnapshot WithBattlePresentationScale(float scale) =>
        Enabled ? this with { DamageSource = DamageSource.WithBattlePresentationScale(scale) } : this;
}

/// <summary>
/// The incendiary-bullets cheat: every bullet or projectile of the active player's hit-scan or projectile gun that
/// strikes something leaves a burning fire patch there, which burns its target in the shooter's name. The patch
/// template comes from the named resource <see cref="IncendiaryBulletCheatConfig.ResourcePath"/>, loaded on the
/// first incendiary hit. Main thread only.
/// </summary>
public static class IncendiaryBulletCheat
{
    /// <summary>Logged once per process when the configuration or its template is missing.</summary>
    public const string MissingConfigMessage = "Incendiary Bullets could not find its authored fire patch config.";

    private static IncendiaryBulletCheatConfig? config;
    private static bool attemptedConfigLoad;
    private static bool warnedAboutMissingConfig;

    static IncendiaryBulletCheat()
    {
        EngineRuntime.RegisterReset(ResetSessionState);
    }

    /// <summary>The cheat applies to <paramref name="weapon"/>: it is on and the weapon is the active player's gun.</summary>
    public static bool IsEnabledFor(Weapon? weapon) => weapon is not null && weapon && weapon.UsesIncendiaryBullets;

    /// <summary>
    /// The incendiary state of a shot launched now by <paramref name="weapon"/> held by <paramref name="owner"/>: enabled
    /// with the fire's damage source when the cheat applies, else disabled and empty.
    /// </summary>
    public static IncendiaryBulletSnapshot CaptureForProjectile(Weapon? weapon, Transform? owner) =>
        IsEnabledFor(weapon) ? new IncendiaryBulletSnapshot(true, ContinousDamageTransform.CaptureSource(weapon, owner)) : IncendiaryBulletSnapshot.Disabled;

    /// <summary>A hit-scan hit: captures the state now and ignites with it. True when a fire patch was made.</summary>
    public static bool TryIgniteCurrentPlayerBullet(Weapon? weapon, Transform? owner, Transform? hitTransform, Collider? hitCollider,
        Vector3 worldPosition, Vector3 surfaceNormal, SorvikActionContext? actionContext = null)
    {
        // PERF: every pellet of every gun passes here; a shot the cheat does not apply to captures nothing.
        if (!IsEnabledFor(weapon))
        {
            return false;
        }
        var snapshot = CaptureForProjectile(weapon, owner);
        return TryIgniteCapturedProjectile(snapshot, weapon, hitTransform, hitCollider, worldPosition, surfaceNormal, actionContext);
    }

    /// <summary>
    /// A projectile's hit: with an enabled launch snapshot, a struck node and a collider, places one fire patch from
    /// the configured template at <paramref name="worldPosition"/> (world) on the struck surface, burning in the
    /// snapshot's name. True when a fire patch was made; the action context is handed on unchanged.
    /// </summary>
    public static bool TryIgniteCapturedProjectile(in IncendiaryBulletSnapshot snapshot, Weapon? weapon, Transform? hitTransform, Collider? hitCollider,
        Vector3 worldPosition, Vector3 surfaceNormal, SorvikActionContext? actionContext = null)
    {
        if (!snapshot.Enabled || hitTransform is null || !hitTransform || hitCollider is null || !hitCollider)
        {
            return false;
        }
        var template = GetFirePatchTemplate();
        if (template is null)
        {
            return false;
        }
        return FireFlameThrowerDamage.TryCreateSingleFirePatch(template, weapon, hitTransform, hitCollider, worldPosition, surfaceNormal,
            snapshot.DamageSource, actionContext);
    }

    /// <summary>
    /// The configured fire patch template, or none. The resource is loaded on the first call (and the first after
    /// <see cref="ReleaseCachedConfig"/>); a missing resource or template logs <see cref="MissingConfigMessage"/>
    /// the first time in the process.
    /// </summary>
    public static ObjectTemplate? GetFirePatchTemplate()
    {
        if (!attemptedConfigLoad)
        {
            attemptedConfigLoad = true;
            try
            {
                config = Resources.Load<IncendiaryBulletCheatConfig>(IncendiaryBulletCheatConfig.ResourcePath);
            }
            catch (Exception e)
            {
                // A configuration that cannot be built counts as missing: shots go on without fire.
                Log.Exception(e, $"resource '{IncendiaryBulletCheatConfig.ResourcePath}'");
                config = null;
            }
        }
        var template = config?.FirePatchTemplate;
        if (template is null && !warnedAboutMissingConfig)
        {
            warnedAboutMissingConfig = true;
            Log.Error(MissingConfigMessage, withStack: false);
        }
        return template;
    }

    /// <summary>Forgets the loaded configuration and allows one more load, so switching the cheat on again reloads it.</summary>
    public static void ReleaseCachedConfig()
    {
        config = null;
        attemptedConfigLoad = false;
    }

    /// <summary>Forgets the configuration, the load attempt and the warning.</summary>
    public static void ResetSessionState()
    {
        config = null;
        attemptedConfigLoad = false;
        warnedAboutMissingConfig = false;
    }
}
