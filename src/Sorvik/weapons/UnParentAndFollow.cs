using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// Lets a weapon's effect (the flamethrower's stream) leave the weapon's hierarchy and follow it: enabled under a
/// parent, it remembers that parent and the weapon above it, leaves the parent keeping its world pose and leaves
/// the weapon's level-of-detail control; after that it takes the parent's world position and rotation every late
/// step, and destroys itself once the parent is gone.
/// </summary>
public sealed class UnParentAndFollow : Component
{
    /// <summary>The transform followed.</summary>
    public Transform? p;

    /// <summary>The weapon found above the effect when it detached.</summary>
    public Weapon? sourceWeapon;

    /// <summary>The weapon's world scale when the effect detached (at least 0.0001). Default 1.</summary>
    public float inheritedBattleScaleAtDetach = 1f;

    /// <summary>The inherited scale has been taken out of the effect's local scale.</summary>
    public bool battleScaleBaselineNormalized;

    /// <summary>The weapon the effect belongs to, or none.</summary>
    public Weapon? SourceWeapon => sourceWeapon is not null && sourceWeapon ? sourceWeapon : null;

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return;
        }
        p = parent;
        sourceWeapon = parent.SceneObject.GetComponentInParent<Weapon>(true);
        // The weapon's own scale came with the hierarchy; it is taken out once, on the first battle scale applied.
        float inherited = sourceWeapon is not null ? BattleScaleCheats.GetWeaponWorldScale(sourceWeapon) : 1f;
        inheritedBattleScaleAtDetach = float.IsFinite(inherited) && inherited > 0f ? MathF.Max(inherited, 0.0001f) : 1f;
        battleScaleBaselineNormalized = false;
        Transform.SetParent(null, worldPositionStays: true);
        AutomaticLOD.ReleaseHierarchyToWorld(Transform);
    }

    protected override void LateUpdate() => ForceUpdate();

    /// <summary>Takes the followed transform's world pose; destroys the effect once it is gone.</summary>
    public void ForceUpdate()
    {
        if (p is null)
        {
            return;
        }
        if (!p)
        {
            p = null;
            Destroy(SceneObject);
            return;
        }
        Transform.SetPositionAndRotation(p.Position, p.Rotation);
    }

    /// <summary>
    /// Scales the detached effect to <paramref name="worldScaleSnapshot"/>: the first time its local scale is
    /// divided by the scale it inherited at detach, so that it starts from its authored size.
    /// </summary>
    public void ApplyBattleScale(float worldScaleSnapshot)
    {
        if (!battleScaleBaselineNormalized)
        {
            battleScaleBaselineNormalized = true;
            Transform.LocalScale /= MathF.Max(inheritedBattleScaleAtDetach, 0.0001f);
        }
        BattleScaleCheats.ApplyToSpawnedEffect(SceneObject, worldScaleSnapshot);
    }
}
