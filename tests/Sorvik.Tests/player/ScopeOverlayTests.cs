/*
 * Checks the scope overlay as ScopeSightScript.Build creates it, the settings of ScopeReticle, and
 * the pixels of the two reticle pictures. The overlay is driven only through FullscreenEffect's
 * static calls, which act on the instance that Build registers. No test runs a frame, so all
 * results must be in place when each call returns.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI;

namespace Sorvik.Tests.Player;

/// <summary>The scope overlay as the HUD builds it, and the reticle settings.</summary>
public sealed class ScopeOverlayTests : IDisposable
{
    private readonly CameraTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_built_overlay_waits_switched_off_and_shows_a_scope_picture_framed_in_black()
    {
        var canvas = UIBuilder.Canvas("HUD");
        var effects = ScopeSightScript.Build(canvas.Transform);
        var scope = effects.scope!;
        Assert.Same(effects, FullscreenEffect.instance);
        Assert.False(scope.SceneObject.ActiveSelf);

        FullscreenEffect.EnableEffect(FullscreenEffect.ScopeKey, ScopeReticleArt.MilDot, 1.2f, false);
        Assert.True(scope.SceneObject.ActiveSelf);
        Assert.Same(ScopeReticleArt.MilDot, scope.sight!.Sprite);
        Assert.Equal(new Vector3(1.2f), scope.rt!.Transform.LocalScale);
        // The fillers are picked out by object name, because the sight picture is an Image under
        // the same root.
        var fillers = scope.rt.SceneObject.GetComponentsInChildren<Image>().FindAll(i => i.SceneObject.Name == "Scope Filler");
        Assert.Equal(4, fillers.Count);
        Assert.All(fillers, f => Assert.Equal(Color.Black, f.Color));

        FullscreenEffect.DisableEffect(FullscreenEffect.ScopeKey);
        Assert.False(scope.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reticle_settings_size_and_tint_the_picture_and_size_the_fillers_and_need_a_picture()
    {
        var reticle = new SceneObject("Scope").AddComponent<ScopeReticle>();
        var filler = UIBuilder.Rect(reticle.Transform, "Filler");
        reticle.fillerImages.Add(filler);
        reticle.reticleSize = 1.5f;
        reticle.apperture = 0.8f;
        reticle.reticleColor = new Color(1f, 0f, 0f, 0.5f);

        // With no picture assigned the call must do nothing: the filler keeps scale 1 although the
        // aperture is 0.8.
        reticle.ApplySettings();
        Assert.Equal(Vector3.One, filler.Transform.LocalScale);

        var picture = UIBuilder.Rect(reticle.Transform, "Reticle").SceneObject.AddComponent<Image>();
        reticle.m_reticleImage = picture;
        reticle.ApplySettings();
        // The rectangle was never assigned here; ApplySettings takes it from the picture.
        Assert.Same(picture.UIRect, reticle.reticleRect);
        Assert.Equal(new Vector3(1.5f), picture.Transform.LocalScale);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), picture.Color);
        Assert.Equal(new Vector3(0.8f), filler.Transform.LocalScale);
    }

    [Fact]
    public void Both_scope_pictures_are_a_clear_lens_in_black_with_a_dark_reticle_through_the_centre()
    {
        foreach (var sprite in new[] { ScopeReticleArt.MilDot, ScopeReticleArt.Post })
        {
            int n = ScopeReticleArt.Size;
            // Pixels are stored row by row with four bytes each, alpha last. In a picture 4 wide,
            // pixel (2, 1) starts at byte (1 * 4 + 2) * 4 = 24 and its alpha is byte 27.
            byte Alpha(int x, int y) => sprite.Pixels[(y * n + x) * 4 + 3];
            // The corner and the middle of the right edge must be fully opaque, as both lie
            // outside the round lens. The limits used inside the lens are looser and leave room
            // for soft edges.
            Assert.Equal(255, Alpha(0, 0));
            Assert.Equal(255, Alpha(n - 1, n / 2));
            // Clear glass a little off the lines, and a line on the horizontal through the centre.
            Assert.True(Alpha(n / 2 + 40, n / 2 + 40) < 20, sprite.Name);
            Assert.True(Alpha(n / 2 + 60, n / 2) > 200, sprite.Name);
            Assert.True(Alpha(n / 2 + n / 4, n / 2 - 30) < 40, sprite.Name);
        }
    }
}
