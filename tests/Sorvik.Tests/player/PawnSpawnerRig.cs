using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Player;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

/// <summary>
/// A battle on flat ground (the death rig) with a registered pawn spawner made from a template: its one pawn
/// object carries the player controller, health, target point, weapon controller, loadout selector over the
/// shipped skins, the 58-bone rig with its follower and animator, a capsule with character movement and a
/// kinematic body, and the death script, wired to a free camera and an editor interface in the scene (the two
/// objects the spawner switches off). A water-lighting quad stands in the scene.
/// </summary>
internal sealed class PawnSpawnerRig : IDisposable
{
    public PawnSpawnerRig()
    {
        Death = new DeathRig();
        Physics.MultiThreaded = false;
        // The editor's free camera: Play keeps its pose in the pre-battle snapshot.
        FreeCamera = new SceneObject("FreeCamera");
        FreeCamera.AddComponent<Sorvik.Engine.Rendering.Camera>();
        FreeCamera.AddComponent<EditorCamera>();
        EditorUI = new SceneObject("EditorUI");
        new SceneObject("WaterLightingQuad").AddComponent<FullScreenQuad>();
        // The catalogue the AI counterpart of a released soldier is built from.
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var template = new ObjectTemplate("PlayerPawnSpawner", BuildSpawner);
        Spawner = SceneObject.Instantiate(template).GetComponent<PlayerPawnSpawner>()!;
        Spawner.disableObj = [FreeCamera, EditorUI];
    }

    public DeathRig Death { get; }

    public PlayerPawnSpawner Spawner { get; }

    public SceneObject FreeCamera { get; }

    public SceneObject EditorUI { get; }

    /// <summary>
    /// Errors and warnings logged since the rig was made, less the preferences store's report of a failed save
    /// (it saves on its own thread, and tests in parallel write the same file).
    /// </summary>
    public List<string> Messages => Death.Messages.Where(static m => !m.StartsWith("Preferences not saved", StringComparison.Ordinal)).ToList();

    public void Dispose() => Death.Dispose();

    /// <summary>A placed rifleman of a team at a pose, run for two frames.</summary>
    public AI Rifleman(Vector3 position, int team = 1, float yawDegrees = 0f) => Death.Rifleman(position, team, yawDegrees);

    public void Frames(int count) => Death.Frames(count);

    /// <summary>The controlled pawn's player controller after a spawn, or none.</summary>
    public static PlayerAI? Pawn() => Sorvik.Combat.Cheats.CheatSettings.BoundPlayerAI;

    /// <summary>A static box of the environment layer.</summary>
    public static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Block") { Layer = Layers.Env };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return o;
    }

    private void BuildSpawner(SceneObject root)
    {
        var spawner = root.AddComponent<PlayerPawnSpawner>();
        var pawn = new SceneObject("Pawn") { Layer = Layers.Player };
        pawn.Transform.SetParent(root.Transform, worldPositionStays: false);
        pawn.SetActive(false);
        var invis = new SceneObject(UnitTemplates.RigName) { Layer = Layers.Player };
        invis.Transform.SetParent(pawn.Transform, worldPositionStays: false);
        var rig = ContentLibrary.Rig;
        var bones = UnitFactory.BuildBones(invis.Transform, Layers.Player);
        var animator = invis.AddComponent<Animator>();
        var follow = invis.AddComponent<BoneFollow>();
        follow.bones = bones;

        var health = pawn.AddComponent<Health>();
        var tp = pawn.AddComponent<TargetPoint>();
        tp.target = bones[rig.IndexOf("Spine_02")];
        var wc = pawn.AddComponent<WeaponController>();
        wc.weaponHolderRight = bones[rig.IndexOf("WeaponHolder_R")];
        wc.weaponHolderLeft = bones[rig.IndexOf("WeaponHolder_L")];
        wc.head = bones[rig.IndexOf("Head")];
        wc.rig = follow;
        wc.anim = animator;
        var player = pawn.AddComponent<PlayerAI>();
        player.health = health;
        health.pai = player;
        player.wc = wc;
        wc.pai = player;
        player.tp = tp;
        player.anim = animator;
        player.head = bones[rig.IndexOf("Head")];
        var capsule = pawn.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = pawn.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var movement = pawn.AddComponent<CharacterMovement>();
        movement.Capsule = capsule;
        movement.Body = body;
        movement.GroundDetector = new CharacterGroundDetector { GroundMask = 1 << Layers.Env };
        player.cm = movement;
        pawn.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Flesh;

        var ss = pawn.AddComponent<SkinSelector>();
        ss.UIModel = false;
        ss.myBones = follow;
        ss.myInvis = invis.Transform;
        ss.sc = SkinCollectionLibrary.Collections;
        ss.skinRoots = UnitTemplates.SkinRootPrototypes();
        ss.pAi = player;
        ss.tp = tp;
        player.ss = ss;

        var liveCam = new SceneObject("LiveCam");
        liveCam.Transform.SetParent(pawn.Transform, worldPositionStays: false);
        liveCam.Transform.LocalPosition = new Vector3(0.4f, 1.7f, -2f);
        var deathMount = new SceneObject("DeathCamPosition");
        deathMount.Transform.SetParent(pawn.Transform, worldPositionStays: false);
        deathMount.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var holder = new SceneObject("InvisPlayer");
        holder.Transform.SetParent(pawn.Transform, worldPositionStays: false);

        var death = pawn.AddComponent<PlayerDeathScript>();
        death.pAi = player;
        death.ss = ss;
        death.anim = animator;
        death.bf = follow;
        death.tp = tp;
        death.wc = wc;
        death.flyCamera = FreeCamera;
        death.liveCam = liveCam;
        death.deathCamPosition = deathMount;
        death.invisPlayer = holder;
        death.editorUI = EditorUI;
        death.runtimePlayerToDisable = [pawn];

        // The camera rig, a second pawn object standing off to one side until it is lined up with the soldier.
        var camera = new SceneObject("CameraRig");
        camera.Transform.SetParent(root.Transform, worldPositionStays: false);
        camera.Transform.LocalPosition = new Vector3(5f, 3f, 5f);
        camera.SetActive(false);
        var tps = camera.AddComponent<TPSController>();
        tps.charController = pawn.Transform;

        spawner.ss = ss;
        spawner.objs = [pawn, camera];
    }
}
