using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The player cheats on the controlled soldier's own body: invisibility (AI units may not target it and nothing of
/// it is drawn), noclip (it passes through everything and flies) and the invincible revive. Added to the soldier's
/// object when the cheat registry binds it. The soldier's visible and colliding parts change while it plays
/// (weapon swaps, a new visual root after dismemberment), so they are collected again at every weapon change and
/// every <see cref="HierarchyRefreshSeconds"/> of unscaled time; unbinding, disabling or destroying the controller
/// puts back everything it changed. Main thread only.
/// </summary>
public sealed class PlayerCheatController : Component
{
    /// <summary>Seconds between re-collections of the soldier's parts on desktops and on resource-constrained devices.</summary>
    public const float DesktopHierarchyRefreshSeconds = 0.1f, MobileHierarchyRefreshSeconds = 0.2f;

    // Invisibility: what this controller forced off, the current collection, and each renderer's own flag before.
    private readonly HashSet<Renderer> hiddenRenderers = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> desiredHiddenRenderers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, bool> rendererForceOffBeforeCheat = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> rendererBuffer = new(64);
    private readonly List<Renderer> rendererRemovalBuffer = new(16);

    // Noclip: the colliders this controller switched off, the current collection, and each one's flag before.
    private readonly HashSet<Collider> noclipColliders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> desiredNoclipColliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Collider, bool> colliderEnabledBeforeNoclip = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> colliderBuffer = new(32);
    private readonly List<Collider> colliderRemovalBuffer = new(8);

    private Health? health;
    private TargetPoint? targetPoint;
    private CharacterMovement? movement;
    private FirstPersonController? firstPersonController;
    private Rigidbody? movementBody;
    private VaultHelper? vaultHelper;
    private Weapon? lastWeapon, lastNoclipWeapon;
    private bool bound, invisibleApplied, noclipApplied;
    private bool originalAllowVerticalMovement, originalDetectCollisions = true;
    private bool renderCallbacksRegistered;
    private float nextRendererRefreshTime, nextNoclipRefreshTime;
    private Action<Camera>? reassertBeforeRender;

    /// <summary>The bound soldier, or null.</summary>
    public PlayerAI? player { get; private set; }

    /// <summary>Whether a soldier is bound.</summary>
    public bool IsBound => bound && player is not null;

    /// <summary>0.2 s on resource-constrained devices, else 0.1 s.</summary>
    public static float HierarchyRefreshSeconds =>
        RuntimePerformanceProfile.IsResourceConstrainedDevice ? MobileHierarchyRefreshSeconds : DesktopHierarchyRefreshSeconds;

    /// <summary>The bound soldier's target point, or null.</summary>
    public TargetPoint? TargetPoint => targetPoint;

    /// <summary>
    /// Binds <paramref name="target"/> and applies the current invisibility, noclip and invincibility to it. Nothing
    /// for none; the soldier already bound only gets the cheats applied again; another bound soldier is restored
    /// first. The death script is accepted for the registry's sake and not kept.
    /// </summary>
    public void Bind(PlayerAI? target, PlayerDeathScript? deathScript)
    {
        _ = deathScript;
        if (target is null || !target)
        {
            return;
        }
        if (IsBound && ReferenceEquals(player, target))
        {
            ApplySettingsImmediately();
            return;
        }
        if (IsBound)
        {
            UnbindAndRestore();
        }
        player = target;
        var o = target.SceneObject;
        health = Live(target.health) ?? o.GetComponent<Health>();
        targetPoint = Live(target.tp) ?? o.GetComponent<TargetPoint>();
        movement = Live(target.cm) ?? o.GetComponent<CharacterMovement>();
        firstPersonController = Live(target.bfpc) ?? o.GetComponent<FirstPersonController>();
        movementBody = (movement is not null ? movement.ResolveBody() : null) ?? o.GetComponent<Rigidbody>();
        vaultHelper = o.GetComponent<VaultHelper>() ?? o.GetComponentInChildren<VaultHelper>(includeInactive: true);
        bound = true;
        nextRendererRefreshTime = 0f;
        nextNoclipRefreshTime = 0f;
        ApplySettingsImmediately();
    }

