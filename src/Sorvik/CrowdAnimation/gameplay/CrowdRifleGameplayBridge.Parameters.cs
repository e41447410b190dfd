using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The animation parameter facade: every gameplay read or write of a unit's animation parameter goes through
/// here. No unit is admitted to a crowd cohort, so every call reaches the unit's engine animator; a name and its
/// hash give the same result.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    public static void SetFloat(Animator? animator, int hash, float value) => animator?.SetFloat(hash, value);

    public static void SetBool(Animator? animator, int hash, bool value) => animator?.SetBool(hash, value);

    public static void SetInteger(Animator? animator, int hash, int value) => animator?.SetInteger(hash, value);

    public static bool GetBool(Animator? animator, int hash) => animator != null && animator.GetBool(hash);

    public static int GetInteger(Animator? animator, int hash) => animator != null ? animator.GetInteger(hash) : 0;

    public static void SetFloat(Animator? animator, string key, float value) => SetFloat(animator, AnimatorHash.Of(key), value);

    public static void SetBool(Animator? animator, string key, bool value) => SetBool(animator, AnimatorHash.Of(key), value);

    public static bool GetBool(Animator? animator, string key) => GetBool(animator, AnimatorHash.Of(key));

    public static void SetInteger(Animator? animator, string key, int value) => SetInteger(animator, AnimatorHash.Of(key), value);

    public static int GetInteger(Animator? animator, string key) => GetInteger(animator, AnimatorHash.Of(key));

    /// <summary>Whether a layer of the animator is in, or blending into, the state with that short name hash; false for a layer it lacks.</summary>
    public static bool HasCurrentOrNextState(Animator? animator, int layer, int shortStateHash)
    {
        if (animator == null || (uint)layer >= (uint)animator.LayerCount)
        {
            return false;
        }
        if (animator.GetCurrentAnimatorStateInfo(layer).ShortNameHash == shortStateHash)
        {
            return true;
        }
        return animator.IsInTransition(layer) && animator.GetNextAnimatorStateInfo(layer).ShortNameHash == shortStateHash;
    }
}
