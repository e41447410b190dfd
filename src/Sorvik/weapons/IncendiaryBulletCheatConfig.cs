using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The authored settings of the incendiary-bullets cheat, read from the named resource <see cref="ResourcePath"/>:
/// the fire patch an incendiary hit leaves.
/// </summary>
public sealed class IncendiaryBulletCheatConfig
{
    /// <summary>The resource path of the configuration.</summary>
    public const string ResourcePath = "IncendiaryBulletCheatConfig";

    /// <summary>The fire patch template: a flame patch that may carry a damage-over-time component.</summary>
    public ObjectTemplate? firePatchTemplate;

    /// <summary>The fire patch template, or none.</summary>
    public ObjectTemplate? FirePatchTemplate => firePatchTemplate;

    /// <summary>Registers the game's configuration, whose patch is the effect library's "fire_patch", looked up on first load.</summary>
    public static void Register() =>
        Resources.RegisterLazy(ResourcePath, static () => new IncendiaryBulletCheatConfig { firePatchTemplate = EffectLibrary.Shared?.Fire("fire_patch") });
}