    /// <summary>Brings invisibility and noclip in line with the cheat registry and revives an invincible soldier found at 0 health.</summary>
    public void ApplySettingsImmediately()
    {
        if (!IsBound)
        {
            return;
        }
        ApplyInvisibility(CheatSettings.InvisibilityEnabled);
        ApplyNoclip(CheatSettings.NoclipEnabled);
        if (CheatSettings.InvincibilityEnabled && health is { } h && h && h.health <= 0f)
        {
            h.health = MathF.Max(1f, h.startingHealth > 0f ? h.startingHealth : 1f);
        }
    }

    /// <summary>Restores everything the cheats changed on the soldier and unbinds it; nothing while unbound.</summary>
    public void UnbindAndRestore()
    {
        if (!bound)
        {
            return;
        }
        if (targetPoint is { } tp && tp)
        {
            tp.IsHiddenFromAI = false;
        }
        RestoreRenderers();
        UnregisterRenderCallbacks();
        RestoreCollisionProfile();
        ApplyNoclip(false);
        bound = false;
        player = null;
        health = null;
        targetPoint = null;
        movement = null;
        firstPersonController = null;
        movementBody = null;
        vaultHelper = null;
        invisibleApplied = false;
    }

    public bool Owns(PlayerAI? p) => p is not null && IsBound && ReferenceEquals(player, p);

    public bool Owns(Health? h) => h is not null && IsBound && ReferenceEquals(health, h);

    public bool Contains(Transform? t) => t is not null && t && IsBound && player is { } p && p && ReferenceEquals(t.Root, p.Transform.Root);

    // ---- Invisibility ----

    /// <summary>Hides the soldier from AI and forces off every renderer of it, or restores both.</summary>
    public void ApplyInvisibility(bool enabled)
    {
        if (targetPoint is { } tp && tp)
        {
            tp.IsHiddenFromAI = enabled;
        }
        if (enabled)
        {
            RegisterRenderCallbacks();
            var weapon = CurrentWeapon();
            if (!invisibleApplied || !ReferenceEquals(weapon, lastWeapon))
            {
                RefreshHiddenRenderers();
            }
            invisibleApplied = true;
        }
        else if (invisibleApplied || hiddenRenderers.Count > 0)
        {
            RestoreRenderers();
            UnregisterRenderCallbacks();
            invisibleApplied = false;
        }
    }

    /// <summary>Collects the soldier's renderers again: new ones are forced off, ones no longer its own are given back.</summary>
    public void RefreshHiddenRenderers()
    {
        desiredHiddenRenderers.Clear();
        CollectSoldierParts(desiredHiddenRenderers, rendererBuffer);
        rendererRemovalBuffer.Clear();
        foreach (var r in hiddenRenderers)
        {
            if (!r || !desiredHiddenRenderers.Contains(r))
            {
                rendererRemovalBuffer.Add(r);
            }
        }
        for (int i = 0; i < rendererRemovalBuffer.Count; i++)
        {
            var r = rendererRemovalBuffer[i];
            if (r)
            {
                RestoreRendererForceOff(r);
            }
            hiddenRenderers.Remove(r);
            rendererForceOffBeforeCheat.Remove(r);
        }
        foreach (var r in desiredHiddenRenderers)
        {
            if (hiddenRenderers.Add(r))
            {
                rendererForceOffBeforeCheat[r] = r.forceRenderingOff;
            }
            SetForcedHidden(r, true);
        }
        desiredHiddenRenderers.Clear();
        rendererBuffer.Clear();
        rendererRemovalBuffer.Clear();
        lastWeapon = CurrentWeapon();
        nextRendererRefreshTime = Time.UnscaledTime + HierarchyRefreshSeconds;
    }

    /// <summary>Forces off again every renderer already hidden (before each camera draws: something else may have switched one back).</summary>
    public void ReassertHiddenRenderers()
    {
        if (!IsBound || !CheatSettings.InvisibilityEnabled)
        {
            return;
        }
        foreach (var r in hiddenRenderers)
        {
            if (r)
            {
                SetForcedHidden(r, true);
            }
        }
    }

