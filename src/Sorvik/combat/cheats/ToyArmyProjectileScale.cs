using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// A projectile's launch scale: set once each time its spawner scales it, kept for the whole flight, so a later
/// cheat change does not resize it and the effects it carries or spawns take the same scale.
/// </summary>
public sealed class ToyArmyProjectileScale : Component
{
    private Vector3 originalLocalScale = Vector3.One;
    private bool captured;
    private float appliedWorldScale = 1f;
    private bool hasScaledPresentationState;
    private bool embeddedEffectsInspected;
    private bool hasEmbeddedScalableEffects;

    /// <summary>True once a launch scale was applied.</summary>
    public bool HasScaleSnapshot => captured;

    /// <summary>The launch scale; 1 before one was applied.</summary>
    public float AppliedWorldScale => captured ? appliedWorldScale : 1f;

    /// <summary>True while the effects the projectile carries are at a scale other than 1.</summary>
    public bool HasScaledPresentationState => hasScaledPresentationState;

    /// <summary>The projectile's local scale when it was first scaled.</summary>
    public Vector3 OriginalLocalScale => originalLocalScale;

    /// <summary>
    /// Whether a particle system, trail, light or fast light lies on the projectile or below it (inactive objects
    /// too); looked up once.
    /// </summary>
    public bool HasEmbeddedScalableEffects
    {
        get
        {
            if (!embeddedEffectsInspected)
            {
                embeddedEffectsInspected = true;
                var o = SceneObject;
                hasEmbeddedScalableEffects = o.GetComponentInChildren<ParticleSystem>(true) is not null
                    || o.GetComponentInChildren<ProjectileTrail>(true) is not null
                    || o.GetComponentInChildren<Light>(true) is not null
                    || o.GetComponentInChildren<IFastLightRange>(true) is not null;
            }
            return hasEmbeddedScalableEffects;
        }
    }

    /// <summary>Sets the launch scale: the local scale becomes the one first seen times <paramref name="worldScale"/>.</summary>
    public void Apply(float worldScale)
    {
        if (!captured)
        {
            originalLocalScale = Transform.LocalScale;
            captured = true;
        }
        appliedWorldScale = worldScale;
        Transform.LocalScale = originalLocalScale * worldScale;
        if (!BattleScaleCheats.ApproximatelyEqual(worldScale, 1f))
        {
            hasScaledPresentationState = true;
        }
    }

    /// <summary>The carried effects are back at scale 1.</summary>
    public void MarkEffectPresentationRestored() => hasScaledPresentationState = false;
}
