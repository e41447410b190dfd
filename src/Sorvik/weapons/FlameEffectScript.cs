using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// A burning fire patch: a small flame effect anchored on the body part, ragdoll bone or scenery object it burns
/// on, following it as it moves. It burns for <see cref="flameDuration"/> seconds (relit by new fire), then stops
/// emitting, lets its last particles finish and removes itself. While a living unit burns, the patch the fire
/// registry names voices the unit's cries; on resource-constrained devices only the registry's light owner of a
/// burning object keeps its light on. The patch tells the registry when its flame goes out and when it is removed.
/// </summary>
public sealed class FlameEffectScript : Component
{
    /// <summary>Distance of the patch from the surface it sits on, in metres at battle scale 1.</summary>
    public const float SurfaceOffset = 0.01f;

    /// <summary>Fade-out of a cut voice, in seconds.</summary>
    public const float ExtinguishVoiceFade = 0.12f;

    /// <summary>Seconds the flame burns (at least 0.1); counts down while it burns. Default 4.</summary>
    public float flameDuration = 4f;

    /// <summary>The flames, or none.</summary>
    public ParticleSystem? ps;

    /// <summary>The patch's light, or none.</summary>
    public Light? _ll;

    /// <summary>Speed of the light's flicker (a full rise and fall takes 2 / speed seconds). Default 0.2.</summary>
    public float pulseSpeed = 0.2f;

    private static readonly HashSet<FlameEffectScript> activeEffects = new(ReferenceEqualityComparer.Instance);

    // Every patch's own frame work (following its anchor, the countdown, voice and light).
    private static readonly ProfilerMarker patchMarker = new("Sorvik.Weapons.FirePatches");

    /// <summary>Patches made and not yet removed.</summary>
    public static int LiveCount => activeEffects.Count;

    static FlameEffectScript()
    {
        EngineRuntime.RegisterReset(ResetBattleScaleRegistry);
    }

    private bool created;
    private float configuredFlameDuration;
    // Minus the longest particle lifetime: the patch is removed when the countdown reaches it.
    private float trueDeath;
    private bool isFlameActive = true;
    private Transform? toFollow;
    private Vector3 localSpace;
    private Collider? surfaceCollider;
    private bool usesSharedPatchLight;
    private Transform? cachedTransform;
    private bool _llEnabled;
    // The patch's looping crackle, or none: the registry lets one patch per burning object sound it.
    private ProjectileLoopSound? crackle;

    private Transform? livingVoiceRoot;
    private bool livingVoiceOwner;
    private bool livingVoiceEligible;
    private bool victimDead;
    private Death_Sound_Type livingVoiceType;
    private WorldSound? currentLivingVoice;
    private uint currentLivingVoiceGeneration;
    private float nextLivingVoiceAt;

    /// <summary>The transform the patch follows, or none.</summary>
    public Transform? AttachmentTarget => toFollow;

    /// <summary>True while the flame burns (emits and counts down to 0).</summary>
    public bool IsFlameActive => isFlameActive;

    /// <summary>True on resource-constrained devices: the light stays off unless the registry makes this patch its object's light owner.</summary>
    public bool UsesSharedPatchLight => usesSharedPatchLight;

    /// <summary>The collider the patch sits on, or none.</summary>
    public Collider? SurfaceCollider => surfaceCollider;

    /// <summary>The anchor in world space: the followed transform applied to the stored local point, else the patch's own position.</summary>
    public Vector3 CurrentAnchorWorldPosition =>
        toFollow != null ? toFollow!.TransformPoint(localSpace) : (cachedTransform ?? Transform).Position;

    /// <summary>The battle scale stored on the patch when it was spawned, else the world effect scale (0.2 under the toy army, else 1).</summary>
    public float BattlePresentationScale => SceneObject.GetComponent<BattleScaleEffectSnapshot>() is { HasSnapshot: true } record ? record.WorldScale : BattleScaleCheats.WorldEffectScale;

    /// <summary>True while this patch voices its burning unit.</summary>
    internal bool OwnsLivingVoice => livingVoiceOwner;

    /// <summary>True while the patch's light is switched on.</summary>
    internal bool LightOn => _llEnabled;

