using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

/// <summary>Breakable glass: panes that crack and fall out where they are struck.</summary>
public sealed partial class BreakableGlass
{
    /// <summary>
    /// Whether <paramref name="target"/> is glass: its own surface kind when it carries one, else whether its
    /// mesh renderer's material is named as glass (any letter case). False for none.
    /// </summary>
    public static bool IsGlass(Transform? target)
    {
        if (!target)
        {
            return false;
        }
        var surface = target!.SceneObject.GetComponent<ObjMaterial>();
        if (surface is not null)
        {
            return surface.ObjMat == MaterialBase.MaterialName.Glass;
        }
        var renderer = target.SceneObject.GetComponent<MeshRenderer>();
        var material = renderer?.SharedMaterial;
        return material is not null && material.Name.Contains("glass", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Strikes <paramref name="target"/> as glass. Panes do not break yet: every target answers false ("not
    /// glass"), so callers treat the hit as ordinary and a glazing stays as it is; <paramref name="cleared"/> is
    /// always false.
    /// </summary>
    public static bool TryHit(Transform? target, Mesh? authoredMesh, Vector3 point, Vector3 direction, float damage, out bool cleared,
        bool blast, bool retainFooting, bool mobile, Collider? mount)
    {
        cleared = false;
        return false;
    }
}
