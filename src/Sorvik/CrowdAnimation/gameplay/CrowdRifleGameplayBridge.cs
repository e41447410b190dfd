using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The bridge between units and the baked crowd animation cohorts. No unit is admitted to a cohort in this
/// build: a weapon given to a unit is a plain copy of its template.
/// </summary>
// TODO: cohort admission, clocks, events and the parameter facade come with the crowd gameplay bridge.
public static class CrowdRifleGameplayBridge
{
    /// <summary>
    /// A free-standing copy of the weapon template <paramref name="source"/> for the unit <paramref name="ai"/>, or
    /// none without a template. The copy is parked inactive at the unit's pose, so it never shows loose in the world;
    /// equipping it in the hand shows it.
    /// </summary>
    public static Transform? InstantiateWeaponForAdmission(AI? ai, Transform? source)
    {
        if (source == null)
        {
            return null;
        }
        var at = ai != null ? ai!.Transform : null;
        var copy = at is null
            ? SceneObject.Instantiate(source!.SceneObject)
            : SceneObject.Instantiate(source!.SceneObject, at.Position, at.Rotation);
        copy.SetActive(false);
        return copy.Transform;
    }
}
