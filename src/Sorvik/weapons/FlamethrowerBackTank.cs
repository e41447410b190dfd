using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// A flamethrower's fuel tank on its wielder's back. While the weapon is held under a "Spine_03" bone the tank
/// hangs on that bone as the worn object "FlamethrowerFuelTank", with a box the shots can strike and a
/// <see cref="FlamethrowerFuelPack"/> that holds its fuse and puncture; it is made again on "Equipped" and when
/// the component is enabled, and removed when the weapon leaves the body or the component goes. At its
/// wielder's death the pack is taken off for the corpse (<see cref="TakeForCorpse"/>).
/// </summary>
public sealed class FlamethrowerBackTank : WeaponWornAttachment
{
    /// <summary>Name of the worn object.</summary>
    public const string WornName = "FlamethrowerFuelTank";

    /// <summary>The bone the tank hangs on: the first ancestor of the weapon whose name starts with this.</summary>
    public const string SpineBonePrefix = "Spine_03";

    /// <summary>The name of the weapon model's part that shows the tank.</summary>
    public const string TankPartName = "FuelTank";

    /// <summary>The tank's mesh (its box is sized from the mesh's bounds); without it and a template no tank is worn.</summary>
    public Mesh? tankMesh;

    /// <summary>The materials the mesh is drawn with.</summary>
    public Material?[] tankMaterial = [];

    /// <summary>The worn object's template (with its placement on the bone); without one a plain object shows <see cref="tankMesh"/>.</summary>
    public ObjectTemplate? tankTemplate;

    /// <summary>The jet effect of a puncture; without it a hit still lights the fuse but makes no jet.</summary>
    public ObjectTemplate? fireFX;

    /// <summary>Seconds from the first puncture to the blast. Default 2.2.</summary>
    public float fuseSeconds = 2.2f;

    /// <summary>Scale of the blast. Default 1.</summary>
    public float explosionScale = 1f;

    /// <summary>Damage below which a hit on the tank does nothing. Default 20.</summary>
    public float minDamage = 20f;

    // The worn object is sized to its mesh but a little smaller, so shots that graze it miss.
    private const float BoxShrink = 0.9f;

    /// <summary>
    /// Puts a back tank on a weapon built from <paramref name="model"/> when the model has a "FuelTank" part:
    /// the part becomes the tank's template (its mesh, materials and placement on the bone) and leaves the model,
    /// so that only the tank shows it. The jet is the effect library's "tank_jet".
    /// </summary>
    /// <returns>The tank, or none for a model without the part.</returns>
    public static FlamethrowerBackTank? AddTo(SceneObject root, WeaponModel model)
    {
        var part = model.Part(TankPartName);
        if (part is null)
        {
            return null;
        }
        var tank = root.AddComponent<FlamethrowerBackTank>();
        tank.tankTemplate = WornTemplateOf(model, part, WornName, out var mesh, out var materials);
        tank.tankMesh = mesh;
        tank.tankMaterial = materials;
        tank.fireFX = EffectLibrary.Shared?.Fire("tank_jet");
        model.RemovePart(part);
        return tank;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Remove();

    protected override void OnDestroy() => Remove();

    /// <summary>"Equipped": the tank goes onto the new wielder's back.</summary>
    public void Equipped() => Refresh();

    /// <summary>"die": a weapon let go of leaves no tank on the back it no longer hangs under.</summary>
    public void die()
    {
        if (wornVisual is not null && wornVisual && !ReferenceEquals(wornVisual.Transform.Parent, FindSpine()))
        {
            Remove();
        }
    }

    /// <summary>
    /// Makes the worn tank again on the spine the weapon now hangs under (none while the component is off):
    /// nothing when it already hangs there; otherwise the old one goes, and a new one is made with its box, its
    /// pack and the pack's receiver on the wielder.
    /// </summary>
    public void Refresh()
    {
        var spine = IsActiveAndEnabled ? FindSpine() : null;
        if (wornVisual is not null && wornVisual && spine is not null && ReferenceEquals(wornVisual.Transform.Parent, spine))
        {
            return;
        }
        Remove();
        if (spine is null || (tankMesh is null && tankTemplate is null))
        {
            return;
        }
        var visual = tankTemplate is not null ? tankTemplate.Instantiate(spine) : PlainVisual(spine);
        visual.Name = WornName;
        visual.SetLayerRecursive(SceneObject.Layer);
        if (GetComponent<Weapon>() is { } weapon && weapon._aLOD is { } lod && lod)
        {
            AutomaticLOD.BindHierarchyToOwner(visual.Transform, lod);
        }
        wornVisual = visual;
        var bounds = tankMesh is not null ? tankMesh.Bounds : new Bounds(Vector3.Zero, new Vector3(0.3f));
        var box = visual.AddComponent<BoxCollider>();
        box.HitVolume = true;
        box.Center = bounds.Center;
        box.Size = bounds.Size * BoxShrink;
        var owner = spine.SceneObject.GetComponentInParent<Health>() is { } health ? health.Transform : spine.Root;
        visual.AddComponent<FlamethrowerFuelPack>().Equip(owner, fireFX, box.Center, fuseSeconds, explosionScale, minDamage);
    }

    private SceneObject PlainVisual(Transform spine)
    {
        var o = new SceneObject(WornName);
        o.Transform.SetParent(spine, worldPositionStays: false);
        AddPartRenderer(o, tankMesh, tankMaterial, true);
        return o;
    }

    /// <summary>Releases the worn tank from the level of detail, removes it and forgets it.</summary>
    public void Remove()
    {
        var visual = wornVisual;
        wornVisual = null;
        if (visual is null || !visual)
        {
            return;
        }
        AutomaticLOD.ReleaseHierarchyToWorld(visual.Transform);
        RemoveWornObject(visual);
    }

    /// <summary>Renames a worn object with " (removing)" added, switches it off and destroys it; nothing for none.</summary>
    internal static void RemoveWornObject(SceneObject? visual)
    {
        if (visual is null || !visual)
        {
            return;
        }
        visual.Name += " (removing)";
        visual.SetActive(false);
        Destroy(visual);
    }

    /// <summary>The first ancestor of the weapon whose name starts with "Spine_03", else none.</summary>
    public Transform? FindSpine()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Name.StartsWith(SpineBonePrefix, StringComparison.Ordinal))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="hit"/> is the worn tank or lies under it.</summary>
    public bool IsTank(Transform? hit) =>
        hit is not null && hit && wornVisual is not null && wornVisual && hit.IsChildOf(wornVisual.Transform);

    /// <summary>Hands a hit on the worn tank to its pack.</summary>
    public void Hit(Transform? hit, bool melee, float damage, Vector3 point, Vector3 direction, Vector3 normal)
    {
        if (IsTank(hit) && wornVisual!.GetComponent<FlamethrowerFuelPack>() is { } pack)
        {
            pack.Hit(hit, melee, damage, point, direction, normal);
        }
    }

    /// <summary>
    /// Takes the fuel pack off <paramref name="weapon"/> for its wielder's corpse: the tank forgets its worn
    /// object and the pack leaves its wearer keeping its pose. None when the weapon wears no tank.
    /// </summary>
    public static FlamethrowerFuelPack? TakeForCorpse(Weapon? weapon)
    {
        if (weapon is null || !weapon || weapon.GetComponent<FlamethrowerBackTank>() is not { } tank
            || tank.wornVisual is not { } visual || !visual || visual.GetComponent<FlamethrowerFuelPack>() is not { } pack)
        {
            return null;
        }
        tank.wornVisual = null;
        pack.LeaveWearer();
        return pack;
    }
}
