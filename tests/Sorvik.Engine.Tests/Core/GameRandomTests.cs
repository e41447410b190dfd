/*
 * Checks that the shared GameRandom stream can be saved, restored, seeded and reset, and that its
 * ranges keep to their bounds. The generator's state is static, so the constructor resets the
 * runtime to start each test from the default stream. Tests compare whole runs of draws, because
 * one equal value would prove little.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

public sealed class GameRandomTests
{
    public GameRandomTests()
    {
        EngineRuntime.Reset();
    }

    private static uint[] Draw(int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = GameRandom.NextUInt();
        }
        return values;
    }

    [Fact]
    public void ASavedStateContinuesTheStreamExactly()
    {
        Draw(5);
        var saved = GameRandom.CurrentState;
        var expected = Draw(20);

        // A detour on a private stream, as previews take, leaves no trace once the state is put back.
        GameRandom.InitState(1234);
        Draw(7);
        GameRandom.CurrentState = saved;

        Assert.Equal(expected, Draw(20));
    }

    [Fact]
    public void EqualSeedsGiveEqualSequencesAndAResetRestartsTheDefault()
    {
        var start = Draw(8);
        GameRandom.InitState(42);
        var a = Draw(8);
        GameRandom.InitState(42);
        Assert.Equal(a, Draw(8));
        Assert.NotEqual(a, start);

        EngineRuntime.Reset();
        Assert.Equal(start, Draw(8));
        GameRandom.InitState(GameRandom.DefaultSeed);
        Assert.Equal(start, Draw(8));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void RangeStaysInsideItsBoundsAndReachesBothEnds(int min, int max)
    {
        bool sawMin = false, sawLast = false;
        for (int i = 0; i < 4000; i++)
        {
            int v = GameRandom.Range(min, max);
            // The upper bound is exclusive, so Range(0, 3) may give 0, 1 or 2.
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
            sawLast |= v == max - 1;
        }
        // Cast to long because int.MaxValue - int.MinValue overflows an int. Both ends are
        // demanded only of narrow ranges, as 4000 draws can't be counted on to hit the ends of the
        // full one.
        if ((long)max - min <= 10)
        {
            Assert.True(sawMin && sawLast);
        }
    }

    [Fact]
    public void EmptyRangesGiveTheirMinimumAndValueStaysInTheUnitInterval()
    {
        Assert.Equal(4, GameRandom.Range(4, 4));
        // A maximum below the minimum counts as an empty range and also gives the minimum.
        Assert.Equal(4, GameRandom.Range(4, -2));
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        // An all-zero state would stick at zero forever; it is replaced by the default stream.
        GameRandom.CurrentState = default;
        Assert.NotEqual(Draw(4), new uint[4]);
    }
}
