using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The burn and zombie look of one visual root (a whole body or a severed piece): puts the overlay material
/// "CorpseOverlays/CorpseSurfaceOverlay" in the overlay slot of every eligible renderer below it, animates crisp
/// skin, charcoal, heat and the zombie fade, and pushes them to those slots as per-renderer overrides. Runs each
/// frame only while something still moves, then switches itself off. Main thread only.
/// </summary>
public sealed partial class CorpseSurfaceOverlay : Component
{
    public const string OverlayMaterialResourcePath = "CorpseOverlays/CorpseSurfaceOverlay";
    public const float ResourceConstrainedExternalFadePushInterval = 0.06666667f;
    public const float LivingBurnCharcoalLimit = 0.3f;
    public const float LivingBurnSecondsToLimit = 30f;

    private const string MissingMaterialMessage = "Corpse surface overlay material is missing from Resources/CorpseOverlays/CorpseSurfaceOverlay.mat";
    private const float OffsetEpsilon = 0.0000000001f;

    private static readonly int CrispAmountId = Shader.PropertyToID("_CrispAmount");
    private static readonly int CharcoalAmountId = Shader.PropertyToID("_CharcoalAmount");
    private static readonly int HeatId = Shader.PropertyToID("_Heat");
    private static readonly int ZombieAmountId = Shader.PropertyToID("_ZombieAmount");
    private static readonly int PatternOffsetId = Shader.PropertyToID("_PatternOffset");
    private static readonly int PatternSpaceScaleId = Shader.PropertyToID("_PatternSpaceScale");
    private static readonly int PatternUvScaleId = Shader.PropertyToID("_PatternUVScale");
    private static readonly int UseStableUvId = Shader.PropertyToID("_UseStableUV");

    private static Material? s_overlayMaterial;
    private static bool s_loggedMissingMaterial;
    private static readonly List<Renderer> s_renderers = new(32);
    private static readonly List<CorpseSurfaceOverlay> s_overlays = new(4);

    static CorpseSurfaceOverlay()
    {
        EngineRuntime.RegisterReset(ResetRuntimeCaches);
    }

    /// <summary>The kinds shown now.</summary>
    public DeathOverlayKind overlayKind;

    /// <summary>Crisp skin, 0 to 1.</summary>
    public float crispAmount;

    /// <summary>Charring, 0 up to its limit (1, or 0.3 on a living body).</summary>
    public float charcoalAmount;

    /// <summary>Glowing heat: 1 when Crisp is applied, cooling to 0.</summary>
    public float heat;

    /// <summary>Zombie skin, 0 to 1.</summary>
    public float zombieFade;

    /// <summary>Seconds for heat to fall from 1 to 0. Default 14.</summary>
    public float heatCooldownSeconds = 14f;

    /// <summary>Seconds for the zombie fade from 0 to 1. Default 20.</summary>
    public float zombieFadeInSeconds = 20f;

    /// <summary>Seconds for crisp from 0 to 1. Default 0.55.</summary>
    public float crispFadeInSeconds = 0.55f;

    /// <summary>Seconds for charcoal from 0 to 1 on a dead body. Default 6.</summary>
    public float charcoalFadeInSeconds = 6f;

    /// <summary>Offset of the pattern on this body, 0..1 on both axes.</summary>
    public Vector2 patternOffset;

    /// <summary>One entry per renderer drawing the overlay.</summary>
    public readonly List<RendererBinding> bindings = new(8);

    /// <summary>The override set filled for each bound renderer; made on the first push.</summary>
    public MaterialPropertyBlock? propertyBlock;

    /// <summary>Frame of a pending rebind, -1 when none.</summary>
    public int rebindNotBeforeFrame = -1;

    public bool zombieFadeExternallyControlled;
    public bool hasPushedExternalZombieFade;
    public float nextExternalZombieFadePushTime;
    public float lastPushedExternalZombieFade;
    public bool useResourceConstrainedExternalFadeThrottle;

    /// <summary>The health of the living unit this overlay burns on, or null.</summary>
    public Health? livingBurnOwner;
    public float nextLivingBurnPropertyPushTime;

