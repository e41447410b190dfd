using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>
/// The preview camera's framing. The camera sits at the origin looking along +Z (right is +X, up is +Y) into a
/// 512 × 640 texture (aspect 0.8); the markers stand 5 m in front, 2 m apart, so with the default margin the
/// baseline half height is 1 / 0.88 and the baseline half width 0.8 of that, centred on (0, 1).
/// </summary>
public sealed class CameraScalerTests
{
    private const float K = 0.88f;
    private const float H = 1f / K;
    private const float W = H * 0.8f;
    private const float Shift = CameraScaler.MaximumHorizontalShift * W;
    private const float Pad = CameraScaler.HorizontalBoundsPadding * W;

    private readonly CameraScaler scaler;
    private readonly Camera camera;

    public CameraScalerTests()
    {
        EngineRuntime.Reset();
        UIScreen.SetSize(1280, 720);
        var host = new SceneObject("PreviewHost");
        var cameraObject = new SceneObject("PreviewCamera");
        cameraObject.Transform.SetParent(host.Transform, false);
        camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.TargetTexture = new RenderTexture(512, 640);
        camera.CullingMask = 1 << Layers.ModelUI;
        scaler = host.AddComponent<CameraScaler>();
        scaler.c = camera;
        scaler.top = Marker(host, "top", new Vector3(0f, 2f, 5f));
        scaler.bottom = Marker(host, "bottom", new Vector3(0f, 0f, 5f));
    }

    private static Transform Marker(SceneObject host, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(host.Transform, false);
        o.Transform.Position = at;
        return o.Transform;
    }

    // A box of the given width on the preview layer, centred at x, under a content root.
    private static MeshRenderer Box(Transform parent, float centreX, float width, int layer = Layers.ModelUI)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.SetParent(parent, false);
        o.Transform.Position = new Vector3(centreX, 1f, 5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.CreateBox(new Vector3(width, 1.5f, 0.3f));
        return r;
    }

    private static Transform Content() => new SceneObject("Content") { Layer = Layers.ModelUI }.Transform;

    // The framed box: centre x, half width, centre y, half height.
    private (float X, float HalfWidth, float Y, float HalfHeight) Frame()
    {
        Assert.True(camera.HasExplicitProjection);
        camera.GetViewRectangle(1f, out var min, out var max);
        return ((min.X + max.X) * 0.5f, (max.X - min.X) * 0.5f, (min.Y + max.Y) * 0.5f, (max.Y - min.Y) * 0.5f);
    }

    private void AssertFrame(float x, float halfWidth, float halfHeight)
    {
        var f = Frame();
        Assert.Equal(x, f.X, 4);
        Assert.Equal(halfWidth, f.HalfWidth, 4);
        Assert.Equal(1f, f.Y, 4);
        Assert.Equal(halfHeight, f.HalfHeight, 4);
        Assert.Equal(halfHeight, camera.OrthographicSize, 4);
    }

    // Narrow boxes (0.2 wide) ever further right: the view keeps the baseline width and stays on the guide
    // centre while the padded box fits, then moves just enough to hold it, never more than the shift limit; one
    // beyond what the shift can reach is also zoomed out, by no more than the limit.
    [Theory]
    [InlineData(0f, 0f, W)]
    [InlineData(0.6f, 0f, W)]
    [InlineData(1.0f, 1.1f + Pad - K * W, W)]
    [InlineData(1.2f, Shift, W * CameraScaler.MaximumHorizontalZoomOut)]
    [InlineData(-1.2f, -Shift, W * CameraScaler.MaximumHorizontalZoomOut)]
    public void A_narrow_object_keeps_the_baseline_width_and_the_guide_centre_as_far_as_the_shift_limit_allows(float centreX, float expectedX, float halfWidth)
    {
        var content = Content();
        Box(content, centreX, 0.2f);
        scaler.Refresh(content);
        AssertFrame(expectedX, halfWidth, halfWidth / 0.8f);
    }

