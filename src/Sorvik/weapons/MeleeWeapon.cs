using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Weapons;

/// <summary>One damaging blade contact, as handed to <see cref="MeleeWeapon.DamageDispatch"/>.</summary>
public readonly record struct MeleeHit(MeleeWeapon Weapon, Transform Root, Transform? Collider, Vector3 Point, Vector3 Direction, Vector3 Normal, float Damage, float BladeSpeed);

/// <summary>
/// A melee weapon (blade, axe, club): a swing is started by the AI (or the player), its clip opens the damage
/// window with "EnableDamage" and closes it with "DisableDamage", and "AttackEnd" ends the swing. While the
/// window is open, each frame rays sweep the volume the edge between <see cref="minCorner"/> and
/// <see cref="maxCorner"/> passed through since the previous sweep, cut into pieces that follow the blade's turn
/// about the wielder's chest, from where the window opened to where it closed, so a swing meets the same bodies
/// whatever the length of its animation steps; each distinct body met is damaged once per swing, up to one, two or
/// three bodies by the weapon's dismemberment strength. Friends (by the melee friendly-fire rule) are passed
/// through without using the budget. One hit sound plays per swing.
/// </summary>
public class MeleeWeapon : RequestAttackAi
{
    public const int InitialRaycastBufferSize = 16, AuthoredMeleeSweepCount = 5, TitanAssistSweepIndex = 5;
    public const float TitanAssistConeDegrees = 6f;

    /// <summary>Largest turn of the blade about the wielder's chest that one piece of a sweep covers, in degrees.</summary>
    public const float MaxSweepPieceDegrees = 15f;

    /// <summary>Most pieces one frame's sweep is cut into.</summary>
    public const int MaxSweepPieces = 12;

    /// <summary>The rig bone the blade is taken to turn about between two sweeps.</summary>
    public const string SweepPivotBone = "Spine_03";

    /// <summary>Damage per hit, in hit points. Default 35.</summary>
    public float damage = 35f;

    /// <summary>Swing sound; its audible distance is how far other units hear the swing.</summary>
    public string attackSFX = "";

    /// <summary>The two ends of the cutting edge; a blade without them deals no damage.</summary>
    public Transform? maxCorner, minCorner;

    /// <summary>Spawn the surface's impact effect on each damaging hit.</summary>
    public bool hitEffect;

    /// <summary>Hit sounds; one, chosen at random, plays per swing.</summary>
    public List<string> hitSFX = new();

    public bool damageEnabled, isAttacking;

    /// <summary>Hits left in the current swing.</summary>
    public int hit;

    public Vector3 oldFrameMinCorner, oldFrameMaxCorner;
    public bool playedHitSFX;

    /// <summary>Level time from which the AI may swing again (-1: at once).</summary>
    public float timer = -1f;

    /// <summary>The wielder's target point, found when the damage window first opens.</summary>
    public TargetPoint? owner;

    /// <summary>The styles and their calibrated hit bands; uncalibrated until the content gives them.</summary>
    public AiMeleeStyles reach = new();

    /// <summary>The weapon's battle presentation scale when the swing started; 1 while idle.</summary>
    public float attackBattlePresentationScale = 1f;

    /// <summary>Who swings, as the combat cheats see it, captured when the swing started; empty while idle.</summary>
    public CombatCheatDamageSourceSnapshot attackDamageSource;

    /// <summary>Roots damaged in the current swing.</summary>
    public readonly List<Transform> damage_once_root = new();

    /// <summary>Where damage goes: the damage dispatcher (tests record hits instead).</summary>
    public static Action<MeleeHit>? DamageDispatch = NotifierDispatch;

    /// <summary>Sends a blade hit through the damage dispatcher as melee damage with the weapon's dismemberment.</summary>
    public static void NotifierDispatch(MeleeHit h)
    {
        var w = h.Weapon.wep;
        using var source = CombatCheatDamageContext.Push(h.Weapon.attackDamageSource);
        Notifier.TakeDamage(h.Root, h.Damage, h.Point, h.Direction, h.Weapon.Transform.Root, h.Collider, true,
            w?.dismemberment_chance ?? 0f, w?.dismemberment_strength ?? DismembermentStrength.Weak, h.Normal, w?.decals);
    }

    /// <summary>Swings started since the battle began (the battle record's "swings").</summary>
    public static int SwingsStarted { get; private set; }

