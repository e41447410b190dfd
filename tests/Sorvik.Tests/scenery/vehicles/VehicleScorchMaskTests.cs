/*
 * Tests a 3D texture that surrounds a hull and records scorch in alpha and heat in red. Stamp
 * changes texels on the CPU side and sets Dirty if it raised any, and Upload then sends them to
 * the texture's card copy and clears the flag. WorldToUV maps world points into the volume through
 * the vehicle's current transform. The stamp tests use a hull of zero size, so that distances
 * between texel centres come out as simple numbers.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Vehicles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>The scorch and heat volume round a wreck's hull.</summary>
public sealed class VehicleScorchMaskTests : IDisposable
{
    private readonly SettleRig rig = new();

    public void Dispose() => rig.Dispose();

    // A hull of zero size at the origin: the mask is 0.88 m a side in 8 texels of 0.11 m, texel 4 centred at 0.055.
    private static VehicleScorchMask PointHull(out SceneObject owner)
    {
        owner = new SceneObject("Saloon");
        return new VehicleScorchMask(owner.Transform, new Bounds(Vector3.Zero, Vector3.Zero));
    }

    private static byte Alpha(VehicleScorchMask mask, int x, int y, int z) => mask.Texture.GetTexel(x, y, z).A;

    /// <summary>
    /// The rows fit one texel per 0.12 m, rounded up: 5.38 / 0.12 is 44.8 and gives 45. The result
    /// is held between 4 and 64, which the first two rows reach.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4)]
    [InlineData(9f, 64)]
    [InlineData(5.38f, 45)]
    [InlineData(2.38f, 20)]
    [InlineData(3.08f, 26)]
    public void ResolutionIsOneTexelPerCellFromFourToSixtyFour(float metres, int texels) =>
        Assert.Equal(texels, VehicleScorchMask.Resolution(metres));

    [Fact]
    public void ASaloonHullGrownByTheEdgeWidthGetsFortyFiveByTwentyByTwentySixTexels()
    {
        var owner = new SceneObject("Saloon");
        owner.Transform.Position = new Vector3(10f, 0.75f, -4f);
        // The edge adds 0.44 m on each side, so 4.5 x 1.5 x 2.2 m grows to 5.38 x 2.38 x 3.08 m,
        // the lengths used in the resolution rows above.
        var mask = new VehicleScorchMask(owner.Transform, new Bounds(owner.Transform.Position, new Vector3(4.5f, 1.5f, 2.2f)));
        Assert.Equal((45, 20, 26), mask.Texels);
        Assert.Equal((45, 20, 26), (mask.Texture.Width, mask.Texture.Height, mask.Texture.Depth));
        Assert.Equal("Vehicle scorch marks", mask.Texture.Name);
        Assert.False(mask.Dirty);
    }

    [Fact]
    public void AScorchStampIsFullAtItsCentreHalfAtItsRadiusAndFadesOutOverTheEdge()
    {
        var mask = PointHull(out _);
        Assert.Equal((8, 8, 8), mask.Texels);
        // Strength is (radius - distance) / 0.44 + 0.5, held between 0 and 1. With a radius of
        // 0.22 it is 1 at the centre, 0.5 at 0.22 m, 0.25 at 0.33 m and 0 at 0.44 m.
        mask.Stamp(new Vector3(0.055f), 0.22f, 0f);
        Assert.True(mask.Dirty);
        Assert.Equal(255, Alpha(mask, 4, 4, 4));
        Assert.Equal(128, Alpha(mask, 6, 4, 4)); // 0.22 m away: half of 255, rounded to even
        Assert.Equal(64, Alpha(mask, 1, 4, 4));  // 0.33 m: a quarter
        Assert.Equal(0, Alpha(mask, 4, 4, 0));   // 0.44 m: the edge's end
        var centre = mask.Texture.GetTexel(4, 4, 4);
        Assert.Equal((0, 0, 0), (centre.R, centre.G, centre.B));
    }

    [Fact]
    public void StampsOnlyRaiseTexelsAndHeatGoesToRed()
    {
        var mask = PointHull(out _);
        // A stamp with heat writes red and leaves alpha alone, while a heat of zero writes scorch
        // into alpha.
        mask.Stamp(new Vector3(0.055f), 0.3f, 0.8f);
        Assert.Equal(204, mask.Texture.GetTexel(4, 4, 4).R); // 0.8 x 255
        Assert.Equal(0, Alpha(mask, 4, 4, 4));
        mask.Upload();
        mask.Stamp(new Vector3(0.055f), 0.3f, 0.4f);
        mask.Stamp(new Vector3(0.055f), 0.1f, 0f);
        // Uploading clears Dirty, so the check after the next stamp speaks for that stamp alone.
        // It has the same centre and a smaller radius, so no texel can rise.
        mask.Upload();
        mask.Stamp(new Vector3(0.055f), 0.05f, 0f); // weaker scorch than the texels hold
        Assert.False(mask.Dirty);
        Assert.Equal(204, mask.Texture.GetTexel(4, 4, 4).R);
        Assert.Equal(185, Alpha(mask, 4, 4, 4)); // (0.1 / 0.44 + 0.5) x 255 from the 0.1 m stamp
    }

    [Fact]
    public void TexelsReachTheCardOnlyThroughUploadOncePerDirtyFrame()
    {
        var mask = PointHull(out _);
        int version = mask.Texture.Version;
        for (int i = 0; i < 5; i++)
        {
            // The stamps step 0.1 m along X and stay inside the box, so they do change texels, yet
            // the texture's version must hold until the single upload.
            mask.Stamp(new Vector3(0.055f - 0.1f * i, 0.055f, 0.055f), 0.22f, 0f);
        }
        Assert.Equal(version, mask.Texture.Version);
        Assert.True(mask.Dirty);
        mask.Upload();
        Assert.NotEqual(version, mask.Texture.Version);
        Assert.False(mask.Dirty);
    }

    [Fact]
    public void AStampOutsideTheBoxChangesNothing()
    {
        var mask = PointHull(out _);
        mask.Stamp(new Vector3(3f, 0f, 0f), 0.22f, 0f);
        // A radius of 2 plus 0.22 m of fading edge reaches 2.22 m, short of the box face 2.56 m
        // away. The NaN centre that follows must be dropped as well, rather than spread into the
        // texels.
        mask.Stamp(new Vector3(0f, -3f, 0f), 2f, 1f);
        mask.Stamp(new Vector3(float.NaN, 0f, 0f), 0.22f, 0f);
        Assert.False(mask.Dirty);
        Assert.All(mask.Texture.GetRawData(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void TheMaskFollowsItsVehicleWhenItMovesAndTurns()
    {
        var owner = new SceneObject("Saloon");
        owner.Transform.Position = new Vector3(2f, 0.7f, 3f);
        var mask = new VehicleScorchMask(owner.Transform, new Bounds(owner.Transform.Position, new Vector3(4f, 1.4f, 2f)));
        var local = new Vector3(1.2f, 0.3f, -0.4f);
        // The mapping is asked for again after the move, because it is built from the transform
        // passed in. A point fixed to the vehicle must keep its place in the volume, or marks
        // would slide over the bodywork.
        var before = Vector3.Transform(owner.Transform.TransformPoint(local), mask.WorldToUV(owner.Transform));
        owner.Transform.SetPositionAndRotation(new Vector3(-5f, 1.5f, 8f), Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, -0.3f));
        var after = Vector3.Transform(owner.Transform.TransformPoint(local), mask.WorldToUV(owner.Transform));
        Assert.True(Vector3.Distance(before, after) < 1e-5f, $"{before} vs {after}");
        Assert.InRange(before.X, 0f, 1f);
        Assert.InRange(before.Y, 0f, 1f);
        Assert.InRange(before.Z, 0f, 1f);
    }

    [Fact]
    public void StampingAndUploadingAllocateNothing()
    {
        var mask = PointHull(out _);
        // One stamp runs before the count, so that its first-call work is not measured.
        mask.Stamp(Vector3.Zero, 0.3f, 0.5f);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The centre and radius change on each pass and i % 2 alternates scorch with full
                // heat, so both channels are exercised under the zero-allocation rule.
                mask.Stamp(new Vector3(0.001f * i, 0f, 0f), 0.2f + 0.001f * i, i % 2);
                mask.Upload();
            }
        });
        Assert.Equal(0, allocated);
    }
}
