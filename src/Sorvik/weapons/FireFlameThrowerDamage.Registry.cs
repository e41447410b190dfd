using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

// The fire registry: every fire patch is filed under the object that burns (a unit, a corpse or one scenery part).
// Per object one patch voices a living victim and, where patches share lights, one keeps its light on; both are
// handed on in registration order through candidate queues read forward with a cursor, never by scanning. One
// patch per object sounds its crackle (a burning crowd's loops would otherwise take every pooled voice); when it
// goes out, the first other burning patch of the object's takes the crackle. A dying
// unit's fire moves onto its corpse. Patches report going out and removal; a prune once a second of real time
// repairs whatever was missed.
public sealed partial class FireFlameThrowerDamage
{
    /// <summary>A candidate queue drops its consumed front once this many entries and at least half of it are consumed.</summary>
    public const int CandidateCompactionThreshold = 64;

    /// <summary>The patches burning on one object, with its voice and light owners.</summary>
    public sealed class ActiveFireGroup
    {
        /// <summary>The registry key the group is filed under.</summary>
        public Transform? root;

        /// <summary>The group's patches; order is not meaningful (removal swaps the last into the hole).</summary>
        public readonly List<FlameEffectScript> patches = new(8);

        /// <summary>Index of each patch in <see cref="patches"/>.</summary>
        public readonly Dictionary<FlameEffectScript, int> patchIndices = new(8, ReferenceEqualityComparer.Instance);

        /// <summary>Patches that may take the voice, in registration order; entries before the cursor are consumed.</summary>
        public readonly List<FlameEffectScript> voiceCandidates = new(8);
        public int voiceCandidateCursor;

        /// <summary>Patches that use the shared light, queued like <see cref="voiceCandidates"/>.</summary>
        public readonly List<FlameEffectScript> mobileLightCandidates = new(8);
        public int mobileLightCandidateCursor;

        /// <summary>The patch voicing the victim, or none.</summary>
        public FlameEffectScript? voiceOwner;

        /// <summary>The patch whose shared light is on, or none.</summary>
        public FlameEffectScript? mobileLightOwner;

        /// <summary>The patch whose crackle sounds for the object, or none.</summary>
        public FlameEffectScript? crackleOwner;

        /// <summary>The burning unit has died: no patch of the group voices again.</summary>
        public bool victimDead;

        /// <summary>Always false; setting it has no effect.</summary>
        public bool countsAsLivingFighter
        {
            get => false;
            set { }
        }
    }

