/*
 * Checks a light whose intensity and position flicker, and a camera component that switches fog
 * off while its camera draws. Flame builds a light with the flicker beside it, and Frame steps the
 * engine, after which the tests read the light, the queue of draws or the fog switch. The engine
 * is reset before and after each test because the frame loop and RenderSettings are shared static
 * state.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lighting;

namespace Sorvik.Tests.Graphics;

/// <summary>The flame flicker and the camera drawn without fog.</summary>
public sealed class LightingComponentsTests : IDisposable
{
    private float clock;

    public LightingComponentsTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The clock is advanced inside the argument, so the first frame already runs at 1/60 s and not
    /// at zero.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    private static (LightFlickeEffectDos flicker, Light light) Flame(int smoothing, float min, float max)
    {
        var o = new SceneObject("Flame");
        o.Transform.Position = new Vector3(3f, 2f, -1f);
        var light = o.AddComponent<Light>();
        var flicker = o.AddComponent<LightFlickeEffectDos>();
        flicker.smoothing = smoothing;
        flicker.minIntensity = min;
        flicker.maxIntensity = max;
        return (flicker, light);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void TheIntensityIsTheMeanOfTheLastDraws(int smoothing)
    {
        var (flicker, light) = Flame(smoothing, 0.5f, 1.5f);
        var draws = new List<float>();
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            Frame();
            draws.Add(flicker.smoothQueue.Last());
            // The newest draw is the last in the queue. With smoothing 5, the third frame averages
            // three draws, and from the sixth on the oldest one drops out. With smoothing 1 the
            // light shows each draw as it is.
            float expected = draws.Skip(Math.Max(0, draws.Count - smoothing)).Average();
            Assert.Equal(expected, light.Intensity, 4);
            Assert.InRange(light.Intensity, 0.5f, 1.5f);
            seen.Add(light.Intensity);
        }
        Assert.True(seen.Count > 30, "the light flickers");
    }

    [Fact]
    public void TheFlameWandersWithinItsRangeAndStaysPutWithoutOne()
    {
        var (wide, _) = Flame(5, 0.5f, 1.5f);
        // Equal minimum and maximum leave no range, and with it no movement, even over 600 frames.
        var (still, _) = Flame(5, 1f, 1f);
        var start = wide.Transform.Position;
        float farthest = 0f;
        for (int i = 0; i < 600; i++)
        {
            Frame();
            farthest = MathF.Max(farthest, Vector3.Distance(start, wide.Transform.Position));
        }
        Assert.InRange(farthest, 0.001f, 1f);
        Assert.Equal(start, still.Transform.Position);
    }

    /// <summary>
    /// Without a Light beside it the component neither draws values nor moves its object.
    /// </summary>
    [Fact]
    public void AFlickerWithoutALightDoesNothing()
    {
        var o = new SceneObject("Bare");
        var flicker = o.AddComponent<LightFlickeEffectDos>();
        Frame();
        Frame();
        Assert.Empty(flicker.smoothQueue);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    [Fact]
    public void TheCameraDrawsWithoutFogAndLeavesTheSwitchAsItWasAtStart()
    {
        RenderSettings.FogEnabled = false;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var noFog = camera.SceneObject.AddComponent<NoFogCamera>();
        // This frame lets the component start and remember the fog switch, here off. That
        // remembered value is restored after drawing, not the value just before it, so fog set to
        // true afterwards still ends as false.
        Frame();
        RenderSettings.FogEnabled = true;
        noFog.BeforeCameraDraws(camera);
        Assert.False(RenderSettings.FogEnabled);
        noFog.AfterCameraDrew(camera);
        Assert.False(RenderSettings.FogEnabled);

        RenderSettings.FogEnabled = true;
        var foggy = new SceneObject("Foggy").AddComponent<Camera>();
        var keeps = foggy.SceneObject.AddComponent<NoFogCamera>();
        Frame();
        keeps.BeforeCameraDraws(foggy);
        Assert.False(RenderSettings.FogEnabled);
        keeps.AfterCameraDrew(foggy);
        Assert.True(RenderSettings.FogEnabled);
    }
}
