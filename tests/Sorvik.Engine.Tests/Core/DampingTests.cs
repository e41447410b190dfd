/*
 * Runs Damping.SmoothDamp step by step, with and without a speed limit, carrying the velocity from
 * call to call by reference. The checks cover the speed kept, arrival without overshoot, and
 * agreement of the two overloads when the limit is too high to matter.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

public sealed class DampingTests
{
    [Fact]
    public void ASpeedLimitedApproachKeepsToItsSpeedAndStillArrivesWithoutPassing()
    {
        float value = 0f, velocity = 0f;
        float previous = value;
        int steps = 0;
        while (value < 2f && steps < 1000)
        {
            value = Damping.SmoothDamp(value, 2f, ref velocity, 0.5f, 0.65f, 0.05f);
            // At 0.65 per second a step of 0.05 s may cover 0.0325; the factor 1.05 leaves 5% for
            // rounding.
            Assert.True(value - previous <= 0.65f * 0.05f * 1.05f, $"step {steps}: {previous} -> {value}");
            Assert.True(value <= 2f);
            previous = value;
            steps++;
        }
        Assert.Equal(2f, value, 3);
        // Two metres at 0.65 m/s take at least three seconds.
        Assert.True(steps * 0.05f >= 2f / 0.65f, $"{steps} steps");
    }

    [Fact]
    public void WithoutAReachableLimitTheApproachIsTheUnlimitedOne()
    {
        float limited = 3f, limitedVelocity = 0.5f, free = 3f, freeVelocity = 0.5f;
        for (int i = 0; i < 20; i++)
        {
            limited = Damping.SmoothDamp(limited, -1f, ref limitedVelocity, 0.3f, 1000f, 0.02f);
            free = Damping.SmoothDamp(free, -1f, ref freeVelocity, 0.3f, 0.02f);
        }
        Assert.Equal(free, limited, 5);
        Assert.Equal(freeVelocity, limitedVelocity, 5);

        float held = 1f, heldVelocity = 0f;
        // A zero speed limit, and then a zero time step, must each leave the value where it is.
        Assert.Equal(1f, Damping.SmoothDamp(held, 5f, ref heldVelocity, 0.5f, 0f, 0.1f));
        Assert.Equal(1f, Damping.SmoothDamp(held, 5f, ref heldVelocity, 0.5f, 2f, 0f));
    }
}
