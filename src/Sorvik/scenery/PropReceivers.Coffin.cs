using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// The undertaker's coffins: a shell with a lid on it, or beside it.
internal static partial class PropReceivers
{
    /// <summary>Gap between a leaning lid and the widest point of its shell, metres.</summary>
    internal const float LidLeanGap = 0.008f;

    /// <summary>
    /// Makes a coffin prop a <see cref="SceneryCoffin"/>. The prop's own renderer is the shell and gets the hull of
    /// the shell pattern's intact mesh; the lid is a child of its own drawing the lid pattern's intact mesh over its
    /// hull, lying on the shell, or for a colour variant the block marks open, leaning against the shell's front
    /// (+Z) side. The skeleton is the template of the prop the block names. A copy whose patterns the library
    /// lacks (it has warned of any it refused) keeps its shell, a hull and no lid, and ignores hits.
    /// </summary>
    static partial void AttachCoffin(SceneObject root, PropTemplate t, PropReceiverBlock block)
    {
        var shell = root.GetComponent<MeshRenderer>();
        if (shell?.Mesh is null)
        {
            return;
        }
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var shellPattern = VariantPattern(block.Pattern, variant);
        var lidPattern = VariantPattern(block.LidPattern, variant);
        var shellHull = AddHull(root, shellPattern?.sourceMesh ?? shell.Mesh);
        if (shellPattern?.sourceMesh is null || lidPattern?.sourceMesh is null)
        {
            return;
        }

        var lidObject = new SceneObject("Lid") { Layer = root.Layer };
        var lidT = lidObject.Transform;
        lidT.SetParent(root.Transform, worldPositionStays: false);
        bool open = (uint)variant < 32u && (block.OpenVariants & (1 << variant)) != 0;
        if (open)
        {
            var (at, turn) = LeaningLid(shellPattern.sourceMesh.Bounds, lidPattern.sourceMesh.Bounds);
            lidT.LocalPosition = at;
            lidT.LocalRotation = turn;
        }
        var lid = lidObject.AddComponent<MeshRenderer>();
        lid.Mesh = lidPattern.sourceMesh;
        lid.SharedMaterials = shell.SharedMaterials;
        lid.decalMaskLayer = shell.decalMaskLayer;
        lidObject.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        var lidHull = AddHull(lidObject, lidPattern.sourceMesh);

        var coffin = root.AddComponent<SceneryCoffin>();
        coffin.shell = shell;
        coffin.lid = lid;
        coffin.shellCollider = shellHull;
        coffin.lidCollider = lidHull;
        coffin.shellPattern = shellPattern;
        coffin.lidPattern = lidPattern;
        if (block.Skeleton is { } skeleton && PropCatalog.TryGet(skeleton, out var inside))
        {
            coffin.skeleton = inside.GetTemplate(0);
        }
    }

    /// <summary>
    /// Where a lid stands leaning against its shell's front: turned about the long axis (X) so that its top
    /// face looks out and a little up, its lower edge on the floor the shell stands on and its upper edge at the
    /// shell's top, just clear of the shell's widest point. Both boxes are in the coffin's space, the lid's as it
    /// lies on the shell; the answer is the lid's local placement.
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation) LeaningLid(Bounds shell, Bounds lid)
    {
        // Tilted from upright by the angle whose cosine is the shell's height over the lid's width.
        float height = shell.Size.Y, width = MathF.Max(lid.Size.Z, 1e-4f);
        float fromUpright = MathF.Acos(Math.Clamp(height / width, 0f, 1f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f - fromUpright);
        float lowest = float.PositiveInfinity, nearest = float.PositiveInfinity;
        var min = lid.Min;
        var max = lid.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var turned = Vector3.Transform(corner, turn);
            lowest = MathF.Min(lowest, turned.Y);
            nearest = MathF.Min(nearest, turned.Z);
        }
        return (new Vector3(0f, shell.Min.Y - lowest, shell.Max.Z + LidLeanGap - nearest), turn);
    }

    // The pattern of a colour variant after the first ("NAME#1") when the library has one, else the pattern itself.
    private static SceneryFragmentPattern? VariantPattern(string? name, int variant)
    {
        if (name is null)
        {
            return null;
        }
        if (variant > 0 && SceneryPatterns.TryGet($"{name}#{variant}", out var own))
        {
            return own.Pattern;
        }
        return SceneryPatterns.TryGet(name, out var entry) ? entry.Pattern : null;
    }

    // A convex hull over the mesh, on the holder's layer.
    private static MeshCollider AddHull(SceneObject holder, Mesh mesh)
    {
        var hull = holder.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(mesh);
        hull.Convex = true;
        return hull;
    }
}