    /// <summary>Bodies damaged since the battle began.</summary>
    public static int HitsDealt { get; private set; }

    static MeleeWeapon()
    {
        EngineRuntime.RegisterReset(() => SwingsStarted = HitsDealt = 0);
    }

    /// <summary>Starts the battle's counts afresh.</summary>
    public static void ResetCounts() => SwingsStarted = HitsDealt = 0;

    private readonly Vector3[] meleeRayOrigins = new Vector3[6];
    private readonly Vector3[] meleeRayDirections = new Vector3[6];
    private PhysicsQueryHit[]? meleeRaycastHits;
    private bool loggedInvalidMeleeSweep, warnedUnclosedWindow;

    // The window's events arrive while an animation step runs, before it writes its pose: a close (and an end of the
    // swing after it) waits for the sweep that carries the blade from the last sweep to where the window closed.
    private bool closeAfterSweep, stopAfterSweep;

    // The chest the blade turns about (the wielder's rig bone), found when a swing starts; none for a blade without
    // a rig, whose sweeps run straight between the stored and the new corners.
    private Transform? sweepPivot;
    private Vector3 oldFramePivot;

    // The swing's animation clock (layer 0's states and their normalised times) at the last sweep, and the window's
    // edges read against it: the pose of a step is written only at its end, so an edge that fell inside the step is
    // placed at its share of the way from the stored pose to the new one.
    private int observedState, observedNextState;
    private float observedTime, observedNextTime;
    private WindowEdge openEdge, closeEdge;

    // Where an animation event fell in its step: the normalised time of a state that plays through the step, at the
    // last sweep (From) and at the event (At).
    private struct WindowEdge
    {
        public int State;
        public float From, At;
    }

    /// <summary>The name of the swing's clip when known, for the one warning about a window that never closed.</summary>
    public string? currentSwingClip;

    /// <summary>Length of the hit buffer (16 until a sweep fills it).</summary>
    public int HitBufferLength => meleeRaycastHits?.Length ?? InitialRaycastBufferSize;

    /// <summary>The weapon this component belongs to.</summary>
    public Weapon? wep => GetComponent<Weapon>();

    // ----- AI requests -----

    public override void RequestAttackAI(Animator? animator)
    {
        if (Time.TimeScale <= 0f || timer > Time.TimeSinceLevelLoad)
        {
            return;
        }
        if (animator != null)
        {
            Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.SetBool(animator, AttackingAnimatorParameter, true);
        }
        Attack();
    }

    public override bool CanStartAiAttack(Animator? animator) => Time.TimeScale > 0f && !isAttacking && !(timer > Time.TimeSinceLevelLoad);

    public void AttackAi() => Attack();

    /// <summary>A swing is under way and its damage window is open.</summary>
    public bool canDamage() => isAttacking && damageEnabled;

    /// <summary>No swing, no damage window, and no window close or stop still waiting for the sweep to finish.</summary>
    public bool StockBladeActionIdle => !isAttacking && !damageEnabled && !closeAfterSweep && !stopAfterSweep;

    /// <summary>True when the per-frame step has nothing to do: no swing, no sweep window to close.</summary>
    public bool FrameStepIdle => !isAttacking && !closeAfterSweep && !stopAfterSweep;

    // ----- the swing -----

    /// <summary>Starts a swing (message "Attack").</summary>
    public void Attack()
    {
        if (Time.TimeScale <= 0f || isAttacking)
        {
            return;
        }
        if (minCorner != null && maxCorner != null && !string.IsNullOrEmpty(attackSFX))
        {
            var mid = (minCorner.LocalPosition + maxCorner.LocalPosition) * 0.5f;
            Sorvik.Audio.Sound.PlaySound(attackSFX, Transform, mid, Transform.TransformPoint(mid));
        }
        attackBattlePresentationScale = FireFlameThrowerDamage.SanitizePresentationScale(BattleScaleCheats.GetCurrentWeaponPresentationScale(wep));
        attackDamageSource = CombatCheatDamageContext.Capture(wep, Transform.Root).WithBattlePresentationScale(attackBattlePresentationScale);
        damage_once_root.Clear();
        damageEnabled = false;
        isAttacking = true;
        if (wep is { } w)
        {
            w.successfulAttackRevision++;
        }
        // One body a swing, two or three with heavier weapons.
        var strength = wep?.dismemberment_strength ?? DismembermentStrength.Weak;
        hit = strength is DismembermentStrength.Medium or DismembermentStrength.Strong ? (int)strength : 1;
        playedHitSFX = false;
        sweepPivot = wep?.wc?.RigBone(SweepPivotBone);
        Observe();
        SwingsStarted++;
    }