    /// <summary>True while the patch's crackle is switched on (it plays while the patch is active).</summary>
    internal bool CrackleOn => crackle is not null && crackle.Enabled;

    /// <summary>True when the patch carries a crackle the registry switches.</summary>
    internal bool HasCrackle => crackle is not null;

    protected override void Awake() => EnsureCreated();

    private void EnsureCreated()
    {
        // Patches are configured before they first wake (made under an inactive staging parent), so whichever comes
        // first does the creation work.
        if (created)
        {
            return;
        }
        created = true;
        activeEffects.Add(this);
        cachedTransform = Transform;
        crackle = SceneObject.GetComponent<ProjectileLoopSound>();
        if (crackle is not null)
        {
            // The crackle's pooled voice is parented here when the registry hands it on: room made now, so the
            // hand-over grows nothing.
            cachedTransform.ReserveChildren(1);
        }
        usesSharedPatchLight = RuntimePerformanceProfile.IsResourceConstrainedDevice;
        configuredFlameDuration = MathF.Max(flameDuration, 0.1f);
        _llEnabled = _ll != null && _ll!.Enabled;
        if (usesSharedPatchLight)
        {
            SetLight(false);
        }
    }

    /// <summary>First placement on <paramref name="target"/>, sitting on the target's own collider, with no normal.</summary>
    public void Initialize(Transform? target, Vector3 worldPosition) =>
        Initialize(target, target != null ? target!.SceneObject.GetComponent<Collider>() : null, worldPosition, Vector3.Zero);

    /// <summary>
    /// First placement: without a target the patch object is removed; otherwise the living voice is configured for
    /// the target's root, the patch is anchored (<see cref="Reattach"/>) and lit (<see cref="RefreshLifetime"/>).
    /// </summary>
    public void Initialize(Transform? target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal)
    {
        EnsureCreated();
        if (target == null)
        {
            Destroy(SceneObject);
            return;
        }
        Place(target!, hitCollider, worldPosition, surfaceNormal);
    }

    /// <summary>New fire on a burning patch, on the target's own collider with no normal; nothing without a target.</summary>
    public void Refresh(Transform? target, Vector3 worldPosition) =>
        Refresh(target, target != null ? target!.SceneObject.GetComponent<Collider>() : null, worldPosition, Vector3.Zero);

    /// <summary>New fire on a burning patch: as <see cref="Initialize(Transform?, Collider?, Vector3, Vector3)"/>, but nothing without a target.</summary>
    public void Refresh(Transform? target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal)
    {
        if (target == null)
        {
            return;
        }
        EnsureCreated();
        Place(target!, hitCollider, worldPosition, surfaceNormal);
    }

    private void Place(Transform target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal)
    {
        ConfigureLivingVoice(target.Root);
        Reattach(target, hitCollider, worldPosition, surfaceNormal);
        RefreshLifetime();
    }

    /// <summary>
    /// Moves the anchor onto <paramref name="target"/>: the point goes onto the collider's surface (colliders with an
    /// exact closest point), then <see cref="SurfaceOffset"/> times the presentation scale out along the normal. A
    /// zero or non-finite normal points from the collider's centre (straight up without a collider). Nothing without a target.
    /// </summary>
    public void Reattach(Transform? target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal)
    {
        if (target == null)
        {
            return;
        }
        EnsureCreated();
        toFollow = target;
        surfaceCollider = hitCollider;
        var position = worldPosition;
        bool hasCollider = hitCollider != null;
        if (hasCollider && hitCollider!.Enabled && ColliderClosestPointUtility.SupportsExactClosestPoint(hitCollider))
        {
            var closest = hitCollider.ClosestPoint(position);
            if (IsFinite(closest))
            {
                position = closest;
            }
        }
        var normal = surfaceNormal;
        if (!IsFinite(normal) || normal.LengthSquared() < 0.0001f)
        {
            normal = hasCollider ? position - hitCollider!.Bounds.Center : Vector3.UnitY;
            if (!IsFinite(normal) || normal.LengthSquared() < 0.0001f)
            {
                normal = Vector3.UnitY;
            }
        }
        normal = Vector3.Normalize(normal);
        var anchor = position + normal * (SurfaceOffset * BattlePresentationScale);
        localSpace = target!.InverseTransformPoint(anchor);
        cachedTransform!.Position = anchor;
    }

