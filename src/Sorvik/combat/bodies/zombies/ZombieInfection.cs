using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// A unit's zombie infection, on the victim's visual root, from the bite through the corpse to the rise: the
/// living victim sickens until the infection kills it, the corpse writhes while the zombie look fades in, and the
/// ready corpse rises as a new zombie that takes over the visual. Fire or a lost limb ends it for good (the body
/// keeps the disabled component as a permanent marker); switching the feature off or a failed spawn ends it
/// without marking the body. As a damage receiver it tells a corpse's hits apart: fire cancels, other hits delay
/// the rise. Times are seconds since the level was loaded. Main thread only.
/// </summary>
public sealed partial class ZombieInfection : TakeDamage
{
    /// <summary>The six states of an infection; those below <see cref="Cancelled"/> are pending.</summary>
    public enum InfectionState
    {
        Living = 0,
        Corpse = 1,
        Ready = 2,
        Rising = 3,
        Cancelled = 4,
        Reanimated = 5,
    }

    /// <summary>Progress at which the living victim dies.</summary>
    public const float LivingDeathThreshold = 0.3f;

    /// <summary>Seconds from no progress to <see cref="LivingDeathThreshold"/> (0.01 a second).</summary>
    public const float LivingSecondsToThreshold = 30f;

    /// <summary>Seconds of a whole 0 to 1 climb on the corpse (0.05 a second).</summary>
    public const float CorpseFullFadeSeconds = 20f;

    /// <summary>Hits the spawn-point probe collects at most.</summary>
    public const int GroundProbeHitCapacity = 64;

    /// <summary>Seconds over which a stopped voice fades out.</summary>
    public const float VoiceFadeSeconds = 0.2f;

    private const string ApocalypseCheat = "cheat_zombie_apocalypse";
    private const string ArmedZombiesCheat = "cheat_armed_zombies";

    private InfectionState state = InfectionState.Living;
    private int inheritedZombieTeamID;
    private float progress;
    private Health? livingHealth;
    private Transform? visualRoot;
    private CorpseSurfaceOverlay? surfaceOverlay;
    private Transform? lastHitTransform;
    private Dismember? corpseDismember;
    private RagdollController? corpseRagdoll;
    private Transform? corpseHierarchyRoot;
    private ZombieReanimationRise? reanimationRise;
    private float formerMaximumHealth;
    private float capturedYaw;
    private int victimCollectionNum = -1, victimSkinID = -1;
    private int victimWeaponID = -1;
    private bool retainVictimWeapon;
    private string? victimWeaponObjectName, victimWeaponDisplayName;
    private ZombieReanimationWeaponReservation? victimWeaponReservation;
    private ZombieReanimationWeaponRuntimeState? victimWeaponRuntimeState;
    private AiEnums.WalkBehaviour victimWalkBehaviour = AiEnums.WalkBehaviour.Moving;
    private Vector3 livingGroundFallback;
    private float nextSpasmTime, nextVoiceTime, nextWrithingBodyCacheTime;
    private int readyNotBeforeFrame;
    private int deathTransitionFrame = -1;
    private int spasmSerial;
    private Death_Sound_Type victimVoiceType;
    private Transform? voiceAnchor;
    private Sorvik.Audio.WorldSound? currentVoice;
    private uint currentVoiceGeneration;
    private Rigidbody?[]? writhingBodies;
    private int writhingBodyCount;
    private AutomaticLOD? writhingLOD;
    private bool permanentlyDisqualified;
    private bool disqualifiedByFire;
    private bool pausedByInvincibility;
    private bool useMassReanimationStartQueue;

    // The ragdolls of a hierarchy asked whether one lost a part; filled and emptied within the question.
    private static readonly List<RagdollController> hierarchyRagdolls = new(4);

    /// <summary>The current state.</summary>
    public InfectionState State => state;

    /// <summary>True in the states Living, Corpse, Ready and Rising.</summary>
    public bool IsPendingReanimation => state < InfectionState.Cancelled;

