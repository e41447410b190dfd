/*
 * Checks BreakableGlass.IsGlass on bare objects built with a surface kind, a material, both or
 * neither. A surface kind settles the matter alone, so wood stays wood whatever its material is
 * called.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>What counts as glass: the surface kind first, the material's name without one.</summary>
public sealed class BreakableGlassTests : IDisposable
{
    /// <summary>
    /// Engine state is static, so it is reset on both sides of each case.
    /// </summary>
    public BreakableGlassTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData(null, "Window_GLASS", true)]
    [InlineData(null, "Paint", false)]
    [InlineData(null, null, false)]
    [InlineData(MaterialBase.MaterialName.Glass, "Paint", true)]
    [InlineData(MaterialBase.MaterialName.Glass, null, true)]
    [InlineData(MaterialBase.MaterialName.Wood, "Stained glass", false)]
    public void GlassIsTheSurfaceKindOrElseTheMaterialName(MaterialBase.MaterialName? surface, string? material, bool glass)
    {
        var pane = new SceneObject("Pane");
        // A null kind leaves the component off, so the material name gets its turn; a null
        // material likewise leaves the renderer off.
        if (surface is { } kind)
        {
            pane.AddComponent<ObjMaterial>().ObjMat = kind;
        }
        if (material is not null)
        {
            pane.AddComponent<MeshRenderer>().SharedMaterial = new Material(name: material);
        }

        Assert.Equal(glass, BreakableGlass.IsGlass(pane.Transform));
    }

    [Fact]
    public void NothingIsNotGlass()
    {
        Assert.False(BreakableGlass.IsGlass(null));
    }
}
