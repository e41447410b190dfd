using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>The ten palette slots generated meshes are coloured by, and how a vertex colour is resolved.</summary>
public static class SkinPalette
{
    public const int SlotCount = 10;

    /// <summary>The team-colour slot: drawn with the team's material instead of a fixed colour.</summary>
    public const byte AccentSlot = 5;

    /// <summary>Slot names as the content files list them.</summary>
    public static readonly string[] SlotNames = ["skin", "top", "bottom", "leather", "metal", "accent", "hair", "dark", "trim", "light"];

    /// <summary>A colour times a shade byte (128 = 1.0), clamped to displayable values.</summary>
    public static Color Shade(Color c, byte shade)
    {
        float s = shade / 128f;
        return new Color(MathF.Min(1f, c.R * s), MathF.Min(1f, c.G * s), MathF.Min(1f, c.B * s), c.A);
    }
}