    [Theory]
    [InlineData(0.2f, true, 0.2f)]
    [InlineData(0.5f, true, Shift)]
    [InlineData(0.2f, false, 0f)]
    public void An_object_a_fifth_wider_than_the_baseline_zooms_out_at_most_eight_percent_about_its_own_middle(float centreX, bool allowShift, float expectedX)
    {
        // The box alone is as wide as the baseline view and a fifth more.
        float width = 2f * W * 1.2f;
        if (allowShift)
        {
            scaler.Refresh(centreX - width * 0.5f, centreX + width * 0.5f);
        }
        else
        {
            scaler.RefreshCentered(centreX - width * 0.5f, centreX + width * 0.5f);
        }
        AssertFrame(expectedX, W * CameraScaler.MaximumHorizontalZoomOut, H * CameraScaler.MaximumHorizontalZoomOut);
    }

    [Fact]
    public void A_stray_renderer_more_than_eight_half_widths_away_and_one_the_camera_does_not_draw_leave_the_framing_alone()
    {
        var content = Content();
        Box(content, 0.9f, 0.2f);
        scaler.Refresh(content);
        var alone = Frame();

        Box(content, 8f * W + 0.5f, 0.2f);
        Box(content, -8f * W - 0.5f, 0.2f);
        Box(content, -1.5f, 0.2f, layer: Layers.Default);
        Assert.True(scaler.TryMeasureHorizontalRange(content, out float min, out float max));
        Assert.Equal(0.8f, min, 4);
        Assert.Equal(1.0f, max, 4);
        scaler.Refresh(content);
        Assert.Equal(alone, Frame());
        Assert.Empty(scaler.visibleRenderers);

        // Within eight half widths a renderer counts.
        Box(content, 7f * W, 0.2f);
        Assert.True(scaler.TryMeasureHorizontalRange(content, out _, out max));
        Assert.Equal(7f * W + 0.1f, max, 4);
    }

