/*
 * Tests CameraPostProcessEnabler, the component that gives a camera its post-process volume, layer
 * and cavity effect and warms up its light rays. PostFixture sets up the settings and authored
 * profiles, and its Camera method returns a fitted component. Most tests then change a setting or
 * the memory pressure and make the call that carries it to the cameras, such as UpdateVisuals,
 * RefreshAll or UpdateEffect. Light rays come from a separate volume that LightRayVolume builds
 * and assigns to fastLights.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Lighting;
using Sorvik.Graphics.Quality;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class CameraPostProcessEnablerTests : IDisposable
{
    private readonly PostFixture post = new();

    public void Dispose() => post.Dispose();

    [Fact]
    public void A_fitted_camera_gets_the_selected_look_and_follows_a_new_selection()
    {
        // Selected before the camera is made, so the look has to be applied during fitting and not
        // by a later update.
        PostFixture.Select(2f, 3f);
        var camera = PostFixture.Camera();

        Assert.Same(post.Authored(2, 3), camera.ppv!.sharedProfile);
        Assert.True(camera.ppv.isGlobal);
        Assert.Equal(Sorvik.Engine.Physics.Layers.PostProcess, camera.ppv.SceneObject.Layer);
        // Attaching to a camera that is already fitted returns the existing component and adds no
        // second one.
        Assert.Same(camera, CameraPostProcessEnabler.Attach(camera.GetComponent<Camera>()!));

        // A first index of 0 means no profile at all, while a second index of 0, as in (1, 0)
        // below, still has an authored one.
        PostFixture.Select(0f, 3f);
        PostProcessSettings.UpdateVisuals();
        Assert.Null(camera.ppv.sharedProfile);
        PostFixture.Select(1f, 0f);
        PostProcessSettings.UpdateVisuals();
        Assert.Same(post.Authored(1, 0), camera.ppv.sharedProfile);
        Assert.Same(post.Authored(1, 0), camera.LastAppliedProfile);
    }

    [Fact]
    public void Disabled_pressure_switches_the_layers_off_and_Normal_switches_exactly_those_back_on()
    {
        PostFixture.Android();
        PostFixture.Select(1f, 1f);
        var fitted = PostFixture.Camera("A");
        var userOff = PostFixture.Camera("B");
        // Switched off before any pressure, so the return to Normal must not switch it on.
        userOff.ppl!.Enabled = false;
        Assert.True(fitted.ppl!.stopNaNPropagation);

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Disabled);
        Assert.False(fitted.ppl.Enabled);
        // This flag records that pressure switched the layer off. Only layers carrying it are
        // switched on again, which is why B's must stay false.
        Assert.True(fitted.DisabledLayerForMemoryPressure);
        Assert.False(userOff.DisabledLayerForMemoryPressure);
        // The profile is taken from both cameras, even from the one whose layer was off already.
        Assert.Null(fitted.ppv!.sharedProfile);
        Assert.Null(userOff.ppv!.sharedProfile);
        Assert.False(fitted.cavityEffect!.Enabled);

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Normal);
        Assert.True(fitted.ppl.Enabled);
        Assert.False(fitted.DisabledLayerForMemoryPressure);
        Assert.False(userOff.ppl.Enabled);
        Assert.NotNull(fitted.ppv.sharedProfile);
        Assert.Same(fitted.ppv.sharedProfile, userOff.ppv.sharedProfile);
    }

    /// <summary>
    /// Level 0 switches the effect off, and its sample count is then not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(1f, true, 6)]
    [InlineData(2f, true, 8)]
    [InlineData(3f, true, 12)]
    [InlineData(4f, true, 20)]
    public void The_cavity_effect_follows_the_surface_definition_level(float level, bool on, int samples)
    {
        GameSettings.SetValue("quality", 6f);
        GameSettings.SetValue("customSurfaceDefinition", level);
        var camera = PostFixture.Camera();

        Assert.Equal(on, camera.cavityEffect!.Enabled);
        if (on)
        {
            Assert.Equal(samples, camera.cavityEffect.SampleCount);
        }
        Assert.False(camera.cavityEffect.CompactFormat);
    }

    /// <summary>
    /// Rays count as invisible from a transparency of 0.999 upwards, at zero intensity, or at a
    /// volume weight of 0.0001 or less. The first and last rows lie just on the visible side.
    /// </summary>
    [Theory]
    [InlineData(0.998f, 1f, 1f, true)]
    [InlineData(0.999f, 1f, 1f, false)]
    [InlineData(0.5f, 0f, 1f, false)]
    [InlineData(0.5f, 1f, 0.0001f, false)]
    [InlineData(0.5f, 1f, 0.0002f, true)]
    public void Light_rays_count_only_when_they_would_show(float transparency, float intensity, float weight, bool expected)
    {
        var camera = PostFixture.Camera();
        var volume = LightRayVolume(camera, intensity, transparency);
        // Set here because the weight is a property of the volume and not one of the ray settings
        // the helper fills in.
        volume.weight = weight;

        Assert.Equal(expected, camera.TryGetEnabledLightAtmosphere(out var rays));
        Assert.Equal(expected, rays is not null);
    }

    [Fact]
    public void A_resized_camera_warms_its_light_rays_again_on_the_second_late_step()
    {
        GameSettings.SetValue("quality", 6f);
        GameSettings.SetValue("customLightAtmosphere", 3f);
        // No cavity effect, which would keep the depth texture for itself.
        GameSettings.SetValue("customSurfaceDefinition", 0f);
        // Needed before UpdateEffect, which leaves no warm-up pending when no renderer is
        // available.
        ScreenSpaceLightRaysRenderer.RuntimePrewarmAvailable = true;
        var camera = PostFixture.Camera();
        LightRayVolume(camera, 1f, 0f);
        camera.UpdateEffect();
        Assert.True(camera.LightAtmosphereWarmupPending);
        // The warm-up asks for the depth texture it is made for.
        var effectCamera = camera.GetComponent<Camera>()!;
        Assert.True((effectCamera.DepthTextureMode & DepthTextureMode.Depth) != 0);
        // A baseline taken after the update, so the checks below count only warm-ups made by the
        // late steps.
        int warmed = ScreenSpaceLightRaysRenderer.Prewarms;
        camera.LateLightAtmosphereStep();
        Assert.Equal(warmed, ScreenSpaceLightRaysRenderer.Prewarms);

        // The resize starts the wait again: the next late step would have been the second since
        // the update, yet it must not warm. The one after it does.
        UIScreen.SetSize(1280, 720);
        camera.LateLightAtmosphereStep();
        Assert.Equal(warmed, ScreenSpaceLightRaysRenderer.Prewarms);
        camera.LateLightAtmosphereStep();
        Assert.Equal(warmed + 1, ScreenSpaceLightRaysRenderer.Prewarms);
        // The warm-up happens once per size; a further step must not repeat it.
        camera.LateLightAtmosphereStep();
        Assert.Equal(warmed + 1, ScreenSpaceLightRaysRenderer.Prewarms);

        // Switched off, the camera gives back the depth bit it added.
        camera.Enabled = false;
        Assert.Equal(DepthTextureMode.None, effectCamera.DepthTextureMode & DepthTextureMode.Depth);
        // The record of added bits is cleared as well, so a later switch-off has nothing left to
        // remove.
        Assert.Equal(DepthTextureMode.None, camera.AddedDepthModes);
    }

    [Fact]
    public void A_depth_bit_the_camera_had_already_is_never_taken_away()
    {
        GameSettings.SetValue("quality", 6f);
        GameSettings.SetValue("customLightAtmosphere", 3f);
        ScreenSpaceLightRaysRenderer.RuntimePrewarmAvailable = true;
        var camera = PostFixture.Camera();
        var effectCamera = camera.GetComponent<Camera>()!;
        // Set before the update, so the enabler finds the bit in place and has nothing to add.
        effectCamera.DepthTextureMode = DepthTextureMode.Depth;
        LightRayVolume(camera, 1f, 0f);
        camera.UpdateEffect();
        // Only bits the enabler added are recorded here, and only those are removed when it is
        // switched off.
        Assert.Equal(DepthTextureMode.None, camera.AddedDepthModes);

        camera.Enabled = false;
        Assert.Equal(DepthTextureMode.Depth, effectCamera.DepthTextureMode);
    }

    [Fact]
    public void Without_a_light_ray_renderer_nothing_is_warmed_and_no_depth_is_asked_for()
    {
        var camera = PostFixture.Camera();
        LightRayVolume(camera, 1f, 0f);
        camera.UpdateEffect();
        camera.LateLightAtmosphereStep();

        // RuntimePrewarmAvailable is not switched on in this test, so visible rays alone must
        // trigger neither a warm-up nor a depth request.
        Assert.Equal(0, ScreenSpaceLightRaysRenderer.Prewarms);
        Assert.False(camera.LightAtmosphereWarmupPending);
        Assert.Equal(DepthTextureMode.None, camera.GetComponent<Camera>()!.DepthTextureMode);
    }

    [Fact]
    public void Every_enabled_camera_is_refreshed_and_a_destroyed_one_leaves_the_set()
    {
        PostFixture.Select(1f, 2f);
        var a = PostFixture.Camera("A");
        var b = PostFixture.Camera("B");
        Assert.Equal(2, CameraPostProcessEnabler.Count);
        // Destroyed at once and not at the end of a frame, so the count can be checked on the next
        // line.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Equal(1, CameraPostProcessEnabler.Count);

        PostFixture.Select(3f, 0f);
        // Refreshing after the destruction also shows that the set no longer hands out the dead
        // camera.
        CameraPostProcessEnabler.RefreshAll();
        Assert.Same(post.Authored(3, 0), a.ppv!.sharedProfile);
    }

    private static PostProcessVolume LightRayVolume(CameraPostProcessEnabler camera, float intensity, float transparency)
    {
        var o = new SceneObject("FastLights");
        var volume = o.AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        var profile = new PostProcessProfile { Name = "rays" };
        var rays = profile.AddSettings<ScreenSpaceLightRays>();
        rays.intensity.Override(intensity);
        rays.transparency.Override(transparency);
        volume.sharedProfile = profile;
        // This assignment is what links the volume to the camera. A caller that wants a warm-up
        // still has to call UpdateEffect afterwards.
        camera.fastLights = volume;
        return volume;
    }
}
