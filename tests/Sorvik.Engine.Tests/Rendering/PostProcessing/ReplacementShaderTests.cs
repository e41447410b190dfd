/*
 * Checks which shader a camera draws an object with once a replacement shader is set, and the
 * limits on related camera and render texture settings. ShaderToDraw gives the object's own
 * shader, the replacement, or null when the object is to be left out. The outcome depends on the
 * tag passed to SetReplacementShader and on whether the object is alpha tested.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.PostProcessing;

public sealed class ReplacementShaderTests
{
    public ReplacementShaderTests() => Frames.StartClean();

    private static Camera MakeCamera() => new SceneObject("camera").AddComponent<Camera>();

    [Fact]
    public void WithoutAReplacementEveryObjectKeepsItsShader()
    {
        var c = MakeCamera();
        Assert.Same(Shader.LitTransparent, c.ShaderToDraw(Shader.LitTransparent));
        Assert.Same(Shader.Lit, c.ShaderToDraw(Shader.Lit, alphaTested: true));
    }

    [Theory]
    // own shader, alpha tested, replacement, expected: drawn with the replacement (true) or left out (false)
    [InlineData("Sorvik/Lit", false, "Sorvik/Unlit", true)]
    [InlineData("Sorvik/Lit", true, "Sorvik/Unlit", false)]               // cutout against an opaque replacement
    [InlineData("Sorvik/Lit Transparent", false, "Sorvik/Unlit", false)]
    [InlineData("Sorvik/Additive", false, "Sorvik/Unlit Transparent", true)]
    [InlineData("Sorvik/Lit", false, "Sorvik/Unlit Transparent", false)]
    public void TheRenderTypeTagDrawsOnlyObjectsOfTheReplacementsType(string own, bool cutout, string replacement, bool drawn)
    {
        var c = MakeCamera();
        var with = Shader.Find(replacement)!;
        // With this tag, objects are compared with the replacement by render type. Being alpha
        // tested changes the type: a cutout Lit object no longer matches the opaque Unlit, though
        // a plain Lit one does.
        c.SetReplacementShader(with, Camera.RenderTypeTag);
        var result = c.ShaderToDraw(Shader.Find(own)!, cutout);
        Assert.Equal(drawn ? with : null, result);
        // No tag: everything is drawn with the replacement.
        c.SetReplacementShader(with, "");
        // The empty tag turns the comparison off, so even the rows left out above are now drawn.
        Assert.Same(with, c.ShaderToDraw(Shader.Find(own)!, cutout));
        c.ResetReplacementShader();
        Assert.Same(Shader.Find(own), c.ShaderToDraw(Shader.Find(own)!, cutout));
    }

    [Fact]
    public void AnUnknownTagIsRefusedAndChangesNothing()
    {
        var c = MakeCamera();
        Assert.Throws<ArgumentException>(() => c.SetReplacementShader(Shader.Unlit, "Queue"));
        // The tag must be checked before anything is stored, or the refused call would leave Unlit
        // in place as the replacement.
        Assert.Null(c.ReplacementShader);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(24)]
    public void RenderTexturesTakeNoneSixteenOrTwentyFourDepthBits(int bits)
    {
        Assert.Equal(bits, new RenderTexture(64, 32, bits).DepthBits);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void OtherDepthBitsAreRefused(int bits)
    {
        // The bit count is refused by the constructor and not rounded to a neighbour: 8 does not
        // become 0 or 16.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(64, 32, bits));
    }

    [Fact]
    public void CamerasAllowHdrAndMultisamplingAndAskForNoDepthByDefault()
    {
        var c = MakeCamera();
        Assert.True(c.AllowHdr);
        Assert.True(c.AllowMsaa);
        Assert.Equal(DepthTextureMode.None, c.DepthTextureMode);
        Assert.Equal(DepthTextureMode.None, c.EffectiveDepthTextureMode);
    }
}
