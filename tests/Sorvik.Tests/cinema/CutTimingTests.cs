/*
 * Pins down the ages at which a shot may be replaced and at which coverage may advance, using two
 * static functions that need no scene.
 */
using Sorvik.Cinema;
using Xunit;

namespace Sorvik.Tests.Cinema;

public sealed class CutTimingTests
{
    /// <summary>
    /// Rows come in pairs around a limit: 3.5 for a related impact, the planned hold otherwise, 7
    /// even if the hold is 9, and 1.4 for an invalid shot. Advancing also needs a motivating event,
    /// unless the shot is invalid.
    /// </summary>
    [Theory]
    // valid, age, planned hold, related impact, event motivates a cut => replace, advance
    [InlineData(true, 3.4f, 5f, true, true, false, false)]
    [InlineData(true, 3.5f, 5f, true, false, true, false)]
    [InlineData(true, 3.5f, 5f, true, true, true, true)]
    [InlineData(true, 4.9f, 5f, false, true, false, false)]
    [InlineData(true, 5f, 5f, false, true, true, true)]
    [InlineData(true, 6.9f, 9f, false, true, false, false)]
    [InlineData(true, 7f, 9f, false, false, true, false)]
    [InlineData(true, 3.5f, 1f, false, true, true, true)]
    [InlineData(false, 1.3f, 5f, false, false, false, false)]
    [InlineData(false, 1.4f, 5f, false, false, true, true)]
    public void A_shot_gives_way_once_old_enough_and_either_motivated_or_done(bool valid, float age, float hold, bool related, bool motivated,
        bool replace, bool advance)
    {
        Assert.Equal(replace, CinematicDirector.ShouldReplaceShot(valid, age, hold, related));
        Assert.Equal(advance, CinematicDirector.ShouldAdvanceCoverage(valid, age, hold, related, motivated));
    }
}
