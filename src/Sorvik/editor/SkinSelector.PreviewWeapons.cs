using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;

namespace Sorvik.Editor;

// The weapon in the preview model's hand: an inert copy of the template (no scripts, collisions, physics,
// particles or sounds) hung from the rig's hand holder by its grip. Copies are cached per template, so the random
// cycle switches copies on and off instead of copying a template every second.
public sealed partial class SkinSelector
{
    /// <summary>Copies kept on resource-constrained devices.</summary>
    public const int MobilePreviewWeaponCacheLimit = 12;

    /// <summary>Copies kept elsewhere.</summary>
    public const int DesktopPreviewWeaponCacheLimit = 64;

    /// <summary>Name of the inactive holder object under which copies are made.</summary>
    public const string PreviewWeaponStagingName = "SpawnPreviewWeaponStaging";

    /// <summary>A copy made for the preview: its weapon, every transform it had when made, and the roots to switch and destroy.</summary>
    public sealed class PreviewWeaponInstance
    {
        public Weapon? weapon;
        public Transform[]? ownedTransforms;
        public Transform[]? topLevelRoots;
    }

    /// <summary>Every transform of the copy shown now.</summary>
    public readonly List<Transform> previewWeaponOwnedTransforms = new();

    /// <summary>The same transforms, for membership tests.</summary>
    public readonly HashSet<Transform> previewWeaponOwnedSet = new();

    /// <summary>The cache of copies, by weapon template.</summary>
    public readonly Dictionary<Transform, PreviewWeaponInstance> previewWeaponInstances = new();

    /// <summary>Cached templates, least recently shown first.</summary>
    public readonly List<Transform> previewWeaponCacheOrder = new();

    // Scratch lists reused while preparing copies.
    private readonly List<Transform> scratchTransforms = new();
    private readonly List<Component> scratchComponents = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Rigidbody> scratchBodies = new();
    private readonly List<ParticleSystem> scratchParticles = new();
    private readonly List<AudioSource> scratchAudio = new();
    private readonly List<Renderer> scratchRenderers = new();

    /// <summary>Inactive holder of new copies under this selector; made on first need.</summary>
    public Transform? previewWeaponStaging;

    /// <summary>The copy shown now, or none.</summary>
    public PreviewWeaponInstance? activePreviewWeaponInstance;

    /// <summary>The weapon controller of the preview rig.</summary>
    public WeaponController? previewWeaponController;

    /// <summary>How many copies the cache keeps on this device.</summary>
    public static int PreviewWeaponCacheLimit =>
        RuntimePerformanceProfile.IsResourceConstrainedDevice ? MobilePreviewWeaponCacheLimit : DesktopPreviewWeaponCacheLimit;

    /// <summary>Shows <paramref name="template"/> in the model's hand (a cached copy, or a new one), inside a preview random scope.</summary>
    public void ShowPreviewWeapon(Transform? template)
    {
        BeginPreviewRandomScope();
        try
        {
            ShowPreviewWeaponInternal(template);
        }
        finally
        {
            EndPreviewRandomScope();
        }
    }

    /// <summary>True when the rig's controller holds a preview weapon.</summary>
    public bool HasPreviewWeapon() => previewWeaponController != null && previewWeaponController!.overrideWeapon != null;

    private void ShowPreviewWeaponInternal(Transform? template)
    {
        DeactivatePreviewWeapon(false, false);
        if (template != null && EnsurePreviewWeaponRig())
        {
            if (previewWeaponInstances.TryGetValue(template!, out var cached))
            {
                if (ActivatePreviewWeaponInstance(cached))
                {
                    TouchPreviewWeaponCache(template);
                    return;
                }
                previewWeaponInstances.Remove(template);
                previewWeaponCacheOrder.Remove(template);
                DestroyPreviewWeaponRoots(cached.topLevelRoots);
            }
            EnsurePreviewWeaponCacheCapacity();
            if (TryMakePreviewWeapon(template, out var made))
            {
                previewWeaponInstances[template] = made!;
                TouchPreviewWeaponCache(template);
                activePreviewWeaponInstance = made;
                return;
            }
            if (made is null)
            {
                // A template that cannot be copied at all: no weapon.
                StopAndShowNoWeapon();
            }
            return;
        }
        StopAndShowNoWeapon();
    }

    private void StopAndShowNoWeapon()
    {
        previewWeaponCycling = false;
        ApplyPreviewPresentation(null);
        RestorePreviewAnimatorController();
    }

