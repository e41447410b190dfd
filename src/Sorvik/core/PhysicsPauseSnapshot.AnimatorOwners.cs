using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// A component whose unit animators stand still while the game is paused: a unit's weapon controller and
/// active-ragdoll hit-reaction controller (their unit animator), a ragdoll (every animator under its root).
/// Owners enter the pause freezer with <see cref="PhysicsPauseSnapshot.RegisterAnimatorOwner"/> while they exist.
/// </summary>
public interface IGameplayAnimatorOwner
{
    /// <summary>Whether the owner takes part in a freeze now (a weapon controller only while active and enabled).</summary>
    bool FreezesAnimatorsWhilePaused { get; }

    /// <summary>The one unit animator to freeze, or null.</summary>
    Animator? GameplayAnimator { get; }

    /// <summary>A hierarchy whose every animator is frozen (a ragdoll's root), or null.</summary>
    Transform? GameplayAnimatorHierarchy { get; }
}

public static partial class PhysicsPauseSnapshot
{
    private static readonly List<IGameplayAnimatorOwner> animatorOwners = new();

    /// <summary>Adds an owner whose animators a pause freezes (an owner already registered is not added again).</summary>
    public static void RegisterAnimatorOwner(IGameplayAnimatorOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!animatorOwners.Contains(owner))
        {
            animatorOwners.Add(owner);
        }
    }

    /// <summary>Removes an owner; its animators already frozen stay in the freeze list until the resume.</summary>
    public static void UnregisterAnimatorOwner(IGameplayAnimatorOwner owner)
    {
        if (owner is not null)
        {
            animatorOwners.Remove(owner);
        }
    }

    private static void FreezeOwnedAnimators()
    {
        for (int i = animatorOwners.Count - 1; i >= 0; i--)
        {
            var owner = animatorOwners[i];
            // An owner destroyed without unregistering is dropped here, once per pause.
            if (owner is EngineObject o && !EngineObject.Exists(o))
            {
                animatorOwners.RemoveAt(i);
                continue;
            }
            if (!owner.FreezesAnimatorsWhilePaused)
            {
                continue;
            }
            FreezeAnimator(owner.GameplayAnimator);
            FreezeAnimatorsUnder(owner.GameplayAnimatorHierarchy);
        }
    }
}
