using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Opening the worn surface and the section colliders, and throwing chips.
public sealed partial class MonumentScenery
{
    /// <summary>
    /// Replaces the intact renderer and collider, for good, by "Chipped monument" (a dynamic copy of the surface,
    /// drawn as the intact one was) and one collider per section, "Monument NAME", with the intact collider's
    /// settings. A section this hit already changed starts with its collider off (its rebuild follows); any other
    /// draws and collides with its stone mesh's intact triangles.
    /// </summary>
    public void Open()
    {
        var p = pattern!;
        palette = intact is not null && intact ? intact.SharedMaterials : Array.Empty<Material?>();
        int layer = SceneObject.Layer;

        var view = new SceneObject("Chipped monument") { Layer = layer };
        Attach(view.Transform);
        worn = p.CreateWritableSurface() ?? new Mesh("Chipped monument");
        worn.MarkDynamic();
        replacement = view.AddComponent<MeshRenderer>();
        replacement.Mesh = worn;
        replacement.SharedMaterials = palette;
        if (intact is not null && intact)
        {
            replacement.ShadowCastingMode = intact.ShadowCastingMode;
            replacement.ReceiveShadows = intact.ReceiveShadows;
            if (intact.HasPropertyBlock)
            {
                var block = new MaterialPropertyBlock();
                intact.GetPropertyBlock(block);
                replacement.SetPropertyBlock(block);
            }
        }

        var sections = p.sections;
        for (int i = 0; i < sections.Length; i++)
        {
            var section = sections[i];
            var region = regions![i];
            var shape = new SceneObject("Monument " + section.name) { Layer = layer };
            Attach(shape.Transform);
            shape.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Stone;
            var collider = shape.AddComponent<MeshCollider>();
            if (hull is not null && hull)
            {
                collider.CookingOptions = hull.CookingOptions;
                collider.Material = hull.Material;
            }
            region.collider = collider;
            if (dirty![i])
            {
                collider.Enabled = false;
                continue;
            }
            var intactTriangles = section.stone is { } stone ? stone.GetTriangles(0) : Array.Empty<int>();
            for (int k = 0; k < intactTriangles.Length; k++)
            {
                region.visible.Add(intactTriangles[k] + section.vertexStart);
            }
            if (region.visible.Count == 0)
            {
                collider.Enabled = false;
                continue;
            }
            collider.Mesh = CollisionCookAhead.CollisionMesh(section.stone);
            if (IsActiveAndEnabled)
            {
                SceneryDamageRouting.Register(shape.Transform, Transform);
            }
        }

        if (hull is not null && hull)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hull);
            hull.Enabled = false;
        }
        if (intact is not null && intact)
        {
            intact.Enabled = false;
        }
    }

    // A child of the monument with an identity local pose.
    private void Attach(Transform child)
    {
        child.SetParent(Transform, worldPositionStays: false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Throws the chipped cells as chips in <paramref name="frame"/>, moving with <paramref name="carrier"/>: two
    /// neighbouring cells of an ordinary hit as one chip, else one chip per cell, a blast at most
    /// <see cref="MostBlastChips"/> spread evenly over the list (positions ⌊i × count / n⌋).
    /// </summary>
    public void DropChips(List<int> chipped, Vector3 point, Vector3 normal, float amount, bool blast, Transform frame, Rigidbody? carrier)
    {
        int count = chipped.Count;
        if (count == 0)
        {
            return;
        }
        int n = blast ? Math.Min(count, MostBlastChips) : count;
        var members = RentList();
        try
        {
            if (!blast && count == 2 && Array.IndexOf(pattern!.cells[chipped[0]].neighbors, chipped[1]) >= 0)
            {
                members.Add(chipped[0]);
                members.Add(chipped[1]);
                ReleaseChip(members, point, normal, amount, frame, carrier);
                return;
            }
            for (int i = 0; i < n; i++)
            {
                members.Clear();
                members.Add(chipped[(int)((long)i * count / n)]);
                ReleaseChip(members, point, normal, amount, frame, carrier);
            }
        }
        finally
        {
            ReturnList(members);
        }
    }

    /// <summary>
    /// Throws one chip made of <paramref name="members"/>: a lone cell's authored chip mesh (collision: its hull,
    /// else the chip), otherwise a "Monument stone flake" fragment cut from the pattern, owned by the chip. Nothing
    /// when the fragment has no triangles. The chip is a fitted stone splinter of <paramref name="frame"/> that
    /// lives <see cref="ChipLifetime"/> seconds.
    /// </summary>
    public void ReleaseChip(List<int> members, Vector3 point, Vector3 normal, float amount, Transform frame, Rigidbody? carrier)
    {
        Mesh? mesh;
        Mesh? collision = null;
        Vector3 centre;
        bool owns;
        var cells = pattern!.cells;
        if (members.Count == 1 && cells[members[0]].chip is { } chip)
        {
            mesh = chip;
            collision = cells[members[0]].hull ?? chip;
            centre = Vector3.Zero;
            owns = false;
        }
        else
        {
            mesh = MakeFragment(members, "Monument stone flake", out centre, null);
            if (mesh is null)
            {
                return;
            }
            owns = true;
        }
        SceneryDebris.Show(frame, mesh, centre, palette, anchored: false, point, normal, amount, originalShape: null,
            retainedHull: null, fromBody: carrier, ownsMesh: owns, loosePanelMaterial: null, authoredCollision: collision,
            fittedSplinter: true, lifetime: ChipLifetime, impactMaterial: MaterialBase.MaterialName.Stone);
    }
}