    // Copies the template under the staging object and hangs it in the hand. False with made none when nothing
    // could be copied; false with a made record when the copy was no weapon with a grip (it is destroyed again).
    private bool TryMakePreviewWeapon(Transform template, out PreviewWeaponInstance? made)
    {
        made = null;
        SceneObject copy;
        try
        {
            copy = SceneObject.Instantiate(template.SceneObject, EnsurePreviewWeaponStaging());
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Cannot show the weapon '" + template.Name + "' on SkinSelector '" + SceneObject.Name + "': " + e.Message);
            return false;
        }
        copy.Transform.LocalPosition = template.LocalPosition;
        copy.Transform.LocalRotation = template.LocalRotation;
        copy.Transform.LocalScale = template.LocalScale;
        previewWeaponOwnedTransforms.Clear();
        previewWeaponOwnedSet.Clear();
        copy.GetComponentsInChildren(previewWeaponOwnedTransforms, includeInactive: true);
        foreach (var t in previewWeaponOwnedTransforms)
        {
            previewWeaponOwnedSet.Add(t);
        }
        PreparePreviewWeaponHierarchy(copy.Transform);
        copy.SetActive(false);

        var weapon = copy.GetComponent<Weapon>();
        if (weapon is null || weapon.hand_holder == null)
        {
            made = new PreviewWeaponInstance();
            DestroyCurrentPreviewWeaponRoots();
            RestorePreviewAnimatorController();
            return false;
        }
        ApplyPreviewPresentation(weapon);
        HoldByGrip(weapon);
        copy.SetActive(true);
        BindPreviewWeapon(weapon);
        weapon.WeaponEquipped();
        InitializePreviewAnimatorFirstFrame();

        int layer = LayerMask.NameToLayer(LayerString);
        if (layer >= 0)
        {
            foreach (var t in previewWeaponOwnedTransforms)
            {
                t.SceneObject.Layer = layer;
            }
        }
        var roots = TopLevelRoots(previewWeaponOwnedTransforms);
        PreparePreviewWeaponRoots(roots);
        made = new PreviewWeaponInstance { weapon = weapon, ownedTransforms = previewWeaponOwnedTransforms.ToArray(), topLevelRoots = roots };
        return true;
    }

    // The grip point lands on the hand holder: the weapon hangs from the grip while the grip sits on the holder,
    // then keeps that world placement under the holder, and the grip goes back where it was in the weapon.
    private void HoldByGrip(Weapon weapon)
    {
        var grip = weapon.hand_holder!;
        var root = weapon.Transform;
        var holder = weapon.rightHand ? previewWeaponController!.weaponHolderRight : previewWeaponController!.weaponHolderLeft;
        var gripParent = grip.Parent;
        var gripPosition = grip.LocalPosition;
        var gripRotation = grip.LocalRotation;
        var rootParent = root.Parent;
        grip.SetParent(rootParent, worldPositionStays: true);
        root.SetParent(grip, worldPositionStays: true);
        grip.SetParent(holder, worldPositionStays: false);
        grip.LocalPosition = System.Numerics.Vector3.Zero;
        grip.LocalRotation = System.Numerics.Quaternion.Identity;
        root.SetParent(holder, worldPositionStays: true);
        grip.SetParent(gripParent, worldPositionStays: false);
        grip.LocalPosition = gripPosition;
        grip.LocalRotation = gripRotation;
    }

    private void BindPreviewWeapon(Weapon weapon)
    {
        var controller = previewWeaponController!;
        weapon.wc = controller;
        weapon.isPlayer = false;
        weapon.BindAnimator(previewAnimator);
        controller.overrideWeapon = weapon;
        if (weapon.ac is not null)
        {
            previewAnimator!.Controller = weapon.ac;
        }
    }

    private bool ActivatePreviewWeaponInstance(PreviewWeaponInstance? instance)
    {
        if (instance?.weapon == null || instance.topLevelRoots is null)
        {
            return false;
        }
        previewWeaponOwnedTransforms.Clear();
        previewWeaponOwnedSet.Clear();
        if (instance.ownedTransforms is { } owned)
        {
            foreach (var t in owned)
            {
                if (t != null)
                {
                    previewWeaponOwnedTransforms.Add(t);
                    previewWeaponOwnedSet.Add(t);
                }
            }
        }
        ApplyPreviewPresentation(instance.weapon);
        foreach (var root in instance.topLevelRoots)
        {
            if (root != null)
            {
                root!.SceneObject.SetActive(true);
            }
        }
        BindPreviewWeapon(instance.weapon!);
        activePreviewWeaponInstance = instance;
        InitializePreviewAnimatorFirstFrame();
        return true;
    }

