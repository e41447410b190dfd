using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Pending;

/// <summary>
/// Stands in for the liquid leak's stream maker until liquid leaks land: one looping water stream at a hole,
/// owned and ended by its caller.
/// </summary>
public static class CoolerLeakStream
{
    /// <summary>A stream "Leaking water" under <paramref name="vessel"/>, 0.025 out from <paramref name="point"/> along <paramref name="normal"/> (world).</summary>
    public static ParticleSystem? Open(Transform vessel, Vector3 point, Vector3 normal)
    {
        if (!vessel)
        {
            return null;
        }
        var n = normal.LengthSquared() >= 1e-10f ? Vector3.Normalize(normal) : Vector3.Zero;
        var o = new SceneObject("Leaking water") { Layer = vessel.SceneObject.Layer };
        o.Transform.SetParent(vessel, worldPositionStays: false);
        o.Transform.Position = point + 0.025f * n;
        if (n != Vector3.Zero)
        {
            o.Transform.Rotation = Sorvik.Graphics.EmitterCollection.LookRotation(n);
        }
        var stream = o.AddComponent<ParticleSystem>();
        stream.Stop();
        stream.Clear();
        stream.Looping = true;
        stream.Duration = 9f;
        stream.MaxParticles = 120;
        stream.Gravity = 1f;
        stream.StartSpeed = new ParticleRange(0.22f, 0.8f);
        stream.StartSize = new ParticleRange(0.014f, 0.034f);
        stream.StartLifetime = new ParticleRange(0.55f, 1.4f);
        stream.StartColorA = stream.StartColorB = new Color(0.52f, 0.79f, 0.98f);
        stream.ShapeRadius = 0.009f;
        stream.ConeAngle = 5f;
        stream.RateOverTime = 86f;
        o.AddComponent<GameplayParticlePause>();
        stream.Play();
        return stream;
    }
}