    // Keys and patches are compared by reference: destroyed engine objects compare equal to each other.
    private static readonly Dictionary<Transform, ActiveFireGroup> activeFireByRoot = new(32, ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<FlameEffectScript, ActiveFireGroup> activeGroupByFire = new(128, ReferenceEqualityComparer.Instance);
    private static readonly List<Transform> staleFireRoots = new(16);
    private static readonly List<Collider> corpseColliderScratch = new(32);
    private static float nextFireRegistryPruneTime;
    // Field initialisers run before the registry is first used; the partial class keeps no static constructor here.
    private static readonly bool fireRegistryResetHooked = HookFireRegistryReset();

    private static bool HookFireRegistryReset()
    {
        EngineRuntime.RegisterReset(ResetFireRegistry);
        // No patch burns before the registry is first used, so listening from here misses no cut.
        BodySplitHooks.PartCutOff += MovePatchesOfCutPart;
        return true;
    }

    /// <summary>
    /// A part cut off the burning corpse <paramref name="source"/> takes the flames that sat on it to
    /// <paramref name="copy"/>: each patch whose body left with the part (the corpse's body lost its collider) sits
    /// on the copy's body of the same name, filed under the copy, silent as the corpse's were.
    /// </summary>
    internal static void MovePatchesOfCutPart(Transform source, Transform copy)
    {
        if (source == null || copy == null || !activeFireByRoot.TryGetValue(source, out var group)
            || copy.SceneObject.GetComponent<RagdollController>() is not { } controller)
        {
            return;
        }
        ActiveFireGroup? moved = null;
        for (int i = group.patches.Count - 1; i >= 0; i--)
        {
            var p = group.patches[i];
            if (p == null || p.AttachmentTarget is not { } followed || !followed
                || IsUsableSurfaceCollider(followed.SceneObject.GetComponent<Collider>()))
            {
                continue;
            }
            int index = controller.GetConnectionByName(followed.Name);
            if ((uint)index >= (uint)controller.connections.Count || BodyTransform(controller.connections[index]) is null)
            {
                continue;
            }
            RemovePatchAt(group, i);
            if (moved is null)
            {
                if (!activeFireByRoot.TryGetValue(copy, out moved))
                {
                    moved = new ActiveFireGroup { root = copy };
                    activeFireByRoot[copy] = moved;
                }
                moved.victimDead = true;
            }
            AddPatchToGroup(moved, p);
            p.MarkVictimDeadAndStopVoice();
            ResolveRagdollAttachment(p, copy, controller, null, p.CurrentAnchorWorldPosition,
                out var followTarget, out var followCollider, out var point, out var normal);
            p.Reattach(followTarget, followCollider, point, normal);
            if (p.GetComponent<ContinousDamageTransform>() is { } burn)
            {
                burn.target = followTarget;
            }
        }
        if (moved is null)
        {
            return;
        }
        foreach (var g in (ReadOnlySpan<ActiveFireGroup>)[group, moved])
        {
            RebuildGroupSidecars(g);
            NormalizeMobileLightOwner(g);
            NormalizeCrackleOwner(g);
        }
    }

    /// <summary>
    /// The key fire on <paramref name="target"/> is grouped under: the target's root when that is another object
    /// carrying a unit, a <see cref="Health"/> or a <see cref="RagdollController"/>; else the target itself (a
    /// scenery part burns as its own group). None without a target.
    /// </summary>
    public static Transform? GetFireRegistryKey(Transform? target)
    {
        if (target == null)
        {
            return null;
        }
        var root = target!.Root;
        if (!ReferenceEquals(root, target) && root != null)
        {
            var o = root.SceneObject;
            if (o.GetComponent<IUnitLife>() is not null || o.GetComponent<Health>() is not null || o.GetComponent<RagdollController>() is not null)
            {
                return root;
            }
        }
        return target;
    }

    /// <summary>
    /// Files a new patch under <paramref name="registryKey"/>: a dead victim silences it at once, else it may take
    /// the voice when nobody holds it; with shared lights it may take the light. <paramref name="countsAsLivingFighter"/>
    /// is not kept. Nothing without a key or a patch.
    /// </summary>
    public static void RegisterFirePatch(Transform? registryKey, FlameEffectScript? patch, bool victimAlreadyDead, bool countsAsLivingFighter)
    {
        using var scope = filingMarker.Auto();
        if (registryKey == null || patch == null)
        {
            return;
        }
        if (!activeFireByRoot.TryGetValue(registryKey!, out var group))
        {
            group = new ActiveFireGroup { root = registryKey };
            activeFireByRoot[registryKey!] = group;
        }
        group.victimDead |= victimAlreadyDead;
        AddPatchToGroup(group, patch);
        patch!.SetLivingVoiceOwner(false);
        if (group.victimDead)
        {
            patch.MarkVictimDeadAndStopVoice();
        }
        else if (!IsRegisteredActivePatch(group, group.voiceOwner))
        {
            PromoteLivingVoiceOwner(group);
        }
        RegisterMobileLightPatch(group, patch);
        if (IsRegisteredActivePatch(group, group.crackleOwner) && !ReferenceEquals(group.crackleOwner, patch))
        {
            patch.SetCrackleOwner(false);
        }
        else
        {
            group.crackleOwner = patch;
            patch.SetCrackleOwner(true);
        }
    }

    /// <summary>
    /// Hands the crackle to the first burning patch of the group other than the one that held it (it keeps sounding
    /// until it is removed); none when no other burns.
    /// </summary>
    public static void PromoteCrackleOwner(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var old = group.crackleOwner;
        group.crackleOwner = null;
        // PERF: runs only when the crackling patch goes out; the walk is over one object's patches.
        var patches = group.patches;
        for (int i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            if (!ReferenceEquals(p, old) && IsRegisteredActivePatch(group, p))
            {
                group.crackleOwner = p;
                p.SetCrackleOwner(true);
                return;
            }
        }
    }

    /// <summary>Keeps one crackle in a group: a valid owner stays (else the first burning patch takes it), every other patch's crackle is switched off.</summary>
    public static void NormalizeCrackleOwner(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var patches = group.patches;
        if (!IsRegisteredActivePatch(group, group.crackleOwner))
        {
            group.crackleOwner = null;
            for (int i = 0; i < patches.Count; i++)
            {
                if (IsRegisteredActivePatch(group, patches[i]))
                {
                    group.crackleOwner = patches[i];
                    break;
                }
            }
        }
        for (int i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            if (p != null)
            {
                p.SetCrackleOwner(ReferenceEquals(p, group.crackleOwner));
            }
        }
    }

    /// <summary>Appends a patch to the group, its index and its candidate queues (ignored when already indexed).</summary>
    public static void AddPatchToGroup(ActiveFireGroup? group, FlameEffectScript? patch)
    {
        if (group is null || patch is null || group.patchIndices.ContainsKey(patch))
        {
            return;
        }
        group.patchIndices[patch] = group.patches.Count;
        group.patches.Add(patch);
        group.voiceCandidates.Add(patch);
        if (patch.UsesSharedPatchLight)
        {
            group.mobileLightCandidates.Add(patch);
        }
        activeGroupByFire[patch] = group;
        MaybeCompactCandidateQueues(group);
    }

    /// <summary>Removes a patch from the group by its index; false when the index does not name it.</summary>
    public static bool RemovePatchFromGroup(ActiveFireGroup? group, FlameEffectScript? patch)
    {
        if (group is null || patch is null || !group.patchIndices.TryGetValue(patch, out int index)
            || (uint)index >= (uint)group.patches.Count || !ReferenceEquals(group.patches[index], patch))
        {
            return false;
        }
        RemovePatchAt(group, index);
        return true;
    }

    /// <summary>Removes the patch at <paramref name="patchIndex"/> in constant time (the last patch fills the hole); the candidate queues are left alone.</summary>
    public static void RemovePatchAt(ActiveFireGroup? group, int patchIndex)
    {
        if (group is null || patchIndex < 0 || patchIndex >= group.patches.Count)
        {
            return;
        }
        var patches = group.patches;
        int last = patches.Count - 1;
        var patch = patches[patchIndex];
        var lastPatch = patches[last];
        group.patchIndices.Remove(patch);
        activeGroupByFire.Remove(patch);
        if (patchIndex != last)
        {
            patches[patchIndex] = lastPatch;
            group.patchIndices[lastPatch] = patchIndex;
        }
        patches.RemoveAt(last);
    }

    /// <summary>A patch of the group whose flame burns: it may take the voice.</summary>
    public static bool IsRegisteredActivePatch(ActiveFireGroup? group, FlameEffectScript? patch) =>
        group is not null && patch != null && group.patchIndices.ContainsKey(patch!) && patch!.IsFlameActive;

    /// <summary>A burning patch of the group that uses the shared light: it may take the light.</summary>
    public static bool IsRegisteredMobileLightPatch(ActiveFireGroup? group, FlameEffectScript? patch) =>
        IsRegisteredActivePatch(group, patch) && patch!.UsesSharedPatchLight;

    /// <summary>
    /// Hands the voice to the next burning patch in registration order (none once the victim died). A patch that
    /// lost the voice is not queued again.
    /// </summary>
    public static void PromoteLivingVoiceOwner(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var old = group.voiceOwner;
        group.voiceOwner = null;
        if (old != null)
        {
            old!.SetLivingVoiceOwner(false);
        }
        if (group.victimDead)
        {
            return;
        }
        var queue = group.voiceCandidates;
        while (group.voiceCandidateCursor < queue.Count)
        {
            var candidate = queue[group.voiceCandidateCursor++];
            if (IsRegisteredActivePatch(group, candidate))
            {
                group.voiceOwner = candidate;
                candidate.SetLivingVoiceOwner(true);
                return;
            }
        }
        MaybeCompactCandidateQueues(group);
    }

    /// <summary>A new patch with the shared light takes it when nobody valid holds it; otherwise it is told it does not.</summary>
    public static void RegisterMobileLightPatch(ActiveFireGroup? group, FlameEffectScript? patch)
    {
        if (group is null || patch == null || !patch!.UsesSharedPatchLight)
        {
            return;
        }
        if (IsRegisteredMobileLightPatch(group, group.mobileLightOwner))
        {
            if (!ReferenceEquals(group.mobileLightOwner, patch))
            {
                patch.SetSharedPatchLightOwner(false);
            }
            return;
        }
        PromoteMobileLightOwner(group);
    }

    /// <summary>Hands the shared light to the next burning shared-light patch in registration order.</summary>
    public static void PromoteMobileLightOwner(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var old = group.mobileLightOwner;
        group.mobileLightOwner = null;
        if (old != null)
        {
            old!.SetSharedPatchLightOwner(false);
        }
        var queue = group.mobileLightCandidates;
        while (group.mobileLightCandidateCursor < queue.Count)
        {
            var candidate = queue[group.mobileLightCandidateCursor++];
            if (IsRegisteredMobileLightPatch(group, candidate))
            {
                group.mobileLightOwner = candidate;
                candidate.SetSharedPatchLightOwner(true);
                return;
            }
        }
        MaybeCompactCandidateQueues(group);
    }

    /// <summary>Keeps a valid light owner, else takes the first valid one of the group's patches; then tells every shared-light patch whether it owns the light.</summary>
    public static void NormalizeMobileLightOwner(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var owner = group.mobileLightOwner;
        var patches = group.patches;
        if (!IsRegisteredMobileLightPatch(group, owner))
        {
            owner = null;
            for (int i = 0; i < patches.Count; i++)
            {
                if (IsRegisteredMobileLightPatch(group, patches[i]))
                {
                    owner = patches[i];
                    break;
                }
            }
        }
        group.mobileLightOwner = owner;
        for (int i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            if (p != null && p.UsesSharedPatchLight)
            {
                p.SetSharedPatchLightOwner(ReferenceEquals(p, owner));
            }
        }
    }

    /// <summary>Offers both candidate queues of the group compaction.</summary>
    public static void MaybeCompactCandidateQueues(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        CompactCandidateQueue(group.voiceCandidates, ref group.voiceCandidateCursor);
        CompactCandidateQueue(group.mobileLightCandidates, ref group.mobileLightCandidateCursor);
    }

    /// <summary>
    /// Drops the consumed front of a candidate queue and returns the cursor to 0, once the cursor is at least
    /// <see cref="CandidateCompactionThreshold"/> and at least half the queue is consumed.
    /// </summary>
    public static void CompactCandidateQueue(List<FlameEffectScript> candidates, ref int cursor)
    {
        if (cursor < CandidateCompactionThreshold || cursor * 2 < candidates.Count)
        {
            return;
        }
        candidates.RemoveRange(0, Math.Min(cursor, candidates.Count));
        cursor = 0;
    }

    /// <summary>Empties the group's index and queues and clears both owners (the patch list stays).</summary>
    public static void ClearGroupSidecars(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        group.patchIndices.Clear();
        group.voiceCandidates.Clear();
        group.voiceCandidateCursor = 0;
        group.mobileLightCandidates.Clear();
        group.mobileLightCandidateCursor = 0;
        group.voiceOwner = null;
        group.mobileLightOwner = null;
        group.crackleOwner = null;
    }

    /// <summary>
    /// Rebuilds the group's index and queues from its patch list (removed patches dropped, order kept); an owner
    /// stays owner while still valid, else it is told it lost its voice or light.
    /// </summary>
    public static void RebuildGroupSidecars(ActiveFireGroup? group)
    {
        if (group is null)
        {
            return;
        }
        var voice = group.voiceOwner;
        var light = group.mobileLightOwner;
        var crackling = group.crackleOwner;
        ClearGroupSidecars(group);
        group.patches.RemoveAll(static p => p == null);
        for (int i = 0; i < group.patches.Count; i++)
        {
            var p = group.patches[i];
            group.patchIndices[p] = i;
            group.voiceCandidates.Add(p);
            if (p.UsesSharedPatchLight)
            {
                group.mobileLightCandidates.Add(p);
            }
            activeGroupByFire[p] = group;
        }
        if (IsRegisteredActivePatch(group, voice))
        {
            group.voiceOwner = voice;
        }
        else if (voice != null)
        {
            voice!.SetLivingVoiceOwner(false);
        }
        if (IsRegisteredMobileLightPatch(group, light))
        {
            group.mobileLightOwner = light;
        }
        else if (light != null)
        {
            light!.SetSharedPatchLightOwner(false);
        }
        if (IsRegisteredActivePatch(group, crackling))
        {
            group.crackleOwner = crackling;
        }
    }

    /// <summary>A patch's flame went out: its light and voice, when it held them, pass to the next candidates.</summary>
    public static void NotifyFireVoiceReleased(FlameEffectScript? fire)
    {
        using var scope = registryMarker.Auto();
        if (fire is null || !activeGroupByFire.TryGetValue(fire, out var group))
        {
            return;
        }
        if (ReferenceEquals(group.mobileLightOwner, fire))
        {
            PromoteMobileLightOwner(group);
        }
        if (ReferenceEquals(group.voiceOwner, fire))
        {
            PromoteLivingVoiceOwner(group);
        }
        if (ReferenceEquals(group.crackleOwner, fire))
        {
            PromoteCrackleOwner(group);
        }
    }

    /// <summary>A patch is removed: it leaves its group, its voice and light pass on, and a group left empty is dropped.</summary>
    public static void NotifyFireDestroyed(FlameEffectScript? fire)
    {
        using var scope = registryMarker.Auto();
        if (fire is null || !activeGroupByFire.TryGetValue(fire, out var group))
        {
            return;
        }
        var voice = group.voiceOwner;
        var light = group.mobileLightOwner;
        var crackling = group.crackleOwner;
        activeGroupByFire.Remove(fire);
        if (!RemovePatchFromGroup(group, fire))
        {
            RebuildGroupSidecars(group);
            RemovePatchFromGroup(group, fire);
            activeGroupByFire.Remove(fire);
        }
        if (ReferenceEquals(voice, fire))
        {
            PromoteLivingVoiceOwner(group);
        }
        if (ReferenceEquals(light, fire))
        {
            PromoteMobileLightOwner(group);
        }
        if (ReferenceEquals(crackling, fire))
        {
            PromoteCrackleOwner(group);
        }
        if (group.patches.Count == 0 && group.root != null && activeFireByRoot.TryGetValue(group.root!, out var filed) && ReferenceEquals(filed, group))
        {
            activeFireByRoot.Remove(group.root!);
        }
    }

    /// <summary>The burning unit whose root is <paramref name="victimRoot"/> died: its group never voices again and every patch falls silent.</summary>
    public static void StopLivingBurnVoice(Transform? victimRoot)
    {
        if (victimRoot == null || !activeFireByRoot.TryGetValue(victimRoot!, out var group))
        {
            return;
        }
        group.voiceOwner = null;
        group.victimDead = true;
        var patches = group.patches;
        for (int i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            if (p != null)
            {
                p.MarkVictimDeadAndStopVoice();
                p.SetLivingVoiceOwner(false);
            }
        }
    }

    /// <summary>Moves a dead unit's fire onto its corpse, looking the ragdoll controller up on <paramref name="newRoot"/>.</summary>
    public static void TransferActiveFire(Transform? oldRoot, Transform? newRoot, Transform? newTarget) =>
        TransferActiveFire(oldRoot, newRoot, newRoot != null ? newRoot!.SceneObject.GetComponent<RagdollController>() : null, newTarget);

    /// <summary>
    /// Moves the fire of <paramref name="oldRoot"/> onto the corpse <paramref name="newRoot"/>: the group is filed
    /// under the corpse (joining the corpse's own fire when it burns already), falls silent for good, and each
    /// patch sits on the nearest ragdoll body with its damage over time switched off.
    /// </summary>
    public static void TransferActiveFire(Transform? oldRoot, Transform? newRoot, RagdollController? newController, Transform? fallbackTarget)
    {
        using var scope = registryMarker.Auto();
        if (oldRoot == null || newRoot == null || !activeFireByRoot.TryGetValue(oldRoot!, out var group))
        {
            return;
        }
        activeFireByRoot.Remove(oldRoot!);
        if (activeFireByRoot.TryGetValue(newRoot!, out var burning) && !ReferenceEquals(burning, group))
        {
            for (int i = 0; i < group.patches.Count; i++)
            {
                var p = group.patches[i];
                if (p != null && !burning.patchIndices.ContainsKey(p))
                {
                    AddPatchToGroup(burning, p);
                }
            }
            group.patches.Clear();
            ClearGroupSidecars(group);
            group = burning;
        }
        group.root = newRoot;
        group.voiceOwner = null;
        group.victimDead = true;
        activeFireByRoot[newRoot!] = group;
        for (int i = group.patches.Count - 1; i >= 0; i--)
        {
            var p = group.patches[i];
            if (p == null)
            {
                RemovePatchAt(group, i);
                continue;
            }
            activeGroupByFire[p] = group;
            p.MarkVictimDeadAndStopVoice();
            p.SetLivingVoiceOwner(false);
            ResolveRagdollAttachment(p, newRoot, newController, fallbackTarget, p.CurrentAnchorWorldPosition,
                out var followTarget, out var followCollider, out var point, out var normal);
            p.Reattach(followTarget, followCollider, point, normal);
            if (p.GetComponent<ContinousDamageTransform>() is { } burn)
            {
                // A corpse takes no more burn damage.
                burn.target = followTarget;
                burn.Enabled = false;
            }
        }
        RebuildGroupSidecars(group);
        NormalizeMobileLightOwner(group);
        NormalizeCrackleOwner(group);
    }

    /// <summary>
    /// Where a patch sits on a corpse: on the ragdoll body named like the part it followed, else on the body whose
    /// surface lies nearest its anchor, else on the fallback's collider, else on the nearest collider under the
    /// corpse. The point is the anchor projected onto that collider's surface, the normal points from its centre.
    /// </summary>
    public static void ResolveRagdollAttachment(FlameEffectScript? activeFire, Transform? newRoot, RagdollController? controller,
        Transform? fallbackTarget, Vector3 currentAnchor, out Transform? followTarget, out Collider? followCollider,
        out Vector3 surfacePoint, out Vector3 surfaceNormal)
    {
        var anchor = currentAnchor;
        followTarget = fallbackTarget != null ? fallbackTarget : newRoot;
        followCollider = null;
        var connections = controller != null ? controller!.connections : null;
        // The body of the same name as the part it burned on.
        if (connections is not null && activeFire != null && activeFire!.AttachmentTarget is { } followed && followed)
        {
            int index = controller!.GetConnectionByName(followed.Name);
            if ((uint)index < (uint)connections.Count && connections[index] is { } c)
            {
                var body = BodyTransform(c);
                if (body != null)
                {
                    followTarget = body;
                    var first = body!.SceneObject.GetComponent<Collider>();
                    if (IsUsableSurfaceCollider(first))
                    {
                        followCollider = first;
                    }
                }
            }
        }
        // The body whose surface is nearest.
        if (followCollider is null && connections is { Count: > 0 })
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < connections.Count; i++)
            {
                var body = connections[i] is { } c ? BodyTransform(c) : null;
                var candidate = body != null ? body!.SceneObject.GetComponent<Collider>() : null;
                if (NearerSurface(candidate, anchor, ref best))
                {
                    followCollider = candidate;
                    followTarget = body;
                }
            }
        }
        if (followCollider is null && fallbackTarget != null)
        {
            var first = fallbackTarget!.SceneObject.GetComponent<Collider>();
            if (IsUsableSurfaceCollider(first))
            {
                followCollider = first;
            }
        }
        // Any collider of the corpse.
        if (followCollider is null && newRoot != null)
        {
            newRoot!.SceneObject.GetComponentsInChildren(corpseColliderScratch);
            try
            {
                float best = float.PositiveInfinity;
                for (int i = 0; i < corpseColliderScratch.Count; i++)
                {
                    var candidate = corpseColliderScratch[i];
                    if (NearerSurface(candidate, anchor, ref best))
                    {
                        followCollider = candidate;
                        followTarget = candidate.Transform;
                    }
                }
            }
            finally
            {
                corpseColliderScratch.Clear();
            }
        }
        if (followTarget == null)
        {
            followTarget = newRoot;
        }
        if (followCollider is not null)
        {
            var centre = followCollider.Bounds.Center;
            surfacePoint = ProjectToColliderSurface(followCollider, anchor, anchor - centre);
            surfaceNormal = surfacePoint - centre;
        }
        else
        {
            surfacePoint = anchor;
            surfaceNormal = Vector3.UnitY;
        }
        if (surfaceNormal.LengthSquared() < 0.0001f)
        {
            surfaceNormal = Vector3.UnitY;
        }
    }

    private static Transform? BodyTransform(PuppetConnection c)
    {
        if (c.RB_Transform != null)
        {
            return c.RB_Transform;
        }
        return c.puppetBody != null ? c.puppetBody!.Transform : null;
    }

    // True (and best lowered) when the candidate is a usable exact-surface collider whose projection of the anchor
    // is strictly nearer than best.
    private static bool NearerSurface(Collider? candidate, Vector3 anchor, ref float best)
    {
        if (!IsUsableSurfaceCollider(candidate) || !ColliderClosestPointUtility.SupportsExactClosestPoint(candidate))
        {
            return false;
        }
        var projected = ProjectToColliderSurface(candidate, anchor, anchor - candidate!.Bounds.Center);
        float d = Vector3.DistanceSquared(projected, anchor);
        if (d < best)
        {
            best = d;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Repairs the registry, at most once a second of real time: groups of destroyed keys or without patches go,
    /// removed patches leave their groups, invalid owners are replaced, queues are compacted and the patch-to-group
    /// map is rebuilt. Called by every flame emitter's frame step.
    /// </summary>
    public static void PruneFireRegistry()
    {
        float now = Time.RealtimeSinceStartup;
        if (now < nextFireRegistryPruneTime)
        {
            return;
        }
        nextFireRegistryPruneTime = now + 1f;
        using var scope = registryMarker.Auto();
        staleFireRoots.Clear();
        try
        {
            foreach (var (key, group) in activeFireByRoot)
            {
                if (group is null || key == null)
                {
                    staleFireRoots.Add(key!);
                    continue;
                }
                if (group.patchIndices.Count != group.patches.Count)
                {
                    RebuildGroupSidecars(group);
                }
                for (int i = group.patches.Count - 1; i >= 0; i--)
                {
                    if (group.patches[i] == null)
                    {
                        RemovePatchAt(group, i);
                    }
                }
                if (!IsRegisteredActivePatch(group, group.voiceOwner))
                {
                    PromoteLivingVoiceOwner(group);
                }
                if (!IsRegisteredMobileLightPatch(group, group.mobileLightOwner))
                {
                    PromoteMobileLightOwner(group);
                }
                if (!IsRegisteredActivePatch(group, group.crackleOwner))
                {
                    PromoteCrackleOwner(group);
                }
                MaybeCompactCandidateQueues(group);
                if (group.patches.Count == 0)
                {
                    staleFireRoots.Add(key);
                }
            }
            for (int i = 0; i < staleFireRoots.Count; i++)
            {
                activeFireByRoot.Remove(staleFireRoots[i]);
            }
        }
        finally
        {
            staleFireRoots.Clear();
        }
        activeGroupByFire.Clear();
        foreach (var group in activeFireByRoot.Values)
        {
            for (int i = 0; i < group.patches.Count; i++)
            {
                if (group.patches[i] != null)
                {
                    activeGroupByFire[group.patches[i]] = group;
                }
            }
        }
    }

    /// <summary>True when the registry holds a group with at least one patch for <paramref name="owner"/>.</summary>
    public static bool HasActiveFireForFlatAttached(Transform? owner) =>
        owner is not null && activeFireByRoot.TryGetValue(owner, out var group) && group.patches.Count > 0;

    /// <summary>Empties the registry; the next prune may run at once.</summary>
    public static void ResetFireRegistry()
    {
        activeFireByRoot.Clear();
        activeGroupByFire.Clear();
        staleFireRoots.Clear();
        nextFireRegistryPruneTime = 0f;
    }

    /// <summary>The group filed under <paramref name="key"/>, or none.</summary>
    internal static ActiveFireGroup? FindFireGroup(Transform? key) =>
        key is not null && activeFireByRoot.TryGetValue(key, out var group) ? group : null;
}
