using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// The AI unit template (item index 0 of the catalogue) and the skin-root templates its loadout builds bodies
/// from. A unit is a root with its controller components and an invisible animated rig ("Invis", the 58 bones
/// in bind pose with the body-part hit volumes); its visible body is added by <see cref="SkinSelector.spawn(bool)"/>
/// from the skin root of the chosen collection: one visual per skin in skin order (plus an empty one for the
/// collection's random skin), whose pieces hang on the root's bone objects and so follow the rig once the body
/// is shown. Built on first use from the generated content; <see cref="EngineRuntime.Reset"/> forgets them.
/// </summary>
public static partial class UnitTemplates
{
    /// <summary>Name of the rig root of a unit.</summary>
    public const string RigName = "Invis";

    /// <summary>Names of the upper-body aim's forward pivot and body-offset pivot, between the unit root and its rig.</summary>
    public const string ForwardPivotName = "LocalFwd", BodyOffsetName = "BodyOffset";

    /// <summary>How much of the aim correction the upper body takes overall.</summary>
    public const float AimWeight = 1f;

    /// <summary>
    /// The aim chain, root to tip, with the share of the correction each bone takes: the spine carries most of it,
    /// so the rifle comes round with the chest, and the neck and head follow the line of fire.
    /// </summary>
    public static readonly (string Bone, float Weight)[] AimChainBones =
    [
        ("Spine_01", 0.25f), ("Spine_02", 0.35f), ("Spine_03", 0.6f), ("Neck", 0.3f), ("Head", 0.3f),
    ];

    private static AimBone[] AimChain(CanonicalRig rig, Transform?[] bones)
    {
        var chain = new AimBone[AimChainBones.Length];
        for (int i = 0; i < chain.Length; i++)
        {
            int index = rig.IndexOf(AimChainBones[i].Bone);
            chain[i] = new AimBone(index >= 0 ? bones[index] : null, AimChainBones[i].Weight);
        }
        return chain;
    }

    /// <summary>Name of the child of a skin root that holds its bone objects until they move onto the rig.</summary>
    public const string BoneRootName = "BoneRoot";

    /// <summary>Name of the empty visual of a collection's random skin.</summary>
    public const string RandomSkinName = "RandomSkin";

    private static ObjectTemplate? aiUnit;
    private static ObjectTemplate[]? skinRootTemplates;
    private static Material?[]? bandMaterials;

    static UnitTemplates()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The AI unit template: root "AI" with the unit's components and the rig; the loadout selector starts disabled.</summary>
    public static ObjectTemplate AiUnit => aiUnit ??= new ObjectTemplate("AI", BuildUnit);

    /// <summary>One skin-root template per content collection, in collection order.</summary>
    public static IReadOnlyList<ObjectTemplate> SkinRootTemplates => skinRootTemplates ??= MakeSkinRootTemplates();

    /// <summary>The prototypes of <see cref="SkinRootTemplates"/> (what a selector's <c>skinRoots</c> holds).</summary>
    public static Transform?[] SkinRootPrototypes()
    {
        var templates = SkinRootTemplates;
        var roots = new Transform?[templates.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = templates[i].Prototype.Transform;
        }
        return roots;
    }

