/*
 * Checks how materials, shaders, property blocks and renderers share or copy their values. Several
 * names lead to one value, such as _Color and _BaseColor, so tests often write through one name
 * and read through the other. Copies made by a constructor, by a renderer's Material or by
 * SetPropertyBlock must not be tied to their source. Shaders are looked up by name in a registry
 * that EngineRuntime.Reset takes back to the built-in ones.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => Frames.StartClean();

    [Theory]
    [InlineData("_Color", "_BaseColor")]
    [InlineData("_BaseColor", "_Color")]
    public void BaseColorAndColorAreOneValue(string written, string read)
    {
        var m = new Material();
        m.SetColor(written, new Color(0.1f, 0.2f, 0.3f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), m.GetColor(read));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), m.Color);
    }

    [Fact]
    public void MainTextureAndBaseMapAreOneValueWithTiling()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        m.SetTexture("_BaseMap", tex);
        Assert.Same(tex, m.MainTexture);
        Assert.Same(tex, m.GetTexture("_MainTex"));
        m.SetTextureScale("_BaseMap", new Vector2(4, 2));
        Assert.Equal(new Vector2(4, 2), m.MainTextureScale);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
    }

    [Fact]
    public void PropertiesReadBackByNameOrIdAndMissingOnesAreDefaults()
    {
        var m = new Material(Shader.Unlit);
        int id = Shader.PropertyToID("_BurnRadius");
        m.SetFloat("_BurnRadius", 2.5f);
        m.SetVector("_BurnOrigin", new Vector4(1, 2, 3, 0));
        // Written by name and read by id; the id stays the same however often the name is looked
        // up.
        Assert.Equal(2.5f, m.GetFloat(id));
        Assert.Equal(id, Shader.PropertyToID("_BurnRadius"));
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_BurnOrigin"));
        // A missing float reads as 0, just like a stored 0, so only HasProperty tells the two
        // apart.
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Null(m.GetTexture("_Missing"));
        Assert.Equal(Color.White, new Material().Color);
    }

    [Fact]
    public void ACopyIsIndependentOfItsSource()
    {
        var source = new Material(Shader.LitTransparent) { Color = new Color(1, 0, 0), Cull = CullMode.Off };
        source.EnableKeyword("BURNING");
        var copy = new Material(source);
        copy.Color = new Color(0, 1, 0);
        copy.DisableKeyword("BURNING");
        Assert.Equal(new Color(1, 0, 0), source.Color);
        Assert.True(source.IsKeywordEnabled("BURNING"));
        Assert.Same(Shader.LitTransparent, copy.Shader);
        Assert.Equal(CullMode.Off, copy.Cull);
        // The queue is never set here; 3000 comes from the transparent shader.
        Assert.Equal(3000, copy.RenderQueue);
    }

    [Fact]
    public void RendererCopyOfItsMaterialLeavesTheSharedOneAlone()
    {
        var shared = new Material { Color = new Color(0.5f, 0.5f, 0.5f) };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer a copy of its own, which also takes the place of
        // its SharedMaterial. Later reads return that same copy, and the other renderer keeps the
        // shared one.
        a.Material.Color = new Color(1, 0, 0);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndClearedByNull()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", new Color(0, 0, 1));
        r.SetPropertyBlock(block);
        // Changed after the block was handed over, so the renderer must still hold blue. Writing
        // _BaseColor and reading _Color shows that blocks join the two names as well.
        block.SetColor("_Color", new Color(1, 1, 1));
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Color(0, 0, 1), read.GetColor("_Color"));
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void ShadersAreFoundByNameAndRegisteredOnesSurviveUntilReset()
    {
        Assert.Same(Shader.Lit, Shader.Find("Sorvik/Lit"));
        Shader.Register(new Shader("Sorvik/GlassSplinter", lit: true, BlendMode.Transparent));
        // The shader is lit, yet its transparent blend mode keeps it from casting shadows.
        Assert.False(Shader.Find("Sorvik/GlassSplinter")!.CastsShadows);
        EngineRuntime.Reset();
        Assert.Null(Shader.Find("Sorvik/GlassSplinter"));
        Assert.NotNull(Shader.Find("Sorvik/Unlit"));
    }
}
