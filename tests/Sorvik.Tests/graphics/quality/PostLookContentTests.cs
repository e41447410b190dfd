using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Graphics.Quality;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class PostLookContentTests : IDisposable
{
    public PostLookContentTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void The_generated_looks_load_whole_with_costs_rising_by_quality()
    {
        var looks = PostProcessSettings.ParseLooks(ContentFolder.ReadFile(PostProcessSettings.ContentFileName), PostProcessSettings.ContentFileName);

        Assert.Equal(24, looks.Length);
        Assert.Equal("$$look_natural", looks[22].effect_name);
        Assert.Equal(24, looks.Select(l => l.effect_name).Distinct().Count());
        foreach (var look in looks)
        {
            Assert.Equal(["$$low", "$$med", "$$high", "$$ultra"], look.qualities.Select(q => q.quality_name));
            var profiles = look.qualities.Select(q => q.ppp!).ToArray();
            Assert.All(profiles, p => Assert.True(p.HasSettings<ColorGrading>() && p.HasSettings<Bloom>()));
            Assert.False(profiles[0].HasSettings<AmbientOcclusion>() || profiles[1].HasSettings<AmbientOcclusion>());
            Assert.True(profiles[2].HasSettings<AmbientOcclusion>() && profiles[3].HasSettings<AmbientOcclusion>());
            Assert.True(profiles[3].HasSettings<DepthOfField>() && profiles[3].HasSettings<MotionBlur>());
            Assert.False(profiles[2].HasSettings<DepthOfField>() || profiles[2].HasSettings<MotionBlur>());
            var diffusion = profiles.Select(p => p.TryGetSettings<Bloom>(out var b) ? b.diffusion.value : 0f).ToArray();
            Assert.Equal(diffusion.Order(), diffusion);
            Assert.True(diffusion[3] > diffusion[0]);
            Assert.True(profiles[0].TryGetSettings<ColorGrading>(out var grade) && grade.saturation.overrideState);
        }
        // No two looks share a grade.
        var grades = looks.Select(l => l.qualities[2].ppp!.TryGetSettings<ColorGrading>(out var g)
            ? (g.temperature.value, g.tint.value, g.saturation.value, g.contrast.value, g.postExposure.value) : default);
        Assert.Equal(24, grades.Distinct().Count());
    }

    [Theory]
    [InlineData("""{"looks":[{"name":"a","qualities":[{"name":"q","effects":[{"kind":"Sharpen","values":{}}]}]}]}""", "Sharpen")]
    [InlineData("""{"looks":[{"name":"a","qualities":[{"name":"q","effects":[{"kind":"Bloom","values":{"glow":1}}]}]}]}""", "glow")]
    [InlineData("""{"looks":[{"name":"a","qualities":[{"name":"q","effects":[{"kind":"Bloom","values":{"fastMode":2}}]}]}]}""", "fastMode")]
    [InlineData("""{"looks":[{"name":"a","qualities":[{"name":"q","effects":[{"kind":"Bloom","values":{"color":[1,2]}}]}]}]}""", "color")]
    [InlineData("""{"looks":[{"name":"a"}]}""", "qualities")]
    public void A_damaged_looks_file_fails_naming_what_is_wrong(string json, string named)
    {
        var error = Assert.Throws<InvalidDataException>(() => PostProcessSettings.ParseLooks(System.Text.Encoding.UTF8.GetBytes(json), "looks.json"));
        Assert.Contains(named, error.Message);
        Assert.Contains("looks.json", error.Message);
    }
}
