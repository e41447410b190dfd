using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Editor;

// Skin roots: one body template per collection. The root is inactive, so a copy stays inert until the loadout
// has pointed its BoneFollow at the unit's rig and shows it. Children 0..n are the visuals in skin id order: the
// skins' visuals and the random skin's empty one (last, or first where the collection lists its random skin
// first), then "BoneRoot" with one object per bone that carries a piece
// of any skin (the other bone entries stay empty). Each visual owns its pieces, built on those bone objects
// when the skin is first shown, and draws its look (body tone, headgear worn or not) with a SkinRandomizer.
public static partial class UnitTemplates
{
    private static Material?[]? bodyMaterials;

    /// <summary>Chance that a unit of a collection wears its skin's headgear; collections not listed use 0.8.</summary>
    private static float HeadgearOdds(string collection) => collection switch
    {
        "knights" => 0.95f,
        "ancient" or "ww1" or "ww2" or "special_forces" => 0.9f,
        "samurai" => 0.85f,
        "gangs" => 0.6f,
        "civilians" => 0.5f,
        "zombies" => 0.4f,
        _ => 0.8f,
    };

    private static void BuildSkinRoot(SceneObject root, SkinCollectionDefinition collection)
    {
        int layer = UnitLayer();
        root.Layer = layer;
        var lod = root.AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_fMaxCameraDistance = UnitLodMaxDistance;
        lod.m_listLODLevelsDesktop = UnitLodLevels();
        // The body is drawn from pieces on the bones, so the root is measured by the box of a standing body.
        lod.SetRuntimeVisualBoundsContribution(root.Transform, UnitBodyBounds, enabled: true);
        var rig = ContentLibrary.Rig;
        var skins = collection.Skins;
        var visuals = new SceneObject[skins.Count];
        if (collection.RandomSkinFirst)
        {
            Child(root.Transform, RandomSkinName, layer).SetActive(false);
        }
        for (int i = 0; i < skins.Count; i++)
        {
            visuals[i] = Child(root.Transform, skins[i].Id, layer);
            visuals[i].SetActive(false);
        }
        if (!collection.RandomSkinFirst)
        {
            Child(root.Transform, RandomSkinName, layer).SetActive(false);
        }
        var boneRoot = Child(root.Transform, BoneRootName, layer);
        var bones = new Transform?[CanonicalRig.BoneCount];
        void Bone(string name)
        {
            int index = rig.IndexOf(name);
            if (bones[index] is null)
            {
                bones[index] = Child(boneRoot.Transform, name, layer).Transform;
                // Wounds hang on the skin's bones: room for them now, not at the hit.
                bones[index]!.ReserveChildren(Sorvik.Combat.Bodies.DecalPool.WoundsReservedPerPart);
            }
        }
        foreach (var skin in skins)
        {
            foreach (var piece in skin.Pieces)
            {
                Bone(piece.Bone);
            }
            foreach (var attachment in skin.Attachments)
            {
                Bone(attachment.Bone);
            }
        }
        float wornOdds = HeadgearOdds(collection.Id);
        for (int i = 0; i < skins.Count; i++)
        {
            // The pieces themselves are built when the skin is first shown (SkinPieces.EnsureBuilt).
            var parts = visuals[i].AddComponent<SkinPieces>();
            parts.definition = skins[i];
            parts.bones = bones;
            parts.layer = layer;
            parts.bodyMaterials = BodyMaterials();
            parts.wornOdds = wornOdds;
            visuals[i].AddComponent<SkinRandomizer>();
        }
        var follow = root.AddComponent<BoneFollow>();
        follow.bones = bones;
        root.SetActive(false);
    }

    /// <summary>A standing unit with its weapon held before it, in the skin root's space (metres).</summary>
    internal static readonly Bounds UnitBodyBounds = new(new Vector3(0f, 0.925f, 0f), new Vector3(0.9f, 1.85f, 0.9f));

    // Four levels whose coverage thresholds fall by a quarter each (the body's size on screen halves): full
    // detail within the full-detail distance, level 1 from about 17 m, level 2 from about 25 m and level 3 from
    // about 50 m on a 16:9 view of 60 degrees. The distances are the same steps for distance evaluation.
    private static readonly (float Coverage, float Distance)[] UnitLodSteps = [(1f, 0f), (0.004f, 17f), (0.001f, 25f), (0.00025f, 50f)];
    private const float UnitLodMaxDistance = 100f;

    /// <summary>A new list of a unit's levels; each shows the body as it is (there is no reduced mesh).</summary>
    internal static List<LODLevelData> UnitLodLevels()
    {
        var levels = new List<LODLevelData>(UnitLodSteps.Length);
        for (int i = 0; i < UnitLodSteps.Length; i++)
        {
            levels.Add(new LODLevelData
            {
                m_fScreenCoverage = UnitLodSteps[i].Coverage,
                m_fMaxCameraDistance = UnitLodSteps[i].Distance,
                m_fMeshVerticesAmount = 1f,
                m_nColorEditorBarIndex = i,
                m_bUsesOriginalMesh = true,
            });
        }
        return levels;
    }

    private static SceneObject Child(Transform parent, string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// The body materials a skin's look draws from: the plain white body material and two slightly weathered
    /// tints of it, so units of one skin differ a little in tone while their pieces still batch.
    /// </summary>
    private static Material?[] BodyMaterials() => bodyMaterials ??=
    [
        ContentMeshes.BodyMaterial,
        new Material(Shader.Lit, "Sorvik/UnitBodyWarm") { Color = new Color(1f, 0.95f, 0.89f) },
        new Material(Shader.Lit, "Sorvik/UnitBodyWorn") { Color = new Color(0.88f, 0.89f, 0.91f) },
    ];
}
