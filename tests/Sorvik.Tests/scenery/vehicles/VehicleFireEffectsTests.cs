/*
 * Checks the looks of three generated effects by reading their particle systems and lights,
 * without simulating a frame. Each test fetches an effect by name from the shared EffectLibrary.
 * Fire and smoke are instantiated as a spawner would do it, while the jet is read from its
 * prototype.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>The generated car fire, car smoke and gas jet, as a wreck and a gas bottle spawn them.</summary>
public sealed class VehicleFireEffectsTests
{
    public VehicleFireEffectsTests()
    {
        // xUnit builds a new instance for each test, so every test starts from a reset engine.
        EngineRuntime.Reset();
    }

    private static List<ParticleSystem> Systems(SceneObject o) => o.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    [Theory]
    [InlineData(EffectLibrary.VehicleFlameName)]
    [InlineData(EffectLibrary.VehicleSmokeName)]
    public void TheCarFireAndSmokeLoopAndRiseAlongWorldUpWhenSpawnedUnturned(string name)
    {
        var o = EffectLibrary.Shared!.Fire(name)!.Instantiate();
        var systems = Systems(o);
        Assert.NotEmpty(systems);
        Assert.All(systems, ps =>
        {
            Assert.True(ps.Looping);
            // The emission axis is local Z. Turning it by the system's world rotation must give
            // world up with no turn from the spawner, or flames would lie on their side.
            var axis = Vector3.Transform(Vector3.UnitZ, ps.Transform.Rotation);
            Assert.True(Vector3.Distance(Vector3.UnitY, axis) < 1e-5f, $"{ps.SceneObject.Name} emits along {axis}");
        });
    }

    [Fact]
    public void TheCarFireLightsItsSurroundingsAndTheSmokeIsDark()
    {
        var flame = EffectLibrary.Shared!.Fire(EffectLibrary.VehicleFlameName)!.Instantiate();
        var light = Assert.Single(flame.GetComponentsInChildren<Light>());
        Assert.Equal(LightType.Point, light.Type);
        Assert.True(light.Intensity > 0f && light.Range > 2f);
        var smoke = EffectLibrary.Shared!.Fire(EffectLibrary.VehicleSmokeName)!.Instantiate();
        // The three channels together must stay below 1.2 out of 3, a mean under 0.4, which keeps
        // the smoke dark whatever its tint.
        Assert.All(Systems(smoke), ps => Assert.True(ps.StartColorA.R + ps.StartColorA.G + ps.StartColorA.B < 1.2f, ps.SceneObject.Name));
    }

    [Fact]
    public void TheGasJetIsALoopingEmitterCollectionBlownAlongItsForward()
    {
        var jet = EffectLibrary.Shared!.Fire(EffectLibrary.GasJetName)!.Prototype;
        var collection = jet.GetComponent<EmitterCollection>()!;
        // The jet is aimed by its forward axis, so the collection has to turn on that axis, and
        // the narrow cones below keep the gas a jet rather than a cloud.
        Assert.Equal(EmitterCollection.Axistorotate.Forward, collection.forwardAxis);
        Assert.Equal(3, collection.ps.Length);
        Assert.All(collection.ps, ps =>
        {
            Assert.True(ps.Looping);
            Assert.True(ps.ConeAngle <= 10f);
        });
    }
}
