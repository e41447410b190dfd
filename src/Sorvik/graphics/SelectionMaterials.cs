using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics;

/// <summary>
/// The editor's selection materials: the outline appended to a highlighted unit's renderer and the base of the
/// box-selection overlay (unlit, transparent, tinted by its colour). Made once, shared. Both use the selection
/// green of the box, so what the box catches and what is outlined read as one thing; that saturated green
/// stands out from dull grass, sand and snow alike.
/// </summary>
public static class SelectionMaterials
{
    /// <summary>The editor's selection colour (opaque).</summary>
    public static readonly Color SelectionGreen = new(0.08f, 1f, 0.32f, 1f);

    /// <summary>Width of the selection outline in screen pixels.</summary>
    public const float OutlineWidthPixels = 2.5f;

    private static Material? outline;
    private static Material? marquee;

    /// <summary>
    /// The selection outline: the engine's outline shader in <see cref="SelectionGreen"/>,
    /// <see cref="OutlineWidthPixels"/> wide. Appended after a renderer's own materials it rims the whole body
    /// the renderer belongs to.
    /// </summary>
    public static Material Outline => outline ??= MakeOutline();

    /// <summary>
    /// The base material of the box-selection overlay: unlit, alpha blended, both sides drawn, white until a copy
    /// sets its "_Color".
    /// </summary>
    public static Material MarqueeOverlay => marquee ??= new Material(Shader.UnlitTransparent, "Selection Overlay")
    {
        Cull = CullMode.Off,
        Color = Color.White,
    };

    private static Material MakeOutline()
    {
        var m = new Material(Shader.Outline, "Selection Outline") { Color = SelectionGreen };
        m.SetFloat(Shader.OutlineWidthProperty, OutlineWidthPixels);
        return m;
    }
}
