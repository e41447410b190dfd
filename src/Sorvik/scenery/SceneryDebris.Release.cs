using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryDebris
{
    /// <summary>Thickness a released piece's mesh is closed to, metres.</summary>
    public const float ReleasedThickness = 0.045f;

    /// <summary>
    /// Whether a broken panel drawn by <paramref name="renderer"/> comes off whole as a loose panel: its world
    /// bounds' diagonal is above 0.7 m and it is wood, or a billboard's.
    /// </summary>
    public static bool CanSplitPanel(MeshRenderer? renderer, MaterialBase.MaterialName surface)
    {
        if (renderer is null || !renderer)
        {
            return false;
        }
        if (!(renderer.Bounds.Size.LengthSquared() > 0.49f))
        {
            return false;
        }
        return surface == MaterialBase.MaterialName.Wood || renderer.GetComponentInParent<BillboardAchievement>(includeInactive: true) is not null;
    }

    /// <summary>
    /// Turns the existing mesh object <paramref name="piece"/> into a falling piece where it stands: a closed copy
    /// of its mesh (the mesh itself when it cannot be closed) thrown as by <see cref="Show"/>, a loose panel when
    /// <see cref="CanSplitPanel"/> says so, and the hit effect of its surface without a sound. Nothing for a piece
    /// without an enabled renderer; <paramref name="authoredPanel"/> stands in for a renderer without a mesh of its
    /// own. The caller hides or removes <paramref name="piece"/> itself.
    /// </summary>
    public static void ReleaseExistingPiece(Transform piece, Vector3 point, Vector3 direction, float amount, Mesh? authoredPanel)
    {
        if (piece is null || !piece || piece.SceneObject.GetComponent<MeshRenderer>() is not { } renderer || !renderer.Enabled)
        {
            return;
        }
        var tag = piece.GetComponentInParent<ObjMaterial>(includeInactive: true);
        var surface = tag?.ObjMat ?? MaterialBase.MaterialName.Default;
        bool split = CanSplitPanel(renderer, surface);
        var mesh = renderer.Mesh ?? authoredPanel;
        if (mesh is not null)
        {
            var copy = ScenerySolidMesh.Repair(mesh, ReleasedThickness);
            var used = copy ?? mesh;
            MaterialBase.MaterialName? panel = split && used.IsReadable ? surface : null;
            Show(piece, used, Vector3.Zero, renderer.SharedMaterials, anchored: false, point, direction, amount, originalShape: null,
                retainedHull: null, fromBody: null, ownsMesh: copy is not null, loosePanelMaterial: panel, authoredCollision: null,
                fittedSplinter: false, lifetime: 0f, impactMaterial: null);
        }
        if (tag is not null)
        {
            Impact(surface, point, direction, sound: false);
        }
    }

    /// <summary>A burst of leaves where <paramref name="piece"/> was hit; nothing while paused.</summary>
    public static void ScatterFoliage(Transform piece, Vector3 point, Vector3 direction)
    {
        if (!(Time.TimeScale > 0f))
        {
            return;
        }
        SceneryChipBurst.Emit(piece, point, direction, foliage: true);
    }
}
