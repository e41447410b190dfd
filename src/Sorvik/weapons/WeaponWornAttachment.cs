using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// Base of the components that show part of a weapon on its wielder's body (a fuel tank on the back): it creates
/// the worn object under a bone of the wielder, keeps it in the weapon's level-of-detail hierarchy, and removes it.
/// </summary>
public abstract class WeaponWornAttachment : Component
{
    /// <summary>Appended to the name of a worn object that is being removed.</summary>
    public const string RemovingSuffix = " (removing)";

    /// <summary>The object now shown on the body, or none.</summary>
    public SceneObject? wornVisual;

    /// <summary>
    /// Creates and shows the worn object under <paramref name="bone"/>: a copy of <paramref name="template"/> at
    /// its authored local placement, or without one a new object at the bone drawing <paramref name="source"/>
    /// with <paramref name="material"/>, which under a weapon with its own level of detail gets a level-of-detail
    /// component of its own copying the weapon's levels. Named <paramref name="visualName"/>, on this object's
    /// layer, bound to the weapon's level of detail, and kept in <see cref="wornVisual"/>.
    /// </summary>
    public SceneObject CreateWornVisual(ObjectTemplate? template, Mesh? source, Material? material, Transform bone, string visualName)
    {
        var weapon = SceneObject.GetComponentInParent<Weapon>(true);
        var lodOwner = weapon is not null && weapon._aLOD != null ? weapon._aLOD : null;
        SceneObject visual;
        if (template is not null)
        {
            visual = template.Instantiate(bone);
        }
        else
        {
            visual = new SceneObject(visualName);
            visual.SetActive(false);
            visual.Transform.SetParent(bone, worldPositionStays: false);
            var renderer = visual.AddComponent<MeshRenderer>();
            renderer.Mesh = source;
            renderer.SharedMaterial = material;
            if (lodOwner is not null)
            {
                var lod = visual.AddComponent<AutomaticLOD>();
                lod.m_listLODLevels = CopyLevels(lodOwner.m_listLODLevels);
                lod.m_originalMesh = source;
            }
        }
        visual.Name = visualName;
        visual.Layer = SceneObject.Layer;
        AutomaticLOD.BindHierarchyToOwner(visual.Transform, lodOwner);
        visual.SetActive(true);
        wornVisual = visual;
        return visual;
    }

    /// <summary>Binds the worn object's hierarchy to the level-of-detail owner <paramref name="owner"/>; nothing without one.</summary>
    public void BindWornVisual(AutomaticLOD? owner)
    {
        if (wornVisual is not null && wornVisual)
        {
            AutomaticLOD.BindHierarchyToOwner(wornVisual.Transform, owner);
        }
    }

    /// <summary>
    /// A worn template named <paramref name="name"/> that draws <paramref name="part"/> of <paramref name="model"/>
    /// as the model does (its mesh, materials and draw group) at the part's authored placement on the bone; the
    /// part's mesh and a copy of its materials come out too.
    /// </summary>
    protected static ObjectTemplate WornTemplateOf(WeaponModel model, SceneObject part, string name, out Mesh? mesh, out Material?[] materials)
    {
        var shown = part.GetComponent<MeshRenderer>();
        var partMesh = shown?.Mesh;
        var partMaterials = shown is not null ? (Material?[])shown.SharedMaterials.Clone() : [];
        bool inGroup = shown is not null && shown.DrawInGroup;
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        foreach (var (shownPart, definition) in model.Parts)
        {
            if (ReferenceEquals(shownPart, part))
            {
                position = definition.Position;
                rotation = definition.Rotation;
            }
        }
        mesh = partMesh;
        materials = partMaterials;
        return new ObjectTemplate(name, o =>
        {
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = rotation;
            AddPartRenderer(o, partMesh, partMaterials, inGroup);
        });
    }

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="materials"/> on <paramref name="o"/>; nothing without a mesh.</summary>
    protected static void AddPartRenderer(SceneObject o, Mesh? mesh, Material?[] materials, bool inGroup)
    {
        if (mesh is null)
        {
            return;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.DrawInGroup = inGroup;
        r.Mesh = mesh;
        r.SharedMaterials = materials;
    }

    /// <summary>Renames <paramref name="visual"/> with " (removing)" appended, deactivates and destroys it; nothing for none.</summary>
    public static void RemoveVisual(SceneObject? visual)
    {
        if (visual is null || !visual)
        {
            return;
        }
        visual.Name += RemovingSuffix;
        visual.SetActive(false);
        Destroy(visual);
    }

    // Each level copied without its mesh and object, drawing the full-detail mesh where the level keeps vertices.
    private static List<LODLevelData> CopyLevels(List<LODLevelData> levels)
    {
        var copy = new List<LODLevelData>(levels.Count);
        foreach (var level in levels)
        {
            var c = level.GetCopy();
            c.m_mesh = null;
            c.m_gameObject = null;
            if (c.m_fMeshVerticesAmount > 0f)
            {
                c.m_bUsesOriginalMesh = true;
            }
            copy.Add(c);
        }
        return copy;
    }
}
