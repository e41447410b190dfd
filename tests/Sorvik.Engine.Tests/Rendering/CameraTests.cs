/*
 * Checks a Camera's mapping between world, viewport and screen points, its rays, frustum, draw
 * order and render callbacks, together with the shadow fit computed from it. The constructor
 * resets the engine and fixes the screen at 1280 by 720, and the pixel figures in the tests follow
 * from that size. Make then puts a camera on a scene object of its own, and Near compares vectors
 * within a tolerance. Camera.Main, Camera.AllCameras and Camera.Current are static state shared by
 * the cameras, so a test that creates two of them also checks how they affect each other.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public CameraTests()
    {
        Frames.StartClean();
        // Expected pixels depend on this size: the full view is centred on 640, 360 and its aspect
        // is 16:9.
        UIScreen.SetSize(1280, 720);
    }

    private static Camera Make(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var o = new SceneObject("camera");
        o.Transform.SetPositionAndRotation(position, rotation);
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        return c;
    }

    /// <summary>
    /// Passes only when the distance between the two points is strictly below the tolerance, so the
    /// error is bounded over the three axes together and not for each one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThingsToTheRightAndAboveLandRightAndHighOnScreen(bool orthographic)
    {
        // Looking along +Z, +X is screen right and +Y screen up (pixels from the bottom left).
        var c = Make(Vector3.Zero, Quaternion.Identity, orthographic);
        var centre = c.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = c.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = c.WorldToScreenPoint(new Vector3(0, 1, 10));
        // Z carries the distance along the view direction in world units, not a 0 to 1 depth, so a
        // point 10 ahead gives 10.
        Near(new Vector3(640, 360, 10), centre);
        // The bound of 650 is loose so that it holds for both projections; the exact check is on
        // the other axis, which must stay at the centre.
        Assert.True(right.X > 650f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 370f && MathF.Abs(up.X - 640f) < 1e-3f);
        // Turned to face +X, the world's −Z is now on the right.
        var turned = Make(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), orthographic);
        Assert.True(turned.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 650f);
    }

    [Fact]
    public void ARayThroughAPixelMeetsThePointThatProjectsThere()
    {
        // The position is off the origin and the rotation has yaw, pitch and roll, so a swapped
        // axis or a wrong sign cannot cancel out.
        var c = Make(new Vector3(3, 4, -5), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f));
        c.FieldOfView = 50f;
        var world = new Vector3(6, 1, 12);
        var screen = c.WorldToScreenPoint(world);
        var ray = c.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's origin, not from the camera, because the ray starts on the near
        // plane.
        var toPoint = world - ray.Origin;
        Near(Vector3.Normalize(toPoint), ray.Direction, 1e-4f);
        // Projecting the origin's offset onto the forward axis gives its depth, which must be the
        // near distance even though the pixel lies off centre.
        Assert.Equal(c.NearClip, Vector3.Dot(ray.Origin - c.Transform.Position, c.Transform.Forward), 3);
        // The screen point still holds its depth in Z, and that is what lets it be turned back
        // into a single world point instead of a ray.
        Near(world, c.ScreenToWorldPoint(screen), 2e-3f);
    }

    [Fact]
    public void OrthographicRaysAreParallelAndSpanTheSize()
    {
        // A quarter turn about X takes the forward axis from +Z to -Y, so the camera looks
        // straight down.
        var c = Make(new Vector3(0, 10, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), orthographic: true);
        c.OrthographicSize = 5f;
        var a = c.ViewportPointToRay(new Vector3(0f, 0f, 0f));
        var b = c.ViewportPointToRay(new Vector3(1f, 1f, 0f));
        Near(a.Direction, b.Direction);
        Near(-Vector3.UnitY, a.Direction);
        // OrthographicSize is half the height: 5 gives a height of 10 and, at 16:9, a width of
        // about 17.78. Opposite viewport corners are then about 20.4 apart.
        float width = 10f * c.Aspect, height = 10f;
        Assert.Equal(MathF.Sqrt(width * width + height * height), Vector3.Distance(a.Origin, b.Origin), 3);
    }

    [Fact]
    public void TheViewportRectangleAndTargetTextureSetThePixels()
    {
        var c = Make(Vector3.Zero, Quaternion.Identity);
        // The right half and the lower half of the screen: 0.5 of 1280 gives x 640 and width 640,
        // 0.5 of 720 gives height 360. The centre of that area is 960, 180, while the viewport
        // point stays 0.5, 0.5.
        c.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(640, 0, 640, 360), c.PixelRect);
        Near(new Vector3(960, 180, 10), c.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(0.5f, 0.5f, 10), c.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // Back to the full rectangle, so the texture's size alone decides the pixels: 256 / 128
        // gives aspect 2 and the centre is 128, 64.
        c.Rect = new Rect(0f, 0f, 1f, 1f);
        c.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, c.Aspect);
        Near(new Vector3(128, 64, 10), c.WorldToScreenPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void PointsBehindHaveNegativeDepthAndTheFrustumDropsThem()
    {
        var c = Make(Vector3.Zero, Quaternion.Identity);
        Assert.True(c.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
        var f = c.Frustum;
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, -5), 1f));
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, 5), 0.1f));
        // The centre is behind the camera, but a radius of 1 reaches to z = 0.5, beyond the near
        // plane. A check of the centre alone would drop it.
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, -0.5f), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, 2000f), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(100, 0, 10), 1f));
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndMainIsTheLatestEnabled()
    {
        var a = Make(Vector3.Zero, Quaternion.Identity);
        var b = Make(Vector3.Zero, Quaternion.Identity);
        // Raising the depth moves a behind b in the drawing order but does not make it Main, which
        // goes by the order of enabling.
        a.Depth = 5f;
        Assert.Same(b, Camera.Main);
        Assert.Same(b, Camera.AllCameras[0]);
        Assert.Same(a, Camera.AllCameras[1]);
        // Disabling takes b out of the list, and Main falls back to the camera that is still
        // enabled.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        Assert.Single(Camera.AllCameras);
    }

    [Fact]
    public void ShadowFitHoldsTheViewAndDoesNotChangeSizeAsTheCameraTurns()
    {
        var c = Make(new Vector3(0, 2, 0), Quaternion.Identity);
        var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        var fit = SunShadowFit.For(c, sun, 60f, 2048);
        var seen = new Vector3(5, 0, 30);
        // X, Y and Z are compared without dividing by W, which relies on the light's projection
        // being orthographic and leaving W at 1.
        var clip = Vector4.Transform(new Vector4(seen, 1f), fit.LightViewProjection);
        Assert.InRange(clip.X, -1f, 1f);
        Assert.InRange(clip.Y, -1f, 1f);
        Assert.InRange(clip.Z, -1f, 1f);
        c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.3f, 0.2f, 0f);
        // Compared without a tolerance: the radius may not depend on the rotation at all, since
        // even a small change would alter the texel size.
        Assert.Equal(fit.Radius, SunShadowFit.For(c, sun, 60f, 2048).Radius);
        // The map moves in whole texels only, so shadow edges do not crawl as the camera moves.
        foreach (var x in new[] { 0.013f, 1.37f, 22.9f })
        {
            c.Transform.Position = new Vector3(x, 2, x * 0.5f);
            var f = SunShadowFit.For(c, sun, 60f, 2048);
            // M41 is the map's X offset in clip units, where 1 stands for Radius world units.
            // Multiplying by Radius and dividing by the world size of a texel gives texels: with a
            // radius of 64 and texels of 0.0625, an offset of 0.5 is 512 texels.
            float texels = f.LightViewProjection.M41 * f.Radius / f.TexelWorld;
            Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 2e-2f, $"offset of {texels} texels");
        }
    }

    [Fact]
    public void ADrawRaisesItsCamerasBeforeAndAfterCallbacksAroundTheDrawOnly()
    {
        var first = Make(Vector3.Zero, Quaternion.Identity);
        var second = Make(Vector3.One, Quaternion.Identity);
        var seen = new List<string>();
        // The handlers record what Camera.Current holds while they run: it must be set before
        // BeforeRender is raised and cleared before AfterRender is.
        first.BeforeRender += c => seen.Add("before " + (ReferenceEquals(Camera.Current, c) ? "current" : "not current"));
        first.AfterRender += c => seen.Add("after " + (Camera.Current is null ? "cleared" : "still current"));
        second.AfterRender += _ => seen.Add("second after");

        first.BeginRender();
        Camera.EndRender();
        second.BeginRender();
        Camera.EndRender();
        // No camera is current any more, so this extra call must raise nothing; otherwise "second
        // after" would be listed twice.
        Camera.EndRender();

        Assert.Equal(["before current", "after cleared", "second after"], seen);
    }
}
