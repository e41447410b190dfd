/*
 * Checks that the burn shader can be found by name, keeps its queue and lit flag, and that its
 * GLSL source declares the values its materials set. No program is compiled: the source is
 * searched as text.
 */
using System.Text.RegularExpressions;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>The burn look's contract with the materials that use it (its program itself compiles only in a window).</summary>
public sealed class BurnShaderTests
{
    public BurnShaderTests()
    {
        Frames.StartClean();
    }

    /// <summary>
    /// A kind missing here makes the lookup below throw. Textures map to sampler3D, so a burn
    /// texture declared as a 2D sampler fails the test.
    /// </summary>
    private static readonly Dictionary<PropertyKind, string> GlslType = new()
    {
        [PropertyKind.Float] = "float",
        [PropertyKind.Vector] = "vec4",
        [PropertyKind.Color] = "vec4",
        [PropertyKind.Matrix] = "mat4",
        [PropertyKind.Texture] = "sampler3D",
    };

    [Fact]
    public void TheBurnLookIsFoundByNameAndReadsEveryBurnValueAsAUniformOfItsKind()
    {
        var burn = Shader.Find("Sorvik/Burn");
        Assert.Same(Shader.Burn, burn);
        Assert.True(burn!.IsLit);
        Assert.Equal(2000, burn.RenderQueue);
        var names = burn.MaterialValues.Select(v => v.Property).ToArray();
        // The comparison is ordered, so adding, removing or reordering a burn value means changing
        // this list.
        Assert.Equal(new[]
        {
            "_BurnOrigin", "_BurnRadius", "_BurnHeat", "_WreckBurn", "_ChassisPivot", "_ChassisOffset", "_ChassisRotation",
            "_ScorchMask", "_HasScorchMask", "_WorldToScorchUV",
        }, names);
        var (vertex, surface) = BurnShader.SourcesOf(burn);
        // The stages are joined because a uniform may be declared in either one.
        string glsl = vertex + surface;
        foreach (var v in burn.MaterialValues)
        {
            Assert.Matches(new Regex($@"uniform\s+{GlslType[v.Kind]}\s+{v.Property}\s*;"), glsl);
        }
        Assert.Contains("void placeVertex(inout vec3 world, inout vec3 normal)", vertex);
        Assert.Contains("vRestWorld", surface);
    }
}