    /// <summary>
    /// Relights the patch: at least its configured duration left, burning again, the battle-scale presentation
    /// re-applied, its particles playing and (unless lights are shared) its light on.
    /// </summary>
    public void RefreshLifetime()
    {
        EnsureCreated();
        bool wasActive = isFlameActive;
        flameDuration = MathF.Max(flameDuration, configuredFlameDuration);
        isFlameActive = true;
        ApplyPresentation();
        if (ps != null)
        {
            trueDeath = -MathF.Max(ps!.StartLifetime.Min, ps.StartLifetime.Max);
            if (!ps.IsEmitting)
            {
                ps.Play();
            }
        }
        if (!usesSharedPatchLight && _ll != null)
        {
            SetLight(true);
        }
        if (!wasActive && livingVoiceOwner && livingVoiceEligible && !victimDead)
        {
            ScheduleVoice(0.25f, 0.6f);
        }
    }

    protected override void LateUpdate()
    {
        // After the animation step, so the patch sits where its limb was posed this frame.
        if (toFollow != null)
        {
            using var scope = patchMarker.Auto();
            cachedTransform!.Position = toFollow!.TransformPoint(localSpace);
        }
    }

    protected override void Update()
    {
        using var scope = patchMarker.Auto();
        // A patch whose limb or object is gone goes out now.
        if (toFollow == null && flameDuration > 0f)
        {
            flameDuration = 0f;
        }
        flameDuration -= Time.DeltaTime;
        if (isFlameActive && flameDuration <= 0f)
        {
            isFlameActive = false;
            StopLivingVoice(ExtinguishVoiceFade);
            FireFlameThrowerDamage.NotifyFireVoiceReleased(this);
            if (ps != null)
            {
                ps!.Stop();
            }
        }
        if (isFlameActive)
        {
            LivingVoiceStep();
            if (_llEnabled && _ll != null)
            {
                _ll!.Range = BattlePresentationScale * (0.85f + 0.2f * Pulse(Time.TimeSinceLevelLoad * pulseSpeed));
            }
            return;
        }
        if (_llEnabled && _ll != null)
        {
            float left = trueDeath < 0f ? 1f - Math.Clamp(flameDuration / trueDeath, 0f, 1f) : 1f;
            _ll!.Range = left * BattlePresentationScale;
        }
        if (flameDuration <= trueDeath && !SceneObject.IsPendingDestroy)
        {
            Destroy(SceneObject);
        }
    }

    // A triangle wave rising from 0 to 1 and back over every 2 units of t.
    private static float Pulse(float t)
    {
        if (!float.IsFinite(t))
        {
            return 0f;
        }
        float p = t - 2f * MathF.Floor(t * 0.5f);
        return p > 1f ? 2f - p : p;
    }

    protected override void OnDestroy()
    {
        activeEffects.Remove(this);
        FireFlameThrowerDamage.NotifyFireDestroyed(this);
        StopLivingVoice(victimDead ? 0f : ExtinguishVoiceFade);
    }

    // ---- Living voice ----

    /// <summary>
    /// Voices the unit whose root is <paramref name="victimRoot"/> when the registry makes this patch the owner:
    /// the patch is eligible only for a living unit. Nothing once the victim died or for the same root.
    /// </summary>
    public void ConfigureLivingVoice(Transform? victimRoot)
    {
        if (victimDead || ReferenceEquals(victimRoot, livingVoiceRoot))
        {
            return;
        }
        StopLivingVoice(ExtinguishVoiceFade);
        livingVoiceRoot = victimRoot;
        var unit = victimRoot != null ? victimRoot!.SceneObject.GetComponent<IUnitLife>() : null;
        livingVoiceEligible = unit is not null && !unit.HasDied;
        if (unit is not null)
        {
            livingVoiceType = unit.DeathVoice;
        }
        ScheduleVoice(0.25f, 0.6f);
    }

