using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The big-head cheat: every unit's drawn head is twice as large and its head hitboxes grow with it; switched off,
/// heads and hitboxes return exactly to their authored sizes. Holds the committed state and registers a unit's
/// skin (its visual head, <see cref="BigHeadVisualScale"/>) and its anatomical head and ragdoll heads
/// (<see cref="BigHeadHitboxScale"/>) whenever the visual hierarchy changes hands. The state changes only through
/// the cheats' boundary commit (<see cref="ApplySettingChange"/>). Main thread only.
/// </summary>
public static class BigHeadCheats
{
    /// <summary>Name of the bone that carries the head, on the skin and on the anatomical rig.</summary>
    public const string HeadBoneName = "Head";

    private static bool appliedEnabled;
    private static readonly List<BoneFollow> followScratch = new();

    static BigHeadCheats()
    {
        EngineRuntime.RegisterReset(ResetStatics);
        // Every death passes through here before any corpse can be cut, so listening from here misses no cut.
        BodySplitHooks.PartCutOff += OnPartCutOff;
    }

    /// <summary>2 while the committed big-head flag is on, else 1.</summary>
    public static float AppliedVisualFactor => appliedEnabled ? 2f : 1f;

    /// <summary>
    /// Commits the big-head flag (<see cref="CheatSettings.BigHeadModeEnabled"/>): switched on, units never
    /// registered get their scalers first; then every hitbox and visual head takes the factor. Switching off keeps
    /// the scalers, which show the authored sizes.
    /// </summary>
    public static void ApplySettingChange()
    {
        bool enabled = CheatSettings.BigHeadModeEnabled;
        if (enabled)
        {
            RegisterExistingVisualHierarchies();
        }
        appliedEnabled = enabled;
        BigHeadHitboxScale.RefreshAll();
        BigHeadVisualScale.RefreshAll();
    }

    /// <summary>Registers and applies the head of a unit (its AI's or its player soldier's visible body) while the game runs.</summary>
    public static void ApplyToInitializedActor(Health? actor)
    {
        if (!Application.IsPlaying || actor == null)
        {
            return;
        }
        var scaler = RegisterVisualHierarchy(actor!.GetZombieInfectionVisualRoot());
        scaler?.ApplyCurrent(true);
    }

    /// <summary>After a skin moved onto another skeleton (a death, a rising): registers it again and re-applies its head.</summary>
    public static void ReapplyVisualHierarchy(Transform? visualRoot, bool notifyLod)
    {
        // PERF: with big heads off a death makes no scalers (every size is authored); switching the cheat on
        // registers the corpses' skins then. A head that has one (the first-person camera's) is re-applied.
        var scaler = appliedEnabled ? RegisterVisualHierarchy(visualRoot) : ExistingVisualScaler(visualRoot);
        if (scaler != null)
        {
            scaler.MarkRuntimeBoundsDirty();
            scaler.ApplyCurrent(notifyLod);
        }
    }

    /// <summary>Before control of a skin changes hands: registers it and shows a head the first-person camera had hidden.</summary>
    public static void PrepareVisualHierarchyForOwnershipTransfer(Transform? visualRoot)
    {
        RegisterVisualHierarchy(visualRoot)?.ClearCameraHiddenForOwnershipTransfer();
    }

    /// <summary>
    /// The visual head scaler of a skin root, made when missing, after the hitbox scalers of the skeleton it
    /// follows (its head bone and the ragdoll it belongs to). None for a skin without a bone list or a "Head" bone,
    /// for a skin whose drawn head is the anatomical head itself, and for a skin with no skeleton to follow whose
    /// head was never registered.
    /// </summary>
    public static BigHeadVisualScale? RegisterVisualHierarchy(Transform? visualRoot)
    {
        if (visualRoot == null || visualRoot!.SceneObject.GetComponent<BoneFollow>() is not { } skin || skin.bones is not { } bones)
        {
            return null;
        }
        int head = ResolveHeadIndex(skin);
        if (head < 0 || head >= bones.Length || bones[head] is not { } visualHead || visualHead == null)
        {
            return null;
        }
        var target = skin.target != null ? skin.target : null;
        bool targetHasHead = target != null && target!.bones is { } targetBones && targetBones.Length > head;
        if (targetHasHead && ReferenceEquals(target!.bones[head], visualHead))
        {
            return null;
        }
        if (target == null && visualHead.SceneObject.GetComponent<BigHeadVisualScale>() == null)
        {
            return null;
        }
        if (targetHasHead)
        {
            BigHeadHitboxScale.GetOrCreate(target!.bones[head]);
            RegisterRagdoll(target.SceneObject.GetComponentInParent<RagdollController>(includeInactive: true));
        }
        return BigHeadVisualScale.GetOrCreate(visualHead, visualRoot);
    }

