using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Makes the parts of a worn or carried weapon (a shield, armour plates, a carried object) immune when they are
/// struck: once equipped, each of its colliders is a zero-multiplier damage zone of the wielder's health and
/// carries no wound decals. The shield equipment calls <see cref="Equipped"/> directly.
/// </summary>
public sealed class NoWepDamage : Component
{
    private readonly List<Collider> colliders = new();

    /// <summary>
    /// "Equipped": every collider on the weapon or below it, inactive ones included, gets a
    /// <see cref="NoDecalSpawner"/> and becomes a zone of multiplier 0 of the health at the wielder's root.
    /// Nothing without a health there.
    /// </summary>
    public void Equipped()
    {
        var health = Transform.Root.SceneObject.GetComponent<Health>();
        if (health is null || !health)
        {
            return;
        }
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        for (int i = 0; i < colliders.Count; i++)
        {
            var part = colliders[i].SceneObject;
            if (part.GetComponent<NoDecalSpawner>() is null)
            {
                part.AddComponent<NoDecalSpawner>();
            }
            health.AddDamageZone(colliders[i].Transform, 0f);
        }
        colliders.Clear();
    }
}
