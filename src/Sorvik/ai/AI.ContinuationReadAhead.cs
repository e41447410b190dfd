using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

public sealed partial class AI
{
    /// <summary>
    /// Reads, changing nothing, the memory this unit's post-animation continuation and its weapon's consumer read
    /// first: the unit and its animator, controller, weapon controller, weapon, health, aim and movement, and its
    /// active enemy with that enemy's target object. Run on a worker ahead of the end phase's serial pass, so the
    /// pass finds these lines near instead of in memory. It asks for no root, target object or world pose (whose
    /// kept answers are filled by one reader at a time); the only kept answer it may fill is the active-in-hierarchy
    /// one, made for readers on several threads at once. So any number of workers may run it together while the
    /// main thread waits. Returns a value made of what it read, only so the reads are kept.
    /// </summary>
    internal int ReadAheadOfContinuation()
    {
        int seen = deferredAnimationMutations.Count + (globallySuspended ? 1 : 0);
        if (anim is { } animator)
        {
            seen += animator.Controller is null ? 0 : 1;
        }
        if (wc is { } controller)
        {
            if ((controller.overrideWeapon ?? controller.defaultWeapon) is { } held)
            {
                seen += held.range ? 1 : 0;
                seen += held.CachedAttackHandler is { } handler && handler.IsActiveAndEnabled ? 1 : 0;
            }
            seen += controller.ai is null ? 0 : 1;
        }
        seen += (int)SorvikAnimatorBatchScheduler.GetSampleState(this);
        if (health is { } h)
        {
            seen += h.isDead() ? 1 : 0;
        }
        if (aimer is { } aim)
        {
            seen += aim.LODLevel + (aim.onScreen ? 1 : 0) + (aim.Transform.Parent is null ? 0 : 1);
        }
        if (pathAgent is { } agent)
        {
            seen += agent.IsActiveAndEnabled ? 1 : 0;
        }
        if (activeEnemy is { } enemy)
        {
            seen += (int)enemy.team + (enemy.IsHiddenFromAI ? 1 : 0) + (enemy.IsActiveAndEnabled ? 1 : 0);
            seen += _hate.Contains(enemy.team) ? 1 : 0;
            if (enemy.target is { } bone)
            {
                seen += bone.SceneObject.ActiveInHierarchy ? 1 : 0;
                seen += bone.Parent is null ? 0 : 1;
            }
        }
        return seen;
    }
}