    /// <summary>Hitbox scalers for the head parts of a ragdoll (connections marked as head); nothing for none.</summary>
    public static void RegisterRagdoll(RagdollController? ragdoll)
    {
        // PERF: nothing to scale while big heads are off; switching them on registers the ragdolls of the skins.
        if (!appliedEnabled || ragdoll == null || ragdoll!.connections is not { } connections)
        {
            return;
        }
        foreach (var c in connections)
        {
            if (!c.isHead)
            {
                continue;
            }
            var head = c.RB_Transform != null ? c.RB_Transform : c.puppetBody != null ? c.puppetBody!.Transform : null;
            BigHeadHitboxScale.GetOrCreate(head);
        }
    }

    /// <summary>
    /// The index of the head in a skin's bone list: the first index (within both lists) whose bone on the followed
    /// skeleton is named "Head" (exact), else the first of the skin's own bones so named, else -1.
    /// </summary>
    public static int ResolveHeadIndex(BoneFollow? skin)
    {
        if (skin == null || skin!.bones is not { } bones)
        {
            return -1;
        }
        if (skin.target != null && skin.target!.bones is { Length: > 0 } targetBones)
        {
            int n = Math.Min(bones.Length, targetBones.Length);
            for (int i = 0; i < n; i++)
            {
                if (targetBones[i] is { } t && t != null && t.Name == HeadBoneName)
                {
                    return i;
                }
            }
        }
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } b && b != null && b.Name == HeadBoneName)
            {
                return i;
            }
        }
        return -1;
    }

    // A part cut off a corpse leaves as a ragdoll of its own: the heads inside it act for themselves from now on
    // (big, but out of the former body's drawn bounds and touching the world), and its head hitbox is scaled.
    private static void OnPartCutOff(Transform source, Transform copy)
    {
        if (!appliedEnabled || copy == null)
        {
            return;
        }
        BigHeadVisualScale.PrepareDetachedHierarchy(copy, null);
        RegisterRagdoll(copy.SceneObject.GetComponent<RagdollController>());
    }

    private static BigHeadVisualScale? ExistingVisualScaler(Transform? visualRoot)
    {
        if (visualRoot == null || visualRoot!.SceneObject.GetComponent<BoneFollow>() is not { } skin)
        {
            return null;
        }
        int head = ResolveHeadIndex(skin);
        return head >= 0 && head < skin.bones.Length && skin.bones[head] is { } bone && bone != null
            ? bone.SceneObject.GetComponent<BigHeadVisualScale>()
            : null;
    }

    /// <summary>Registers every active skin of the loaded scenes that follows a skeleton and carries a level-of-detail component.</summary>
    public static void RegisterExistingVisualHierarchies()
    {
        LoadedScenes.CollectComponents(followScratch, includeInactive: false);
        try
        {
            foreach (var follow in followScratch)
            {
                if (follow != null && follow.target != null && follow.SceneObject.GetComponent<AutomaticLOD>() != null)
                {
                    RegisterVisualHierarchy(follow.Transform);
                }
            }
        }
        finally
        {
            followScratch.Clear();
        }
    }

    /// <summary>
    /// The visual head scale of a living unit (1 at authored size, 2 under big heads), measured from its drawn
    /// head against the head's authored scale; 1 for a unit without one.
    /// </summary>
    public static float MeasureVisualHeadScale(Health? actor) =>
        actor != null && ExistingVisualScaler(actor!.GetZombieInfectionVisualRoot()) is { } scaler ? scaler.MeasureScale() : 1f;

    /// <summary>Start-of-application state: big heads off, every registered head and hitbox back at its authored size.</summary>
    public static void ResetStatics()
    {
        appliedEnabled = false;
        BigHeadHitboxScale.ResetStatics();
        BigHeadVisualScale.ResetStatics();
    }
}