    /// <summary>Infection level 0 to 1: up to 0.3 while alive, 0.3 to 1 on the corpse. Written within the game only by a restore.</summary>
    public float Progress
    {
        get => progress;
        internal set => progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>This body can never be infected again.</summary>
    public bool IsPermanentlyDisqualified => permanentlyDisqualified;

    /// <summary>The body was burnt.</summary>
    public bool IsDisqualifiedByFire => disqualifiedByFire;

    /// <summary>The team override id the zombie will join (0: team Supernatural).</summary>
    public int InheritedZombieTeamID => inheritedZombieTeamID;

    /// <summary>The rise is started through the mass start queue.</summary>
    public bool UsesMassReanimationStartQueue => useMassReanimationStartQueue;

    /// <summary>The rise may not start before this frame.</summary>
    public int ReadyNotBeforeFrame => readyNotBeforeFrame;

    /// <summary>The frame in which the rise was last begun or tried; -1 before.</summary>
    public int LastRiseAttemptFrame { get; private set; } = -1;

    /// <summary>The victim's weapon is kept for the zombie.</summary>
    public bool RetainsVictimWeapon => retainVictimWeapon;

    /// <summary>The victim's weapon selection id when its weapon is kept, else -1.</summary>
    public int VictimWeaponID => victimWeaponID;

    /// <summary>Last position of the living victim, where the zombie stands when no ground is found.</summary>
    public Vector3 LivingGroundFallback => livingGroundFallback;

    /// <summary>The victim's maximum health before infection; the zombie gets twice this.</summary>
    public float FormerMaximumHealth => formerMaximumHealth;

    /// <summary>The victim's heading in degrees (0 to 360); the zombie faces this way.</summary>
    public float CapturedYaw => capturedYaw;

    /// <summary>True when the zombie apocalypse cheat is on, or the setting "zombification" is missing or above 0.5.</summary>
    public static bool IsFeatureEnabled()
    {
        if (ApocalypseOn)
        {
            return true;
        }
        return !GameSettings.TryGetValue("zombification", out float value) || value > 0.5f;
    }

    private static bool ApocalypseOn => CheatSettings.GetSessionValue(ApocalypseCheat) > 0f;

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>
    /// Infects the unit of <paramref name="health"/> (a bite from <paramref name="damageSource"/>, or a lethal
    /// apocalypse hit without a source), or refreshes its running infection. None when the feature is off, the
    /// unit is a zombie, burned, has no visual root, is permanently marked or (for a first infection) lost a limb.
    /// </summary>
    public static ZombieInfection? Infect(Health? health, Transform? hitTransform, Transform? damageSource)
    {
        if (!IsFeatureEnabled() || health == null || ActorIsZombie(health) || health!.WasIgnited)
        {
            return null;
        }
        var root = health.GetZombieInfectionVisualRoot();
        if (root == null)
        {
            return null;
        }
        var infection = root!.SceneObject.GetComponent<ZombieInfection>();
        if (infection != null && infection.permanentlyDisqualified)
        {
            return null;
        }
        bool resolved = TryResolveInfectingZombieTeamID(damageSource, out int teamID);
        if (infection != null && infection.state != InfectionState.Cancelled)
        {
            infection.useMassReanimationStartQueue |= ApocalypseOn;
            if (resolved)
            {
                infection.inheritedZombieTeamID = NormalizeReanimatedZombieTeamID(teamID);
            }
            infection.RememberHit(hitTransform);
            return infection;
        }
        if (HierarchyHasDismemberment(health.Transform.Root))
        {
            return null;
        }
        if (infection == null)
        {
            infection = root.SceneObject.AddComponent<ZombieInfection>();
        }
        else
        {
            infection.Enabled = true;
        }
        infection.InitializeLiving(health, root, hitTransform, resolved ? teamID : 0);
        infection.useMassReanimationStartQueue |= ApocalypseOn;
        ZombieStats.CountInfection();
        return infection;
    }

    /// <summary>Stores a hit part as the one the infection's killing blow is aimed at; none is ignored.</summary>
    public void RememberHit(Transform? hitTransform)
    {
        if (hitTransform != null)
        {
            lastHitTransform = hitTransform;
        }
    }

    /// <summary>The first infection in the transform's children (switched-off ones included), else in its parents; else none.</summary>
    public static ZombieInfection? FindInHierarchy(Transform? transform)
    {
        if (transform == null)
        {
            return null;
        }
        return transform!.SceneObject.GetComponentInChildren<ZombieInfection>(includeInactive: true)
            ?? transform.SceneObject.GetComponentInParent<ZombieInfection>(includeInactive: true);
    }

    /// <summary>
    /// The infection a hit on <paramref name="transform"/>'s root concerns: the root's health's cached one, else its
    /// ragdoll's, else one on the root itself; else none.
    /// </summary>
    public static ZombieInfection? FindForDamageDispatch(Transform? transform)
    {
        if (transform == null)
        {
            return null;
        }
        var root = transform!.Root.SceneObject;
        if (root.GetComponent<Health>() is { } health && health && health.ZombieInfectionController is { } cached && cached)
        {
            return cached;
        }
        if (root.GetComponent<RagdollController>() is { } ragdoll && ragdoll && ragdoll.ZombieInfectionController is { } bound && bound)
        {
            return bound;
        }
        var own = root.GetComponent<ZombieInfection>();
        return own != null ? own : null;
    }

    /// <summary>True while the infection of <paramref name="transform"/>'s root is pending: its corpse must not settle.</summary>
    public static bool HierarchyNeedsCorpsePhysics(Transform? transform) =>
        FindForDamageDispatch(transform) is { IsPendingReanimation: true };

    /// <summary>True when a ragdoll in <paramref name="transform"/>'s hierarchy (switched-off ones included) lost a part.</summary>
    public static bool HierarchyHasDismemberment(Transform? transform)
    {
        if (transform == null)
        {
            return false;
        }
        var list = hierarchyRagdolls;
        try
        {
            transform!.SceneObject.GetComponentsInChildren(list, includeInactive: true);
            for (int i = 0; i < list.Count; i++)
            {
                if (HasDisconnectedConnection(list[i]))
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>True when the ragdoll exists and one of its parts is no longer connected (a limb was cut off).</summary>
    public static bool HasDisconnectedConnection(RagdollController? ragdoll)
    {
        if (ragdoll == null || ragdoll!.connections is not { } connections)
        {
            return false;
        }
        for (int i = 0; i < connections.Count; i++)
        {
            if (connections[i] is { connected: false })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Ends for good the infection of <paramref name="transform"/>'s hierarchy because it burned; marks an uninfected unit.</summary>
    public static void CancelForFire(Transform? transform)
    {
        var infection = FindInHierarchy(transform) ?? CreatePermanentMarker(transform, true);
        infection?.Cancel(true, true);
    }

    /// <summary>Ends for good the infection bound to a body piece because the body was cut; marks an uninfected unit.</summary>
    public static void CancelForDismemberment(Dismember? piece)
    {
        if (piece == null)
        {
            return;
        }
        var transform = piece!.Transform;
        var infection = FindInHierarchy(transform) ?? CreatePermanentMarker(transform, false);
        infection?.Cancel(true, false);
    }

    /// <summary>
    /// Puts a disabled, permanently disqualified infection on the visual root of the unit at
    /// <paramref name="transform"/>'s root (its health on the root, else below it); none without health or visual root.
    /// </summary>
    public static ZombieInfection? CreatePermanentMarker(Transform? transform, bool forFire)
    {
        if (transform == null)
        {
            return null;
        }
        var root = transform!.Root.SceneObject;
        var health = root.GetComponent<Health>() ?? root.GetComponentInChildren<Health>(includeInactive: true);
        var visual = health != null ? health!.GetZombieInfectionVisualRoot() : null;
        if (visual == null)
        {
            return null;
        }
        var marker = visual!.SceneObject.GetComponent<ZombieInfection>() ?? visual.SceneObject.AddComponent<ZombieInfection>();
        ReanimationStartQueue.Forget(marker);
        marker.visualRoot = visual;
        marker.state = InfectionState.Cancelled;
        marker.permanentlyDisqualified = true;
        marker.disqualifiedByFire |= forFire;
        marker.Enabled = false;
        return marker;
    }

    /// <summary>Told by the damage dispatcher of every hit on an object with receivers: a corpse's infection reacts to it.</summary>
    public static void NotifyDamage(Transform? victimHierarchy, float damage, Vector3 damageDirection, Transform? source, bool isMelee, DamageCause cause)
    {
        if (damage <= 0f || victimHierarchy == null)
        {
            return;
        }
        if (FindForDamageDispatch(victimHierarchy) is { } infection && IsFeatureEnabled())
        {
            infection.HandleCorpseDamage(damageDirection, source, isMelee, cause);
        }
    }

    /// <summary>A hit on the corpse (payload of at least 9 values, positive float damage; the cause in an 11th slot).</summary>
    public override void take_damage(object?[] arr)
    {
        if (state is not (InfectionState.Corpse or InfectionState.Ready or InfectionState.Rising)
            || arr is null || arr.Length < 9 || arr[DamagePayload.Damage] is not float damage || damage <= 0f)
        {
            return;
        }
        var cause = arr.Length == 11 && arr[DamagePayload.Cause] is DamageCause c ? c : DamageCause.Generic;
        HandleCorpseDamage(DamagePayload.Read(arr, DamagePayload.Direction, Vector3.Zero), null, DamagePayload.Read(arr, DamagePayload.IsMelee, false), cause);
    }

    /// <summary>
    /// A hit on the corpse in Corpse, Ready or Rising: fire ends the infection for good; any other hit after the
    /// frame of death keeps the rise from starting before two frames on. Only the cause matters.
    /// </summary>
    public void HandleCorpseDamage(Vector3 damageDirection, Transform? source, bool isMelee, DamageCause cause)
    {
        if (state is not (InfectionState.Corpse or InfectionState.Ready or InfectionState.Rising))
        {
            return;
        }
        if (cause == DamageCause.Fire)
        {
            Cancel(true, true);
            return;
        }
        int frame = Time.FrameCount;
        if (frame > deathTransitionFrame)
        {
            readyNotBeforeFrame = Math.Max(readyNotBeforeFrame, frame + 2);
        }
    }

    /// <summary>
    /// Ends the infection: a running rise is undone, a kept weapon drops normally, the zombie look stops where it
    /// is, and the corpse may settle. <paramref name="permanentlyDisqualify"/> marks the body for good;
    /// <paramref name="transitionToCrisp"/> burns it, and a burning corpse (not burnt before) flails once.
    /// </summary>
    public void Cancel(bool permanentlyDisqualify, bool transitionToCrisp)
    {
        ReanimationStartQueue.Forget(this);
        bool onCorpse = state is InfectionState.Corpse or InfectionState.Ready or InfectionState.Rising;
        bool fireReaction = onCorpse && transitionToCrisp && !disqualifiedByFire;
        if (!transitionToCrisp && (state == InfectionState.Reanimated || (state == InfectionState.Cancelled && permanentlyDisqualified)))
        {
            return;
        }
        if (reanimationRise is { } rise)
        {
            reanimationRise = null;
            rise.Cancel();
        }
        ReleaseWeaponReservation();
        permanentlyDisqualified |= permanentlyDisqualify;
        disqualifiedByFire |= transitionToCrisp;
        state = InfectionState.Cancelled;
        StopTransformationVoice();
        var look = LookRoot();
        CorpseSurfaceOverlay.PauseZombieFadeInHierarchy(look);
        if (transitionToCrisp)
        {
            surfaceOverlay = CorpseSurfaceOverlay.Apply(look, DeathOverlayKind.Crisp);
        }
        if (fireReaction)
        {
            StartCorpseFireReaction();
        }
        if (corpseRagdoll != null)
        {
            corpseRagdoll!.StartSleep();
        }
        writhingBodies = null;
        writhingBodyCount = 0;
        Enabled = false;
    }

    // Where the body's look is drawn. The visual root carries the skin's bone follower, while the body's pieces
    // hang on the rig's bones: under the living unit, then under the corpse's bones. So the look goes on the
    // corpse's root, else the living unit's (the one with the health), else this object.
    private Transform LookRoot()
    {
        if (corpseHierarchyRoot != null)
        {
            return corpseHierarchyRoot!;
        }
        if (GetComponentInParent<RagdollController>(includeInactive: true) is { } ragdoll && ragdoll)
        {
            return ragdoll.Transform.Root;
        }
        if (livingHealth != null)
        {
            return livingHealth!.Transform;
        }
        return GetComponentInParent<Health>(includeInactive: true) is { } health && health ? health.Transform : Transform;
    }

    // The burning corpse flails with the victim's voice; an active ragdoll's puppet readies its limits first.
    private void StartCorpseFireReaction()
    {
        var ragdoll = corpseRagdoll;
        if (ragdoll == null && corpseHierarchyRoot != null)
        {
            ragdoll = corpseHierarchyRoot!.SceneObject.GetComponentInChildren<RagdollController>(includeInactive: true);
        }
        if (ragdoll == null)
        {
            return;
        }
        var dismember = corpseDismember != null ? corpseDismember : ragdoll!.GetComponent<Dismember>();
        var puppet = dismember != null ? dismember!.puppetController as PuppetAnimatorController : null;
        if (puppet != null)
        {
            puppet!.PrepareFireDeath();
        }
        else
        {
            puppet = null;
        }
        var flail = ragdoll!.GetComponent<Sorvik.Weapons.FireDeathFlail>() ?? ragdoll.SceneObject.AddComponent<Sorvik.Weapons.FireDeathFlail>();
        flail.Initialize(ragdoll, puppet, victimVoiceType);
    }

    private void ReleaseWeaponReservation()
    {
        if (victimWeaponReservation is { } reservation)
        {
            victimWeaponReservation = null;
            if (reservation)
            {
                reservation.ReleaseToNormalDrop();
            }
        }
    }

    protected override void OnDestroy()
    {
        ReanimationStartQueue.Forget(this);
        StopTransformationVoice();
        if (corpseRagdoll != null)
        {
            corpseRagdoll!.ClearZombieInfectionController(this);
        }
        if (livingHealth != null)
        {
            livingHealth!.ClearZombieInfectionController(this);
        }
        if (reanimationRise is { } rise)
        {
            reanimationRise = null;
            rise.Cancel();
        }
        ReleaseWeaponReservation();
    }
}
