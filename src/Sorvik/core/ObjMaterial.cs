using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// The surface kind of an object for hits: impact effects and sounds look it up on the hit object or its nearest
/// parent, sight lines pass through see-through kinds, and breakable scenery sizes its health by the kind's
/// hit-point multiplier. A unit's loadout sets it from its skin; generated props and map ground carry theirs.
/// </summary>
public class ObjMaterial : Component
{
    /// <summary>The object carries settings of its own beyond the kind (a flesh tint). Default false.</summary>
    public bool hasOverrides;

    /// <summary>This surface stops shots even where its kind would let them through (solid glass). Default false.</summary>
    public bool stopsProjectiles;

    /// <summary>The surface kind. Default <see cref="MaterialBase.MaterialName.Default"/>.</summary>
    public MaterialBase.MaterialName ObjMat = MaterialBase.MaterialName.Default;

    /// <summary>Takes the kind and the settings of <paramref name="source"/> (a kind with its own settings copies those too).</summary>
    public virtual void CopySettingsFrom(ObjMaterial source)
    {
        hasOverrides = source.hasOverrides;
        stopsProjectiles = source.stopsProjectiles;
        ObjMat = source.ObjMat;
    }

    /// <summary>The ballistic settings' material list, or none before the singleton exists.</summary>
    public static MaterialList? MatListStatic => MaterialBase.MaterialSource.MaterialList;

    /// <summary>Hit-point multiplier of a kind (1 for values outside the table; 0 for Invisible and BulletWhiz).</summary>
    public static float GetMultiplier(MaterialBase.MaterialName kind) => kind switch
    {
        MaterialBase.MaterialName.Default => 28f,
        MaterialBase.MaterialName.Invisible => 0f,
        MaterialBase.MaterialName.Flesh => 3.5f,
        MaterialBase.MaterialName.Dirt => 5f,
        MaterialBase.MaterialName.Metal => 60f,
        MaterialBase.MaterialName.Stone => 28f,
        MaterialBase.MaterialName.Water => 0.5f,
        MaterialBase.MaterialName.Wood => 8f,
        MaterialBase.MaterialName.Glass => 3f,
        MaterialBase.MaterialName.BulletWhiz => 0f,
        MaterialBase.MaterialName.Flesh_Yellow => 3.5f,
        MaterialBase.MaterialName.Flesh_Green => 3.5f,
        MaterialBase.MaterialName.Fabric => 1f,
        MaterialBase.MaterialName.Plastic => 8f,
        _ => 1f,
    };

    /// <summary>Hit-point multiplier of this object's kind.</summary>
    public float GetMultiplier() => GetMultiplier(ObjMat);

    /// <summary>The impact effect of this object's kind.</summary>
    public ObjectTemplate? findMatch() => MaterialBase.match(ObjMat);

    /// <summary>The kind of an object without a component: Invisible for a trigger, Dirt for terrain, else Default.</summary>
    public static MaterialBase.MaterialName getDefaultMat(bool isTrigger, bool isTerrain) =>
        isTrigger ? MaterialBase.MaterialName.Invisible : isTerrain ? MaterialBase.MaterialName.Dirt : MaterialBase.MaterialName.Default;

    /// <summary>The impact effect of an object without a component.</summary>
    public static ObjectTemplate? getDefault(bool isTrigger, bool isTerrain) => MaterialBase.match(getDefaultMat(isTrigger, isTerrain));

    /// <summary>True for the kinds a unit sees through: Invisible, Water, Glass and BulletWhiz.</summary>
    public static bool LetsSightThrough(MaterialBase.MaterialName kind) =>
        kind is MaterialBase.MaterialName.Invisible or MaterialBase.MaterialName.Water or MaterialBase.MaterialName.Glass or MaterialBase.MaterialName.BulletWhiz;

    /// <summary>
    /// The surface component of a hit: on the collider's object, then on the hit transform, then (not for
    /// triggers) on the hit transform's parent and root; none when no object carries one.
    /// </summary>
    public static ObjMaterial? FindForHit(Collider? collider, Transform? hitTransform)
    {
        if (collider is null || !collider)
        {
            return null;
        }
        var found = collider.GetComponent<ObjMaterial>();
        var at = hitTransform is not null && hitTransform ? hitTransform : collider.Transform;
        if (found is null && !ReferenceEquals(at, collider.Transform))
        {
            found = at.GetComponent<ObjMaterial>();
        }
        if (found is null && !collider.IsTrigger)
        {
            found = at.Parent?.GetComponent<ObjMaterial>() ?? at.Root.GetComponent<ObjMaterial>();
        }
        return found;
    }

    /// <summary>The impact effect of a hit: its surface component's, else the fallback kind's; none means no effect.</summary>
    public static ObjectTemplate? ImpactEffectOf(Collider? collider, Transform? hitTransform) =>
        ImpactEffectOf(FindForHit(collider, hitTransform), collider);

    /// <summary>The impact effect of a hit whose surface component was already found (<see cref="FindForHit"/>).</summary>
    public static ObjectTemplate? ImpactEffectOf(ObjMaterial? surface, Collider? collider)
    {
        if (surface is not null)
        {
            return surface.findMatch();
        }
        return collider is null ? null : getDefault(collider.IsTrigger, collider is TerrainCollider);
    }
}