    /// <summary>Gives or takes the voice: losing it fades the cry out; gaining it (eligible, alive, burning) schedules one.</summary>
    public void SetLivingVoiceOwner(bool owns)
    {
        if (owns == livingVoiceOwner)
        {
            return;
        }
        livingVoiceOwner = owns;
        if (!owns)
        {
            StopLivingVoice(ExtinguishVoiceFade);
        }
        else if (livingVoiceEligible && !victimDead && isFlameActive)
        {
            ScheduleVoice(0.25f, 0.6f);
        }
    }

    /// <summary>Fades the current cry out over <paramref name="fadeDuration"/> seconds (when its playback is still this patch's) and forgets it.</summary>
    public void StopLivingVoice(float fadeDuration)
    {
        var voice = currentLivingVoice;
        currentLivingVoice = null;
        if (voice != null && voice!.playbackGeneration == currentLivingVoiceGeneration)
        {
            voice.FadeOut(fadeDuration, currentLivingVoiceGeneration);
        }
    }

    /// <summary>The victim died: the patch never voices it again, and its cry is cut at once.</summary>
    public void MarkVictimDeadAndStopVoice()
    {
        livingVoiceEligible = false;
        victimDead = true;
        StopLivingVoice(0f);
    }

    /// <summary>
    /// With shared lights only: the light is on when this patch owns its object's light, burns, and the device
    /// lets fast lights render; else off.
    /// </summary>
    public void SetSharedPatchLightOwner(bool ownsLight)
    {
        if (!usesSharedPatchLight)
        {
            return;
        }
        SetLight(ownsLight && isFlameActive && RuntimePerformanceProfile.AllowFastLights);
    }

    private void LivingVoiceStep()
    {
        if (!livingVoiceOwner || !livingVoiceEligible || victimDead || livingVoiceRoot == null)
        {
            return;
        }
        float now = Time.TimeSinceLevelLoad;
        if (currentLivingVoice is { } voice)
        {
            if (voice && voice.playing && voice.playbackGeneration == currentLivingVoiceGeneration)
            {
                return;
            }
            currentLivingVoice = null;
            ScheduleVoice(0.65f, 1.25f);
            return;
        }
        if (now < nextLivingVoiceAt)
        {
            return;
        }
        var played = DeathSound.PlayDeathSound(livingVoiceType, livingVoiceRoot, false);
        if (played != null)
        {
            currentLivingVoice = played;
            currentLivingVoiceGeneration = played!.playbackGeneration;
        }
        else
        {
            nextLivingVoiceAt = now + 1.25f;
        }
    }

    // A cosmetic draw: when a burning unit cries out does not change the battle.
    private void ScheduleVoice(float min, float max) =>
        nextLivingVoiceAt = Time.TimeSinceLevelLoad + min + (max - min) * Sound.CosmeticValue();

    /// <summary>
    /// Switches the patch's crackle: on, it loops while the patch is active; off, it ends now (or never starts, for a
    /// patch not yet placed). Nothing for a patch without one.
    /// </summary>
    public void SetCrackleOwner(bool owns)
    {
        EnsureCreated();
        if (crackle is not null && crackle.Enabled != owns)
        {
            crackle.Enabled = owns;
        }
    }

    // ---- Light and scale ----

    private void SetLight(bool on)
    {
        if (_ll == null)
        {
            _llEnabled = false;
            return;
        }
        _ll!.Enabled = on;
        _llEnabled = on;
    }

    // A patch spawned at a battle scale keeps it; one without a stored scale takes the scale of what carries it.
    private void ApplyPresentation() => BattleScaleCheats.ApplyToSpawnedEffect(cachedTransform ?? Transform);

    /// <summary>Drops removed patches, then re-applies the battle-scale presentation to every live one (after the battle scales changed).</summary>
    public static void RefreshAllBattleScaleEffects()
    {
        activeEffects.RemoveWhere(static e => e == null);
        foreach (var effect in activeEffects)
        {
            effect.ApplyPresentation();
        }
    }

    /// <summary>Forgets every live patch.</summary>
    public static void ResetBattleScaleRegistry() => activeEffects.Clear();

    /// <summary>True when every component is finite.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
