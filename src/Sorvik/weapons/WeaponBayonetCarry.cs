using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

/// <summary>
/// A rifle's bayonet: rolled once per weapon, it is either mounted on the muzzle (and the wielder's hips show an
/// empty scabbard) or carried in its scabbard on the hips. The worn scabbard, "SwordBayonet_Carried", is made
/// under the first ancestor bone whose name starts with <see cref="boneName"/>; it stays on the body it was made
/// on when the rifle is dropped or taken, and a rifle equipped later replaces it.
/// </summary>
public sealed class WeaponBayonetCarry : WeaponWornAttachment
{
    /// <summary>Name of the worn object.</summary>
    public const string CarriedName = "SwordBayonet_Carried";

    /// <summary>The bayonet mounted on the weapon.</summary>
    public SceneObject? fixedBayonet;

    /// <summary>Scabbard with the bayonet in it.</summary>
    public Mesh? carriedMesh;

    /// <summary>Empty scabbard.</summary>
    public Mesh? emptyScabbardMesh;

    /// <summary>Material of the worn mesh.</summary>
    public Material? carriedMaterial;

    /// <summary>Chance that the bayonet is mounted. Default 0.2.</summary>
    public float fixedChance = 0.2f;

    /// <summary>Prefix of the body bone that carries the scabbard. Default "Hips".</summary>
    public string boneName = "Hips";

    /// <summary>Optional template worn in place of <see cref="carriedMesh"/>.</summary>
    public ObjectTemplate? carriedTemplate;

    /// <summary>Optional template worn in place of <see cref="emptyScabbardMesh"/>.</summary>
    public ObjectTemplate? emptyScabbardTemplate;

    /// <summary>The one-time roll has been made.</summary>
    public bool rolled;

    /// <summary>The roll's result: the bayonet is mounted.</summary>
    public bool bayonetFixed;

    /// <summary>The bone the current worn object hangs on.</summary>
    public Transform? carriedBone;

    /// <summary>Name of the weapon model's part that shows the mounted bayonet.</summary>
    public const string MountedPartName = "Bayonet";

    /// <summary>Name of the weapon model's part that shows the empty scabbard, placed in the hips bone's space.</summary>
    public const string EmptyScabbardPartName = "BayonetScabbard";

    /// <summary>Name of the weapon model's part that shows the scabbard with the bayonet in it, placed in the hips bone's space.</summary>
    public const string CarriedPartName = "BayonetCarried";

    /// <summary>
    /// Puts a bayonet on a rifle built from <paramref name="model"/> when the model has the three bayonet parts:
    /// the mounted one stays on the rifle as <see cref="fixedBayonet"/>; the two scabbards become the worn
    /// templates (their meshes, materials and placement on the hips) and leave the model.
    /// </summary>
    /// <returns>The bayonet, or none for a model without the parts.</returns>
    public static WeaponBayonetCarry? AddTo(SceneObject root, WeaponModel model)
    {
        var mounted = model.Part(MountedPartName);
        var empty = model.Part(EmptyScabbardPartName);
        var carried = model.Part(CarriedPartName);
        if (mounted is null || empty is null || carried is null)
        {
            return null;
        }
        var carry = root.AddComponent<WeaponBayonetCarry>();
        carry.fixedBayonet = mounted;
        carry.emptyScabbardTemplate = TemplateOf(model, empty, out carry.emptyScabbardMesh, out var material);
        carry.carriedTemplate = TemplateOf(model, carried, out carry.carriedMesh, out _);
        carry.carriedMaterial = material;
        foreach (var part in new[] { empty, carried })
        {
            // Off the rifle at once: copies made before the destruction lands must not carry it.
            part.SetActive(false);
            part.Transform.SetParent(null, worldPositionStays: false);
            model.RemovePart(part);
        }
        return carry;
    }

    // A worn template drawing the part as the model does, at the part's authored placement.
    private static ObjectTemplate TemplateOf(WeaponModel model, SceneObject part, out Mesh? mesh, out Material? material)
    {
        var template = WornTemplateOf(model, part, CarriedName, out mesh, out var materials);
        material = materials.Length > 0 ? materials[0] : null;
        return template;
    }

    /// <summary>Rolls if not yet done and answers whether the bayonet is mounted.</summary>
    public bool BayonetFixed
    {
        get
        {
            Roll();
            return bayonetFixed;
        }
    }

    protected override void Awake() => Roll();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => RemoveIfStillWorn();

    protected override void OnDestroy() => RemoveIfStillWorn();

    /// <summary>"Equipped": the scabbard goes onto the new wielder's hips.</summary>
    public void Equipped() => Refresh();

    /// <summary>Once per component: the bayonet is mounted with <see cref="fixedChance"/>, and shown exactly then.</summary>
    public void Roll()
    {
        if (!rolled)
        {
            rolled = true;
            bayonetFixed = GameRandom.Value < fixedChance;
        }
        if (fixedBayonet is not null && fixedBayonet && fixedBayonet.ActiveSelf != bayonetFixed)
        {
            fixedBayonet.SetActive(bayonetFixed);
        }
    }

    /// <summary>
    /// Shows the right scabbard on the hips the rifle now hangs under: a worn object made on another body is
    /// forgotten and left there; one left on these hips by an earlier rifle is replaced.
    /// </summary>
    public void Refresh()
    {
        Roll();
        var mesh = bayonetFixed ? emptyScabbardMesh : carriedMesh;
        if (mesh is null)
        {
            return;
        }
        var bone = IsActiveAndEnabled ? FindBone() : null;
        if (!ReferenceEquals(bone, carriedBone))
        {
            wornVisual = null;
            carriedBone = null;
        }
        if (bone is null || (wornVisual is not null && wornVisual))
        {
            return;
        }
        var children = bone.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.Name == CarriedName)
            {
                // Taken off the bone now, so the new scabbard is the only one found there from this frame on.
                child.SetParent(null, worldPositionStays: true);
                RemoveVisual(child.SceneObject);
            }
        }
        CreateWornVisual(bayonetFixed ? emptyScabbardTemplate : carriedTemplate, mesh, carriedMaterial, bone, CarriedName);
        carriedBone = bone;
    }

    /// <summary>The first ancestor of the weapon whose name starts with <see cref="boneName"/>, else none.</summary>
    public Transform? FindBone()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Name.StartsWith(boneName, StringComparison.Ordinal))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Removes the worn object if the rifle still hangs under the bone it was made on; forgets it either way.</summary>
    public void RemoveIfStillWorn()
    {
        if (wornVisual is not null && wornVisual && ReferenceEquals(FindBone(), carriedBone))
        {
            RemoveVisual(wornVisual);
        }
        wornVisual = null;
        carriedBone = null;
    }
}
