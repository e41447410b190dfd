using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>Volume textures: texels kept here, sent only when asked, sampled bilinear and clamped.</summary>
public sealed class Texture3DTests
{
    [Fact]
    public void ANewVolumeIsBlackClampedBilinearAndWritesWaitForApply()
    {
        var t = new Texture3D(3, 4, 5, "Volume");
        Assert.Equal((3, 4, 5), (t.Width, t.Height, t.Depth));
        Assert.Equal(3 * 4 * 5 * 4, t.GetRawData().Length);
        Assert.All(t.GetRawData(), b => Assert.Equal(0, b));
        Assert.Equal(TextureWrapMode.Clamp, t.WrapMode);
        Assert.Equal(FilterMode.Bilinear, t.FilterMode);
        int version = t.Version;
        t.SetTexel(2, 3, 4, 10, 20, 30, 40);
        t.SetTexel(3, 0, 0, 255, 255, 255, 255); // outside: ignored
        Assert.Equal(version, t.Version);
        Assert.Equal((10, 20, 30, 40), ((int)t.GetTexel(2, 3, 4).R, (int)t.GetTexel(2, 3, 4).G, (int)t.GetTexel(2, 3, 4).B, (int)t.GetTexel(2, 3, 4).A));
        Assert.Equal((2 + 3 * (3 + 4 * 4)) * 4, t.ByteIndex(2, 3, 4));
        t.Apply();
        Assert.NotEqual(version, t.Version);
    }

    [Fact]
    public void SamplingBlendsTheEightNearestTexelsAndClampsAtTheEdges()
    {
        var t = new Texture3D(2, 2, 2);
        t.SetTexel(1, 0, 0, 0, 0, 0, 255);
        // Halfway between the centres of texels x 0 and x 1 on the bottom front row.
        Assert.Equal(0.5f, t.Sample(0.5f, 0.25f, 0.25f).W, 4);
        // Beyond the edge: the edge texel, not the far side.
        Assert.Equal(1f, t.Sample(1.5f, 0.25f, 0.25f).W, 4);
        Assert.Equal(0f, t.Sample(-0.5f, 0.25f, 0.25f).W, 4);
        // On that texel's x centre, a quarter texel off its centre on y and z: 0.75 x 0.75 of it.
        Assert.Equal(0.5625f, t.Sample(0.75f, 0.375f, 0.375f).W, 4);
        t.FilterMode = FilterMode.Point;
        Assert.Equal(Vector4.UnitW, t.Sample(0.9f, 0.1f, 0.1f));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2049, 1)]
    public void SizesOutsideOneToTheLimitAreRefused(int w, int h, int d) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture3D(w, h, d));
}