    /// <summary>Gives every hidden renderer back the forced-off flag it had before, and forgets them.</summary>
    public void RestoreRenderers()
    {
        foreach (var r in hiddenRenderers)
        {
            if (r)
            {
                RestoreRendererForceOff(r);
            }
        }
        hiddenRenderers.Clear();
        rendererForceOffBeforeCheat.Clear();
        desiredHiddenRenderers.Clear();
        rendererBuffer.Clear();
        rendererRemovalBuffer.Clear();
        lastWeapon = null;
    }

    private void RestoreRendererForceOff(Renderer r)
    {
        if (rendererForceOffBeforeCheat.Remove(r, out bool before))
        {
            SetForcedHidden(r, before);
        }
        else
        {
            SetForcedHidden(r, false);
        }
    }

    // The cheat registry's forced-hidden switch is the renderer's own forced-off flag.
    private static void SetForcedHidden(Renderer r, bool hidden) => r.forceRenderingOff = hidden;

    private void RegisterRenderCallbacks()
    {
        if (renderCallbacksRegistered)
        {
            return;
        }
        // One drawing path: every camera raises the same before-render notification.
        reassertBeforeRender ??= _ => ReassertHiddenRenderers();
        Camera.BeforeAnyRender += reassertBeforeRender;
        renderCallbacksRegistered = true;
    }

    private void UnregisterRenderCallbacks()
    {
        if (!renderCallbacksRegistered)
        {
            return;
        }
        Camera.BeforeAnyRender -= reassertBeforeRender;
        renderCallbacksRegistered = false;
    }

    // ---- Noclip ----

    /// <summary>Lets the soldier pass through everything and fly, or gives its collisions and gravity back.</summary>
    public void ApplyNoclip(bool enabled)
    {
        if (enabled == noclipApplied)
        {
            return;
        }
        var m = Live(movement);
        var body = Live(movementBody);
        if (enabled)
        {
            if (Live(vaultHelper) is { } vault)
            {
                vault.CancelForNoclip();
            }
            if (m is not null)
            {
                // The movement carries the first-person controller's permission to move up and down.
                originalAllowVerticalMovement = m.allowVerticalMovement;
                m.allowVerticalMovement = true;
                m.velocity = default;
            }
            if (body is not null)
            {
                originalDetectCollisions = body.DetectCollisions;
                body.DetectCollisions = false;
                body.Velocity = default;
                body.AngularVelocity = default;
            }
            RefreshNoclipColliders();
            noclipApplied = true;
            return;
        }
        RestoreNoclipColliders();
        if (m is not null)
        {
            m.allowVerticalMovement = originalAllowVerticalMovement;
        }
        // One fixed step of gravity, so a soldier let go in mid-air starts falling at once.
        var fall = m is not null ? m.gravity * Time.FixedDeltaTime : Sorvik.Engine.Physics.Physics.Gravity * Time.FixedDeltaTime;
        if (m is not null)
        {
            m.velocity = fall;
        }
        if (body is not null)
        {
            body.DetectCollisions = originalDetectCollisions;
            body.Velocity = fall;
            body.AngularVelocity = default;
            body.WakeUp();
        }
        noclipApplied = false;
    }

    /// <summary>Collects the soldier's colliders again (triggers and inactive ones too), switching new ones off and giving back the rest.</summary>
    public void RefreshNoclipColliders()
    {
        desiredNoclipColliders.Clear();
        CollectSoldierParts(desiredNoclipColliders, colliderBuffer);
        colliderRemovalBuffer.Clear();
        foreach (var c in noclipColliders)
        {
            if (!c || !desiredNoclipColliders.Contains(c))
            {
                colliderRemovalBuffer.Add(c);
            }
        }
        for (int i = 0; i < colliderRemovalBuffer.Count; i++)
        {
            var c = colliderRemovalBuffer[i];
            if (c)
            {
                RestoreNoclipCollider(c);
            }
            noclipColliders.Remove(c);
            colliderEnabledBeforeNoclip.Remove(c);
        }
        foreach (var c in desiredNoclipColliders)
        {
            if (noclipColliders.Add(c))
            {
                colliderEnabledBeforeNoclip[c] = c.Enabled;
            }
            c.Enabled = false;
        }
        desiredNoclipColliders.Clear();
        colliderBuffer.Clear();
        colliderRemovalBuffer.Clear();
        lastNoclipWeapon = CurrentWeapon();
        nextNoclipRefreshTime = Time.UnscaledTime + HierarchyRefreshSeconds;
    }

