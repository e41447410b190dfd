/*
 * Checks cameras given an explicit off-centre orthographic box, and the drawing of raw images in
 * the UI. SetOrthographicOffCenter replaces the camera's own projection until ResetProjection, and
 * the tests follow that box through the projection matrix, viewport points, rays, the culling
 * frustum and the sun shadow fit. Make supplies the camera they share, which draws into a texture;
 * one test checks what that means for the choice of main camera. The raw image tests build a
 * canvas and inspect the draw commands it yields.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class CameraOffCenterTests
{
    public CameraOffCenterTests()
    {
        Frames.StartClean();
        UIScreen.SetSize(1280, 720);
    }

    // A perspective camera at (1, 2, 3) looking along +Z, drawing into a 512 × 640 texture.
    private static Camera Make()
    {
        var o = new SceneObject("preview camera");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var c = o.AddComponent<Camera>();
        c.TargetTexture = new RenderTexture(512, 640);
        c.NearClip = 0.1f;
        c.FarClip = 20f;
        return c;
    }

    /// <summary>
    /// Passes when the distance between the two points is strictly below the tolerance, so small
    /// rounding errors in the matrices do not fail a test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_off_centre_box_maps_its_corners_to_the_viewport_corners_whatever_the_camera_settings(bool orthographic)
    {
        var c = Make();
        c.Orthographic = orthographic;
        // A size unlike the box's, so a projection that still used the camera's own settings would
        // miss the corners checked below.
        c.OrthographicSize = 7f;
        Assert.True(c.SetOrthographicOffCenter(0.5f, 2.5f, -1f, 3f));
        Assert.True(c.HasExplicitProjection && c.ProjectsOrthographically);
        var origin = c.Transform.Position;
        // The box is in camera space: x from 0.5 to 2.5 right of the camera, y from 1 below to 3 above, at any depth.
        Near(new Vector3(0f, 0f, 4f), c.WorldToViewportPoint(origin + new Vector3(0.5f, -1f, 4f)));
        // The z of a viewport point is the distance along the view axis, 9 here, and not a
        // normalised depth.
        Near(new Vector3(1f, 1f, 9f), c.WorldToViewportPoint(origin + new Vector3(2.5f, 3f, 9f)));
        // The box is 2 wide and 4 high: (1 - 0.5) / 2 gives 0.25 and (2 + 1) / 4 gives 0.75. Its
        // shape need not match the 512 × 640 target.
        Near(new Vector3(0.25f, 0.75f, 2f), c.WorldToViewportPoint(origin + new Vector3(1f, 2f, 2f)));
        // Depth runs from -1 at the near plane to 1 at the far plane.
        var clipNear = Vector4.Transform(new Vector4(0f, 0f, c.NearClip, 1f), c.ProjectionMatrix);
        var clipFar = Vector4.Transform(new Vector4(0f, 0f, c.FarClip, 1f), c.ProjectionMatrix);
        Assert.Equal(-1f, clipNear.Z / clipNear.W, 4);
        Assert.Equal(1f, clipFar.Z / clipFar.W, 4);
        // Back to the camera's own projection: the view axis is the middle of the picture again.
        c.ResetProjection();
        Assert.False(c.HasExplicitProjection);
        // The reset must bring back the camera's own mode, which the box covered up while it was
        // set.
        Assert.Equal(orthographic, c.ProjectsOrthographically);
        Near(new Vector3(0.5f, 0.5f, 4f), c.WorldToViewportPoint(origin + new Vector3(0f, 0f, 4f)));
    }

    [Fact]
    public void Rays_through_an_off_centre_box_are_parallel_and_start_on_its_corners()
    {
        var c = Make();
        // Half a turn about Y reverses right and forward but leaves up alone, so a mix-up between
        // camera space and world space shows in the origins.
        c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        c.SetOrthographicOffCenter(-1f, 3f, 0f, 2f);
        var a = c.ViewportPointToRay(new Vector3(0f, 0f, 0f));
        var b = c.ViewportPointToRay(new Vector3(1f, 1f, 0f));
        Near(-Vector3.UnitZ, a.Direction);
        Near(a.Direction, b.Direction);
        // Turned to look along -Z, the camera's right is the world's -X.
        Near(new Vector3(1f + 1f, 2f, 3f - c.NearClip), a.Origin);
        // The box's right side, 3, lies at world x 1 - 3 = -2 and its top, 2, at y 2 + 2 = 4. The
        // rays start on the near plane, not at the camera.
        Near(new Vector3(1f - 3f, 4f, 3f - c.NearClip), b.Origin);
        // A viewport point and back.
        var world = c.ViewportToWorldPoint(new Vector3(0.3f, 0.8f, 5f));
        // Here x is -1 + 0.3 × 4 = 0.2 and y is 0.8 × 2 = 1.6 in camera space, five units ahead.
        Near(new Vector3(0.3f, 0.8f, 5f), c.WorldToViewportPoint(world));
    }

    [Fact]
    public void The_frustum_culls_by_the_box_not_by_the_view_axis()
    {
        var c = Make();
        c.SetOrthographicOffCenter(2f, 4f, -1f, 1f);
        var origin = c.Transform.Position;
        var f = c.Frustum;
        Assert.True(f.IntersectsSphere(origin + new Vector3(3f, 0f, 5f), 0.1f));
        // On the view axis, outside the box that lies wholly to its right.
        Assert.False(f.IntersectsSphere(origin + new Vector3(0f, 0f, 5f), 0.5f));
        // The sphere's left edge is at 4.6 - 0.5 = 4.1, just past the box's right side at 4. The
        // next one starts at depth 24.5, beyond the far plane at 20.
        Assert.False(f.IntersectsSphere(origin + new Vector3(4.6f, 0f, 5f), 0.5f));
        Assert.False(f.IntersectsSphere(origin + new Vector3(3f, 0f, 25f), 0.5f));
        // The sun's shadow map is fitted around the box too.
        var fit = SunShadowFit.For(c, Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)), 60f, 2048);
        // Just inside the box's right, top and far limits (4, 1 and 20), where a fit centred on
        // the view axis would be most likely to fall short.
        var seen = origin + new Vector3(3.9f, 0.9f, 19f);
        var clip = Vector4.Transform(new Vector4(seen, 1f), fit.LightViewProjection);
        Assert.InRange(clip.X, -1f, 1f);
        Assert.InRange(clip.Y, -1f, 1f);
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_never_becomes_the_main_camera()
    {
        var screen = new SceneObject("screen camera").AddComponent<Camera>();
        var preview = Make();
        Assert.Same(screen, Camera.Main);
        screen.Enabled = false;
        // With the screen camera off there is no main camera at all; the preview is not taken as a
        // fallback. It becomes main only when named through PreferredMain.
        Assert.Null(Camera.Main);
        Camera.PreferredMain = preview;
        Assert.Same(preview, Camera.Main);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(2f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 1f)]
    public void A_box_without_area_or_with_a_side_that_is_not_finite_is_refused_and_the_projection_stays(float left, float right, float bottom, float top)
    {
        // One camera already has a box and must keep its matrix unchanged; the fresh one must not
        // end up marked as having an explicit projection. The cases are zero width, swapped sides,
        // zero height, NaN and infinity.
        var c = Make();
        c.SetOrthographicOffCenter(-1f, 1f, -1f, 1f);
        var before = c.ProjectionMatrix;
        Assert.False(c.SetOrthographicOffCenter(left, right, bottom, top));
        Assert.Equal(before, c.ProjectionMatrix);
        var fresh = Make();
        Assert.False(fresh.SetOrthographicOffCenter(left, right, bottom, top));
        Assert.False(fresh.HasExplicitProjection);
    }
}

/// <summary>
/// Covers the UI element that shows a texture directly, without a sprite, by reading the quad it
/// adds to the draw list.
/// </summary>
public sealed class RawImageTests
{
    public RawImageTests()
    {
        Frames.StartClean();
        UIScreen.SetSize(1280, 720);
    }

    [Fact]
    public void A_raw_image_draws_its_texture_over_its_rectangle_and_nothing_without_one()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var rect = UIBuilder.Rect(canvas.Transform, "View");
        rect.SizeDelta = new Vector2(256f, 320f);
        var view = rect.SceneObject.AddComponent<RawImage>();
        var list = new UIDrawList();
        UIDraw.Build(list);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.Kind == UIDrawKind.Quad);

        var texture = new RenderTexture(512, 640);
        view.Texture = texture;
        view.UvRect = new Sorvik.Engine.UI.Rect(0f, 0.25f, 1f, 0.5f);
        view.Color = new Color(1f, 1f, 1f, 0.5f);
        // Emptied so that the single quad found below can only come from the second build.
        list.Clear();
        UIDraw.Build(list);
        var quad = Assert.Single(list.Commands.ToArray(), c => c.Kind == UIDrawKind.Quad);
        Assert.Same(texture, quad.Texture);
        Assert.Null(quad.Sprite);
        Assert.Equal(new Sorvik.Engine.UI.Rect(0f, 0.25f, 1f, 0.5f), quad.TextureUv);
        Assert.Equal(256f, quad.Rect.Width, 3);
        Assert.Equal(320f, quad.Rect.Height, 3);
        Assert.Equal(0.5f, quad.Color.A, 4);
        Assert.Equal(1f, quad.FillAmount);
        // The preferred width follows the texture's 512 pixels, not the 256 units the rectangle
        // was given.
        Assert.Equal(512f, view.GetPreferredSize(0));
    }
}
