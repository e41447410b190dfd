/*
 * Checks the numbers GradeCurve computes from post-processing settings: the colour a grade
 * produces and the exposure that eye adaptation settles on. Each test builds its own settings,
 * overrides the few values it needs and compares one result, with no scene or camera involved.
 */
using System.Numerics;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Engine.Tests.Rendering.PostProcessing;

public sealed class GradeCurveTests
{
    // A grade left at its defaults changes nothing: white lift, gamma and gain with no offset are neutral.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.18f, 0.18f, 0.18f)]
    [InlineData(0.6f, 0.3f, 0.05f)]
    [InlineData(1f, 1f, 1f)]
    public void A_default_grade_leaves_colours_as_they_are(float r, float g, float b)
    {
        var c = new Vector3(r, g, b);
        var graded = GradeCurve.Apply(new ColorGrading(), c);
        Assert.True(Vector3.Distance(c, graded) < 1e-4f, $"{c} graded to {graded}");
    }

    // Gain multiplies, gamma above 1 lifts the mid-tones; a zero colour (not the neutral white) crushes to black.
    [Theory]
    [InlineData(1f, 1f, 0.18f, 0.18f)]
    [InlineData(1.1f, 1f, 0.197f, 0.2f)]
    [InlineData(1f, 1.25f, 0.25f, 0.26f)]
    [InlineData(0f, 1f, 0f, 0.01f)]
    public void Gain_multiplies_and_gamma_bends_mid_grey(float gain, float gamma, float low, float high)
    {
        var grade = new ColorGrading();
        grade.gain.Override(new Vector4(gain, gain, gain, 0f));
        grade.gamma.Override(new Vector4(gamma, gamma, gamma, 0f));
        // For 0.18, a gain of 1.1 gives 0.198 and a gamma of 1.25 gives 0.18^(1/1.25), about
        // 0.254. The first row's range has no width, so it demands exactly 0.18.
        float y = GradeCurve.Apply(grade, new Vector3(0.18f)).Y;
        Assert.InRange(y, low, high);
    }

    [Theory]
    [InlineData(-3f, -1f, 1.3f, 0.23f, 1.017f)]
    [InlineData(-3f, -1f, 1.3f, 0.01f, 1.872f)]
    [InlineData(-3f, -1f, 1.3f, 4f, 0.468f)]
    [InlineData(-1f, 1f, 1f, 0.23f, 0.36f)]
    public void Eye_adaptation_settles_on_the_key_over_the_held_average(float min, float max, float key, float average, float expected)
    {
        // The limits are exponents of two: -3 and -1 hold the average within 0.125 to 0.5. The
        // rows fit key * 0.18 / held average, so an average of 0.01 counts as 0.125 and gives 1.3
        // * 0.18 / 0.125 = 1.872.
        var settings = new AutoExposure();
        settings.minLuminance.Override(min);
        settings.maxLuminance.Override(max);
        settings.keyValue.Override(key);
        Assert.Equal(expected, GradeCurve.SettledExposure(settings, average), 2);
    }
}