    /// <summary>Gives every switched-off collider back its own enabled flag, and forgets them.</summary>
    public void RestoreNoclipColliders()
    {
        foreach (var c in noclipColliders)
        {
            if (c)
            {
                RestoreNoclipCollider(c);
            }
        }
        noclipColliders.Clear();
        desiredNoclipColliders.Clear();
        colliderEnabledBeforeNoclip.Clear();
        colliderBuffer.Clear();
        colliderRemovalBuffer.Clear();
        lastNoclipWeapon = null;
        nextNoclipRefreshTime = 0f;
    }

    // A collider with no record is left as it is.
    private void RestoreNoclipCollider(Collider c)
    {
        if (colliderEnabledBeforeNoclip.Remove(c, out bool before))
        {
            c.Enabled = before;
        }
    }

    // ---- The soldier's parts ----

    /// <summary>
    /// Every <typeparamref name="T"/> of the soldier (inactive ones included): under the movement's object (else
    /// the soldier's root), under its transferred visual root and under its current weapon where those lie elsewhere.
    /// </summary>
    private void CollectSoldierParts<T>(HashSet<T> destination, List<T> buffer) where T : Component
    {
        var baseRoot = (Live(movement) is { } m ? m.Transform : null) ?? (Live(player) is { } p ? p.Transform.Root : null) ?? Transform.Root;
        AddUnder(baseRoot, destination, buffer);
        if (Live(player)?.GetTransferredVisualRoot() is { } visual && visual && !visual.IsChildOf(baseRoot))
        {
            AddUnder(visual, destination, buffer);
        }
        if (CurrentWeapon() is { } weapon && !weapon.Transform.IsChildOf(baseRoot))
        {
            AddUnder(weapon.Transform, destination, buffer);
        }
    }

    private static void AddUnder<T>(Transform root, HashSet<T> destination, List<T> buffer) where T : Component
    {
        buffer.Clear();
        root.SceneObject.GetComponentsInChildren(buffer, includeInactive: true);
        for (int i = 0; i < buffer.Count; i++)
        {
            if (buffer[i] is { } item && item)
            {
                destination.Add(item);
            }
        }
        buffer.Clear();
    }

    private Weapon? CurrentWeapon() => Live(player) is { } p && Live(p.wc) is { } wc && wc.GetWeapon() is { } w && w ? w : null;

    private static T? Live<T>(T? component) where T : Component => component is not null && component ? component : null;

    // The battle-scale collision profile of a titan also owns the movement's enlarged traversal; with the soldier
    // unbound it walks at its own size again.
    // The titan's collision profile and its enlarged obstacle traversal end with control.
    private void RestoreCollisionProfile()
    {
        BattleScaleCheats.RestoreControlledPlayerCollisionProfile(Live(health));
        if (Live(movement) is { } m)
        {
            m.enlargedObstacleTraversalEnabled = false;
        }
    }

    // ---- Frame steps ----

    /// <summary>After animation: a new weapon is hidden and made non-colliding in the frame it is equipped, other changes within the refresh interval (unscaled time, so also while paused).</summary>
    protected override void LateUpdate()
    {
        if (!IsBound || (!invisibleApplied && !noclipApplied))
        {
            return;
        }
        var weapon = CurrentWeapon();
        float now = Time.UnscaledTime;
        if (invisibleApplied && (!ReferenceEquals(weapon, lastWeapon) || now >= nextRendererRefreshTime))
        {
            RefreshHiddenRenderers();
        }
        if (noclipApplied && (!ReferenceEquals(weapon, lastNoclipWeapon) || now >= nextNoclipRefreshTime))
        {
            RefreshNoclipColliders();
        }
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        UnbindAndRestore();
        UnregisterRenderCallbacks();
        // The registry lets go of a controller that is gone.
        CheatSettings.NotifyControllerDestroyed(this);
    }
}