    /// <summary>Opens or closes the damage window (animation events "EnableDamage" and "DisableDamage").</summary>
    public void enableDamageMelee(bool open)
    {
        if (open)
        {
            closeAfterSweep = false;
            damageEnabled = true;
            openEdge = Edge();
            owner ??= Transform.Root.GetComponent<TargetPoint>();
            if (!string.IsNullOrEmpty(attackSFX))
            {
                SpatialGrid.AttackSound(Transform.Position, Sorvik.Audio.Sound.GetMaxDistance(attackSFX), owner);
            }
        }
        else if (damageEnabled && isAttacking)
        {
            if (!closeAfterSweep)
            {
                closeEdge = Edge();
            }
            closeAfterSweep = true;
            return;
        }
        else
        {
            damageEnabled = false;
        }
        StoreCorners();
    }

    /// <summary>Ends the swing (animation event "AttackEnd"). A window still open is closed, with one warning naming the clip.</summary>
    public void Stop()
    {
        if (closeAfterSweep)
        {
            stopAfterSweep = true;
            return;
        }
        if (damageEnabled && !warnedUnclosedWindow)
        {
            warnedUnclosedWindow = true;
            Log.Warning($"Swing clip '{currentSwingClip ?? SwingName()}' of '{SceneObject.Name}' never closed its damage window; it closed at the end of the swing.");
        }
        CompleteStop();
    }

    // The swing in words when no clip name was given: the controller and its attack style.
    private string SwingName() => wep?.GetAnim() is { } a && a.Controller is { } c
        ? $"{c.Name} style {Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.GetInteger(a, Engine.Animation.AnimatorHash.Of("AttackStyle"))}"
        : "?";

    /// <summary>Ends the swing at once (message "CancelBufferedAttack").</summary>
    public void CancelBufferedAttack() => CompleteStop();

    /// <summary>Closes the window, ends the swing and makes the AI wait 0.7 to 1.5 s before the next.</summary>
    public void CompleteStop()
    {
        ClearSwing();
        timer = Time.TimeSinceLevelLoad + GameRandom.Range(0.7f, 1.5f);
    }

    private void ClearSwing()
    {
        damageEnabled = false;
        isAttacking = false;
        closeAfterSweep = stopAfterSweep = false;
        attackBattlePresentationScale = 1f;
        attackDamageSource = default;
    }

    /// <summary>The wielder died or the weapon was swapped: the swing state goes with the component.</summary>
    public void die()
    {
        ClearSwing();
        Destroy(this);
    }

    /// <summary>The dropped weapon came to rest.</summary>
    public void sleep() => die();

