/*
 * Parses the looks file from the content folder with PostProcessSettings.ParseLooks and checks the
 * resulting profiles directly, without building a catalogue in a scene. One test checks the
 * structure, such as which effects appear at which quality. Another runs grey, white and black
 * through each color grade to catch looks that would spoil the picture. The last feeds the parser
 * damaged JSON and expects errors that name the fault. The engine is reset before and after each
 * test.
 */
using System.Numerics;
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
        // The position matters as well as the name: the brightness test below takes the natural
        // look from index 22.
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
            // Comparing the values with their sorted copy allows equal neighbours, so the next
            // line also demands a real rise from the lowest quality to the highest.
            Assert.Equal(diffusion.Order(), diffusion);
            Assert.True(diffusion[3] > diffusion[0]);
            Assert.True(profiles[0].TryGetSettings<ColorGrading>(out var grade) && grade.saturation.overrideState);
        }
        // No two looks share a grade.
        var grades = looks.Select(l => l.qualities[2].ppp!.TryGetSettings<ColorGrading>(out var g)
            ? (g.temperature.value, g.tint.value, g.saturation.value, g.contrast.value, g.postExposure.value) : default);
        // Only five grade values at the third quality are compared, so looks that differ elsewhere
        // but share these five still count as duplicates.
        Assert.Equal(24, grades.Distinct().Count());
    }

    // Every look at every quality, through the final pass's grade and the exposure its eye adaptation settles
    // on for a daylit field (log-average 0.23 in linear light): the battle stays in view, mid-grey stays a
    // mid-tone, white stays bright and black stays dark. A grade written in another convention (a gain of 0
    // for "no change") turns the picture black and fails here.
    [Fact]
    public void Every_look_keeps_a_daylit_battle_in_view()
    {
        var looks = PostProcessSettings.ParseLooks(ContentFolder.ReadFile(PostProcessSettings.ContentFileName), PostProcessSettings.ContentFileName);
        // These are the Rec. 709 luminance weights for linear light. They add up to 1, so a
        // neutral grey of 0.18 keeps a luma of 0.18.
        static float Luma(Vector3 c) => Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        foreach (var look in looks)
        {
            foreach (var quality in look.qualities)
            {
                var profile = quality.ppp!;
                string where = profile.Name;
                Assert.True(profile.TryGetSettings<ColorGrading>(out var grade), where);
                // Profiles without eye adaptation are graded at neutral exposure.
                float exposure = 1f;
                if (profile.TryGetSettings<AutoExposure>(out var adaptation))
                {
                    exposure = GradeCurve.SettledExposure(adaptation, 0.23f);
                    Assert.InRange(exposure, 0.8f, 1.25f);
                }
                // Exposure scales the light before the grade, as in the final pass. With the
                // allowed range of 0.8 to 1.25, mid-grey enters the grade between 0.144 and 0.225.
                float grey = Luma(GradeCurve.Apply(grade, new Vector3(0.18f * exposure)));
                float white = Luma(GradeCurve.Apply(grade, new Vector3(exposure)));
                float black = Luma(GradeCurve.Apply(grade, Vector3.Zero));
                Assert.True(grey is > 0.025f and < 0.45f, $"{where}: mid-grey graded to {grey}");
                Assert.True(white > 0.3f, $"{where}: white graded to {white}");
                // The second condition protects contrast in dark looks: with grey at 0.06, black
                // must stay under 0.03 although 0.08 alone would let it pass.
                Assert.True(black < 0.08f && black < grey * 0.5f, $"{where}: black graded to {black}");
            }
        }
        // The natural look (the default) is subtle: mid-grey moves by less than a third of a stop.
        foreach (var quality in looks[22].qualities)
        {
            Assert.True(quality.ppp!.TryGetSettings<ColorGrading>(out var natural));
            // A third of a stop is a factor of about 1.26 up or 0.79 down, so 0.18 may end between
            // roughly 0.142 and 0.227. Exposure is left out to measure the grade alone.
            Assert.InRange(Luma(GradeCurve.Apply(natural, new Vector3(0.18f))), 0.18f * 0.79f, 0.18f * 1.26f);
        }
    }

    /// <summary>
    /// The cases are an unknown effect kind, an unknown value name, a number that is no valid
    /// switch, a color with too few components and a look without qualities. Each must be rejected,
    /// not skipped or filled with defaults.
    /// </summary>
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
        // The message must also carry the name passed in, since the parser receives only bytes and
        // the reader needs to know which file to mend.
        Assert.Contains("looks.json", error.Message);
    }
}