    /// <summary>
    /// Hides the copy shown now: the rig's controller lets go of it, the random cycle stops when
    /// <paramref name="stopCycling"/>, and with <paramref name="restoreAnimatorController"/> the model turns to its
    /// no-weapon pose on the rig's own controller.
    /// </summary>
    public void DeactivatePreviewWeapon(bool stopCycling, bool restoreAnimatorController)
    {
        if (stopCycling)
        {
            previewWeaponCycling = false;
        }
        if (previewWeaponController != null)
        {
            var held = previewWeaponController!.overrideWeapon;
            if (held != null)
            {
                held!.BindAnimator(null);
                held.wc = null;
            }
            previewWeaponController.overrideWeapon = null;
        }
        if (restoreAnimatorController)
        {
            ApplyPreviewPresentation(null);
            RestorePreviewAnimatorController();
        }
        if (activePreviewWeaponInstance?.topLevelRoots is { } roots)
        {
            foreach (var root in roots)
            {
                if (root != null)
                {
                    root!.SceneObject.SetActive(false);
                }
            }
        }
        activePreviewWeaponInstance = null;
        previewWeaponOwnedTransforms.Clear();
        previewWeaponOwnedSet.Clear();
    }

    /// <summary>Hides the copy shown now (as <see cref="DeactivatePreviewWeapon"/>) and destroys every cached copy.</summary>
    public void ReleasePreviewWeaponInstances(bool stopCycling, bool restoreAnimatorController)
    {
        DeactivatePreviewWeapon(stopCycling, restoreAnimatorController);
        foreach (var (_, instance) in previewWeaponInstances)
        {
            DestroyPreviewWeaponRoots(instance.topLevelRoots);
        }
        previewWeaponInstances.Clear();
        previewWeaponCacheOrder.Clear();
    }

    /// <summary><see cref="ReleasePreviewWeaponInstances"/> with the same flags.</summary>
    public void ClearPreviewWeapon(bool stopCycling, bool restoreAnimatorController) => ReleasePreviewWeaponInstances(stopCycling, restoreAnimatorController);

    /// <summary>Destroys the roots of one copy.</summary>
    public void DestroyPreviewWeaponInstance(PreviewWeaponInstance? instance) => DestroyPreviewWeaponRoots(instance?.topLevelRoots);

    private void TouchPreviewWeaponCache(Transform template)
    {
        previewWeaponCacheOrder.Remove(template);
        previewWeaponCacheOrder.Add(template);
    }

    // Evicts the least recently shown copies until a new one fits under the limit.
    private void EnsurePreviewWeaponCacheCapacity()
    {
        int limit = PreviewWeaponCacheLimit;
        while (previewWeaponInstances.Count >= limit && previewWeaponCacheOrder.Count > 0)
        {
            var oldest = previewWeaponCacheOrder[0];
            previewWeaponCacheOrder.RemoveAt(0);
            if (previewWeaponInstances.Remove(oldest, out var evicted))
            {
                DestroyPreviewWeaponRoots(evicted.topLevelRoots);
            }
        }
    }

    /// <summary>
    /// Makes a copy inert down to its inactive children: the preview layer; every component off but its renderers;
    /// colliders off; rigid bodies kinematic without contacts; particle systems stopped, cleared and not playing on
    /// enable; sounds stopped; renderers without shadows.
    /// </summary>
    public void PreparePreviewWeaponHierarchy(Transform? root)
    {
        if (root == null)
        {
            return;
        }
        int layer = LayerMask.NameToLayer(LayerString);
        if (layer >= 0)
        {
            SetLayerRecursively(root!, layer);
        }
        var o = root!.SceneObject;
        o.GetComponentsInChildren(scratchComponents, includeInactive: true);
        foreach (var c in scratchComponents)
        {
            if (c is not Engine.Core.Transform && c is not Renderer)
            {
                c.Enabled = false;
            }
        }
        o.GetComponentsInChildren(scratchColliders, includeInactive: true);
        foreach (var c in scratchColliders)
        {
            c.Enabled = false;
        }
        o.GetComponentsInChildren(scratchBodies, includeInactive: true);
        foreach (var b in scratchBodies)
        {
            b.IsKinematic = true;
            b.DetectCollisions = false;
        }
        o.GetComponentsInChildren(scratchParticles, includeInactive: true);
        foreach (var p in scratchParticles)
        {
            p.Stop(withChildren: true);
            p.Clear(withChildren: true);
            p.PlayOnEnable = false;
        }
        o.GetComponentsInChildren(scratchAudio, includeInactive: true);
        foreach (var a in scratchAudio)
        {
            a.Stop();
            a.Enabled = false;
        }
        o.GetComponentsInChildren(scratchRenderers, includeInactive: true);
        foreach (var r in scratchRenderers)
        {
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }
        scratchComponents.Clear();
        scratchColliders.Clear();
        scratchBodies.Clear();
        scratchParticles.Clear();
        scratchAudio.Clear();
        scratchRenderers.Clear();
    }