    private void StoreCorners()
    {
        if (minCorner != null && maxCorner != null)
        {
            oldFrameMinCorner = minCorner.Position;
            oldFrameMaxCorner = maxCorner.Position;
            if (sweepPivot != null)
            {
                oldFramePivot = sweepPivot.Position;
            }
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (isAttacking && damageEnabled && hit > 0 && minCorner != null && maxCorner != null)
        {
            float from = Place(openEdge, 0f);
            float to = closeAfterSweep ? Place(closeEdge, 1f) : 1f;
            Sweep(Time.DeltaTime, from, MathF.Max(from, to));
            StoreCorners();
        }
        openEdge = closeEdge = default;
        if (closeAfterSweep)
        {
            closeAfterSweep = false;
            damageEnabled = false;
            if (stopAfterSweep)
            {
                stopAfterSweep = false;
                CompleteStop();
            }
        }
        if (isAttacking)
        {
            Observe();
        }
    }

    // ----- where the window's edges fall in an animation step -----

    // Notes the swing's animation clock with the pose the stored corners now belong to.
    private void Observe()
    {
        observedState = observedNextState = 0;
        if (SwingAnimator() is not { } animator)
        {
            return;
        }
        var current = animator.GetCurrentAnimatorStateInfo(0);
        observedState = current.FullPathHash;
        observedTime = current.NormalizedTime;
        if (animator.IsInTransition(0))
        {
            var next = animator.GetNextAnimatorStateInfo(0);
            observedNextState = next.FullPathHash;
            observedNextTime = next.NormalizedTime;
        }
    }

    // The edge of an event arriving now, against the clock noted at the last sweep; none without that clock.
    private WindowEdge Edge()
    {
        if (SwingAnimator() is not { } animator)
        {
            return default;
        }
        // The state being entered plays on past the step; the one left may end inside it.
        if (animator.IsInTransition(0) && TryEdge(animator.GetNextAnimatorStateInfo(0), out var edge))
        {
            return edge;
        }
        return TryEdge(animator.GetCurrentAnimatorStateInfo(0), out edge) ? edge : default;
    }

    private bool TryEdge(in AnimatorStateInfo info, out WindowEdge edge)
    {
        edge = default;
        float from;
        if (info.FullPathHash == 0)
        {
            return false;
        }
        if (info.FullPathHash == observedState)
        {
            from = observedTime;
        }
        else if (info.FullPathHash == observedNextState)
        {
            from = observedNextTime;
        }
        else
        {
            return false;
        }
        edge = new WindowEdge { State = info.FullPathHash, From = from, At = info.NormalizedTime };
        return true;
    }

    // The share (0..1) of the way from the stored pose to the new one at which an edge fell; the fallback when its
    // state no longer plays or its clock did not move.
    private float Place(in WindowEdge edge, float fallback)
    {
        if (edge.State == 0 || SwingAnimator() is not { } animator)
        {
            return fallback;
        }
        float now;
        var current = animator.GetCurrentAnimatorStateInfo(0);
        if (current.FullPathHash == edge.State)
        {
            now = current.NormalizedTime;
        }
        else if (animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0) is var next && next.FullPathHash == edge.State)
        {
            now = next.NormalizedTime;
        }
        else
        {
            return fallback;
        }
        float span = now - edge.From;
        return span > 1e-6f && float.IsFinite(span) ? Math.Clamp((edge.At - edge.From) / span, 0f, 1f) : fallback;
    }

    private Animator? SwingAnimator() =>
        wep?.GetAnim() is { } animator && animator.HasController && animator.LayerCount > 0 ? animator : null;

    // ----- sweeps -----

    /// <summary>One frame of sweeps over the blade's whole motion from the stored corners to the current ones.</summary>
    internal void Sweep(float deltaTime) => Sweep(deltaTime, 0f, 1f);

    /// <summary>
    /// One frame of sweeps over the part <paramref name="from"/>..<paramref name="to"/> (shares of the way) of the
    /// blade's motion from the stored corners to the current ones. The motion is cut into pieces of at most
    /// <see cref="MaxSweepPieceDegrees"/> of turn about the pivot (corners turn about it and keep their reach in
    /// between); each piece is swept with the five rays between its end poses, in order, so hits come in the order
    /// the blade meets them.
    /// </summary>
    internal void Sweep(float deltaTime, float from, float to)
    {
        var mn = minCorner!.Position;
        var mx = maxCorner!.Position;
        var omn = oldFrameMinCorner;
        var omx = oldFrameMaxCorner;
        bool pivoted = sweepPivot != null;
        var op = oldFramePivot;
        var np = pivoted ? sweepPivot!.Position : Vector3.Zero;
        // The blade's speed at normal battle scale: a giant's swing is no faster for its size.
        float speed = deltaTime > 0.000001f
            ? MathF.Max((mx - omx).Length(), (mn - omn).Length()) / deltaTime / MathF.Max(attackBattlePresentationScale, 0.0001f)
            : 0f;
        int pieces = 1;
        if (pivoted)
        {
            float turn = MathF.Max(Angle(omn - op, mn - np), Angle(omx - op, mx - np)) * (to - from);
            if (turn > 0f)
            {
                pieces = (int)Math.Clamp(MathF.Ceiling(turn / (MaxSweepPieceDegrees * MathF.PI / 180f)), 1f, MaxSweepPieces);
            }
        }
        var wielder = Transform.Root;
        var aMn = BladeAt(omn, mn, op, np, from, pivoted);
        var aMx = BladeAt(omx, mx, op, np, from, pivoted);
        for (int k = 1; k <= pieces && hit > 0; k++)
        {
            float s = k == pieces ? to : from + (to - from) * k / pieces;
            var bMn = BladeAt(omn, mn, op, np, s, pivoted);
            var bMx = BladeAt(omx, mx, op, np, s, pivoted);
            meleeRayOrigins[0] = Mid(aMn, aMx);
            meleeRayDirections[0] = Mid(bMn, bMx) - meleeRayOrigins[0];
            meleeRayOrigins[1] = Mid(bMn, aMn);
            meleeRayDirections[1] = Mid(bMx, aMx) - meleeRayOrigins[1];
            meleeRayOrigins[2] = aMn;
            meleeRayDirections[2] = bMx - aMn;
            meleeRayOrigins[3] = aMx;
            meleeRayDirections[3] = bMx - aMx;
            meleeRayOrigins[4] = aMn;
            meleeRayDirections[4] = bMn - aMn;
            for (int i = 0; i < AuthoredMeleeSweepCount && hit > 0; i++)
            {
                CastSweep(i, wielder, speed);
            }
            aMn = bMn;
            aMx = bMx;
        }
        // The aim-assist sweep belongs to the player's titan cheat; an AI blade never has one.
        if (hit > 0 && damage_once_root.Count == 0)
        {
            meleeRayOrigins[TitanAssistSweepIndex] = Mid(mn, mx);
            meleeRayDirections[TitanAssistSweepIndex] = Vector3.Zero;
            CastSweep(TitanAssistSweepIndex, wielder, speed);
        }
    }

