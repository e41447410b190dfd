using System.Numerics;
using Sorvik.Combat;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

/// <summary>The scene objects outside the pawn spawner that its player objects refer to.</summary>
/// <param name="EditorUi">The editor interface switched off while a soldier is driven (shown again on death and release).</param>
/// <param name="FlyCamera">The free camera switched off while a soldier is driven; none when the scene has none.</param>
/// <param name="Placement">The placement tool reset on death and release; none for a bare spawner.</param>
public sealed record PlayerPawnSceneLinks(SceneObject EditorUi, SceneObject? FlyCamera, PlaceItem? Placement);

/// <summary>The parts of one built spawner, for the code that wires it and for inspection.</summary>
/// <param name="Spawner">The spawner component on the root.</param>
/// <param name="Objs">The player objects, children of the spawner waiting inactive: the pawn, the camera rig, the HUD.</param>
/// <param name="DisableObj">The scene objects switched off while the player drives the pawn.</param>
/// <param name="Pawn">The pawn's controller (on <paramref name="Objs"/>[0]).</param>
/// <param name="Selector">The pawn's loadout selector: the spawner's player loadout.</param>
/// <param name="Camera">The camera rig (on <paramref name="Objs"/>[1]).</param>
public sealed record PlayerPawnTemplateParts(PlayerPawnSpawner Spawner, SceneObject[] Objs, SceneObject[] DisableObj,
    PlayerAI Pawn, SkinSelector Selector, TPSController Camera);

/// <summary>
/// The player pawn spawner as an object template: the spawner root with its three player objects, built as its
/// children and left inactive until a spawn copies the whole spawner and detaches them into the battle.
/// Element 0 is the pawn, a soldier assembled like a placed unit (the invisible animated rig with the body-part
/// hit volumes on the "Player" layer, the loadout selector that dresses it) but walked by a capsule on the
/// "Character Controller" layer under a first-person controller instead of the unit AI. Element 1 is the camera
/// rig with its three over-the-shoulder views; element 2 the player's HUD. A copy builds the recipe again, so
/// every reference inside it points into the copy, and every copy refers to the same scene objects of
/// <see cref="PlayerPawnSceneLinks"/>.
/// </summary>
public static partial class PlayerPawnTemplate
{
    /// <summary>Names of the three player objects and of the pawn's parts other code looks up.</summary>
    public const string PawnName = "PlayerPawn", CameraRigName = "PlayerCameraRig", HudName = "PlayerHud",
        InvisPlayerName = "InvisPlayer", FpsParentName = "FPSCamParent";

    /// <summary>The pawn capsule: radius and height in metres (a 1.8 m soldier), centred on its middle.</summary>
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.8f;

    /// <summary>Mass of the pawn's body, kilograms.</summary>
    public const float BodyMass = 80f;

    /// <summary>Eye height above the soldier's head bone, metres: the first-person camera sits this far above and in front of it.</summary>
    public const float EyeAboveHeadBone = 0.08f, EyeForwardOfHeadBone = 0.1f;

    /// <summary>The spawner template wired to <paramref name="links"/>; each instance (and each copy) builds the whole hierarchy.</summary>
    public static ObjectTemplate Spawner(PlayerPawnSceneLinks links) =>
        new("PlayerPawnSpawner", root => Build(root, links));

    /// <summary>Name of the spawner's root object.</summary>
    public const string SpawnerName = "PlayerPawnSpawner";

    /// <summary>Builds the spawner component and the three player objects on <paramref name="root"/>.</summary>
    public static PlayerPawnTemplateParts Build(SceneObject root, PlayerPawnSceneLinks links)
    {
        var spawner = root.AddComponent<PlayerPawnSpawner>();
        var body = BuildPawn(root.Transform, out var pawnParts);
        var rig = BuildCameraRig(root.Transform, pawnParts);
        var hud = BuildHud(root.Transform, pawnParts.Pawn.wc!);
        var death = pawnParts.Death;
        death.flyCamera = links.FlyCamera;
        death.liveCam = rig.Camera.SceneObject;
        death.deathCamPosition = rig.DeathCamPosition.SceneObject;
        death.editorUI = links.EditorUi;
        // The camera rig and the HUD belong to the living soldier only.
        death.runtimePlayerToDisable = [rig.Controller.SceneObject, hud];
        death.pi = links.Placement;
        spawner.objs = [body, rig.Controller.SceneObject, hud];
        spawner.disableObj = [.. DisableList(links)];
        spawner.ss = pawnParts.Selector;
        return new PlayerPawnTemplateParts(spawner, [body, rig.Controller.SceneObject, hud], DisableList(links),
            pawnParts.Pawn, pawnParts.Selector, rig.Controller);
    }

