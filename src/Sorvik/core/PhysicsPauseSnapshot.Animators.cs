using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

public static partial class PhysicsPauseSnapshot
{
    /// <summary>One animator frozen for a pause: its own keep-state flag and whether the resume enables it again.</summary>
    internal sealed class GameplayAnimatorSnapshot
    {
        public Animator? animator;
        public bool keepAnimatorStateOnDisable;
        public bool restoreEnabled;

        public void Clear()
        {
            animator = null;
            keepAnimatorStateOnDisable = false;
            restoreEnabled = false;
        }
    }

    private static readonly List<GameplayAnimatorSnapshot> pausedGameplayAnimators = new();
    // By reference: a destroyed animator compares equal to every other absent object.
    private static readonly HashSet<Animator> pausedGameplayAnimatorLookup = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<GameplayAnimatorSnapshot> recycledGameplayAnimatorSnapshots = new();
    private static readonly List<Animator> hierarchyAnimators = new();

    /// <summary>True while unit animators are frozen for a pause.</summary>
    public static bool GameplayAnimatorPoseFrozen { get; private set; }

    /// <summary>Number of animators in the freeze list.</summary>
    public static int FrozenAnimatorCount => pausedGameplayAnimators.Count;

    /// <summary>
    /// Freezes the unit animators for a pause: every registered owner's animator (and every animator under a
    /// ragdoll's root) is disabled keeping its state, and remembered so the resume enables it again.
    /// </summary>
    public static void FreezeGameplayAnimatorPose()
    {
        if (!GameplayAnimatorPoseFrozen)
        {
            if (pausedGameplayAnimators.Count > 0)
            {
                RestoreGameplayAnimatorPose();
            }
            GameplayAnimatorPoseFrozen = true;
        }
        FreezeOwnedAnimators();
    }

    /// <summary>Re-enables the animators frozen for a pause (not retired ones) and gives each its keep-state flag back.</summary>
    public static void RestoreGameplayAnimatorPose()
    {
        GameplayAnimatorPoseFrozen = false;
        for (int i = 0; i < pausedGameplayAnimators.Count; i++)
        {
            var snapshot = pausedGameplayAnimators[i];
            var animator = snapshot.animator;
            if (animator != null)
            {
                if (snapshot.restoreEnabled)
                {
                    animator.Enabled = true;
                }
                animator.KeepAnimatorStateOnDisable = snapshot.keepAnimatorStateOnDisable;
            }
            snapshot.Clear();
            recycledGameplayAnimatorSnapshots.Push(snapshot);
        }
        pausedGameplayAnimators.Clear();
        pausedGameplayAnimatorLookup.Clear();
    }

    /// <summary>A unit's animator started, was replaced or came back after a pose hand-over: frozen at once while frozen.</summary>
    public static void RegisterGameplayAnimator(Animator? animator)
    {
        if (GameplayAnimatorPoseFrozen)
        {
            FreezeAnimator(animator);
        }
    }

    /// <summary>
    /// A freshly spawned unit's animator. Running: it gets <paramref name="keepAnimatorStateOnDisableAfterResume"/>
    /// and is enabled. Frozen: it is frozen, or, when still disabled, recorded so the resume enables it.
    /// </summary>
    public static void RegisterFreshGameplayAnimator(Animator? animator, bool keepAnimatorStateOnDisableAfterResume)
    {
        if (animator == null || !animator.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!GameplayAnimatorPoseFrozen)
        {
            animator.KeepAnimatorStateOnDisable = keepAnimatorStateOnDisableAfterResume;
            animator.Enabled = true;
            return;
        }
        if (!pausedGameplayAnimatorLookup.Contains(animator) && !animator.Enabled)
        {
            AddAnimatorSnapshot(animator, keepAnimatorStateOnDisableAfterResume);
            animator.KeepAnimatorStateOnDisable = true;
            return;
        }
        FreezeAnimator(animator);
    }

    /// <summary>
    /// Gives a unit spawned during a pause its first pose: while frozen and paused, an active animator with a
    /// controller is registered as fresh, then evaluated once with a zero step (always animated, keeping its
    /// state) and disabled again. True when it was evaluated.
    /// </summary>
    public static bool InitializeGameplayAnimatorPoseWhilePaused(Animator? animator)
    {
        if (!GameplayAnimatorPoseFrozen || Time.TimeScale > 0f || animator == null
            || !animator.SceneObject.ActiveInHierarchy || !animator.HasController)
        {
            return false;
        }
        if (!pausedGameplayAnimatorLookup.Contains(animator))
        {
            RegisterFreshGameplayAnimator(animator, false);
        }
        if (!pausedGameplayAnimatorLookup.Contains(animator))
        {
            return false;
        }
        var culling = animator.CullingMode;
        animator.KeepAnimatorStateOnDisable = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        try
        {
            animator.Enabled = true;
            animator.Rebind();
            animator.Update(0f);
        }
        finally
        {
            animator.Enabled = false;
            animator.CullingMode = culling;
        }
        return true;
    }

    /// <summary>Freezes every animator under a root (a new ragdoll) while frozen.</summary>
    public static void RegisterGameplayAnimatorHierarchy(Transform? hierarchyRoot)
    {
        if (GameplayAnimatorPoseFrozen)
        {
            FreezeAnimatorsUnder(hierarchyRoot);
        }
    }

    /// <summary>A frozen animator whose owner died or froze into a corpse: the resume leaves it disabled.</summary>
    public static void RetireGameplayAnimator(Animator? animator)
    {
        if (animator is null || !pausedGameplayAnimatorLookup.Contains(animator))
        {
            return;
        }
        for (int i = 0; i < pausedGameplayAnimators.Count; i++)
        {
            if (ReferenceEquals(pausedGameplayAnimators[i].animator, animator))
            {
                pausedGameplayAnimators[i].restoreEnabled = false;
            }
        }
    }

    private static void FreezeAnimator(Animator? animator)
    {
        if (animator == null || !animator.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!pausedGameplayAnimatorLookup.Contains(animator))
        {
            // A disabled animator stays as someone else left it, and the resume must not enable it.
            if (!animator.Enabled)
            {
                return;
            }
            AddAnimatorSnapshot(animator, animator.KeepAnimatorStateOnDisable);
        }
        animator.KeepAnimatorStateOnDisable = true;
        animator.Enabled = false;
    }

    private static void FreezeAnimatorsUnder(Transform? root)
    {
        if (root == null)
        {
            return;
        }
        hierarchyAnimators.Clear();
        root.SceneObject.GetComponentsInChildren(hierarchyAnimators);
        for (int i = 0; i < hierarchyAnimators.Count; i++)
        {
            FreezeAnimator(hierarchyAnimators[i]);
        }
        hierarchyAnimators.Clear();
    }

    private static void AddAnimatorSnapshot(Animator animator, bool keepStateOnDisable)
    {
        var snapshot = recycledGameplayAnimatorSnapshots.Count > 0 ? recycledGameplayAnimatorSnapshots.Pop() : new GameplayAnimatorSnapshot();
        snapshot.animator = animator;
        snapshot.keepAnimatorStateOnDisable = keepStateOnDisable;
        snapshot.restoreEnabled = true;
        pausedGameplayAnimators.Add(snapshot);
        pausedGameplayAnimatorLookup.Add(animator);
    }

    private static void ResetAnimatorState()
    {
        GameplayAnimatorPoseFrozen = false;
        pausedGameplayAnimators.Clear();
        pausedGameplayAnimatorLookup.Clear();
        recycledGameplayAnimatorSnapshots.Clear();
        hierarchyAnimators.Clear();
        animatorOwners.Clear();
    }
}