    private static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    // A corner at share s of its way from `from` to `to`: turned about the pivot (itself moving straight from
    // `fromPivot` to `toPivot`) with its distance from it changing evenly; straight without a pivot. The ends are
    // the corners themselves.
    private static Vector3 BladeAt(Vector3 from, Vector3 to, Vector3 fromPivot, Vector3 toPivot, float s, bool pivoted)
    {
        if (s <= 0f)
        {
            return from;
        }
        if (s >= 1f)
        {
            return to;
        }
        if (!pivoted)
        {
            return Vector3.Lerp(from, to, s);
        }
        return Vector3.Lerp(fromPivot, toPivot, s) + Turn(from - fromPivot, to - toPivot, s);
    }

    // Spherical interpolation of a and b with their lengths blended; straight when either is tiny or they are
    // (anti)parallel, where no plane of turn exists.
    private static Vector3 Turn(Vector3 a, Vector3 b, float s)
    {
        float la = a.Length(), lb = b.Length();
        if (!(la > 1e-4f) || !(lb > 1e-4f))
        {
            return Vector3.Lerp(a, b, s);
        }
        var ua = a / la;
        var ub = b / lb;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f));
        float sin = MathF.Sin(angle);
        if (!(sin > 1e-3f))
        {
            return Vector3.Lerp(a, b, s);
        }
        var u = (MathF.Sin((1f - s) * angle) * ua + MathF.Sin(s * angle) * ub) / sin;
        return u * (la + (lb - la) * s);
    }

    // The angle between a and b in radians; 0 when either is tiny or not finite.
    private static float Angle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (!(la > 1e-4f) || !(lb > 1e-4f) || !float.IsFinite(la * lb))
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
    }

    // Casts sweep i and damages what it meets, nearest first, while the swing's budget lasts.
    private void CastSweep(int i, Transform wielder, float speed)
    {
        int count = RaycastMelee(meleeRayOrigins[i], meleeRayDirections[i]);
        var buffer = meleeRaycastHits!;
        for (int h = 0; h < count && hit > 0; h++)
        {
            var hitTransform = buffer[h].Transform;
            if (hitTransform is null)
            {
                continue;
            }
            var root = hitTransform.Root;
            if (ReferenceEquals(root, wielder) || damage_once_root.Contains(root))
            {
                continue;
            }
            bool damaged = WillDamage(root);
            if (!playedHitSFX && hitSFX.Count > 0)
            {
                playedHitSFX = true;
                Sorvik.Audio.Sound.PlaySound(hitSFX[GameRandom.Range(0, hitSFX.Count)], null, Vector3.Zero, buffer[h].Point);
            }
            if (!damaged)
            {
                continue;
            }
            // The blow is a worn-attachment impact: a hard swing near the head may knock the headgear off.
            using (CharacterAttachmentImpact.Begin(CharacterAttachmentImpactKind.Melee, root, hitTransform, buffer[h].Point, meleeRayDirections[i],
                buffer[h].Normal, damage, false, 0f, 0f, false, speed, 0f, speed > 0.05f))
            {
                DamageDispatch?.Invoke(new MeleeHit(this, root, hitTransform, buffer[h].Point, meleeRayDirections[i], buffer[h].Normal, damage, speed));
            }
            damage_once_root.Add(root);
            hit--;
            HitsDealt++;
            if (hitEffect)
            {
                SpawnHitEffect(buffer[h], hitTransform, meleeRayDirections[i]);
            }
        }
        Array.Clear(buffer, 0, count);
    }

    /// <summary>Whether <paramref name="root"/> takes this blade's damage: anything without a target point does; a unit by the melee friendly-fire rule.</summary>
    private bool WillDamage(Transform root)
    {
        var target = root.GetComponent<TargetPoint>();
        if (target is null || !target)
        {
            return true;
        }
        var friends = wep?.wc?.ai?.friend;
        return friends is null || AiEnums.willTakeDamage(target.team, friends, true);
    }

    /// <summary>Casts one sweep, hits nearest first in the buffer; the buffer doubles while a cast fills it.</summary>
    internal int RaycastMelee(Vector3 origin, Vector3 direction)
    {
        meleeRaycastHits ??= new PhysicsQueryHit[InitialRaycastBufferSize];
        if (!IsFinite(origin) || !IsFinite(direction))
        {
            LogSweepOnce($"Skipped a melee sweep with a non-finite origin or direction on '{SceneObject.Name}'. Check its min/max corner transforms.");
            return 0;
        }
        float lengthSq = direction.LengthSquared();
        if (float.IsInfinity(lengthSq))
        {
            LogSweepOnce($"Skipped a melee sweep whose direction overflowed on '{SceneObject.Name}'. Check its min/max corner transforms.");
            return 0;
        }
        if (lengthSq <= 1e-10f)
        {
            return 0;
        }
        float length = MathF.Sqrt(lengthSq);
        var ray = new Ray(origin, direction / length);
        int count;
        while ((count = PhysicsQueryBridge.RaycastNonAlloc(ray, meleeRaycastHits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) >= meleeRaycastHits.Length)
        {
            meleeRaycastHits = new PhysicsQueryHit[meleeRaycastHits.Length * 2];
        }
        // Nearest first; equal distances keep their order.
        for (int i = 1; i < count; i++)
        {
            var x = meleeRaycastHits[i];
            int j = i - 1;
            while (j >= 0 && meleeRaycastHits[j].Distance > x.Distance)
            {
                meleeRaycastHits[j + 1] = meleeRaycastHits[j];
                j--;
            }
            meleeRaycastHits[j + 1] = x;
        }
        return count;
    }

    private void LogSweepOnce(string message)
    {
        if (!loggedInvalidMeleeSweep)
        {
            loggedInvalidMeleeSweep = true;
            Log.Error(message);
        }
    }

    // The surface's impact effect at a blade's hit, looking back along the sweep, sized by damage / 100.
    private void SpawnHitEffect(in Sorvik.Navigation.PhysicsQueryHit hit, Transform hitTransform, Vector3 sweepDirection)
    {
        Sorvik.Weapons.ImpactEffects.SpawnSized(ObjMaterial.ImpactEffectOf(hit.Collider, hitTransform), hit.Point, hit.Normal,
            damage / 100f, -sweepDirection, Sorvik.Combat.Cheats.BattleScaleCheats.WorldEffectScale);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Authoring helper: the eleven stock sword hit sounds.</summary>
    public void shsfx()
    {
        hitSFX.Clear();
        for (int i = 0; i <= 10; i++)
        {
            hitSFX.Add("sword_hit_" + i);
        }
    }

    /// <summary>Takes the weapon's calibrated reach from the generated melee content; a blade without corners is reported once with its key.</summary>
    public void ConfigureFromContent(string key)
    {
        if (minCorner == null || maxCorner == null)
        {
            Log.Warning($"Melee weapon '{key}' has no blade corners; its swings deal no damage.");
        }
        if (MeleeCatalog.Find(key) is { } blade && wep is { } w)
        {
            w.ai_melee_reach_calibration_version = blade.CalibrationVersion;
            reach.ai_melee_attack_style_reach = blade.Styles;
        }
    }
}