    /// <summary>Glowing heat, 0 to 1; above 0 on a Crisp overlay switches it on.</summary>
    public float Heat
    {
        get => heat;
        set
        {
            heat = Math.Clamp(value, 0f, 1f);
            if (heat > 0f && Has(DeathOverlayKind.Crisp)) Enabled = true;
            PushProperties();
        }
    }

    /// <summary>Crisp skin, 0 to 1; below 1 on a Crisp overlay switches it on.</summary>
    public float CrispAmount
    {
        get => crispAmount;
        set
        {
            crispAmount = Math.Clamp(value, 0f, 1f);
            if (crispAmount < 1f && Has(DeathOverlayKind.Crisp)) Enabled = true;
            PushProperties();
        }
    }

    /// <summary>Charring, 0 up to the limit (0.3 while the body lives and burns, else 1).</summary>
    public float CharcoalAmount
    {
        get => charcoalAmount;
        set
        {
            float limit = CharcoalLimit(IsAttachedToLivingBurnOwner);
            charcoalAmount = Math.Clamp(value, 0f, limit);
            if (Has(DeathOverlayKind.Crisp) && charcoalAmount < limit) Enabled = true;
            PushProperties();
        }
    }

    /// <summary>Zombie skin, 0 to 1; below 1 on a Zombified-only overlay switches it on.</summary>
    public float ZombieFade
    {
        get => zombieFade;
        set
        {
            zombieFade = Math.Clamp(value, 0f, 1f);
            if (zombieFade < 1f && overlayKind == DeathOverlayKind.Zombified) Enabled = true;
            PushProperties();
        }
    }

    public DeathOverlayKind OverlayKind => overlayKind;

    /// <summary>True while the overlay sits on a living unit that burns (its health not dead, this object at or below its own).</summary>
    public bool IsAttachedToLivingBurnOwner =>
        livingBurnOwner is { } owner && Exists(owner) && !owner.isDead() && IsAtOrBelow(Transform, owner.Transform);

    /// <summary>True while something still moves by itself or a rebind waits.</summary>
    public bool NeedsAutomaticUpdate
    {
        get
        {
            if (rebindNotBeforeFrame >= 0) return true;
            if (Has(DeathOverlayKind.Crisp))
            {
                return crispAmount < 1f || charcoalAmount < CharcoalLimit(IsAttachedToLivingBurnOwner) || heat > 0f;
            }
            return Has(DeathOverlayKind.Zombified) && !zombieFadeExternallyControlled && zombieFade < 1f;
        }
    }

    /// <summary>The overlay of <paramref name="kind"/> on <paramref name="visualRoot"/>, with its own pattern offset.</summary>
    public static CorpseSurfaceOverlay? Apply(Transform? visualRoot, DeathOverlayKind kind) => ApplyToHierarchy(visualRoot, kind, 0);

    /// <summary>
    /// Adds <paramref name="kind"/> to every overlay of the root's hierarchy (switched-off parts included) and gives
    /// the first, or adds one on the root when there is none. A non-zero <paramref name="sharedPatternSeed"/> gives
    /// every piece applied with it one continuous pattern. Null for kind None or no root.
    /// </summary>
    public static CorpseSurfaceOverlay? ApplyToHierarchy(Transform? visualRoot, DeathOverlayKind kind, int sharedPatternSeed)
    {
        if (kind == DeathOverlayKind.None || visualRoot is null || !Exists(visualRoot.SceneObject))
        {
            return null;
        }
        s_overlays.Clear();
        visualRoot.SceneObject.GetComponentsInChildren(s_overlays, includeInactive: true);
        if (s_overlays.Count == 0)
        {
            var added = visualRoot.SceneObject.AddComponent<CorpseSurfaceOverlay>();
            added.Configure(kind, sharedPatternSeed);
            return added;
        }
        var first = s_overlays[0];
        int count = s_overlays.Count;
        for (int i = 0; i < count; i++)
        {
            s_overlays[i].Configure(kind, sharedPatternSeed);
        }
        s_overlays.Clear();
        return first;
    }

