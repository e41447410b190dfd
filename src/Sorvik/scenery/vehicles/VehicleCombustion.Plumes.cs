using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Vehicles;

// Smoke puffs at engine hits and the flame and smoke effects the wreck spawns, scales and lets die out.
public sealed partial class VehicleCombustion
{
    /// <summary>
    /// Puffs engine smoke at <paramref name="point"/> (world): an existing spot within <see cref="SmokeSpotSpacing"/>
    /// is renewed, else a new one is made while fewer than <see cref="MaxEngineSmokeSpots"/> exist. Its size follows
    /// <paramref name="severity"/> (0 to 1; negative gives the smallest puff); it lasts 1.8 s.
    /// </summary>
    public void SmokeAtImpact(Vector3 point, float severity)
    {
        if (smokeTemplate is null)
        {
            return;
        }
        engineSmoke ??= new List<EngineSmokeSpot>(MaxEngineSmokeSpots);
        var spot = FindEngineSmoke(point);
        if (spot is null)
        {
            if (engineSmoke.Count >= MaxEngineSmokeSpots)
            {
                return;
            }
            spot = new EngineSmokeSpot();
            spot.plume = SpawnPlume(smokeTemplate, point, out spot.scale);
            engineSmoke.Add(spot);
        }
        float f = severity < 0f ? 0.22f : 0.22f + 0.38f * MathF.Min(severity, 1f);
        if (spot.plume is { } plume && plume)
        {
            plume.Transform.LocalScale = spot.scale * f;
        }
        spot.remaining = 1.8f;
    }

    private EngineSmokeSpot? FindEngineSmoke(Vector3 point)
    {
        if (engineSmoke is null)
        {
            return null;
        }
        for (int i = 0; i < engineSmoke.Count; i++)
        {
            var plume = engineSmoke[i].plume;
            if (plume is not null && plume && Vector3.DistanceSquared(plume.Transform.Position, point) <= SmokeSpotSpacing * SmokeSpotSpacing)
            {
                return engineSmoke[i];
            }
        }
        return null;
    }

    // Makes an effect at the point as a child of the vehicle and starts it; none without a template. The scale it
    // was made with comes back in scale ((1, 1, 1) without a template).
    private ParticleSystem? SpawnPlume(ObjectTemplate? template, Vector3 point, out Vector3 scale)
    {
        scale = Vector3.One;
        if (template is null)
        {
            return null;
        }
        var o = SceneObject.Instantiate(template, point, Quaternion.Identity);
        o.Transform.SetParent(Transform, worldPositionStays: true);
        scale = o.Transform.LocalScale;
        var system = o.GetComponent<ParticleSystem>() ?? o.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (system is null)
        {
            Destroy(o);
            return null;
        }
        system.Play(withChildren: true);
        return system;
    }

    /// <summary>Sizes an effect to <paramref name="scale"/> × <paramref name="weight"/> at <paramref name="point"/> (world); nothing without one.</summary>
    public static void ScalePlume(ParticleSystem? effect, Vector3 scale, float weight, Vector3 point)
    {
        if (effect is null || !effect)
        {
            return;
        }
        var t = effect.SceneObject.Transform;
        t.LocalScale = scale * weight;
        t.Position = point;
    }

    // Stops an effect's emission, lets its particles die and destroys it afterwards; the field is cleared.
    private static void FinishPlume(ref ParticleSystem? effect)
    {
        if (effect is null)
        {
            return;
        }
        var e = effect;
        effect = null;
        if (!e)
        {
            return;
        }
        e.Stop(withChildren: true);
        var expiry = e.SceneObject.GetComponent<PlumeExpiry>() ?? e.SceneObject.AddComponent<PlumeExpiry>();
        expiry.Arm(MathF.Max(e.StartLifetime.Min, e.StartLifetime.Max) + 0.5f);
    }

    /// <summary>Destroys a finished wreck effect once its last particles are gone.</summary>
    internal sealed class PlumeExpiry : Component
    {
        private GameTimer? timer;

        public void Arm(float seconds)
        {
            timer ??= MakeTimer(() => Destroy(SceneObject));
            timer.Schedule(seconds);
        }
    }
}
