using Sorvik.ContentGen.Bodies;

namespace Sorvik.ContentGen.Weapons;

/// <summary>What the ten palette slots mean on a weapon, and the shared weapon palettes.</summary>
internal static class WeaponSlots
{
    public const byte Wood = Slots.Top;
    public const byte WoodDark = Slots.Bottom;
    public const byte Leather = Slots.Leather;
    public const byte Steel = Slots.Metal;
    public const byte Accent = Slots.Accent;
    public const byte Misc = Slots.Hair;
    public const byte Blued = Slots.Dark;
    public const byte Brass = Slots.Trim;
    public const byte Bright = Slots.Light;

    /// <summary>Walnut stock, blued steel: bolt and lever rifles, old pistols.</summary>
    public static readonly Palette WoodAndSteel = new("#000000", "#7b4a28", "#5a341c", "#4a3322", "#8a8f96", "#b03a2e", "#3a3a36", "#2a2d32", "#b48a3a", "#c5c9cf");

    /// <summary>Black polymer and parkerised steel: modern guns.</summary>
    public static readonly Palette Polymer = new("#000000", "#2c2e31", "#3b3e42", "#35302a", "#5b6066", "#b03a2e", "#6b6450", "#1f2124", "#8f7a4a", "#a9aeb4");

    /// <summary>Field-green furniture: machine guns and launchers.</summary>
    public static readonly Palette Military = new("#000000", "#4f5a3a", "#3d4630", "#4a3b2a", "#6c7177", "#b03a2e", "#7a6b4a", "#26292c", "#a08040", "#b8bcc1");

    /// <summary>Bright blade steel and dark hilt: swords and knives.</summary>
    public static readonly Palette Blade = new("#000000", "#5a3a22", "#3a2618", "#3b2a1f", "#c9ced4", "#b03a2e", "#2c2622", "#34373c", "#b8933f", "#e4e8ec");
}
