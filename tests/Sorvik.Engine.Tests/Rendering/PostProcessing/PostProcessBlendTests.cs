/*
 * Checks how a camera's PostProcessLayer merges the volumes in the scene into one set of effect
 * settings, and which depth textures the effects then ask of the camera. A test builds a camera
 * and some volumes with the helpers, calls Blend and reads the result back through GetSettings,
 * IsOn, AnyEffectOn and DepthNeeds. Volumes are never handed to the layer: Blend finds them
 * through shared engine state, so each test has to begin from a clean one. The remaining tests
 * cover the cavity effect's depth request, the layer's view history and the allocations of a
 * blend.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Engine.Tests.TestSupport;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Tests.Rendering.PostProcessing;

public sealed class PostProcessBlendTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this runs before each one and keeps the
    /// volumes of an earlier case out of the next blend.
    /// </summary>
    public PostProcessBlendTests() => Frames.StartClean();

    /// <summary>
    /// The default mask of -1 has every bit set, so volumes on any object layer are seen unless a
    /// test passes a narrower mask.
    /// </summary>
    private static PostProcessLayer CameraLayer(int volumeLayer = -1)
    {
        var o = new SceneObject("camera");
        o.AddComponent<Camera>();
        var layer = o.AddComponent<PostProcessLayer>();
        layer.volumeLayer = volumeLayer;
        return layer;
    }

    /// <summary>
    /// The defaults describe a volume that applies in full: global, weight 1, on object layer 0. A
    /// test changes just the property it is about.
    /// </summary>
    private static PostProcessVolume Volume(PostProcessProfile profile, float weight = 1f, float priority = 0f, bool global = true, int objectLayer = 0)
    {
        var o = new SceneObject("volume") { Layer = objectLayer };
        var v = o.AddComponent<PostProcessVolume>();
        v.isGlobal = global;
        v.weight = weight;
        v.priority = priority;
        v.sharedProfile = profile;
        return v;
    }

    /// <summary>
    /// NaN stands for "no threshold given". The threshold is then not overridden at all, which
    /// differs from overriding it with its default value, because a blend skips parameters that are
    /// not overridden.
    /// </summary>
    private static PostProcessProfile BloomProfile(float intensity, float threshold = float.NaN)
    {
        var p = new PostProcessProfile { Name = "look" };
        var b = p.AddSettings<Bloom>();
        b.intensity.Override(intensity);
        if (!float.IsNaN(threshold)) b.threshold.Override(threshold);
        return p;
    }

    [Fact]
    public void WithoutVolumesEveryEffectIsOffAndNoDepthIsNeeded()
    {
        var layer = CameraLayer();
        layer.Blend();
        Assert.False(layer.AnyEffectOn);
        Assert.Equal(DepthTextureMode.None, layer.DepthNeeds);
        Assert.Equal(0f, layer.GetSettings<Bloom>().intensity.value);
        Assert.False(layer.GetSettings<Bloom>().enabled.value);
    }

    [Theory]
    // weight, expected intensity: a weight's share of the way from the default (0) to the volume's value.
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.25f, 1f)]
    [InlineData(2f, 4f)]     // clamped to 1
    [InlineData(0f, 0f)]     // no share: the effect stays off
    [InlineData(-1f, 0f)]
    public void AGlobalVolumeBlendsItsOverriddenValuesByWeight(float weight, float expected)
    {
        var layer = CameraLayer();
        Volume(BloomProfile(4f), weight);
        layer.Blend();
        var bloom = layer.GetSettings<Bloom>();
        Assert.Equal(expected, bloom.intensity.value, 4);
        // The on switch does not scale with the weight: a quarter share already turns the effect
        // fully on, while a weight of 0 or less leaves it off.
        Assert.Equal(expected > 0f, layer.IsOn<Bloom>());
        // Not overridden: the default threshold stays whatever the weight.
        Assert.Equal(1f, bloom.threshold.value);
        Assert.False(bloom.threshold.overrideState);
    }

    [Fact]
    public void HigherPriorityBlendsLaterAndWinsOnlyForWhatItOverrides()
    {
        var layer = CameraLayer();
        // Added high first so enable order is not what decides.
        var high = new PostProcessProfile();
        var hb = high.AddSettings<Bloom>();
        hb.intensity.Override(10f);
        // With priority 5 this volume blends after the one at priority 1, although it was created
        // first.
        var top = Volume(high, weight: 1f, priority: 5f);
        Volume(BloomProfile(2f, threshold: 0.5f), weight: 1f, priority: 1f);
        layer.Blend();
        var bloom = layer.GetSettings<Bloom>();
        Assert.Equal(10f, bloom.intensity.value, 4);
        // Only the low-priority volume overrides the threshold: it keeps its value.
        Assert.Equal(0.5f, bloom.threshold.value, 4);

        // A half-weight top volume goes half way from what is under it.
        top.weight = 0.5f;
        // The changed weight is picked up by the next Blend with no other call. The lower volume
        // gives 2, then half of the way to 10 is added: 2 + (10 - 2) * 0.5 = 6.
        layer.Blend();
        Assert.Equal(6f, layer.GetSettings<Bloom>().intensity.value, 4);
    }

    [Fact]
    public void ChangingPriorityReordersTheBlend()
    {
        var layer = CameraLayer();
        var a = Volume(BloomProfile(1f), priority: 1f);
        Volume(BloomProfile(3f), priority: 2f);
        layer.Blend();
        Assert.Equal(3f, layer.GetSettings<Bloom>().intensity.value, 4);
        // Both volumes override the same value at full weight, so the last one blended decides it.
        // Moving this one from priority 1 to 3 puts it after the volume at 2, and the result goes
        // from 3 to 1.
        a.priority = 3f;
        layer.Blend();
        Assert.Equal(1f, layer.GetSettings<Bloom>().intensity.value, 4);
    }

    [Fact]
    public void SwitchesAndChoicesStepWhileNumbersAndColoursBlend()
    {
        var layer = CameraLayer();
        var p = new PostProcessProfile();
        var g = p.AddSettings<ColorGrading>();
        g.tonemapper.Override(Tonemapper.ACES);
        g.colorFilter.Override(new EngineColor(0f, 0f, 1f));
        g.gain.Override(new Vector4(3f, 3f, 3f, 1f));
        g.saturation.Override(50f);
        Volume(p, weight: 0.5f);
        layer.Blend();
        var c = layer.GetSettings<ColorGrading>();
        // A tonemapper has no half-way value, so a weight of 0.5 already takes the volume's choice
        // whole. Numbers go half way from their defaults: the filter from white to blue gives
        // (0.5, 0.5, 1), gain from (1, 1, 1, 0) gives (2, 2, 2, 0.5), and saturation from 0 to 50
        // gives 25.
        Assert.Equal(Tonemapper.ACES, c.tonemapper.value);
        Assert.True(c.enabled.value);
        Assert.Equal(new EngineColor(0.5f, 0.5f, 1f), c.colorFilter.value);
        Assert.Equal(new Vector4(2f, 2f, 2f, 0.5f), c.gain.value);
        Assert.Equal(25f, c.saturation.value, 4);
    }

    [Theory]
    [InlineData(true, true, true, 0, true)]
    [InlineData(false, true, true, 0, false)]   // a local volume has no extent here
    [InlineData(true, false, true, 0, false)]   // volume switched off
    [InlineData(true, true, false, 0, false)]   // settings' own switch off
    [InlineData(true, true, true, 3, false)]    // object layer outside the camera's volume mask
    public void OnlyGlobalEnabledVolumesOnSeenLayersWithActiveSettingsCount(bool global, bool volumeOn, bool settingsActive, int objectLayer, bool applies)
    {
        // The mask clears bit 3 and keeps all others, so an object on layer 3 is ignored while one
        // on layer 0 still counts.
        var layer = CameraLayer(volumeLayer: ~(1 << 3));
        var profile = BloomProfile(2f);
        // This is the switch of the whole settings object, separate from the enabled parameter.
        // When it is off the object takes no part in the blend, so it cannot turn an effect off
        // that another volume turned on.
        profile.GetSetting<Bloom>()!.active = settingsActive;
        var v = Volume(profile, global: global, objectLayer: objectLayer);
        v.Enabled = volumeOn;
        layer.Blend();
        Assert.Equal(applies, layer.IsOn<Bloom>());
    }

    [Fact]
    public void AnOverriddenOffSwitchBeatsALowerVolumesOn()
    {
        var layer = CameraLayer();
        Volume(BloomProfile(2f), priority: 0f);
        var off = BloomProfile(2f);
        var b = off.GetSetting<Bloom>()!;
        // Off is an overridden value like any other here, so the higher priority carries it over
        // the lower volume's on. The intensity of 2 is still overridden, which shows that a
        // positive intensity alone does not keep the effect on.
        b.enabled.Override(false);
        Volume(off, priority: 1f);
        layer.Blend();
        Assert.False(layer.IsOn<Bloom>());
        Assert.False(layer.AnyEffectOn);
    }

    [Fact]
    public void BlendingStartsFromDefaultsEachTimeSoNothingCreepsAcrossFrames()
    {
        var layer = CameraLayer();
        var v = Volume(BloomProfile(4f), weight: 0.5f);
        // Blending onto the previous result would creep towards 4, through 2, 3, 3.5, 3.75 and
        // 3.875. Starting from the defaults gives 2 every time.
        for (int i = 0; i < 5; i++) layer.Blend();
        Assert.Equal(2f, layer.GetSettings<Bloom>().intensity.value, 4);
        v.Enabled = false;
        layer.Blend();
        Assert.Equal(0f, layer.GetSettings<Bloom>().intensity.value);
        // The override flag has to be cleared along with the value, or the layer would still
        // report an override that no volume makes.
        Assert.False(layer.GetSettings<Bloom>().intensity.overrideState);
    }

    [Theory]
    [InlineData(typeof(AmbientOcclusion), DepthTextureMode.Depth)]
    [InlineData(typeof(DepthOfField), DepthTextureMode.Depth)]
    [InlineData(typeof(MotionBlur), DepthTextureMode.Depth | DepthTextureMode.MotionVectors)]
    [InlineData(typeof(Vignette), DepthTextureMode.None)]
    public void DepthNeedsFollowTheEffectsOn(Type kind, DepthTextureMode expected)
    {
        var layer = CameraLayer();
        var p = new PostProcessProfile();
        var s = (PostProcessEffectSettings)Activator.CreateInstance(kind)!;
        // Ambient occlusion and vignette are given an intensity. Depth of field and motion blur
        // are added as constructed, and their rows still expect depth, so their enabled switch is
        // enough.
        switch (s)
        {
            case AmbientOcclusion ao: ao.intensity.Override(1f); break;
            case Vignette vg: vg.intensity.Override(0.4f); break;
        }
        p.AddSettings(s);
        Volume(p);
        layer.Blend();
        Assert.Equal(expected, layer.DepthNeeds);
        var camera = layer.GetComponent<Camera>()!;
        camera.DepthTextureMode = DepthTextureMode.DepthNormals;
        // The camera's own request and the layer's needs are combined as flags, so neither
        // replaces the other.
        Assert.Equal(expected | DepthTextureMode.DepthNormals, camera.EffectiveDepthTextureMode);
        layer.Enabled = false;
        // Disabling the layer withdraws its share at once, without another Blend, and leaves the
        // mode set on the camera itself.
        Assert.Equal(DepthTextureMode.DepthNormals, camera.EffectiveDepthTextureMode);
    }

    [Fact]
    public void ACavityEffectAsksItsCameraForDepthWhileOn()
    {
        var o = new SceneObject("camera");
        var camera = o.AddComponent<Camera>();
        var cavity = o.AddComponent<CavityEffect>();
        Assert.Same(cavity, CavityEffect.For(camera));
        Assert.Equal(DepthTextureMode.Depth, camera.EffectiveDepthTextureMode);
        // Switching the effect off both hides it from the lookup by camera and withdraws its depth
        // request.
        cavity.enabled = false;
        Assert.Null(CavityEffect.For(camera));
        Assert.Equal(DepthTextureMode.None, camera.EffectiveDepthTextureMode);
        // The sample count is held to its upper limit when set: 100 reads back as 32 instead of
        // being refused.
        cavity.SampleCount = 100;
        Assert.Equal(32, cavity.SampleCount);
    }

    [Fact]
    public void ResetHistoryForgetsTheLastView()
    {
        var layer = CameraLayer();
        // The layer is first given a remembered view, since otherwise the cleared flag would prove
        // nothing. The version must also go up by exactly one.
        layer.PreviousViewProjection = Matrix4x4.Identity;
        layer.HasPreviousView = true;
        int before = layer.HistoryVersion;
        layer.ResetHistory();
        Assert.False(layer.HasPreviousView);
        Assert.Equal(before + 1, layer.HistoryVersion);
    }

    [Fact]
    public void BlendingAFrameAllocatesNothingOnceTheKindsAreKnown()
    {
        var layer = CameraLayer();
        var p = BloomProfile(3f);
        p.AddSettings<Vignette>().intensity.Override(0.3f);
        p.AddSettings<ColorGrading>().tonemapper.Override(Tonemapper.Neutral);
        Volume(p, weight: 0.7f);
        Volume(BloomProfile(1f), weight: 0.5f, priority: 2f);
        // The first blend and reads run outside the measurement, because the rule is about the
        // steady state after each settings kind has been met once.
        layer.Blend();
        _ = layer.AnyEffectOn;
        _ = layer.DepthNeeds;
        // The measured work covers two volumes with different priorities and partial weights, so
        // ordering and interpolation are included along with the property reads. Even one boxed
        // value or temporary list in there would fail the test.
        long bytes = AllocationCount.During(() =>
        {
            layer.Blend();
            _ = layer.AnyEffectOn;
            _ = layer.DepthNeeds;
            _ = layer.GetSettings<Bloom>();
        });
        Assert.Equal(0, bytes);
    }
}
