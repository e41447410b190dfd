using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// Ends the player's control of a soldier: on death it leaves a plain ragdoll corpse and hands the view back to
/// the free camera and the editor; on request it hands the soldier back to an AI counterpart. When it starts, the
/// soldier becomes the active, controlled player. Main thread only; one release at a time.
/// </summary>
public sealed partial class PlayerDeathScript : Component
{
    /// <summary>Logged when the soldier has no visual root to lay on its corpse; the soldier stays alive.</summary>
    public const string MissingVisualRootMessage = "Cannot complete player death because its resolved visual root is unavailable.";

    /// <summary>The controlled soldier's player logic.</summary>
    public PlayerAI? pAi;

    /// <summary>The free camera, the live player camera and the mount that turns the free camera on death.</summary>
    public SceneObject? flyCamera, liveCam, deathCamPosition;

    /// <summary>Holder of the visual root while the corpse is built.</summary>
    public SceneObject? invisPlayer;

    /// <summary>The soldier's loadout.</summary>
    public SkinSelector? ss;

    /// <summary>The soldier's animator.</summary>
    public Animator? anim;

    /// <summary>Animator controller set in the template; carried as data.</summary>
    public AnimatorController? deathController;

    /// <summary>Player-only objects removed on death.</summary>
    public SceneObject[] runtimePlayerToDisable = Array.Empty<SceneObject>();

    /// <summary>Player-only components removed on death.</summary>
    public Component[] invisPlayerComponentsToDelete = Array.Empty<Component>();

    /// <summary>The editor interface, shown again on death and release.</summary>
    public SceneObject? editorUI;

    /// <summary>The placement tool, reset on death and release.</summary>
    public PlaceItem? pi;

    /// <summary>The soldier's handle for enemy AI.</summary>
    public TargetPoint? tp;

    /// <summary>Death (or a committed release) has happened.</summary>
    public bool died;

    /// <summary>A release is being attempted.</summary>
    public bool releaseInProgress;

    /// <summary>The soldier's weapon controller.</summary>
    public WeaponController? wc;

    /// <summary>Set in the template; carried as data. Default 5.</summary>
    public int legDelay = 5;

    /// <summary>The active ragdoll template (carried as data) and the plain one every player corpse is made from.</summary>
    public ObjectTemplate? ragdoll, oldRagdoll = RagdollTemplates.Plain;

    /// <summary>Bone follower of the soldier's animated rig.</summary>
    public BoneFollow? bf;

    /// <summary>Whether control was taken from a placed unit.</summary>
    public bool IsNpcPossession { get; private set; }

    /// <summary>Records whether control was taken from a placed unit.</summary>
    public void ConfigureControlSource(bool isNpcPossession) => IsNpcPossession = isNpcPossession;

    // The soldier comes to life as the active, controlled player.
    protected override void Start()
    {
        GameState.activePlayer = true;
        CheatSettings.BindPlayer(pAi, this);
    }

    /// <summary>
    /// True while a release request would be honoured: not died, no release under way, an active player, the
    /// soldier's player logic live, active and enabled with a live health, the soldier controlled, and time
    /// running at both the engine's and the time controller's scale.
    /// </summary>
    public bool CanReleaseControl =>
        !died
        && !releaseInProgress
        && GameState.activePlayer
        && IsLiveControlledSoldier(pAi)
        && Time.TimeScale > 0f
        && TimeSettings.GetCurrentTime() > 0f;

    private static bool IsLiveControlledSoldier(PlayerAI? player) =>
        player != null
        && player!.IsActiveAndEnabled
        && player.health != null
        && !player.health!.isDead()
        && CheatSettings.IsControlledPlayer(player);

    /// <summary>Kills the soldier with no payload, unless it is invincible or already dead.</summary>
    public void forceDie()
    {
        if (died || IsInvincible())
        {
            return;
        }
        die(null);
    }

    private bool IsInvincible() => pAi != null && CheatSettings.IsInvincible(pAi!.health);

    /// <summary>
    /// The seven-slot death payload: hit point (this node's position), damage direction (zero), hit part (the
    /// health's node, else this node), dismember chance (0), strength (Weakest), damage (0) and hit normal (up).
    /// A slot replaces its default only when it holds a value of that slot's type (a hit part must still exist).
    /// </summary>
    public object?[] NormalizeDeathData(object?[]? values)
    {
        var hitDefault = pAi != null && pAi!.health != null ? pAi.health!.Transform : Transform;
        int n = values?.Length ?? 0;
        return
        [
            n > 0 && values![0] is Vector3 point ? point : Transform.Position,
            n > 1 && values![1] is Vector3 direction ? direction : Vector3.Zero,
            n > 2 && values![2] is Transform hit && hit ? hit : hitDefault,
            n > 3 && values![3] is float chance ? chance : 0f,
            n > 4 && values![4] is DismembermentStrength strength ? strength : DismembermentStrength.Weakest,
            n > 5 && values![5] is float damage ? damage : 0f,
            n > 6 && values![6] is Vector3 normal ? normal : Vector3.UnitY,
        ];
    }

    /// <summary>The player's transferred visual root, recorded as its dismemberment visual mesh; none for no player.</summary>
    public static Transform? ResolveDeathVisualRoot(PlayerAI? player)
    {
        if (player == null)
        {
            return null;
        }
        var root = player!.GetTransferredVisualRoot();
        if (root != null)
        {
            player.dismembermentVisualMesh = root;
        }
        return root;
    }

    /// <summary>The pose of the soldier's animated rig, or none.</summary>
    public ragdollOptions.PoseSnapshot? CaptureDeathRagdollPose() => ragdollOptions.CapturePose(bf);

    // The free camera goes to the scene root at the live camera's position, turned as given, and wakes.
    private void RestoreFreeCamera(Quaternion rotation)
    {
        var fly = flyCamera!;
        fly.Transform.SetParent(null, worldPositionStays: true);
        var position = liveCam!.Transform.Position;
        var freeCamera = fly.GetComponent<FlyCamera>();
        if (freeCamera != null)
        {
            freeCamera!.ApplyDirectedPose(position, rotation);
        }
        else
        {
            fly.Transform.SetPositionAndRotation(position, rotation);
        }
        fly.SetActive(true);
    }

    private static void DetachFullScreenQuad()
    {
        var quad = Sorvik.Graphics.FullScreenQuad.Find();
        if (quad != null)
        {
            quad!.Transform.SetParent(null, worldPositionStays: true);
        }
    }
}
