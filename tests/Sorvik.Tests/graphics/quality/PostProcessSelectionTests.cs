/*
 * Checks which post-processing profile PostProcessSettings.GetEffect returns for a stored look and
 * quality, a device tier and a memory pressure mode. A desktop gets the authored profile itself;
 * weaker devices get a reduced copy, cached as RuntimeReducedProfile until the selection, tier or
 * pressure changes. PostFixture supplies three looks in four qualities, with all the effects the
 * reduction must tame or switch off. Tests set the tier and selection first and then call
 * GetEffect, because that call builds, reuses or drops the copy.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Graphics.Quality;
using Tier = Sorvik.Core.RuntimePerformanceTier;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class PostProcessSelectionTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, so a test may damage the catalogue's looks without affecting the
    /// others.
    /// </summary>
    private readonly PostFixture post = new();

    public void Dispose() => post.Dispose();

    /// <summary>
    /// Looks count from 1, with 0 for none, so 4 and 99 lie past the fixture's three. Qualities
    /// count from 0, which is a real variant; 4 means off and 5 lies past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(3f, 4f)]
    [InlineData(4f, 0f)]
    [InlineData(99f, 2f)]
    [InlineData(1f, 5f)]
    public void A_selection_of_no_look_quality_off_or_past_the_list_gives_no_profile(float look, float quality)
    {
        PostFixture.Select(look, quality);
        Assert.Null(PostProcessSettings.GetEffect());

        // A constrained device answers the same.
        RuntimePerformanceProfile.Tier = Tier.Constrained;
        Assert.Null(PostProcessSettings.GetEffect());
        // An empty selection must not leave a reduced copy behind either.
        Assert.Null(PostProcessSettings.RuntimeReducedProfile);
    }

    [Fact]
    public void A_look_or_variant_that_names_nothing_gives_no_profile()
    {
        post.Settings.effects[0].qualities[1].ppp = null;
        // Look 2 keeps only qualities 0 and 1, so 2 and 3 are valid settings in general but lie
        // past the end of this look.
        post.Settings.effects[1].qualities = post.Settings.effects[1].qualities[..2];
        post.Settings.effects[2] = null!;

        // The pairs meet the damage in turn: a variant without a profile, two variants cut off,
        // and a look that is null.
        foreach (var (look, quality) in new[] { (1f, 1f), (2f, 2f), (2f, 3f), (3f, 0f) })
        {
            PostFixture.Select(look, quality);
            Assert.Null(PostProcessSettings.GetEffect());
        }
        // An intact variant of the shortened look still works, so one gap doesn't disable the
        // rest.
        PostFixture.Select(2f, 1f);
        Assert.Same(post.Authored(2, 1), PostProcessSettings.GetEffect());
    }

    [Fact]
    public void A_desktop_gets_the_authored_profile_and_drops_a_cached_copy()
    {
        PostFixture.Select(2f, 1f);
        // Starts on a weak device so that a cached copy exists; without it, the later check that
        // the desktop drops the copy would prove nothing.
        RuntimePerformanceProfile.Tier = Tier.Constrained;
        var reduced = PostProcessSettings.GetEffect();
        Assert.NotNull(reduced);
        Assert.NotSame(post.Authored(2, 1), reduced);

        RuntimePerformanceProfile.Tier = Tier.Desktop;
        Assert.Same(post.Authored(2, 1), PostProcessSettings.GetEffect());
        Assert.Null(PostProcessSettings.RuntimeReducedProfile);
        Assert.True(post.Authored(2, 1).TryGetSettings<Bloom>(out var bloom));
        // 7 is the diffusion the fixture authored, so building the reduced copy hasn't changed the
        // source profile.
        Assert.Equal(7f, bloom.diffusion.value);
    }

    /// <summary>
    /// The expected diffusion is 4 − 0.5 × quality, well under the authored 7: quality 1 gives 3.5
    /// and quality 3 gives 2.5. Higher qualities get less spread here, not more.
    /// </summary>
    [Theory]
    [InlineData(Tier.Constrained, 0, 4.0f)]
    [InlineData(Tier.Constrained, 1, 3.5f)]
    [InlineData(Tier.Constrained, 3, 2.5f)]
    [InlineData(Tier.WeakConsole, 2, 3.0f)]
    public void The_handhelds_copy_keeps_a_tamed_bloom_and_ignores_memory_pressure(Tier tier, int quality, float diffusion)
    {
        RuntimePerformanceProfile.Tier = tier;
        PostFixture.Select(1f, quality);
        // Off a native mobile runtime the pressure mode changes nothing.
        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Disabled);

        var copy = PostProcessSettings.GetEffect();

        Assert.NotNull(copy);
        Assert.EndsWith(" (Reduced Runtime)", copy!.Name);
        Assert.True(copy.Hidden);
        Assert.True(copy.TryGetSettings<Bloom>(out var bloom));
        Assert.True(bloom.active);
        Assert.Equal(diffusion, bloom.diffusion.value, 3);
        Assert.True(bloom.diffusion.overrideState);
        Assert.True(bloom.fastMode.value);
        // The authored stretch of -0.6 is limited to -0.25 with its sign kept, while the authored
        // dirt of 1 is removed entirely.
        Assert.Equal(-0.25f, bloom.anamorphicRatio.value);
        Assert.Equal(0f, bloom.dirtIntensity.value);
        Assert.True(copy.TryGetSettings<ChromaticAberration>(out var aberration));
        Assert.True(aberration.fastMode.value && aberration.active);
        // Grain stays on under this reduction; on a phone it goes only under memory pressure.
        Assert.True(copy.TryGetSettings<Grain>(out var grain) && grain.active);
        AssertOff<AmbientOcclusion>(copy);
        AssertOff<MotionBlur>(copy);
        AssertOff<DepthOfField>(copy);
        AssertOff<AutoExposure>(copy);
        // The authored profile is never edited.
        Assert.True(post.Authored(1, quality).TryGetSettings<Bloom>(out var authored));
        Assert.Equal(7f, authored.diffusion.value);
        Assert.True(post.Authored(1, quality).TryGetSettings<AmbientOcclusion>(out var ao) && ao.active);
    }

    /// <summary>
    /// The low tier falls from 3 to 2.5 over the four qualities, a sixth per step, so quality 1
    /// gives 3 − 1/6, about 2.833. The ordinary mobile tier starts at 4, like the handhelds.
    /// </summary>
    [Theory]
    [InlineData(Tier.MobileLow, 0, 3.0f)]
    [InlineData(Tier.MobileLow, 1, 2.833f)]
    [InlineData(Tier.MobileLow, 3, 2.5f)]
    [InlineData(Tier.Mobile, 0, 4.0f)]
    public void A_phone_caps_bloom_diffusion_by_its_tier(Tier tier, int quality, float diffusion)
    {
        PostFixture.Android(tier);
        PostFixture.Select(2f, quality);

        Assert.True(PostProcessSettings.GetEffect()!.TryGetSettings<Bloom>(out var bloom));
        Assert.Equal(diffusion, bloom.diffusion.value, 3);
    }

    [Fact]
    public void Android_pressure_drops_bloom_aberration_and_grain_then_everything()
    {
        // Pressure counts only on a native mobile runtime, so the platform has to be Android
        // before the modes below can have an effect.
        PostFixture.Android();
        PostFixture.Select(1f, 2f);

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Reduced);
        var reduced = PostProcessSettings.GetEffect()!;
        AssertOff<Bloom>(reduced);
        AssertOff<ChromaticAberration>(reduced);
        AssertOff<Grain>(reduced);
        // Reduced pressure still leaves a usable copy: the cheaper vignette stays, fast lights are
        // suspended and the layer keeps running.
        Assert.True(reduced.TryGetSettings<Vignette>(out var vignette) && vignette.active);
        Assert.True(PostProcessSettings.ShouldSuspendFastLights);
        Assert.False(PostProcessSettings.ShouldDisablePostProcessLayer);

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Disabled);
        Assert.Null(PostProcessSettings.GetEffect());
        // Disabled also drops the copy that the Reduced step had cached, so no profile stays alive
        // while the layer is off.
        Assert.Null(PostProcessSettings.RuntimeReducedProfile);
        Assert.True(PostProcessSettings.ShouldDisablePostProcessLayer);

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Normal);
        // Returning to Normal brings bloom back, so the pressure steps don't leave lasting changes
        // in the selection or the authored profile.
        Assert.True(PostProcessSettings.GetEffect()!.TryGetSettings<Bloom>(out var bloom) && bloom.active);
        Assert.False(PostProcessSettings.ShouldSuspendFastLights);
    }

    [Fact]
    public void One_selection_gives_one_copy_and_a_pressure_or_quality_change_a_new_one()
    {
        PostFixture.Android();
        PostFixture.Select(3f, 1f);
        var first = PostProcessSettings.GetEffect();
        // Repeated calls with nothing changed must return the same object instead of building a
        // new copy each time.
        Assert.Same(first, PostProcessSettings.GetEffect());

        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Reduced);
        var second = PostProcessSettings.GetEffect();
        Assert.NotSame(first, second);
        Assert.Same(second, PostProcessSettings.GetEffect());
        // The same mode again keeps the cache.
        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Reduced);
        Assert.Same(second, PostProcessSettings.GetEffect());

        PostFixture.Select(3f, 2f);
        var third = PostProcessSettings.GetEffect();
        Assert.NotSame(second, third);
        // The cache holds the copy for the latest selection, the one GetEffect has just returned.
        Assert.Same(third, PostProcessSettings.RuntimeReducedProfile);
    }

    [Fact]
    public void Names_show_none_and_off_without_a_look_and_the_variant_with_one()
    {
        PostFixture.Select(0f, 2f);
        // The quality name is returned as a raw key, while the effect name comes back already
        // localized, which is why only the latter is compared through Localizer.
        Assert.Equal("$$off", PostProcessSettings.GetQualityName());
        Assert.Equal(Localizer.Localize("$$none"), PostProcessSettings.GetEffectName());
        Assert.Equal(Localizer.Localize("$$none"), PostProcessSettings.GetEffectName(0));

        PostFixture.Select(2f, 1f);
        Assert.Equal("look 2", PostProcessSettings.GetEffectName());
        Assert.Equal("q1", PostProcessSettings.GetQualityName());
        // An explicit argument overrides the stored look: 3 names the third look while look 2 is
        // selected.
        Assert.Equal("look 3", PostProcessSettings.GetEffectName(3));
        // Quality 4 reads as off even though the look itself is valid.
        PostFixture.Select(2f, 4f);
        Assert.Equal("$$off", PostProcessSettings.GetQualityName());
        // A stored look past the list shows as none rather than failing.
        PostFixture.Select(9f, 1f);
        Assert.Equal(Localizer.Localize("$$none"), PostProcessSettings.GetEffectName());
        Assert.Equal("$$off", PostProcessSettings.GetQualityName());
    }

    [Fact]
    public void A_second_catalogue_removes_itself_and_the_first_leaves_with_its_cache()
    {
        var second = new SceneObject("PostProcess (2)");
        second.AddComponent<PostProcessSettings>();
        // The first catalogue keeps its place as the instance when another component of the same
        // type is added.
        Assert.Same(post.Settings, PostProcessSettings.Instance);

        RuntimePerformanceProfile.Tier = Tier.Constrained;
        PostFixture.Select(1f, 1f);
        // Fills the cache first, so the checks after the destruction show that the copy is dropped
        // along with its catalogue.
        Assert.NotNull(PostProcessSettings.GetEffect());
        EngineObject.DestroyImmediate(post.Settings.SceneObject);
        Assert.Null(PostProcessSettings.Instance);
        Assert.Null(PostProcessSettings.RuntimeReducedProfile);
        // With no catalogue left, the queries answer null and zero although a valid look and
        // quality are still stored.
        Assert.Null(PostProcessSettings.GetEffect());
        Assert.Equal(0, PostProcessSettings.length());
    }

    /// <summary>
    /// The effect must be present and switched off in both ways, through active and through an
    /// overridden enabled value of false. A missing effect fails too, because the reduction is
    /// expected to keep the entry and not delete it.
    /// </summary>
    private static void AssertOff<T>(PostProcessProfile profile) where T : PostProcessEffectSettings
    {
        Assert.True(profile.TryGetSettings<T>(out var settings), typeof(T).Name + " is missing");
        Assert.False(settings.active, typeof(T).Name + " is active");
        Assert.True(settings.enabled.overrideState);
        Assert.False(settings.enabled.value);
    }
}
