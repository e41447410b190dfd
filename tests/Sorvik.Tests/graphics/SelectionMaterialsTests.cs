using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;

namespace Sorvik.Tests.Graphics;

public sealed class SelectionMaterialsTests
{
    [Fact]
    public void TheOutlineIsAnUnshadowedRimInSelectionGreenAndTheOverlayCopiesAreTintedBothSidedGlass()
    {
        var outline = SelectionMaterials.Outline;
        Assert.True(outline.Shader.DrawsOutline);
        Assert.False(outline.Shader.CastsShadows);
        Assert.Equal(new Color(0.08f, 1f, 0.32f), outline.Color);
        Assert.True(outline.GetFloat(Shader.OutlineWidthProperty) > 1f);

        // As the marquee makes its fill and edge: copies with their own colour. The rectangle winds either way
        // as it is dragged, so both sides draw.
        var fill = new Material(SelectionMaterials.MarqueeOverlay) { Name = "Desktop Selection Fill (Runtime)" };
        fill.SetColor("_Color", new Color(0.08f, 1f, 0.32f, 0.08f));
        Assert.Equal(BlendMode.Transparent, fill.Shader.Blend);
        Assert.False(fill.Shader.IsLit);
        Assert.Equal(CullMode.Off, fill.Cull);
        Assert.Equal(0.08f, fill.Color.A, 4);
        Assert.Equal(Color.White, SelectionMaterials.MarqueeOverlay.Color);
    }
}
