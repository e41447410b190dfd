using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class ParticleLightsTests
{
    public ParticleLightsTests() => Frames.StartClean();

    /// <summary>A straight, steady stream along +z: 240 particles a second living 1 s.</summary>
    private static ParticleSystem Stream(float ratio, int maxLights)
    {
        var o = new SceneObject("stream");
        var ps = o.AddComponent<ParticleSystem>();
        ps.ConeAngle = 0f;
        ps.StartSpeed = new ParticleRange(4f);
        ps.StartLifetime = new ParticleRange(1f);
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 240f;
        ps.Lights.Enabled = true;
        ps.Lights.Ratio = ratio;
        ps.Lights.MaxLights = maxLights;
        ps.Play();
        return ps;
    }

    private static int EnabledPointLights()
    {
        int n = 0;
        foreach (var l in Light.ActiveLights)
        {
            n += l.Type == LightType.Point ? 1 : 0;
        }
        return n;
    }

    [Theory]
    [InlineData(1f, 6, 6)]      // every particle would carry one: the count caps them
    [InlineData(0f, 6, 0)]      // no share, no lights
    [InlineData(1f, 0, 0)]      // no count, no lights
    public void AShareOfTheParticlesCarriesLightsUpToTheCount(float ratio, int maxLights, int expected)
    {
        var ps = Stream(ratio, maxLights);
        Frames.RunFor(0.5f);
        Assert.Equal(expected, ps.Lights.ActiveCount);
        Assert.Equal(expected, EnabledPointLights());
    }

    [Fact]
    public void ALowShareLightsAboutThatShareOfAFewHundredParticles()
    {
        var ps = Stream(0.1f, 1000);
        Frames.RunFor(0.9f);
        // About 216 particles alive, a tenth of them lit.
        Assert.InRange(ps.Lights.ActiveCount, 8, 40);
        Assert.InRange(ps.ParticleCount, 200, 230);
    }

    [Fact]
    public void CarriedLightsRideTheirParticlesAndGoOutWithThemOrWithAClear()
    {
        var ps = Stream(1f, 3);
        Frames.RunFor(0.5f);
        Assert.Equal(3, ps.Lights.PooledCount);
        // The first three particles born carry the lights: about 0.5 s out at 4 m/s along +z.
        for (int i = 0; i < 3; i++)
        {
            var light = ps.Lights.GetPooledLight(i);
            Assert.True(light.Enabled);
            Assert.InRange(light.Transform.Position.Z, 1.7f, 2.1f);
            Assert.Equal(0f, light.Transform.Position.X, 3);
        }
        // They die at 1 s and later particles take the lights over, nearer the nozzle; no new lights are made.
        Frames.RunFor(0.6f);
        Assert.Equal(3, ps.Lights.ActiveCount);
        Assert.Equal(3, ps.Lights.PooledCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(ps.Lights.GetPooledLight(i).Transform.Position.Z, 0f, 1f);
        }
        ps.Stop();
        ps.Clear();
        Assert.Equal(0, ps.Lights.ActiveCount);
        Assert.Equal(0, EnabledPointLights());
        // Stale particles left in the ring free nothing twice: the next play lights three again.
        ps.Play();
        Frames.RunFor(0.2f);
        Assert.Equal(3, ps.Lights.ActiveCount);
    }

    [Fact]
    public void LightsThatAreAlreadyMadeStepWithoutAllocating()
    {
        var ps = Stream(0.5f, 8);
        Frames.RunFor(1.5f);
        Assert.Equal(8, ps.Lights.PooledCount);
        Assert.Equal(0, AllocationCount.During(() => Frames.RunFor(0.5f)));
    }
}
