using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics;

/// <summary>
/// The editor's selection materials: the outline appended to a highlighted unit's renderer and the base of the
/// box-selection overlay (unlit, transparent, tinted by its colour). Made once, shared.
/// </summary>
public static class SelectionMaterials
{
    private static Material? outline;
    private static Material? marquee;

    /// <summary>The selection outline.</summary>
    public static Material Outline => outline ??= new Material(DefaultMaterials.UnlitTransparent) { Name = "Selection Outline" };

    /// <summary>The base material of the box-selection overlay.</summary>
    public static Material MarqueeOverlay => marquee ??= new Material(DefaultMaterials.UnlitTransparent) { Name = "Selection Overlay" };
}