    private static void BuildUnit(SceneObject root)
    {
        int layer = UnitLayer();
        root.Layer = layer;
        // The body pieces and the team band are drawn together, culled once per unit.
        root.AddComponent<RendererGroup>();
        var rig = ContentLibrary.Rig;
        // Forward pivot and body-offset pivot of the upper-body aim sit between the unit and its rig.
        var forward = new SceneObject(ForwardPivotName) { Layer = layer };
        forward.Transform.SetParent(root.Transform, worldPositionStays: false);
        var bodyOffset = new SceneObject(BodyOffsetName) { Layer = layer };
        bodyOffset.Transform.SetParent(forward.Transform, worldPositionStays: false);
        var invis = new SceneObject(RigName) { Layer = layer };
        invis.Transform.SetParent(bodyOffset.Transform, worldPositionStays: false);
        Transform?[] bones = UnitFactory.BuildBones(invis.Transform, layer);
        var hitZones = new List<(Transform, string)>(rig.HitVolumes.Count);
        foreach (var v in rig.HitVolumes)
        {
            UnitFactory.AddHitVolume(bones[rig.IndexOf(v.Bone)]!.SceneObject, v);
            hitZones.Add((bones[rig.IndexOf(v.Bone)]!, v.Zone));
        }
        var animator = invis.AddComponent<Engine.Animation.Animator>();
        animator.KeepAnimatorStateOnDisable = true;
        animator.Avatar = rig.HumanoidDescription;
        var myBones = invis.AddComponent<BoneFollow>();
        myBones.bones = bones;
        var band = BuildBand(bones[rig.IndexOf(TorsoBand.Bone)]!, layer, out var bandEdge);

        // Wounds first: the dispatcher hands the decal receiver every hit before the body reacts.
        root.AddComponent<Sorvik.Combat.Bodies.DecalSpawner>();
        var health = root.AddComponent<Health>();
        health.zones = DamageZones.Build(hitZones);
        var tp = root.AddComponent<TargetPoint>();
        tp.target = bones[rig.IndexOf("Spine_02")];
        var wc = root.AddComponent<WeaponController>();
        wc.weaponHolderRight = bones[rig.IndexOf("WeaponHolder_R")];
        wc.weaponHolderLeft = bones[rig.IndexOf("WeaponHolder_L")];
        wc.head = bones[rig.IndexOf("Head")];
        wc.rig = myBones;
        var ai = root.AddComponent<AI>();
        var pathAgent = root.AddComponent<Sorvik.Navigation.PathAgent>();
        var avoidance = root.AddComponent<Sorvik.Navigation.LocalAvoidanceAgent>();
        avoidance.agent = pathAgent;
        var requester = root.AddComponent<Sorvik.Navigation.PathRequester>();
        requester.agent = pathAgent;
        ai.pathAgent = pathAgent;
        ai.avoidanceAgent = avoidance;
        // Infantry may climb after a stalled chase.
        ai.pursuitTraversalEnabled = true;
        ai.health = health;
        health.ai = ai;
        ai.wc = wc;
        ai.selfTarget = tp;
        ai.aiWalkStuff = [requester];
        wc.ai = ai;
        var gridEntity = root.AddComponent<SpatialGridEntity>();
        gridEntity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(gridEntity, ownsEntity: false);
        ai.selfGridEntity = gridEntity;
        var aim = root.AddComponent<AiAim>();
        aim.aiHead = bones[rig.IndexOf("Head")];
        aim.aiForwardTarget = forward.Transform;
        aim.aiBodyOffset = bodyOffset.Transform;
        aim.invisRoot = invis.Transform;
        aim.boneTransforms = AimChain(rig, bones);
        aim.TargetWeight = AimWeight;
        ai.aimer = aim;
        ai.localFwd = forward.Transform;
        ai.anim = animator;
        wc.anim = animator;
        // The procedural leg layer follows the unit's animator; the unit switches it by detail and visibility.
        var legs = invis.AddComponent<Engine.Animation.ProceduralLegAnimator>();
        legs.Animator = animator;
        ai.legAnim = legs;
        ai.root_hip = [bones[1], bones[rig.IndexOf("Hips")]];
        ai.ragdoll = Combat.Bodies.RagdollTemplates.Active;
        ai.oldRagdoll = Combat.Bodies.RagdollTemplates.Plain;
        // The animated body hands its clips' weapon events (damage window, swing end, reload steps) to the controller.
        invis.AddComponent<AnimationEventListener>().wc = wc;
        var material = root.AddComponent<ObjMaterial>();
        material.ObjMat = MaterialBase.MaterialName.Flesh;
        var teamBand = root.AddComponent<TeamBand>();
        teamBand.rend = band;
        teamBand.edge = bandEdge;
        teamBand.mats = bandMaterials ??= TeamBand.DefaultMaterials();
        teamBand.accentRoot = root.Transform;

        var ss = root.AddComponent<SkinSelector>();
        // The placement options enable the selector; until then it is inert.
        ss.Enabled = false;
        ss.UIModel = false;
        ss.myBones = myBones;
        ss.myInvis = invis.Transform;
        ss.sc = SkinCollectionLibrary.Collections;
        ss.skinRoots = SkinRootPrototypes();
        ss.ai = ai;
        ss.tp = tp;
        ss.tb = teamBand;
        ai.visual_mesh = ss;
        root.AddComponent<AiPlacementJson>().ss = ss;
        var save = root.AddComponent<SaveAI>();
        save.itemindex = 0;
        save.ai = ai;
        var grab = root.AddComponent<GrabAI>();
        grab.ai = ai;
        grab.outlineMat = Sorvik.Graphics.SelectionMaterials.Outline;
    }

    // The team band goes round the chest piece; its ring is shaped when a skin is shown (TeamBand.FitTo), in
    // the chest bone's own space. The player's pawn wears the same band.
    internal static MeshRenderer BuildBand(Transform chest, int layer, out MeshRenderer edgeRenderer)
    {
        var o = new SceneObject("TeamBand") { Layer = layer };
        o.Transform.SetParent(chest, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        r.DrawInGroup = true;
        r.SharedMaterial = ContentMeshes.Accent(TeamBand.OverrideColors[0]);
        // The rim: a taller, thinner ring just inside the band, showing only along its upper and lower borders.
        var edge = new SceneObject("TeamBandEdge") { Layer = layer };
        edge.Transform.SetParent(o.Transform, worldPositionStays: false);
        var er = edge.AddComponent<MeshRenderer>();
        er.DrawInGroup = true;
        er.SharedMaterial = ContentMeshes.Accent(TeamBand.EdgeFor(TeamBand.OverrideColors[0]));
        edgeRenderer = er;
        o.SetActive(false);
        return r;
    }

    private static ObjectTemplate[] MakeSkinRootTemplates()
    {
        var content = ContentLibrary.Skins.Collections;
        var collections = SkinCollectionLibrary.Collections;
        var templates = new ObjectTemplate[content.Count];
        for (int i = 0; i < content.Count; i++)
        {
            var definition = content[i];
            int expected = definition.Skins.Count + 1;
            if (i >= collections.Length || collections[i]?.skins?.Length != expected)
            {
                Log.Error($"Skin collection {i} ('{definition.Id}') does not match its skin root: the root has {expected} visuals.");
            }
            templates[i] = new ObjectTemplate("SkinRoot_" + definition.Id, root => BuildSkinRoot(root, definition));
        }
        return templates;
    }

    private static int UnitLayer()
    {
        int layer = LayerMask.NameToLayer("AI");
        return layer < 0 ? Layers.AI : layer;
    }

    private static void ResetState()
    {
        aiUnit = null;
        skinRootTemplates = null;
        bandMaterials = null;
        bodyMaterials = null;
    }
}