    [Fact]
    public void A_skinned_renderer_is_measured_by_its_pose_and_one_with_no_vertices_after_baking_is_ignored()
    {
        var content = Content();
        Box(content, 0f, 0.4f);
        var empty = new SceneObject("EmptySkin") { Layer = Layers.ModelUI };
        empty.Transform.SetParent(content, false);
        empty.Transform.Position = new Vector3(3f, 1f, 5f);
        var bone = new SceneObject("Bone").Transform;
        bone.SetParent(empty.Transform, false);
        var skinned = empty.AddComponent<SkinnedMeshRenderer>();
        skinned.SetSkin(new Mesh("empty"), [], [Matrix4x4.Identity], [bone]);

        Assert.True(scaler.TryMeasureHorizontalRange(content, out float min, out float max));
        Assert.Equal(-0.2f, min, 4);
        Assert.Equal(0.2f, max, 4);
        Assert.Equal(CameraScaler.BakedBoundsMeshName, scaler.bakedBoundsMesh!.Name);

        // A strip skinned to a bone that moved 0.5 m right is measured where it now is.
        var strip = new SceneObject("Strip") { Layer = Layers.ModelUI };
        strip.Transform.SetParent(content, false);
        strip.Transform.Position = new Vector3(1f, 1f, 5f);
        var stripBone = new SceneObject("StripBone").Transform;
        stripBone.SetParent(strip.Transform, false);
        var mesh = new Mesh("strip") { Vertices = [Vector3.Zero, new Vector3(0.25f, 0f, 0f), new Vector3(0.25f, 0.1f, 0f)] };
        mesh.SetTriangles([0, 1, 2], 0);
        strip.AddComponent<SkinnedMeshRenderer>().SetSkin(mesh, [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)], [Matrix4x4.Identity], [stripBone]);
        stripBone.LocalPosition = new Vector3(0.5f, 0f, 0f);
        Assert.True(scaler.TryMeasureHorizontalRange(content, out min, out max));
        Assert.Equal(-0.2f, min, 4);
        Assert.Equal(1.75f, max, 4);
    }

    [Theory]
    [InlineData(0.06f, 1f / 0.88f)]
    [InlineData(0.3f, 1f / 0.4f)]
    [InlineData(0.45f, 1f / 0.1f)]
    [InlineData(0.6f, 1f / 0.1f)]
    public void The_margin_factor_bottoms_out_at_a_tenth(float margin, float halfHeight)
    {
        scaler.viewportMargin = margin;
        scaler.ResetFraming();
        AssertFrame(0f, halfHeight * 0.8f, halfHeight);
    }

    // Offsets relative to an anchor placed at viewport x ax; the half width needed on the left is
    // (pad - minOffset) / (2 (ax - margin)), floored at 0.01 for the denominator's bracket.
    [Theory]
    [InlineData(-0.8f, 0.2f, 0.5f, (0.8f + Pad) / 0.88f)]
    [InlineData(0.017f, 0.02f, 0.03f, (Pad - 0.017f) / 0.02f)]
    [InlineData(0.017f, 0.02f, 0.06f, (Pad - 0.017f) / 0.02f)]
    [InlineData(-0.001f, 0.02f, 0.0f, W * CameraScaler.MaximumHorizontalZoomOut)]
    [InlineData(-0.1f, 0.1f, 0.5f, W)]
    [InlineData(0.3f, 0.1f, 0.5f, W)]
    [InlineData(-0.1f, float.NaN, 0.5f, W)]
    public void Framing_relative_to_an_anchor_sizes_for_both_sides_and_floors_the_room_inside_the_margin(float minOffset, float maxOffset, float anchorX, float halfWidth)
    {
        scaler.RefreshCenteredRelative(minOffset, maxOffset, anchorX);
        AssertFrame(0f, halfWidth, halfWidth / 0.8f);
    }

    [Fact]
    public void An_anchor_measured_under_the_baseline_lands_back_on_its_viewport_point_after_reframing()
    {
        var hips = new SceneObject("Hips").Transform;
        hips.Position = new Vector3(0.1f, 0.9f, 5f);
        Assert.True(scaler.TryGetBaselineViewportPoint(hips, out var target));
        Assert.Equal(0.1f / (2f * W) + 0.5f, target.X, 4);
        Assert.Equal(-0.1f / (2f * H) + 0.5f, target.Y, 4);
        Assert.Equal(0.1f, scaler.GetAnchorHorizontalPosition(hips), 4);

        // The model is turned and reframed wider; the hips are put back where the baseline had them.
        hips.Position = new Vector3(0.3f, 0.95f, 5.2f);
        scaler.RefreshCenteredRelative(-0.85f, 0.3f, target.X);
        float size = camera.OrthographicSize;
        Assert.True(scaler.RepositionToAnchor(hips, target.X, target.Y));
        var seen = camera.WorldToViewportPoint(hips.Position);
        Assert.Equal(target.X, seen.X, 4);
        Assert.Equal(target.Y, seen.Y, 4);
        Assert.Equal(size, Frame().HalfHeight, 4);
        Assert.False(scaler.RepositionToAnchor(hips, float.NaN, 0.5f));

        scaler.ApplyStableRandomFraming();
        AssertFrame(0f, W * CameraScaler.MaximumHorizontalZoomOut, H * CameraScaler.MaximumHorizontalZoomOut);
    }

    [Fact]
    public void Without_a_marker_or_a_camera_nothing_is_framed_and_positions_are_not_a_number()
    {
        scaler.top = null;
        camera.ResetProjection();
        scaler.ResetFraming();
        scaler.Refresh(-1f, 1f);
        scaler.ApplyStableRandomFraming();
        Assert.False(camera.HasExplicitProjection);
        Assert.False(scaler.TryGetBaselineViewportPoint(camera.Transform, out var point));
        Assert.Equal(new Vector2(0.5f, 0.5f), point);
        Assert.True(float.IsNaN(scaler.GetBaselineHalfHeight(Vector3.Zero)));
        scaler.c = null;
        Assert.True(float.IsNaN(scaler.GetAnchorHorizontalPosition(camera.Transform)));
    }
}
