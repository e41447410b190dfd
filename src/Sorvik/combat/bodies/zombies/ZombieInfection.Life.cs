/*
 * Drives one infection through the states Living, Corpse, Ready, Rising and Reanimated.
 * InitializeLiving starts it on a living unit, NotifyVictimDied and AttachToCorpse carry it over
 * to the corpse, and FrameStep runs the step of the current state each frame until the rise
 * completes or Cancel ends it. The steps share progress, which the living phase raises to
 * LivingDeathThreshold and the corpse phase to 1, and which is kept in line with the zombie fade
 * of surfaceOverlay. NotifyVictimDied has to come before AttachToCorpse: it reads weapon, position
 * and heading from livingHealth, which AttachToCorpse clears.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

// The life of an infection frame by frame: the sick victim, its death, the corpse, the ready corpse and the rise.
public sealed partial class ZombieInfection
{
    private static readonly ProfilerMarker corpseOnScreenMarker = new("Sorvik.Zombies.CorpseStepOnScreen");
    private static readonly ProfilerMarker corpseOffScreenMarker = new("Sorvik.Zombies.CorpseStepOffScreen");
    private static readonly ProfilerMarker riseStartMarker = new("Sorvik.Zombies.RiseStart");
    private static readonly ProfilerMarker riseTickMarker = new("Sorvik.Zombies.RiseTick");

    // The spawn-point probe's hits (main thread, used within one probe).
    private static readonly RaycastHit[] GroundProbeHits = new RaycastHit[GroundProbeHitCapacity];

    /// <summary>When set, begins rises in place of the zombie spawner (true: the rise began); cleared with the runtime.</summary>
    internal static Func<ZombieInfection, Vector3, bool>? riseStarter;

    /// <summary>
    /// Starts a living infection of the unit of <paramref name="health"/> on its visual root
    /// <paramref name="root"/>: progress from the zombie look the body already shows, the victim's voice, skin,
    /// heading and health captured, the zombie look applied.
    /// </summary>
    public void InitializeLiving(Health? health, Transform? root, Transform? hitTransform, int sourceZombieTeamID)
    {
        // The queue entry and the weapon reservation of an earlier run go first, because the
        // fields below are then overwritten for the new infection.
        ReanimationStartQueue.Forget(this);
        ReleaseWeaponReservation();
        livingHealth = health;
        corpseDismember = null;
        corpseRagdoll = null;
        corpseHierarchyRoot = null;
        var look = LookRoot();
        float startingProgress = 0f;
        if (look.SceneObject.GetComponentInChildren<CorpseSurfaceOverlay>(includeInactive: true) is { } shown
            && (shown.OverlayKind & DeathOverlayKind.Zombified) != 0)
        {
            // A body that already shows the zombie look goes on from there: a fade of 0.4 starts
            // progress at 0.4. A start at or above LivingDeathThreshold brings death on the first
            // living step that is neither paused nor ended by fire.
            startingProgress = shown.ZombieFade;
        }
        if (health != null)
        {
            health!.SetZombieInfectionController(this);
        }
        inheritedZombieTeamID = NormalizeReanimatedZombieTeamID(sourceZombieTeamID);
        visualRoot = root;
        writhingLOD = FindWrithingLOD(root);
        lastHitTransform = hitTransform;
        reanimationRise = null;
        retainVictimWeapon = false;
        victimWeaponID = -1;
        victimWeaponObjectName = victimWeaponDisplayName = null;
        victimWeaponRuntimeState = null;
        nextSpasmTime = nextWrithingBodyCacheTime = 0f;
        spasmSerial = writhingBodyCount = readyNotBeforeFrame = 0;
        deathTransitionFrame = -1;
        permanentlyDisqualified = disqualifiedByFire = pausedByInvincibility = useMassReanimationStartQueue = false;
        nextVoiceTime = Now + CosmeticRange(0.55f, 1.15f);
        StopTransformationVoice();
        victimVoiceType = ResolveVictimVoiceType(health);
        CaptureVictimSelection(health);
        voiceAnchor = FindLivingVoiceAnchor(health, root);
        // Read while the unit still lives; BeginRise hands it to the spawner after AttachToCorpse
        // has cleared livingHealth.
        formerMaximumHealth = CanonicalMaximumHealth(health);
        if (health != null)
        {
            // Position and heading are taken now so that the rise has usable values even if none
            // can be read at death. NotifyVictimDied replaces them with later ones, but keeps this
            // yaw when the victim's forward axis is then close to vertical.
            livingGroundFallback = health!.Transform.Position;
            capturedYaw = HeadingOf(health.Transform, out float yaw) ? yaw : OwnYaw(health.Transform);
        }
        state = InfectionState.Living;
        progress = startingProgress;
        surfaceOverlay = CorpseSurfaceOverlay.Apply(look, DeathOverlayKind.Zombified);
        if (surfaceOverlay != null)
        {
            surfaceOverlay!.SetZombieFadeExternally(progress, true);
        }
    }

    // The maximum health without battle scaling; the larger of the current health and 1 when it cannot be read.
    private static float CanonicalMaximumHealth(Health? health) =>
        Sorvik.Combat.Cheats.BattleScaleCheats.TryGetCanonicalHealth(health, out float maximum, out _) ? maximum : MathF.Max(health?.health ?? 0f, 1f);

    // The yaw (degrees, 0 to 360) of a transform's forward projected onto the ground; false when it points up or down.
    private static bool HeadingOf(Transform transform, out float yaw)
    {
        // The limit is on the squared ground length, so a unit forward must have at least about
        // 0.01 of its length on the ground, roughly half a degree off vertical; below that the
        // angle would be mostly noise. Forward +Z gives 0, +X gives 90, and -X gives -90, which is
        // normalised to 270.
        var f = transform.Forward;
        yaw = 0f;
        if (f.X * f.X + f.Z * f.Z <= 0.0001f)
        {
            return false;
        }
        yaw = NormalizeDegrees(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI));
        return true;
    }

    // The transform's own yaw, read from its right axis (which stays level for a body looking up or down).
    private static float OwnYaw(Transform transform)
    {
        // Gives the same angle as HeadingOf for a level body: at a yaw of 90 the right axis is (0,
        // 0, -1), and Atan2(1, 0) is 90 degrees.
        var r = Vector3.Transform(Vector3.UnitX, transform.Rotation);
        return NormalizeDegrees(MathF.Atan2(-r.Z, r.X) * (180f / MathF.PI));
    }

    private static float NormalizeDegrees(float degrees)
    {
        // The C# remainder keeps the sign of its left operand, so negative angles need the extra
        // turn: 725 becomes 5, while -90 stays -90 and then becomes 270.
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>The victim's skin collection, skin and walk behaviour, from its AI's loadout, else its pawn's.</summary>
    public void CaptureVictimSelection(Health? health)
    {
        // The -1 values and Moving stay in place when no source has a selection. The first source
        // found wins, in the order AI selector, the AI's css, pawn selector, pawn release
        // selection; an AI with neither of its two does not end the search but falls through to
        // the pawn.
        victimCollectionNum = victimSkinID = -1;
        victimWalkBehaviour = AiEnums.WalkBehaviour.Moving;
        if (health == null)
        {
            return;
        }
        var ai = health!.ai != null ? health.ai : health.Transform.Root.SceneObject.GetComponent<AI>();
        if (ai != null)
        {
            if (ai!.visual_mesh is { } selector && selector)
            {
                (victimCollectionNum, victimSkinID, victimWalkBehaviour) = (selector.collectionNum, selector.skinID, selector.walkBehaviour);
                return;
            }
            if (ai.css is { } cached)
            {
                (victimCollectionNum, victimSkinID, victimWalkBehaviour) = (cached.collectionNum, cached.skinID, cached.walkBehaviour);
                return;
            }
        }
        var pawn = health.pai != null ? health.pai : health.Transform.Root.SceneObject.GetComponentInChildren<PlayerAI>(includeInactive: true);
        if (pawn == null)
        {
            return;
        }
        if (pawn!.ss is { } own && own)
        {
            (victimCollectionNum, victimSkinID, victimWalkBehaviour) = (own.collectionNum, own.skinID, own.walkBehaviour);
        }
        else if (pawn.TryGetReleaseSelection(out int collection, out int skin, out _, out _, out var walk))
        {
            (victimCollectionNum, victimSkinID, victimWalkBehaviour) = (collection, skin, walk);
        }
    }

    /// <summary>
    /// The victim died of its infection or of anything but fire: its kept weapon, last position and heading are
    /// taken and the corpse phase begins (the zombie look runs by itself again).
    /// </summary>
    public void NotifyVictimDied()
    {
        // Only the first call for a living infection counts: the state leaves Living below, so a
        // repeated call cannot capture the weapon or the position a second time.
        if (state != InfectionState.Living || permanentlyDisqualified)
        {
            return;
        }
        if (livingHealth != null)
        {
            CaptureVictimWeapon(livingHealth!);
            livingGroundFallback = livingHealth.Transform.Position;
            if (HeadingOf(livingHealth.Transform, out float yaw))
            {
                capturedYaw = yaw;
            }
        }
        state = InfectionState.Corpse;
        deathTransitionFrame = Time.FrameCount;
        StopTransformationVoice();
        if (surfaceOverlay != null)
        {
            surfaceOverlay!.ResumeAutomaticZombieFade();
        }
    }

    // With armed zombies on: the weapon the victim holds in hand (not its default one), that can animate and attack,
    // with a selection id, is captured and reserved for its zombie.
    private void CaptureVictimWeapon(Health health)
    {
        // Everything is cleared before the first return, so each early exit leaves the infection
        // without a kept weapon.
        retainVictimWeapon = false;
        victimWeaponID = -1;
        victimWeaponObjectName = victimWeaponDisplayName = null;
        victimWeaponReservation = null;
        victimWeaponRuntimeState = null;
        if (CheatSettings.GetSessionValue(ArmedZombiesCheat) <= 0f)
        {
            return;
        }
        WeaponController? controller;
        Weapon? weapon;
        float scale;
        int selectionID;
        var ai = health.ai;
        if (ai != null)
        {
            scale = ai!.meleeStrengthScale;
            controller = ai.wc;
            weapon = ai.weapon;
            // The id comes from the AI's selector when there is one, else from its css; -1 stands
            // for no id and makes the test below turn the weapon down.
            selectionID = ai.visual_mesh is { } selector && selector ? selector.wepID : ai.css?.wepID ?? -1;
        }
        else
        {
            var pawn = health.pai;
            scale = pawn != null ? pawn!.meleeStrengthScale : 1f;
            controller = pawn != null ? pawn!.wc : null;
            weapon = pawn != null && pawn!.weapon != null ? pawn.weapon : controller != null ? controller!.GetWeapon() : null;
            selectionID = pawn != null && pawn!.TryGetReleaseSelection(out _, out _, out int id, out _, out _) ? id : -1;
        }
        // The weapon in use must be the controller's override weapon and not its default one. It
        // also needs its ac, an AI attack handler and an id of 0 or more; a single miss means that
        // nothing is kept.
        if (controller == null || weapon == null || ReferenceEquals(weapon, controller!.defaultWeapon)
            || !ReferenceEquals(weapon, controller.overrideWeapon) || weapon!.ac == null || weapon.GetAiAttackHandler() == null || selectionID < 0)
        {
            return;
        }
        victimWeaponID = selectionID;
        victimWeaponObjectName = WithoutCloneSuffix(weapon.SceneObject.Name);
        victimWeaponDisplayName = weapon.name;
        // The runtime state is captured before the reservation because Reserve takes it as an
        // argument. The retain flag is set last, when id, names, state and reservation are all in
        // place for BeginRise to pass on.
        victimWeaponRuntimeState = ZombieReanimationWeaponRuntimeState.Capture(weapon, health.Transform.Root);
        victimWeaponReservation = ZombieReanimationWeaponReservation.Reserve(weapon, controller, scale, victimWeaponRuntimeState);
        retainVictimWeapon = true;
    }

    private static string WithoutCloneSuffix(string name)
    {
        const string clone = "(Clone)";
        // Takes off one suffix and the blanks before it: "Axe (Clone)" becomes "Axe", but
        // "Axe(Clone)(Clone)" keeps one. Other names come back unchanged, trailing blanks
        // included.
        return name.EndsWith(clone, StringComparison.Ordinal) ? name[..^clone.Length].TrimEnd() : name;
    }

    /// <summary>The victim's corpse exists: the infection binds to it and the corpse phase's timers start.</summary>
    public void AttachToCorpse(Dismember? dismember, RagdollController? ragdoll)
    {
        if (!IsPendingReanimation || permanentlyDisqualified)
        {
            return;
        }
        corpseDismember = dismember;
        corpseRagdoll = ragdoll;
        if (ragdoll != null)
        {
            ragdoll!.SetZombieInfectionController(this);
        }
        corpseHierarchyRoot = ragdoll != null ? ragdoll!.Transform.Root : Transform.Root;
        visualRoot = Transform;
        if (writhingLOD == null)
        {
            writhingLOD = FindWrithingLOD(corpseHierarchyRoot) ?? FindWrithingLOD(visualRoot);
        }
        livingHealth = null;
        // The living body's look stays with the unit that goes; the corpse's own takes over where it stood.
        var look = LookRoot();
        var corpseLook = look.SceneObject.GetComponentInChildren<CorpseSurfaceOverlay>(includeInactive: true);
        if (corpseLook == null || (corpseLook!.OverlayKind & DeathOverlayKind.Zombified) == 0)
        {
            corpseLook = CorpseSurfaceOverlay.Apply(look, DeathOverlayKind.Zombified);
        }
        surfaceOverlay = corpseLook;
        // The look is only ever raised here: with progress at 0.5, an overlay at 0.3 is set to
        // 0.5, while one at 0.7 is left alone and CorpseStep lifts progress to it. The automatic
        // fade is resumed further down, after this setting by hand.
        if (surfaceOverlay != null && surfaceOverlay!.ZombieFade < progress)
        {
            surfaceOverlay.SetZombieFadeExternally(progress, true);
        }
        state = InfectionState.Corpse;
        // The field is still -1 when no death was notified, and then takes the current frame; the
        // maximum keeps it from moving back.
        deathTransitionFrame = Math.Max(deathTransitionFrame, Time.FrameCount);
        float now = Now;
        nextSpasmTime = now + GameRandom.Range(0.18f, 0.3f);
        nextWrithingBodyCacheTime = now + 0.2f;
        nextVoiceTime = now + CosmeticRange(0.65f, 1.15f);
        CacheWrithingBodies();
        voiceAnchor = FindCorpseVoiceAnchor();
        if (surfaceOverlay != null)
        {
            surfaceOverlay!.ResumeAutomaticZombieFade();
        }
    }

    protected override void Update() => FrameStep();

    // The per-frame step: the start queue's pass (once a frame, whoever comes first), then this infection's step.
    internal void FrameStep()
    {
        // With time stopped nothing advances, the start queue included.
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        ReanimationStartQueue.Process();
        if (IsPendingReanimation && !IsFeatureEnabled())
        {
            Cancel(false, false);
            return;
        }
        // One step runs per call. A state set inside a step, such as Ready at the end of
        // CorpseStep, gets its own step only at the next call.
        switch (state)
        {
            case InfectionState.Living:
                LivingStep();
                break;
            case InfectionState.Corpse:
            {
                // A corpse without a writhing LOD counts as on screen. The marker is held to the
                // end of this block, so it measures the whole CorpseStep.
                using var _ = (writhingLOD == null || writhingLOD!.GetOnScreen() ? corpseOnScreenMarker : corpseOffScreenMarker).Auto();
                CorpseStep();
                break;
            }
            case InfectionState.Ready:
                ReadyStep();
                break;
            case InfectionState.Rising:
                RiseStep();
                break;
        }
    }

    private void LivingStep()
    {
        if (livingHealth == null)
        {
            return;
        }
        // Invincibility holds progress where it is and pins the look there once, on the first
        // paused frame. The return comes before the fire test, so ignition is looked at only after
        // the pause ends.
        if (CheatSettings.IsInvincible(livingHealth))
        {
            if (!pausedByInvincibility && surfaceOverlay != null)
            {
                surfaceOverlay!.SetZombieFadeExternally(progress, true);
            }
            pausedByInvincibility = true;
            return;
        }
        bool resumed = pausedByInvincibility;
        pausedByInvincibility = false;
        if (livingHealth!.WasIgnited)
        {
            Cancel(true, true);
            return;
        }
        // The rate is scaled by the threshold, so a start at 0 takes LivingSecondsToThreshold
        // seconds whatever the threshold is, and a start at half of it takes half the time.
        progress = MoveTowards(progress, LivingDeathThreshold, Time.DeltaTime * (LivingDeathThreshold / LivingSecondsToThreshold));
        if (surfaceOverlay != null)
        {
            surfaceOverlay!.SetZombieFadeExternally(progress, resumed);
        }
        TryLivingInfectionVoice();
        if (progress >= LivingDeathThreshold && livingHealth != null)
        {
            // This step does not change the state itself; NotifyVictimDied moves the infection on
            // to Corpse.
            livingHealth!.KillFromZombieInfection(lastHitTransform);
        }
    }

    private void CorpseStep()
    {
        // NotifyVictimDied enters the Corpse state without setting these references, so they are
        // looked up among the parents on each step for as long as they are missing.
        if (corpseRagdoll == null)
        {
            corpseRagdoll = GetComponentInParent<RagdollController>(includeInactive: true);
        }
        if (corpseDismember == null)
        {
            corpseDismember = GetComponentInParent<Dismember>(includeInactive: true);
        }
        float now = Now;
        // The bodies are searched again only while none is usable, and at most every 0.2 seconds.
        if (corpseRagdoll != null && !HasUsableWrithingBody() && now >= nextWrithingBodyCacheTime)
        {
            CacheWrithingBodies();
            nextWrithingBodyCacheTime = now + 0.2f;
        }
        if (HasDisconnectedConnection(corpseRagdoll))
        {
            Cancel(true, false);
            return;
        }
        // CorpseFullFadeSeconds is the time for the whole way from 0 to 1, so a corpse that starts
        // at 0.6 needs 40 percent of it. The overlay fades by itself meanwhile, and progress
        // follows whichever is ahead: 0.62 against an overlay at 0.7 becomes 0.7.
        progress = MoveTowards(progress, 1f, Time.DeltaTime / CorpseFullFadeSeconds);
        if (surfaceOverlay != null && surfaceOverlay!.ZombieFade > progress)
        {
            progress = surfaceOverlay.ZombieFade;
        }
        TrySpasm();
        TryTransformationVoice();
        if (progress >= 1f)
        {
            state = InfectionState.Ready;
            // A corpse that is ready in frame 100 is passed over by ReadyStep in frame 101 and may
            // rise from frame 102.
            readyNotBeforeFrame = Time.FrameCount + 2;
        }
    }

    private void ReadyStep()
    {
        // The flag only ever turns on here, so a corpse that was once handed to the queue stays
        // with it even if ApocalypseOn later turns false; InitializeLiving resets it.
        useMassReanimationStartQueue |= ApocalypseOn;
        if (useMassReanimationStartQueue)
        {
            ReanimationStartQueue.EnsureQueued(this);
            return;
        }
        if (Time.FrameCount >= readyNotBeforeFrame)
        {
            BeginRise();
        }
    }

    // Begins the rise: the zombie is spawned where the corpse lies and takes over its bones. False when it did not begin.
    private bool BeginRise()
    {
        using var _ = riseStartMarker.Auto();
        // Noted before any test, so attempts that fail count as well.
        LastRiseAttemptFrame = Time.FrameCount;
        if (HasDisconnectedConnection(corpseRagdoll))
        {
            Cancel(true, false);
            return false;
        }
        var point = FindSpawnPoint();
        bool began;
        ZombieReanimationRise? rise = null;
        if (riseStarter is { } starter)
        {
            began = starter(this, point);
        }
        else
        {
            began = ZombieReanimationSpawner.TryBeginRise(point, capturedYaw, formerMaximumHealth, visualRoot != null ? visualRoot : Transform,
                corpseRagdoll, victimCollectionNum, victimSkinID, victimWeaponID, retainVictimWeapon, victimWeaponObjectName,
                victimWeaponDisplayName, victimWeaponReservation, victimWeaponRuntimeState, victimWalkBehaviour, inheritedZombieTeamID, out rise);
        }
        // A start that fails ends the infection instead of being tried again; the Rising state is
        // set only after success.
        if (!began)
        {
            Cancel(false, false);
            return false;
        }
        StopTransformationVoice();
        reanimationRise = rise;
        state = InfectionState.Rising;
        return true;
    }

    /// <summary>
    /// Where the zombie stands: the highest upward-facing static or kinematic ground (not the corpse itself) within
    /// 4.25 m below a point 0.75 m above the corpse's first body (else the victim's last position), 0.02 m above it;
    /// the victim's last living position when there is none.
    /// </summary>
    public Vector3 FindSpawnPoint()
    {
        // The victim's last position serves as the start until a ragdoll body is found; the first
        // one present replaces it, as the corpse may have moved since death.
        var start = livingGroundFallback;
        if (corpseRagdoll != null && corpseRagdoll!.rb is { } bodies)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                if (bodies[i] is { } body && body)
                {
                    start = body.WorldCenterOfMass;
                    break;
                }
            }
        }
        var corpseRoot = corpseRagdoll != null ? corpseRagdoll!.Transform.Root : null;
        // The ray starts 0.75 m up and so reaches 3.5 m below the start: from a height of 1.0 it
        // runs from 1.75 down to -2.5.
        int count = Physics.RaycastNonAlloc(new Ray(start + new Vector3(0f, 0.75f, 0f), -Vector3.UnitY), GroundProbeHits, 4.25f,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        float best = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            // A normal Y of 0.5 is a slope of 60 degrees, the steepest that still counts as
            // ground. The loop compares heights itself and so does not depend on the order of the
            // hits.
            ref var hit = ref GroundProbeHits[i];
            var collider = hit.Collider;
            // A hit without a usable normal (NaN) is no ground either.
            if (collider == null || !(hit.Normal.Y >= 0.5f))
            {
                continue;
            }
            if (corpseRoot != null && ReferenceEquals(collider!.Transform.Root, corpseRoot))
            {
                continue;
            }
            // A body that physics moves could shift from under the zombie; colliders without a
            // rigidbody and kinematic ones pass.
            if (collider!.AttachedRigidbody is { } attached && attached && !attached.IsKinematic)
            {
                continue;
            }
            if (hit.Point.Y > best)
            {
                best = hit.Point.Y;
                found = true;
            }
        }
        // The array is static, so used slots are emptied to keep it from holding on to colliders
        // between probes.
        Array.Clear(GroundProbeHits, 0, count);
        // Ground at 0.40 gives a height of 0.42 under the start point. Without ground the whole
        // fallback position is returned, not just its height.
        return found ? new Vector3(start.X, best + 0.02f, start.Z) : livingGroundFallback;
    }

    private void RiseStep()
    {
        // An infection in the Rising state without a rise object, as a start through riseStarter
        // leaves it, has nothing to tick and is cancelled.
        if (reanimationRise is not { } rise)
        {
            Cancel(false, false);
            return;
        }
        if (HasDisconnectedConnection(corpseRagdoll))
        {
            Cancel(true, false);
            return;
        }
        // Read before the tick, so that nothing the tick does to the field changes which root is
        // removed on completion.
        var corpseRoot = corpseHierarchyRoot;
        ZombieReanimationRiseStatus status;
        using (riseTickMarker.Auto())
        {
            status = rise.Tick(Time.DeltaTime);
        }
        switch (status)
        {
            case ZombieReanimationRiseStatus.Running:
                return;
            case ZombieReanimationRiseStatus.Completed:
                reanimationRise = null;
                // The reference is dropped without a call to ReleaseWeaponReservation, unlike in
                // InitializeLiving.
                victimWeaponReservation = null;
                ReanimationStartQueue.Forget(this);
                state = InfectionState.Reanimated;
                var zombieRoot = rise.SpawnedTransform != null ? rise.SpawnedTransform!.Root : null;
                // If the zombie stands under the corpse's own root, destroying that root would
                // take the zombie with it; then only this component is removed.
                if (corpseRoot != null && !ReferenceEquals(corpseRoot, zombieRoot))
                {
                    Destroy(corpseRoot!.SceneObject);
                }
                Destroy(this);
                return;
            default:
                // Any status other than Running or Completed ends here. The field is cleared
                // first, so the infection's own Cancel no longer finds this rise, which is
                // cancelled directly.
                reanimationRise = null;
                rise.Cancel();
                Cancel(false, false);
                return;
        }
    }

    /// <summary>
    /// Lands exactly on the target once it is within one step, which the tests against
    /// LivingDeathThreshold and 1 rely on: with a target of 1 and a step of 0.1, 0.5 gives 0.6 and
    /// 0.95 gives 1, not 1.05. It also moves down when the value is above the target.
    /// </summary>
    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
