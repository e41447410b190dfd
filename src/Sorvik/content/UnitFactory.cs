using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Content;

/// <summary>
/// Builds a unit's body from a skin: the 58 bones as named transforms in the bind pose, one mesh renderer per
/// body piece on its bone (drawn instanced with the other units of the skin, culled once per unit), worn items as child objects,
/// and the body-part hit volumes as colliders on their bones. The whole hierarchy is on the "AI" layer.
/// </summary>
public static class UnitFactory
{
    /// <summary>A template that builds units of this skin; the root is named after the skin.</summary>
    public static ObjectTemplate Template(SkinDefinition skin, Color? teamColor = null) =>
        new(skin.Id, root => Populate(root, skin, teamColor ?? skin.DefaultAccent));

    /// <summary>Builds one unit now, as a root of the active scene or under <paramref name="parent"/>.</summary>
    public static UnitBody Build(SkinDefinition skin, Color? teamColor = null, Transform? parent = null) =>
        Template(skin, teamColor).Instantiate(parent).GetComponent<UnitBody>()!;

    private static void Populate(SceneObject root, SkinDefinition skin, Color team)
    {
        var rig = ContentLibrary.Rig;
        int layer = LayerMask.NameToLayer("AI");
        if (layer < 0)
        {
            layer = Layers.AI;
        }
        root.Layer = layer;
        var bones = BuildBones(root.Transform, layer);
        // The body's pieces are drawn together, culled once per unit.
        root.AddComponent<RendererGroup>();
        foreach (var piece in skin.Pieces)
        {
            // Body pieces and what is worn on them take wounds: the bodies' decal mask layer.
            AddRenderer(bones[rig.IndexOf(piece.Bone)].SceneObject, piece.Mesh, skin.Palette, team, inBody: true).decalMaskLayer = 4;
        }
        foreach (var worn in skin.Attachments)
        {
            var o = new SceneObject(worn.Name) { Layer = layer };
            o.Transform.SetParent(bones[rig.IndexOf(worn.Bone)], worldPositionStays: false);
            AddRenderer(o, worn.Mesh, skin.Palette, team, inBody: true).decalMaskLayer = 4;
            if (worn.Policy is not null)
            {
                o.AddComponent<ObjMaterial>().ObjMat = worn.Policy.Material;
            }
        }
        foreach (var v in rig.HitVolumes)
        {
            AddHitVolume(bones[rig.IndexOf(v.Bone)].SceneObject, v);
        }
        root.AddComponent<UnitBody>().Bind(skin, rig, bones, team);
    }

    /// <summary>
    /// Adds a renderer of a generated piece; <paramref name="inBody"/> draws it with its unit's other body pieces
    /// (through the unit's <see cref="RendererGroup"/>).
    /// </summary>
    internal static MeshRenderer AddRenderer(SceneObject o, PieceMesh piece, Color[] palette, Color team, bool inBody = false)
    {
        var mesh = ContentMeshes.Get(piece, palette);
        var r = o.AddComponent<MeshRenderer>();
        r.DrawInGroup = inBody;
        r.Mesh = mesh;
        r.SharedMaterials = ContentMeshes.MaterialsFor(mesh, team);
        return r;
    }

    /// <summary>
    /// The canonical rig's bones as named objects in bind pose under <paramref name="bone0"/> (entry 0), each on
    /// <paramref name="layer"/>; entries in rig order.
    /// </summary>
    public static Transform[] BuildBones(Transform bone0, int layer)
    {
        var rig = ContentLibrary.Rig;
        var bones = new Transform[CanonicalRig.BoneCount];
        bones[0] = bone0;
        for (int i = 1; i < CanonicalRig.BoneCount; i++)
        {
            var o = new SceneObject(rig.Names[i]) { Layer = layer };
            o.Transform.SetParent(bones[rig.Parents[i]], worldPositionStays: false);
            o.Transform.LocalPosition = rig.BindPositions[i];
            o.Transform.LocalRotation = rig.BindRotations[i];
            bones[i] = o.Transform;
        }
        return bones;
    }

    /// <summary>Adds one body-part hit volume to its bone: it answers hit queries only and never pushes anything.</summary>
    internal static void AddHitVolume(SceneObject bone, HitVolumeDefinition v) => AddCollider(bone, v).HitVolume = true;

    /// <summary>Adds the collider of a hit volume's shape to its bone, in the bone's space.</summary>
    public static Collider AddCollider(SceneObject bone, HitVolumeDefinition v)
    {
        Collider c;
        switch (v.Shape)
        {
            case HitVolumeShape.Box:
                var box = bone.AddComponent<BoxCollider>();
                box.Center = v.Center;
                box.Size = v.Size;
                c = box;
                break;
            case HitVolumeShape.Sphere:
                var sphere = bone.AddComponent<SphereCollider>();
                sphere.Center = v.Center;
                sphere.Radius = v.Radius;
                c = sphere;
                break;
            default:
                var capsule = bone.AddComponent<CapsuleCollider>();
                capsule.Center = v.Center;
                capsule.Radius = v.Radius;
                capsule.Height = v.Height;
                capsule.Direction = v.Direction;
                c = capsule;
                break;
        }
        return c;
    }

    /// <summary>Local bind pose of a bone, for code that resets a body to it.</summary>
    public static (Vector3 Position, Quaternion Rotation) BindPose(int bone) =>
        (ContentLibrary.Rig.BindPositions[bone], ContentLibrary.Rig.BindRotations[bone]);
}