    /// <summary>Removes <paramref name="kind"/> from every overlay of the hierarchy; Zombified is never removed this way.</summary>
    public static void RemoveFromHierarchy(Transform? visualRoot, DeathOverlayKind kind)
    {
        kind &= ~DeathOverlayKind.Zombified;
        if (kind == DeathOverlayKind.None || visualRoot is null)
        {
            return;
        }
        foreach (var overlay in visualRoot.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true))
        {
            overlay.RemoveKind(kind);
        }
    }

    /// <summary>Sets the zombie fade of every overlay of the hierarchy from outside.</summary>
    public static void SetZombieFadeExternallyInHierarchy(Transform? visualRoot, float value, bool forcePropertyPush)
    {
        if (visualRoot is null) return;
        foreach (var overlay in visualRoot.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true))
        {
            overlay.SetZombieFadeExternally(value, forcePropertyPush);
        }
    }

    /// <summary>Pauses the zombie fade of every overlay of the hierarchy.</summary>
    public static void PauseZombieFadeInHierarchy(Transform? visualRoot)
    {
        if (visualRoot is null) return;
        foreach (var overlay in visualRoot.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true))
        {
            overlay.PauseZombieFade();
        }
    }

    /// <summary>Lets the zombie fade of every overlay of the hierarchy run by itself again.</summary>
    public static void ResumeAutomaticZombieFadeInHierarchy(Transform? visualRoot)
    {
        if (visualRoot is null) return;
        foreach (var overlay in visualRoot.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true))
        {
            overlay.ResumeAutomaticZombieFade();
        }
    }

    /// <summary>
    /// For a renderer whose materials someone else replaced: the nearest overlay above it (switched-off ones
    /// included) binds its renderers again and pushes. Nothing without one.
    /// </summary>
    public static void RebindAfterRendererMaterialsChanged(Renderer? renderer)
    {
        if (renderer is null || !Exists(renderer))
        {
            return;
        }
        var overlay = renderer.GetComponentInParent<CorpseSurfaceOverlay>(includeInactive: true);
        if (overlay is null)
        {
            return;
        }
        overlay.RebuildBindings();
        overlay.PushProperties();
    }

    /// <summary>Adds the kinds of <paramref name="kind"/>: a new Crisp restarts the burn, a new Zombified the fade.</summary>
    public void Configure(DeathOverlayKind kind, int sharedPatternSeed)
    {
        var added = kind & ~overlayKind;
        overlayKind |= kind;
        if ((kind & DeathOverlayKind.Crisp) != 0)
        {
            livingBurnOwner = SceneObject.GetComponentInParent<Health>(includeInactive: true);
            if (IsAttachedToLivingBurnOwner)
            {
                charcoalAmount = MathF.Min(charcoalAmount, LivingBurnCharcoalLimit);
            }
            heat = 1f;
            if ((added & DeathOverlayKind.Crisp) != 0)
            {
                crispAmount = 0f;
                charcoalAmount = 0f;
            }
        }
        if ((added & DeathOverlayKind.Zombified) != 0)
        {
            zombieFade = 0f;
        }
        bool offsetChanged = false;
        if (sharedPatternSeed != 0)
        {
            var offset = CreateStablePatternOffset(sharedPatternSeed);
            offsetChanged = Vector2.DistanceSquared(offset, patternOffset) >= OffsetEpsilon;
            patternOffset = offset;
        }
        else if (patternOffset.LengthSquared() < OffsetEpsilon)
        {
            patternOffset = CreateStablePatternOffset(InstanceId);
            offsetChanged = true;
        }
        if (added != DeathOverlayKind.None || offsetChanged || bindings.Count == 0)
        {
            RebuildBindings();
            // Renderers set up in this frame may change their materials once more.
            rebindNotBeforeFrame = Time.FrameCount + 1;
        }
        PushProperties();
        Enabled = true;
    }

    /// <summary>Clears kinds; with none left the overlay leaves every renderer and switches off.</summary>
    public void RemoveKind(DeathOverlayKind kind)
    {
        if ((overlayKind & kind) == 0)
        {
            return;
        }
        var removed = overlayKind & kind;
        overlayKind &= ~kind;
        if ((removed & DeathOverlayKind.Zombified) != 0)
        {
            zombieFade = 0f;
            zombieFadeExternallyControlled = false;
        }
        if ((removed & DeathOverlayKind.Crisp) != 0)
        {
            livingBurnOwner = null;
            nextLivingBurnPropertyPushTime = 0f;
        }
        if (overlayKind != DeathOverlayKind.None)
        {
            PushProperties();
            return;
        }
        var material = s_overlayMaterial;
        if (material is not null)
        {
            s_renderers.Clear();
            SceneObject.GetComponentsInChildren(s_renderers, includeInactive: true);
            foreach (var r in s_renderers)
            {
                RemoveOverlayMaterial(r, material);
            }
            s_renderers.Clear();
        }
        bindings.Clear();
        rebindNotBeforeFrame = -1;
        Enabled = false;
    }

    /// <summary>Drives the zombie fade from outside; pushes are throttled on resource-constrained devices.</summary>
    public void SetZombieFadeExternally(float value, bool forcePropertyPush)
    {
        zombieFadeExternallyControlled = true;
        zombieFade = Math.Clamp(value, 0f, 1f);
        bool push = forcePropertyPush || !useResourceConstrainedExternalFadeThrottle || !hasPushedExternalZombieFade;
        if (!push && Changed(lastPushedExternalZombieFade, zombieFade))
        {
            push = zombieFade is 0f or 1f || Time.UnscaledTime >= nextExternalZombieFadePushTime;
        }
        if (push)
        {
            PushProperties();
            hasPushedExternalZombieFade = true;
            lastPushedExternalZombieFade = zombieFade;
            nextExternalZombieFadePushTime = Time.UnscaledTime + ResourceConstrainedExternalFadePushInterval;
        }
        Enabled = NeedsAutomaticUpdate;
    }

    /// <summary>Holds the zombie fade where it is until it is set or resumed.</summary>
    public void PauseZombieFade()
    {
        if (zombieFadeExternallyControlled)
        {
            PushProperties();
        }
        zombieFadeExternallyControlled = true;
        hasPushedExternalZombieFade = false;
        if (!Has(DeathOverlayKind.Crisp))
        {
            Enabled = false;
        }
    }

    /// <summary>Lets the zombie fade run by itself again.</summary>
    public void ResumeAutomaticZombieFade()
    {
        bool was = zombieFadeExternallyControlled;
        zombieFadeExternallyControlled = false;
        if (was)
        {
            PushProperties();
            hasPushedExternalZombieFade = false;
        }
        if (overlayKind == DeathOverlayKind.Zombified && zombieFade < 1f)
        {
            Enabled = true;
        }
    }

    protected override void Awake()
    {
        useResourceConstrainedExternalFadeThrottle = RuntimePerformanceProfile.IsResourceConstrainedDevice;
        if (overlayKind != DeathOverlayKind.None)
        {
            RebuildBindings();
            PushProperties();
        }
    }

    protected override void OnEnable()
    {
        if (overlayKind != DeathOverlayKind.None)
        {
            RebuildBindings();
            PushProperties();
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (rebindNotBeforeFrame >= 0 && Time.FrameCount >= rebindNotBeforeFrame)
        {
            rebindNotBeforeFrame = -1;
            RebuildBindings();
            PushProperties();
        }
        float oldCrisp = crispAmount, oldCharcoal = charcoalAmount, oldHeat = heat, oldZombie = zombieFade;
        bool living = IsAttachedToLivingBurnOwner;
        if (!living)
        {
            livingBurnOwner = null;
        }
        float limit = CharcoalLimit(living);
        if (Has(DeathOverlayKind.Crisp))
        {
            crispAmount = MoveTowards(crispAmount, 1f, dt / MathF.Max(crispFadeInSeconds, 0.01f));
            if (charcoalAmount < limit)
            {
                float step = living ? dt * (LivingBurnCharcoalLimit / LivingBurnSecondsToLimit) : dt / MathF.Max(charcoalFadeInSeconds, 0.01f);
                charcoalAmount = MoveTowards(charcoalAmount, limit, step);
            }
            if (heat > 0f)
            {
                heat = MoveTowards(heat, 0f, dt / MathF.Max(heatCooldownSeconds, 0.01f));
            }
        }
        if (overlayKind == DeathOverlayKind.Zombified && !zombieFadeExternallyControlled)
        {
            zombieFade = MoveTowards(zombieFade, 1f, dt / MathF.Max(zombieFadeInSeconds, 0.01f));
        }
        bool changed = Changed(oldCrisp, crispAmount) || Changed(oldCharcoal, charcoalAmount) || Changed(oldHeat, heat) || Changed(oldZombie, zombieFade);
        if (changed)
        {
            bool reachedEnd = living && ((oldCharcoal < LivingBurnCharcoalLimit && charcoalAmount >= LivingBurnCharcoalLimit) || (oldHeat > 0f && heat <= 0f));
            if (reachedEnd || !living || !useResourceConstrainedExternalFadeThrottle)
            {
                PushProperties();
                if (living && useResourceConstrainedExternalFadeThrottle)
                {
                    nextLivingBurnPropertyPushTime = Time.UnscaledTime + ResourceConstrainedExternalFadePushInterval;
                }
            }
            else if (Time.UnscaledTime >= nextLivingBurnPropertyPushTime)
            {
                PushProperties();
                nextLivingBurnPropertyPushTime = Time.UnscaledTime + ResourceConstrainedExternalFadePushInterval;
            }
        }
        if (rebindNotBeforeFrame < 0 && Settled(limit))
        {
            Enabled = false;
        }
    }

    private bool Settled(float limit)
    {
        if (Has(DeathOverlayKind.Crisp))
        {
            return charcoalAmount >= limit && heat <= 0f && crispAmount >= 1f;
        }
        return zombieFadeExternallyControlled || zombieFade >= 1f || !Has(DeathOverlayKind.Zombified);
    }

    /// <summary>Binds every eligible renderer below that belongs to this overlay (not to a nested one) and clears the rest.</summary>
    private void RebuildBindings()
    {
        bindings.Clear();
        var material = GetOverlayMaterial();
        if (material is null)
        {
            return;
        }
        s_renderers.Clear();
        SceneObject.GetComponentsInChildren(s_renderers, includeInactive: true);
        for (int i = 0; i < s_renderers.Count; i++)
        {
            var r = s_renderers[i];
            if (!ReferenceEquals(r.GetComponentInParent<CorpseSurfaceOverlay>(includeInactive: true), this))
            {
                continue;
            }
            if (!IsEligibleRenderer(r))
            {
                RemoveOverlayMaterial(r, material);
                continue;
            }
            r.overlayMaterial = material;
            // The overlay's slot comes after the renderer's own materials.
            bindings.Add(new RendererBinding(r, r.SharedMaterialCount));
        }
        s_renderers.Clear();
    }

    /// <summary>
    /// A mesh or skinned mesh renderer that is not part of a projected decal, not on an object named
    /// "Character_Invis" (any case) and has no material of the shader "FastInvis".
    /// </summary>
    public static bool IsEligibleRenderer(Renderer? renderer)
    {
        if (renderer is not MeshRenderer || !Exists(renderer))
        {
            return false;
        }
        if (renderer.GetComponentInParent<Engine.Rendering.Decals.DecalRenderer>(includeInactive: true) is not null)
        {
            return false;
        }
        if (string.Equals(renderer.SceneObject.Name, "Character_Invis", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        for (int i = 0; i < renderer.SharedMaterialCount; i++)
        {
            if (renderer.GetSharedMaterial(i) is { } m && m.Shader.Name == "FastInvis")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes the overlay material off the renderer's overlay slot and clears that slot's overrides.</summary>
    public static void RemoveOverlayMaterial(Renderer? renderer, Material? material)
    {
        if (renderer is null || material is null || !ReferenceEquals(renderer.overlayMaterial, material))
        {
            return;
        }
        renderer.overlayMaterial = null;
        renderer.SetOverlayProperties(null);
    }

    /// <summary>The overlay material, loaded on first use; null (logged once per process) while it is missing.</summary>
    public static Material? GetOverlayMaterial()
    {
        if (s_overlayMaterial is not null)
        {
            return s_overlayMaterial;
        }
        s_overlayMaterial = Resources.Load<Material>(OverlayMaterialResourcePath);
        if (s_overlayMaterial is null && !s_loggedMissingMaterial)
        {
            s_loggedMissingMaterial = true;
            Log.Error(MissingMaterialMessage);
        }
        return s_overlayMaterial;
    }

    /// <summary>Sends the current amounts and each binding's pattern mapping to the bound renderers' overlay slots.</summary>
    private void PushProperties()
    {
        if (bindings.Count == 0)
        {
            return;
        }
        var block = propertyBlock ??= new MaterialPropertyBlock();
        bool crisp = Has(DeathOverlayKind.Crisp);
        float crispValue = crisp ? crispAmount : 0f;
        float charcoalValue = crisp ? charcoalAmount : 0f;
        float zombieValue = Has(DeathOverlayKind.Zombified) ? zombieFade : 0f;
        for (int i = bindings.Count - 1; i >= 0; i--)
        {
            var binding = bindings[i];
            var r = binding.renderer;
            if (r is null || !Exists(r) || !r.IsAttached)
            {
                bindings.RemoveAt(i);
                continue;
            }
            if (binding.RefreshPatternMapping(force: false))
            {
                bindings[i] = binding;
            }
            block.SetFloat(CrispAmountId, crispValue);
            block.SetFloat(CharcoalAmountId, charcoalValue);
            block.SetFloat(HeatId, heat);
            block.SetFloat(ZombieAmountId, zombieValue);
            block.SetVector(PatternOffsetId, new Vector4(patternOffset.X, patternOffset.Y, 0f, 0f));
            block.SetVector(PatternSpaceScaleId, binding.patternSpaceScale);
            block.SetFloat(PatternUvScaleId, binding.patternUvScale);
            block.SetFloat(UseStableUvId, binding.useStableUv);
            r.SetOverlayProperties(block);
        }
    }

    private bool Has(DeathOverlayKind kind) => (overlayKind & kind) != 0;

    private static float CharcoalLimit(bool living) => living ? LivingBurnCharcoalLimit : 1f;

    private static float MoveTowards(float value, float target, float step)
    {
        float d = target - value;
        return MathF.Abs(d) <= step ? target : value + MathF.Sign(d) * step;
    }

    private static bool Changed(float a, float b) =>
        MathF.Abs(a - b) >= MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    private static bool IsAtOrBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor)) return true;
        }
        return false;
    }

    /// <summary>
    /// Back to a fresh overlay on every overlay under <paramref name="root"/>, for a pooled ragdoll taken back: no
    /// kind, no amounts, no offset, no bindings, switched off. The body it drew on has left with its look.
    /// </summary>
    public static void ResetForReuseInHierarchy(Transform? root)
    {
        if (root is null)
        {
            return;
        }
        s_overlays.Clear();
        root.SceneObject.GetComponentsInChildren(s_overlays, includeInactive: true);
        for (int i = 0; i < s_overlays.Count; i++)
        {
            s_overlays[i].ResetForReuse();
        }
        s_overlays.Clear();
    }

    private void ResetForReuse()
    {
        var material = s_overlayMaterial;
        for (int i = 0; i < bindings.Count; i++)
        {
            // Renderers still below belong to the ragdoll itself; those that left keep their last look.
            if (bindings[i].renderer is { } r && Exists(r) && IsAtOrBelow(r.Transform, Transform))
            {
                RemoveOverlayMaterial(r, material);
            }
        }
        bindings.Clear();
        overlayKind = DeathOverlayKind.None;
        crispAmount = charcoalAmount = heat = zombieFade = 0f;
        patternOffset = Vector2.Zero;
        rebindNotBeforeFrame = -1;
        zombieFadeExternallyControlled = hasPushedExternalZombieFade = false;
        nextExternalZombieFadePushTime = lastPushedExternalZombieFade = nextLivingBurnPropertyPushTime = 0f;
        livingBurnOwner = null;
        Enabled = false;
    }

    /// <summary>Forgets the loaded overlay material, its logged-missing flag and the pattern mapping's mesh cache.</summary>
    public static void ResetRuntimeCaches()
    {
        s_overlayMaterial = null;
        s_loggedMissingMaterial = false;
        s_renderers.Clear();
        s_overlays.Clear();
        ReleaseSceneMeshCache();
    }
}