    /// <summary>
    /// The parts of a spawner built by <see cref="Spawner"/> (the one a scene holds, or a spawn's copy of it), found
    /// by the names of its player objects.
    /// </summary>
    /// <exception cref="InvalidOperationException"><paramref name="root"/> is not such a spawner.</exception>
    public static PlayerPawnTemplateParts Describe(SceneObject root, PlayerPawnSceneLinks links)
    {
        var objs = new SceneObject[3];
        string[] names = [PawnName, CameraRigName, HudName];
        for (int i = 0; i < names.Length; i++)
        {
            objs[i] = FindChild(root.Transform, names[i])
                ?? throw new InvalidOperationException($"'{root.Name}' holds no player object '{names[i]}'.");
        }
        return new PlayerPawnTemplateParts(
            root.GetComponent<PlayerPawnSpawner>() ?? throw new InvalidOperationException($"'{root.Name}' is not a pawn spawner."),
            objs, DisableList(links),
            objs[0].GetComponent<PlayerAI>()!, objs[0].GetComponent<SkinSelector>()!, objs[1].GetComponent<TPSController>()!);
    }

    /// <summary>The scene objects switched off while a soldier is driven: the editor interface and the free camera.</summary>
    public static SceneObject[] DisableList(PlayerPawnSceneLinks links) =>
        links.FlyCamera is { } fly ? [links.EditorUi, fly] : [links.EditorUi];