    /// <summary>Makes each of <paramref name="roots"/> inert again (<see cref="PreparePreviewWeaponHierarchy"/>).</summary>
    public void PreparePreviewWeaponRoots(Transform[]? roots)
    {
        if (roots is null)
        {
            return;
        }
        foreach (var root in roots)
        {
            PreparePreviewWeaponHierarchy(root);
        }
    }

    private void DestroyCurrentPreviewWeaponRoots()
    {
        DestroyPreviewWeaponRoots(TopLevelRoots(previewWeaponOwnedTransforms));
        previewWeaponOwnedTransforms.Clear();
        previewWeaponOwnedSet.Clear();
    }

    private static void DestroyPreviewWeaponRoots(Transform[]? roots)
    {
        if (roots is null)
        {
            return;
        }
        foreach (var root in roots)
        {
            if (root != null)
            {
                root!.SceneObject.SetActive(false);
                Destroy(root.SceneObject);
            }
        }
    }

    // The owned transforms whose parent is missing or not owned: what to switch on, off or destroy.
    private Transform[] TopLevelRoots(List<Transform> owned)
    {
        scratchTransforms.Clear();
        foreach (var t in owned)
        {
            if (t != null && (t.Parent is not { } parent || !previewWeaponOwnedSet.Contains(parent)))
            {
                scratchTransforms.Add(t);
            }
        }
        var roots = scratchTransforms.ToArray();
        scratchTransforms.Clear();
        return roots;
    }

    private Transform EnsurePreviewWeaponStaging()
    {
        if (previewWeaponStaging == null)
        {
            var staging = new SceneObject(PreviewWeaponStagingName);
            staging.SetActive(false);
            staging.Transform.SetParent(Transform, worldPositionStays: false);
            previewWeaponStaging = staging.Transform;
        }
        return previewWeaponStaging!;
    }

    /// <summary>
    /// Readies the rig to hold preview weapons: its animator and the "Hand_R", "Hand_L" and "Head" bones must
    /// exist (else one logged error per selector and false); the rig root's weapon controller (added when missing)
    /// is pointed at them with no wielder and no weapon.
    /// </summary>
    private bool EnsurePreviewWeaponRig()
    {
        if (previewWeaponController != null && previewAnimator != null)
        {
            return true;
        }
        var right = FindPreviewBone("Hand_R");
        var left = FindPreviewBone("Hand_L");
        var head = FindPreviewBone("Head");
        if (!EnsurePreviewAnimator() || right == null || left == null || head == null)
        {
            if (!previewWeaponSetupErrorLogged)
            {
                previewWeaponSetupErrorLogged = true;
                Log.Error("Cannot equip spawn-preview weapons on SkinSelector '" + SceneObject.Name
                    + "': the canonical preview animator or hand/head bones are missing.");
            }
            return false;
        }
        var rig = myInvis!.SceneObject;
        var controller = rig.GetComponent<WeaponController>() ?? rig.AddComponent<WeaponController>();
        controller.ai = null;
        controller.pai = null;
        controller.anim = previewAnimator;
        controller.defaultWeapon = null;
        controller.overrideWeapon = null;
        // The rig's weapon holders sit on the hands, turned the way weapon grips are modelled: units hold their
        // weapons there, so the preview does too, and falls back to the hand bone itself.
        controller.weaponHolderRight = FindPreviewBone("WeaponHolder_R") ?? right;
        controller.weaponHolderLeft = FindPreviewBone("WeaponHolder_L") ?? left;
        controller.head = head;
        var listener = rig.GetComponent<AnimationEventListener>();
        if (listener is not null)
        {
            listener.wc = controller;
        }
        previewWeaponController = controller;
        return true;
    }
}
