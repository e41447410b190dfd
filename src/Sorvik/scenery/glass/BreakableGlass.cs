using Sorvik.Core;
using Sorvik.Engine.Core;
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
}