    private static SceneObject? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }
        return null;
    }

    /// <summary>What the camera rig and the death script need of the pawn.</summary>
    private sealed record PawnParts(PlayerAI Pawn, SkinSelector Selector, PlayerDeathScript Death, FirstPersonController Controller,
        PlayerComponentContainer Container, Transform Head, Transform FpsParent, float HeadHeight);

    private static SceneObject BuildPawn(Transform spawner, out PawnParts parts)
    {
        int capsuleLayer = LayerOrDefault("Character Controller", Layers.CharacterController);
        int bodyLayer = LayerOrDefault("Player", Layers.Player);
        var root = Inactive(PawnName, spawner, capsuleLayer);
        root.AddComponent<RendererGroup>();

        var rig = ContentLibrary.Rig;
        var invis = new SceneObject(UnitTemplates.RigName) { Layer = bodyLayer };
        invis.Transform.SetParent(root.Transform, worldPositionStays: false);
        Transform[] bones = UnitFactory.BuildBones(invis.Transform, bodyLayer);
        Transform Bone(string name) => bones[rig.IndexOf(name)];
        var hitZones = new List<(Transform, string)>(rig.HitVolumes.Count);
        foreach (var v in rig.HitVolumes)
        {
            UnitFactory.AddHitVolume(Bone(v.Bone).SceneObject, v);
            hitZones.Add((Bone(v.Bone), v.Zone));
        }
        var animator = invis.AddComponent<Animator>();
        animator.KeepAnimatorStateOnDisable = true;
        animator.Avatar = rig.HumanoidDescription;
        var follow = invis.AddComponent<BoneFollow>();
        follow.bones = bones;
        var band = UnitTemplates.BuildBand(Bone(TorsoBand.Bone), bodyLayer, out var bandEdge);

        // The walking body: a capsule standing on its lowest point at the root, on a rigid body that never tips.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.Mass = BodyMass;
        rigidbody.UseGravity = false;
        rigidbody.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        rigidbody.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var movement = root.AddComponent<CharacterMovement>();
        movement.Capsule = capsule;
        movement.Body = rigidbody;
        movement.GroundDetector = new CharacterGroundDetector { GroundMask = GroundMask(capsuleLayer, bodyLayer) };

        // Wounds first: the dispatcher hands the decal receiver every hit before the body reacts.
        root.AddComponent<DecalSpawner>();
        var health = root.AddComponent<Health>();
        health.zones = DamageZones.Build(hitZones);
        var tp = root.AddComponent<TargetPoint>();
        tp.target = Bone("Spine_02");
        // The enemy's perception finds the soldier through the spatial grid, as it finds a placed unit.
        var gridEntity = root.AddComponent<SpatialGridEntity>();
        gridEntity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(gridEntity, ownsEntity: false);
        var wc = root.AddComponent<WeaponController>();
        wc.weaponHolderRight = Bone("WeaponHolder_R");
        wc.weaponHolderLeft = Bone("WeaponHolder_L");
        wc.head = Bone("Head");
        wc.rig = follow;
        wc.anim = animator;
        invis.AddComponent<AnimationEventListener>().wc = wc;
        var material = root.AddComponent<ObjMaterial>();
        material.ObjMat = MaterialBase.MaterialName.Flesh;
        var teamBand = root.AddComponent<TeamBand>();
        teamBand.rend = band;
        teamBand.edge = bandEdge;
        teamBand.mats = TeamBand.DefaultMaterials();
        teamBand.accentRoot = root.Transform;

        var ik = invis.AddComponent<BipedIK>();
        BindIk(ik, Bone, root.Transform);

        // First person looks from just before the eyes; the rig hangs its camera there (see the camera rig).
        var head = Bone("Head");
        float headHeight = root.Transform.InverseTransformPoint(head.Position).Y;
        var fpsParent = new SceneObject(FpsParentName) { Layer = bodyLayer };
        fpsParent.Transform.SetParent(root.Transform, worldPositionStays: false);
        fpsParent.Transform.LocalPosition = new Vector3(0f, headHeight + EyeAboveHeadBone, EyeForwardOfHeadBone);

        var controller = root.AddComponent<FirstPersonController>();
        controller.movement = movement;
        controller.MYForward = root.Transform;
        controller.mouseLook = new MouseLook();
        root.AddComponent<VaultHelper>();

        var pawn = root.AddComponent<PlayerAI>();
        pawn.head = head;
        pawn.ik = ik;
        pawn.cm = movement;
        pawn.bfpc = controller;
        pawn.tp = tp;
        pawn.wc = wc;
        pawn.health = health;
        health.pai = pawn;
        pawn.anim = animator;
        pawn.body = root.Transform;
        wc.pai = pawn;

        var container = root.AddComponent<PlayerComponentContainer>();
        container.bik = ik;
        container.rightHandHold = HandHold(Bone("Hand_R"), "RightHandHold", bodyLayer);
        container.leftHandHold = HandHold(Bone("Hand_L"), "LeftHandHold", bodyLayer);

        var ss = root.AddComponent<SkinSelector>();
        // A real soldier, not a picker's preview: the spawn enables and applies it.
        ss.Enabled = false;
        ss.UIModel = false;
        ss.myBones = follow;
        ss.myInvis = invis.Transform;
        ss.sc = SkinCollectionLibrary.Collections;
        ss.skinRoots = UnitTemplates.SkinRootPrototypes();
        ss.pAi = pawn;
        ss.tp = tp;
        ss.tb = teamBand;
        pawn.ss = ss;

        var invisPlayer = new SceneObject(InvisPlayerName) { Layer = bodyLayer };
        invisPlayer.Transform.SetParent(root.Transform, worldPositionStays: false);
        var death = root.AddComponent<PlayerDeathScript>();
        death.pAi = pawn;
        death.invisPlayer = invisPlayer;
        death.ss = ss;
        death.anim = animator;
        death.tp = tp;
        death.wc = wc;
        death.bf = follow;
        death.ragdoll = RagdollTemplates.Active;
        // What only the living, driven soldier needs: its walking body, its controller, its vault and its IK.
        death.invisPlayerComponentsToDelete = [controller, root.GetComponent<VaultHelper>()!, movement, rigidbody, ik];

        parts = new PawnParts(pawn, ss, death, controller, container, head, fpsParent.Transform, headHeight);
        return root;
    }

    // Hands reach their targets (the sights move them), the body looks and aims at the aim point.
    private static void BindIk(BipedIK ik, Func<string, Transform> bone, Transform root)
    {
        ik.pelvis = bone("Hips");
        ik.spine1 = bone("Spine_01");
        ik.spine2 = bone("Spine_02");
        ik.head = bone("Head");
        (ik.leftUpperArm, ik.leftForearm, ik.leftHandBone) = (bone("Shoulder_L"), bone("Elbow_L"), bone("Hand_L"));
        (ik.rightUpperArm, ik.rightForearm, ik.rightHandBone) = (bone("Shoulder_R"), bone("Elbow_R"), bone("Hand_R"));
        (ik.leftThigh, ik.leftCalf, ik.leftFootBone) = (bone("UpperLeg_L"), bone("LowerLeg_L"), bone("Ankle_L"));
        (ik.rightThigh, ik.rightCalf, ik.rightFootBone) = (bone("UpperLeg_R"), bone("LowerLeg_R"), bone("Ankle_R"));
        ik.leftHand = HandLimb(ik.leftUpperArm, ik.leftForearm, ik.leftHandBone, root, "LeftHandIK");
        ik.rightHand = HandLimb(ik.rightUpperArm, ik.rightForearm, ik.rightHandBone, root, "RightHandIK");
        // The feet stay as animated: the pawn walks on its capsule.
        ik.leftFoot = new LimbSolver { bone1 = ik.leftThigh, bone2 = ik.leftCalf, bone3 = ik.leftFootBone, bendNormal = Vector3.UnitX };
        ik.rightFoot = new LimbSolver { bone1 = ik.rightThigh, bone2 = ik.rightCalf, bone3 = ik.rightFootBone, bendNormal = Vector3.UnitX };
        var lookTarget = new SceneObject("LookAtTarget") { Layer = root.SceneObject.Layer };
        lookTarget.Transform.SetParent(root, worldPositionStays: false);
        lookTarget.Transform.LocalPosition = new Vector3(0f, 1.6f, 10f);
        ik.lookAt.target = lookTarget.Transform;
        ik.lookAt.positionWeight = 1f;
        ik.lookAt.bodyWeight = 0.4f;
        ik.lookAt.headWeight = 1f;
        // Aims the held weapon: the weapon's own aim axis is handed to the solver when it is equipped.
        ik.aim.target = lookTarget.Transform;
        ik.aim.positionWeight = 0f;
    }

    // A hand's IK target starts where the hand is in the bind pose, with no weight until a sight or grip moves it.
    private static LimbSolver HandLimb(Transform? upper, Transform? fore, Transform? hand, Transform root, string targetName)
    {
        var target = new SceneObject(targetName) { Layer = root.SceneObject.Layer };
        target.Transform.SetParent(root, worldPositionStays: false);
        if (hand is not null)
        {
            target.Transform.SetPositionAndRotation(hand.Position, hand.Rotation);
        }
        return new LimbSolver { bone1 = upper, bone2 = fore, bone3 = hand, target = target.Transform };
    }

    private static Transform HandHold(Transform hand, string name, int layer)
    {
        var hold = new SceneObject(name) { Layer = layer };
        hold.Transform.SetParent(hand, worldPositionStays: false);
        return hold.Transform;
    }

    // Ground is what a default ray sees, except characters: the pawn never stands on its own body or on a unit.
    private static int GroundMask(int capsuleLayer, int bodyLayer)
    {
        int mask = Sorvik.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << capsuleLayer) & ~(1 << bodyLayer);
        int ai = LayerMask.NameToLayer("AI");
        return ai >= 0 ? mask & ~(1 << ai) : mask;
    }

    private static SceneObject Inactive(string name, Transform parent, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.SetActive(false);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    private static int LayerOrDefault(string name, int fallback)
    {
        int layer = LayerMask.NameToLayer(name);
        return layer < 0 ? fallback : layer;
    }
}
